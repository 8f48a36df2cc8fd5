/*
 * Drives the camera rig of a running city world and measures where the camera ends up relative to
 * the pivot it follows. The tests cover the view presets on foot and on the bike, first person,
 * dragging, and obstacles between camera and player. Each test builds its own MountWorld, places
 * or seats the player, changes angles or flags, and then runs frames, since the rig moves over
 * time and a reading taken at once would show the old place. Yaw 0 faces north (+Z), and a
 * negative pitch looks up.
 */
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Player;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.Riding;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Tests.Controls;

/// <summary>The gameplay camera rig in the city, through the real loop.</summary>
public class CameraRigTests
{
    /// <summary>
    /// Both lookups are assumed to succeed: a world without the tag or the component fails in the
    /// test that asked for the rig.
    /// </summary>
    private static CameraController Rig(MountWorld w) => w.Engine.FindWithTag("MainCamera")!.GetComponent<CameraController>()!;

    // Open street south of the plaza, clear of the parked bikes and of every wall.
    private static void StandInTheStreet(MountWorld w)
    {
        w.Player.Transform.SetPositionAndRotation(new Vector3(12f, 0.05f, -36f), Rotation.Euler(0, 0, 0));
        // A few frames pass so that the teleport has reached the camera before a test reads or
        // turns it.
        w.Frames(3);
    }

    /// <summary>
    /// Projects the camera's offset from the pivot onto the pivot's own axes, so the result does
    /// not depend on which way the player faces. A camera 3 m behind and 0.5 m to the right gives
    /// (3, 0.5); a negative side means the left.
    /// </summary>
    private static (float distance, float side) Measured(CameraController rig)
    {
        var pivot = rig.Target!;
        var offset = rig.Transform.Position - pivot.Position;
        return (Vector3.Dot(offset, -pivot.Forward), Vector3.Dot(offset, pivot.Right));
    }

    /// <summary>
    /// The first value is both the expected Look and the index into rig.Cam: 0 standing, 2 aiming,
    /// 3 aiming while crouched. Index 1 is the riding view, tested separately below.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, true, true)]
    public void On_foot_each_look_mode_takes_its_preset_distance_and_shoulder(int mode, bool aim, bool crouch)
    {
        using var w = new MountWorld();
        var rig = Rig(w);
        StandInTheStreet(w);
        // Only the animator's flags are set; the rig has to work out its look mode from them, and
        // the two seconds let the camera reach the new preset.
        w.Animator.SetBool(P.OnMira, aim);
        w.Animator.SetBool(P.Agachar, crouch);
        w.Host.RunSeconds(2.0);
        Assert.Equal(mode, rig.Look);
        // The camera draws the player's body.
        foreach (var r in w.Player.GetComponentsInChildren<MeshRenderer>())
            Assert.True((rig.ViewCamera!.CullingMask & (1 << r.SceneObject.Layer)) != 0, $"the camera does not draw {r.SceneObject.Name} on layer {r.SceneObject.Layer}");
        var (distance, side) = Measured(rig);
        // Precision 1 compares to one decimal place, so small leftovers of the camera's motion do
        // not fail the test.
        Assert.Equal(rig.Cam[mode].X, distance, 1);
        var follow = rig.ThirdPersonFollow!;
        if (aim)
        {
            // Over the right shoulder while aiming; the shoulder button swaps it.
            Assert.Equal(rig.MiraSide, follow.CameraSide, 2);
            Assert.True(side > 0.3f, $"aiming camera {side} m to the right");
            // The swap is also given time to play out, and is judged by the sign of the measured
            // side: from beyond 0.3 m on the right to beyond 0.3 m on the left.
            rig.CameraMiraSide();
            w.Host.RunSeconds(2.0);
            Assert.True(Measured(rig).side < -0.3f, "the shoulder did not swap");
        }
        else Assert.Equal(0f, side, 1);
    }

    [Fact]
    public void Riding_the_chase_view_sits_behind_the_bike_and_swings_round_the_shorter_way()
    {
        using var w = new MountWorld();
        var rig = Rig(w);
        var bike = w.Bikes[0];
        w.StepBeside(bike);
        w.PressBikeKey();
        w.UntilSeated();
        w.Host.RunSeconds(2.0);
        Assert.Equal(1, rig.Look);
        Assert.Equal(CameraController.ChasePreset, rig.LookBike);
        // Precision 0 rounds both distances to whole metres, a looser check than the one on foot.
        Assert.Equal(rig.Bike[CameraController.ChasePreset].X, Measured(rig).distance, 0);

        // Turned 40 degrees off the bike's heading across north: it comes back through north, never round the back.
        float heading = bike.Transform.EulerAngles.Y;
        // Repeat keeps the yaw within one turn. With a heading of 10 the view would start at 330:
        // 40 degrees away by the short way, 320 by the long one.
        rig.cameraRotationY = MathX.Repeat(heading - 40f, 360f);
        float last = 40f;
        for (int i = 0; i < 120; i++)
        {
            w.Frames(1);
            // DeltaAngle gives the shortest signed difference, so its size can only shrink on the
            // short way round. On the long way it would first climb from 40 towards 180 and fail
            // on the next line, which allows 0.01 of rounding per frame.
            float off = MathF.Abs(MathX.DeltaAngle(rig.cameraRotationY, heading));
            Assert.True(off <= last + 0.01f, $"the view swung away: {off} after {last}");
            last = off;
        }
        Assert.True(last < 2f, $"still {last} degrees off the bike's heading");
        // The view stays level whatever the bike does.
        Assert.Equal(0f, MathX.WrapAngle180(rig.Transform.EulerAngles.Z), 1);
    }

    [Fact]
    public void First_person_and_back_keeps_the_pitch_and_restores_the_camera_mask()
    {
        using var w = new MountWorld();
        var rig = Rig(w);
        var camera = rig.ViewCamera!;
        // Every layer but 5: a mask that differs from drawing everything, so the final check
        // proves that this very mask came back and not a default one.
        int mask = ~0 & ~(1 << 5);
        camera.CullingMask = mask;
        w.StepBeside(w.Bikes[0]);
        w.PressBikeKey();
        w.UntilSeated();
        w.Frames(10);

        // The same call toggles both ways: here it enters first person, and further down it leaves
        // it.
        rig.CameraTransition();
        w.Frames(3);
        Assert.True(rig.InFirstPerson);
        Assert.Equal(0f, rig.ThirdPersonFollow!.CurrentDistance, 2);
        Assert.Equal(CameraController.FirstPersonFieldOfView, camera.FieldOfView, 3);
        // Only the hidden layer's bit may be cleared; the other bits must stay as the test set
        // them.
        Assert.Equal(mask & ~(1 << CameraController.FirstPersonHiddenLayer), camera.CullingMask);
        // Straight ahead, from the rider's head.
        var head = rig.ParentCamera!;
        Assert.True(Vector3.Distance(head.Position, rig.Transform.Position) < 0.3f);
        Assert.True(Vector3.Dot(rig.Transform.Forward, w.Bikes[0].Transform.Forward) > 0.8f);

        // Raise the view 10 degrees and leave: the pitch carries over (not 350 snapped to a limit).
        rig.UpdateCameraRotation(-10f, 0f);
        w.Frames(1);
        // Euler angles may read 350 for a view raised by 10 degrees; wrapping turns that into -10,
        // the signed form cameraRotationX is compared in.
        float raised = MathX.WrapAngle180(rig.Transform.EulerAngles.X);
        rig.CameraTransition();
        w.Frames(2);
        Assert.False(rig.InFirstPerson);
        // The head moves a little between the two frames.
        Assert.InRange(rig.cameraRotationX, raised - 3f, raised + 3f);
        // Guards the signed form itself: 350 carried over unwrapped would lie far outside this
        // range.
        Assert.InRange(rig.cameraRotationX, -30f, 5f);
        Assert.Equal(CameraController.ThirdPersonFieldOfView, camera.FieldOfView, 3);
        Assert.Equal(mask, camera.CullingMask);
    }

    [Fact]
    public void Dragging_the_look_area_turns_the_view_by_the_drag_and_the_pitch_stops_at_its_limits()
    {
        // The fixed frame time makes the arithmetic exact: speed 5 times 0.02 s is 0.1 degree per
        // pixel, so the 10 pixel drag gives 1 degree of pitch and the 20 pixel drag 2 degrees of
        // yaw.
        using var w = new MountWorld(frameSeconds: 0.02);
        var rig = Rig(w);
        var look = w.Engine.CameraHud().LookScreen;
        look.rotationSpeed = 5f;
        StandInTheStreet(w);
        var at = new Vector2(960, 900); // upper middle of the screen: no control there
        w.Host.Input.TouchDown(7, at);
        // The frame after the touch lands sets the starting point; the angles are read only then,
        // so that later moves count from it.
        w.Frames(1);
        float pitch = rig.cameraRotationX, yaw = rig.cameraRotationY;
        w.Host.Input.TouchMove(7, at + new Vector2(0, 10));
        w.Frames(1);
        Assert.Equal(pitch - 1f, rig.cameraRotationX, 2);
        // The flag is on while the finger drags and must drop after the release, checked at the
        // end.
        Assert.True(rig.autoUpdateRotationY);
        w.Host.Input.TouchMove(7, at + new Vector2(20, 10));
        w.Frames(1);
        Assert.Equal(yaw + 2f, rig.cameraRotationY, 2);
        for (int i = 0; i < 30; i++)
        {
            // Each step adds 40 pixels, or 4 degrees. Thirty steps ask for 120 degrees upwards,
            // more than enough to run into the limit.
            w.Host.Input.TouchMove(7, at + new Vector2(20, 10 + 40 * (i + 1)));
            w.Frames(1);
        }
        Assert.Equal(rig.limiteVerticalInferior, rig.cameraRotationX, 2);
        w.Host.Input.TouchUp(7);
        w.Frames(1);
        Assert.False(rig.autoUpdateRotationY);
    }

    [Fact]
    public void A_wall_behind_the_player_pulls_the_camera_in_front_of_it()
    {
        using var w = new MountWorld();
        var rig = Rig(w);
        var physics = w.Engine.GetOrAddPhysics();
        float kerb = WorldScene.Layout.SidewalkHeight;
        // Stand 1.5 m in front of a building's south face, looking away from it (south), so the camera is pushed into it.
        var building = WorldScene.Geometry.Solids.First(s =>
        {
            if (s.Kind != "building") return false;
            var front = new Vector3(s.Centre.X, 60f, s.Centre.Z - s.Size.Z / 2 - 1.5f);
            return physics.Raycast(front, -Vector3.UnitY, out var hit, 100f) && MathF.Abs(hit.Point.Y - kerb) < 0.01f;
        });
        float face = building.Centre.Z - building.Size.Z / 2;
        w.Player.Transform.Position = new Vector3(building.Centre.X, kerb + 0.05f, face - 1.5f);
        // A yaw of 180 looks south, so the camera's arm reaches north, straight into the wall.
        rig.cameraRotationY = 180f;
        rig.UpdateTargetRotationY();
        w.Host.RunSeconds(1.0);
        var cam = rig.Transform.Position;
        Assert.True(cam.Z < face, $"the camera is at z {cam.Z}, behind the wall at {face}");
        // Being south of the face is not enough: a small sphere round the camera must also touch
        // nothing on the ground mask.
        Assert.False(physics.CheckSphere(cam, 0.05f, PlayerLayers.GroundMask));
    }

    [Theory]
    [InlineData(false, 2f, 0.12f)] // just beside the middle of the view, where a ray down the middle misses it
    [InlineData(true, 1f, 0f)]     // on the over-the-shoulder view's line of sight, off to the side of its arm
    public void A_thin_pole_between_the_camera_and_the_player_pulls_the_camera_in_front_of_it(bool shoulder, float back, float aside)
    {
        using var w = new MountWorld();
        var rig = Rig(w);
        var physics = w.Engine.GetOrAddPhysics();
        StandInTheStreet(w);
        // The player does not aim here, so the rig uses entry 0; overwriting it with Third[2]
        // gives the shoulder view without touching the animator.
        if (shoulder) rig.Cam[0] = rig.Third[2];
        w.Host.RunSeconds(1.0);
        var pivot = rig.Target!;
        // Measured before the pole exists, so these values describe the unobstructed line of
        // sight.
        var (distance, side) = Measured(rig);
        // A lamp post behind the pivot, on the line from the camera to it (or a little beside it).
        var behind = pivot.Position - pivot.Forward * back + pivot.Right * (side * back / distance + aside);
        var pole = w.Engine.CreateObject("Poste");
        pole.Transform.Position = new Vector3(behind.X, 2f, behind.Z);
        pole.AddComponent<BoxCollider>().Size = new Vector3(0.12f, 4f, 0.12f);
        w.Host.RunSeconds(0.5);
        var at = rig.Transform.Position;
        var (now, _) = Measured(rig);
        Assert.True(now < back, $"the camera stays {now:0.00} m behind the pivot, behind the pole at {back} m");
        var sight = pivot.Position - at;
        // The ray ends at the pivot, so a pole beyond the player does not count, and a first hit
        // on something else is accepted.
        Assert.False(physics.Raycast(at, sight, out var hit, sight.Length(), PlayerLayers.GroundMask) && hit.Collider!.SceneObject == pole,
            "the pole still stands between the camera and the player");
    }

    [Fact]
    public void A_street_lights_pole_behind_the_player_never_stands_between_the_camera_and_the_player()
    {
        using var w = new MountWorld();
        var rig = Rig(w);
        var (pole, _, _) = Scenes.CityCollisionTests.ThinSolidAhead("pole");
        // A step north of the pole, facing north: the camera's arm reaches back past it.
        w.Player.Transform.SetPositionAndRotation(new Vector3(pole.Centre.X, 0.2f, pole.Centre.Z + 1.2f), Rotation.Euler(0, 0, 0));
        rig.cameraRotationY = 0f;
        rig.UpdateTargetRotationY();
        w.Host.RunSeconds(1.5);
        var at = rig.Transform.Position;
        var pivot = rig.Target!.Position;
        // The line of sight across the ground, against the pole (taken as the circle inside its square).
        var a = new Vector2(at.X, at.Z);
        var ab = new Vector2(pivot.X, pivot.Z) - a;
        var c = new Vector2(pole.Centre.X, pole.Centre.Z);
        // Finds the point of the camera-to-pivot segment nearest the pole; the clamp keeps it
        // between the two ends. With the camera at (0, 0), the pivot at (0, 2) and the pole at (1,
        // 1), t is 0.5 and the miss is 1.
        float t = Math.Clamp(Vector2.Dot(c - a, ab) / ab.LengthSquared(), 0f, 1f);
        float miss = Vector2.Distance(a + ab * t, c);
        Assert.True(miss > pole.Size.X / 2, $"the pole stands {miss:0.00} m from the line between the camera at {at} and the player at {pivot}");
    }

    /// <summary>
    /// The gap runs from the pole's north face to the player's position, in metres; the last case
    /// also looks up by 30 degrees.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(0.6f, 0f)]
    [InlineData(0.3f, -30f)]
    public void With_a_street_lights_pole_at_the_players_back_the_camera_keeps_the_player_on_screen(float gap, float pitch)
    {
        using var w = new MountWorld();
        var rig = Rig(w);
        var (pole, _, _) = Scenes.CityCollisionTests.ThinSolidAhead("pole");
        // Facing north with the pole just behind: no room for the camera's arm, so it goes up over the player.
        w.Player.Transform.SetPositionAndRotation(new Vector3(pole.Centre.X, 0.2f, pole.Centre.Z + pole.Size.Z / 2 + gap), Rotation.Euler(0, 0, 0));
        rig.cameraRotationY = 0f;
        rig.cameraRotationX = pitch;
        rig.UpdateTargetRotationY();
        w.Host.RunSeconds(1.5);
        var view = rig.ViewCamera!;
        // Two heights on the body must both be visible, so a view that shows only part of the
        // player fails. The inFront flag is needed because a point behind the camera can also
        // project to coordinates within the screen.
        foreach (float height in new[] { 0.9f, 1.6f })
        {
            var (screen, inFront) = view.WorldToScreen(w.Player.Transform.Position + new Vector3(0, height, 0), 1280, 720);
            Assert.True(inFront && screen.X is > 0 and < 1280 && screen.Y is > 0 and < 720,
                $"the player's body {height} m up is off the screen at {screen} (camera at {rig.Transform.Position})");
        }
    }

    [Fact]
    public void Looking_up_with_the_ground_behind_keeps_the_camera_out_of_the_players_own_body()
    {
        using var w = new MountWorld();
        var rig = Rig(w);
        var physics = w.Engine.GetOrAddPhysics();
        StandInTheStreet(w);
        // Only solid colliders count as the body; the camera may be inside a trigger.
        var own = w.Player.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger).ToHashSet();
        // Looking up swings the arm down towards the ground, which leaves it less room behind the
        // player. The angles run in one world, each starting from where the previous one left the
        // camera.
        foreach (float pitch in new[] { -20f, -35f, -50f, -65f, -80f })
        {
            rig.cameraRotationX = pitch;
            rig.UpdateTargetRotationY();
            w.Host.RunSeconds(0.5);
            var at = rig.Transform.Position;
            var inside = physics.OverlapSphere(at, 0.1f).Where(own.Contains).Select(c => c.SceneObject.Name).ToList();
            Assert.True(inside.Count == 0, $"looking up at {pitch}, the camera at {at} is inside {string.Join(", ", inside)}");
        }
    }
}
