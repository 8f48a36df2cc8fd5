/*
 * Runs the walking character in the complete city, with simulated keys and no window. StartCity
 * boots the world and hands back the host, the player and the main camera's controller; the caller
 * owns the host, so tests bind it to a using variable. A test then lets the character settle,
 * moves it or turns the camera where it needs to, holds keys while simulated time passes and reads
 * the resulting position, speed and ground state. The camera heading is set before W is pressed
 * because walking directions are relative to it.
 */
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Player;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Player;

public class CityWalkingTests
{
    private static (HeadlessHost host, SceneObject player, CameraController camera) StartCity()
    {
        var host = new HeadlessCity(tutorialSeen: false, warmUpFrames: 2).Host;
        // A spawned copy carries the template's name plus "(Clone)", so a search for the bare name
        // would not match it.
        var player = host.Engine.Find(PlayerTemplate.OfflineName + "(Clone)")!;
        var camera = host.Engine.FindWithTag("MainCamera")!.GetComponent<CameraController>()!;
        return (host, player, camera);
    }

    [Fact]
    public void The_world_spawns_the_player_at_the_spawn_point_seen_from_behind_by_the_main_camera()
    {
        var (host, player, camera) = StartCity();
        using var _ = host;
        var spawn = WorldScene.Layout.Spawn;
        // Half a second lets the character drop onto the paving before its height and ground state
        // are read.
        host.RunSeconds(0.5);
        var p = player.Transform.Position;
        Assert.Equal(spawn.Point.X, p.X, 2);
        Assert.Equal(spawn.Point.Z, p.Z, 2);
        // Settled on the plaza's paving.
        Assert.Equal(WorldScene.Layout.SidewalkHeight, p.Y, 2);
        Assert.True(player.GetComponent<ThirdPersonController>()!.Grounded);
        Assert.True(camera.Enabled);
        Assert.False(camera.GetComponent<FreeCamera>()!.Enabled);
        var back = camera.Transform.Position - p;
        // Behind the character (heading 180: the camera stands on its +z side) and above its feet.
        Assert.True(back.Z > 2f && back.Y > 1f, $"camera at {back} from the character");
        var hud = host.Engine.WorldHud();
        // Checks the wiring in both directions by identity: the player holds this HUD's joystick,
        // and the HUD feeds this player's inputs. Equal but separate instances would fail.
        Assert.Same(hud.UIVirtualJoystick, player.GetComponent<ThirdPersonController>()!.UIVirtual);
        Assert.Same(player.GetComponent<Motoca.Game.Controls.CharacterInputs>(), hud.UICanvasControllerInput.characterInputs);
    }

    [Fact]
    public void Walking_from_the_street_climbs_the_kerb_onto_the_sidewalk()
    {
        var (host, player, camera) = StartCity();
        using var _ = host;
        // In the street south of the plaza, clear of the parked bikes, facing north with the camera behind.
        player.Transform.Position = new Vector3(12f, 0f, -36f);
        camera.cameraRotationY = 0f;
        camera.UpdateTargetRotationY();
        host.RunSeconds(0.5);
        // Establishes street level as the starting height, so that ending at the sidewalk height
        // proves a climb.
        Assert.Equal(0f, player.Transform.Position.Y, 2);

        host.Input.Press(Key.W);
        // At the 2 m/s walking speed, six seconds cover just under 12 m. Getting from z = -36 past
        // z = -26 takes 10 m, so being held up at the kerb for more than about a second fails the
        // test.
        host.RunSeconds(6.0);
        var p = player.Transform.Position;
        Assert.True(p.Z > -26f, $"stopped at {p}");
        Assert.Equal(WorldScene.Layout.SidewalkHeight, p.Y, 2);
        Assert.Equal(12f, p.X, 1);
        Assert.True(player.GetComponent<ThirdPersonController>()!.Grounded);
    }

    [Fact]
    public void A_building_wall_stops_the_character()
    {
        var (host, player, camera) = StartCity();
        using var _ = host;
        var physics = host.Engine.GetOrAddPhysics();
        float kerb = WorldScene.Layout.SidewalkHeight;
        // A building with open paving two and a half metres in front of its south face.
        var building = WorldScene.Geometry.Solids.First(s =>
        {
            if (s.Kind != "building") return false;
            // The ray drops from y = 60 to y = -40, 2.5 m outside the south face, and reports the
            // first surface below. With a centre at z = 0 and a depth of 20, the face is at -10
            // and the ray at -12.5. A hit within 1 cm of kerb height rules out the street, a roof
            // or an obstacle there. First throws if no building qualifies.
            var front = new Vector3(s.Centre.X, 60f, s.Centre.Z - s.Size.Z / 2 - 2.5f);
            return physics.Raycast(front, -Vector3.UnitY, out var hit, 100f) && MathF.Abs(hit.Point.Y - kerb) < 0.01f;
        });
        float face = building.Centre.Z - building.Size.Z / 2;
        player.Transform.Position = new Vector3(building.Centre.X, kerb, face - 2.5f);
        camera.cameraRotationY = 0f;
        camera.UpdateTargetRotationY();
        host.RunSeconds(0.3);

        host.Input.Press(Key.W);
        // Three seconds of walking would cover nearly 6 m in the open, but only 2.5 m separate the
        // start from the face, so the wall has to be what ends the walk.
        host.RunSeconds(3.0);
        var p = player.Transform.Position;
        // Against the wall: the capsule's radius (and its skin) away from the face, and no longer moving.
        Assert.InRange(face - p.Z, PlayerTemplate.ColliderRadius, PlayerTemplate.ColliderRadius + 0.1f);
        Assert.Equal(building.Centre.X, p.X, 1);
        Assert.Equal(kerb, p.Y, 2);
        Assert.True(player.GetComponent<CharacterController>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Left_shift_sprints_through_the_hud_button_and_space_jumps()
    {
        var (host, player, camera) = StartCity();
        using var _ = host;
        var controller = player.GetComponent<ThirdPersonController>()!;
        camera.cameraRotationY = 180f;
        camera.UpdateTargetRotationY();
        host.RunSeconds(0.6);
        host.Input.Press(Key.W);
        host.Input.Press(Key.LeftShift);
        host.RunSeconds(1.2);
        Assert.Equal(controller.SprintSpeed, controller.CurrentSpeed, 0.01f);
        host.Input.Release(Key.LeftShift);
        host.Input.Release(Key.W);
        host.RunSeconds(1.0);
        // Exact equality works because the controller snaps its speed to zero when slowing down,
        // rather than approaching it for ever.
        Assert.Equal(0f, controller.CurrentSpeed);

        host.Input.Press(Key.Space);
        Assert.True(host.RunUntil(() => controller.VerticalVelocity > 0f, 30));
        host.Input.Release(Key.Space);
        // Upward velocity can appear while Grounded is still true, so the test waits for take-off
        // first. Otherwise the landing check below could pass without the character having left
        // the ground.
        Assert.True(host.RunUntil(() => !controller.Grounded, 10));
        Assert.True(host.RunUntil(() => controller.Grounded, 120));
    }
}
