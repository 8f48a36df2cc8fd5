using System.Numerics;
using Motoca.Game.Riding;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.Scenes;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;

namespace Motoca.Game.Tests.Riding;

/// <summary>The bike camera's views in the city, through the real loop.</summary>
public class BikeCameraTests
{
    [Fact]
    public void Both_cameras_stay_out_of_a_wall_behind_the_bike_and_out_of_the_rider_and_the_road()
    {
        using var w = new MountWorld();
        var physics = w.Engine.GetOrAddPhysics();
        float kerb = WorldScene.Layout.SidewalkHeight;
        var bike = w.Bikes[0];
        w.StepBeside(bike);
        w.PressBikeKey();
        w.UntilSeated();
        // Stopped with its back wheel at a building's face, looking away from it.
        var moto = bike.MotoController!;
        var (wall, face, _) = CityCollisionTests.PavedBuildingFront(physics);
        moto.Transform.SetPositionAndRotation(new Vector3(wall.Centre.X, kerb + 0.4f, face - 1.25f), Rotation.Euler(0, 180f, 0));
        w.Frames(20);

        var camera = w.Engine.FindWithTag("MainCamera")!;
        // The gameplay rig first: with no room behind the rider it goes up over the rider, never into the rider's back.
        var rig = camera.GetComponent<Motoca.Game.Controls.CameraController>()!;
        w.Host.RunSeconds(1.0);
        var seen = camera.Transform.Position;
        Assert.True(seen.Z < face - 0.1f, $"the rig's camera is at z {seen.Z:0.00}, inside the wall at {face:0.00}");
        Assert.True(Vector3.Distance(seen, rig.Target!.Position) > 0.9f, $"the rig's camera is {Vector3.Distance(seen, rig.Target.Position):0.00} m from the rider's pivot, inside the rider");

        var view = camera.GetComponent<MotoCamera>()!;
        var cameraSwitch = camera.GetComponent<BikeCameraSwitch>()!;
        // The camera key: the rig's first-person and free presets, then the bike camera's orbit, then its chase.
        for (int i = 0; i < 20 && !(cameraSwitch.Active && view.Look == 0); i++)
        {
            w.Host.Input.Tap(Key.V);
            w.Frames(2);
        }
        Assert.True(cameraSwitch.Active && view.Look == 0, "the camera key never reached the bike camera's orbit view");
        foreach (int look in new[] { 0, 1 })
        {
            if (look == 1)
            {
                w.Host.Input.Tap(Key.V);
                w.Frames(2);
            }
            Assert.Equal(look, view.Look);
            w.Host.RunSeconds(1.0);
            var at = camera.Transform.Position;
            Assert.True(at.Z < face - 0.1f, $"view {look}: the camera is at z {at.Z:0.00}, inside the wall at {face:0.00}");
            Assert.False(physics.CheckSphere(at, 0.05f, PlayerLayers.GroundMask), $"view {look}: the camera at {at} is inside something");

            // Looking up as far as the limits allow swings the camera down: it stops at the road, never under it.
            view.SetAutoUpdateRotationY(true);
            view.UpdateCameraRotation(view.limiteVerticalInferior - view.CameraRotationX, 0f);
            w.Host.RunSeconds(0.5);
            view.SetAutoUpdateRotationY(false);
            at = camera.Transform.Position;
            Assert.True(at.Y > kerb, $"view {look}: looking up, the camera is at height {at.Y:0.00}, under the pavement at {kerb}");
            Assert.False(physics.CheckSphere(at, 0.05f, PlayerLayers.GroundMask), $"view {look}: looking up, the camera at {at} is inside something");
            view.UpdateCameraRotation(8f - view.CameraRotationX, 0f);
        }
    }
}
