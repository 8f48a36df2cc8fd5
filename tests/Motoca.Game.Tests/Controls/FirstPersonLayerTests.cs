/*
 * Runs a full headless world with a player and bikes, and judges what is drawn purely by camera
 * culling masks. One test seats the player on a bike, steps through the rig's views and then the
 * bike camera's, and in each first-person view compares the head's renderers with the rest of the
 * body. The other opens the full map and checks its mask against the player layers. Each test
 * builds its own MountWorld, and a view change is read only after some frames have run.
 */
using Motoca.Game.Controls;
using Motoca.Game.Maps;
using Motoca.Game.Riding;
using Motoca.Game.Tests.Riding;
using Motoca.Platform.Animation;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;

namespace Motoca.Game.Tests.Controls;

/// <summary>What the views draw of the local player, and the map layers kept apart from the players'.</summary>
public class FirstPersonLayerTests
{
    /// <summary>
    /// The mask holds one bit per layer: an object on layer 3 is drawn when bit 1 &lt;&lt; 3 = 8 is
    /// set.
    /// </summary>
    private static bool Draws(Camera camera, MeshRenderer r) => (camera.CullingMask & (1 << r.SceneObject.Layer)) != 0;

    [Fact]
    public void Both_first_person_views_leave_out_the_local_head_and_only_it()
    {
        using var w = new MountWorld();
        var rig = w.Engine.FindWithTag("MainCamera")!.GetComponent<CameraController>()!;
        var bikeSwitch = rig.GetComponent<BikeCameraSwitch>()!;
        var camera = rig.ViewCamera!;
        var skeleton = w.Player.GetComponent<HumanoidSkeleton>()!;
        var headBone = skeleton.Bone(HumanBone.Head);
        var head = headBone.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToList();
        var body = skeleton.Renderers.Except(head).ToList();
        // Assert.All passes on an empty list, so without these two checks a skeleton with no
        // renderers would pass everything below.
        Assert.NotEmpty(head);
        Assert.NotEmpty(body);
        // Taken before any view change, so the end of the test can tell whether hiding the head
        // moved the bone to another layer.
        int boneLayer = headBone.SceneObject.Layer;

        w.StepBeside(w.Bikes[0]);
        w.PressBikeKey();
        w.UntilSeated();
        rig.CameraTransition(); // the rig's riding first person
        w.Frames(3);
        Assert.True(rig.InFirstPerson);
        Assert.All(head, r => Assert.False(Draws(camera, r), $"{r.SceneObject.Name} is drawn from inside the head"));
        Assert.All(body, r => Assert.True(Draws(camera, r), $"{r.SceneObject.Name} is hidden in first person"));

        // Back to the chase view, then the bike camera's head view.
        rig.CameraTransition();
        rig.CameraTransition();
        w.Frames(2);
        // The three bike camera presses below count from this state, so the rig is stepped until
        // it shows Look 1 with LookBike 0.
        while (rig.Look != 1 || rig.LookBike != 0) { rig.CameraTransition(); w.Frames(1); }
        bikeSwitch.CameraButton(); // orbit
        bikeSwitch.CameraButton(); // chase
        bikeSwitch.CameraButton(); // head
        w.Frames(2);
        Assert.Equal(2, bikeSwitch.MotoCamera!.Look);
        Assert.All(head, r => Assert.False(Draws(camera, r), $"{r.SceneObject.Name} is drawn in the bike's head view"));
        Assert.All(body, r => Assert.True(Draws(camera, r), $"{r.SceneObject.Name} is hidden in the bike's head view"));

        // The head's physics stay where they were: its bone and the hit boxes keep their layers.
        Assert.Equal(boneLayer, headBone.SceneObject.Layer);
        Assert.All(w.Player.GetComponentsInChildren<SphereCollider>(includeInactive: true), c => Assert.NotEqual(GameLayers.FirstPersonHidden, c.SceneObject.Layer));
    }

    [Fact]
    public void The_full_map_draws_its_extras_and_never_a_players_layer()
    {
        using var w = new MountWorld();
        var map = w.Engine.FindObjectOfType<MiniMap>()!;
        map.MinMap();
        w.Frames(2);
        int mask = map.Cam!.CullingMask;
        // The extras' bit must be set first: an empty mask would satisfy the zero checks below
        // without drawing anything.
        Assert.NotEqual(0, mask & (1 << MiniMap.FullMapLayer));
        foreach (int players in new[] { GameLayers.Player, GameLayers.LocalPlayer, GameLayers.RemotePlayer, GameLayers.FirstPersonHidden })
            Assert.Equal(0, mask & (1 << players));
    }
}
