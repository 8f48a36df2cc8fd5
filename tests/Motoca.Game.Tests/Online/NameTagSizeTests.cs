/*
 * Checks the size and the place of the name tag that floats over a player. The size test builds a
 * bare scene with one camera and one tag on a single host, then works out how much of the screen's
 * height the tag fills at a given distance. The place test joins two games in a room and measures
 * the tag on Bia's copy of Ana while Ana's own game stands, rides and falls. Both let frames run
 * before they read any transform.
 */
using System.Numerics;
using Motoca.Game.Online;
using Motoca.Platform.Hosting;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Online;

public sealed class NameTagSizeTests
{
    // The share of the screen's height the tag's text takes, seen from the camera.
    private static float Share(CamName tag, Camera camera)
    {
        // A perspective camera sees 2 * d * tan(fov / 2) units of height at distance d. With a 60
        // degree view, a tag 0.22 high fills about 48% of the screen at 0.4 m but only 0.6% at 30
        // m, so only near tags need shrinking.
        float d = Vector3.Distance(tag.Transform.Position, camera.Transform.Position);
        float worldHeight = 64f * tag.Transform.LossyScale.Y; // the tag's canvas is 64 units high
        return worldHeight / (2f * d * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f));
    }

    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(1.5f, true)]
    [InlineData(30f, false)]
    public void A_name_tag_never_takes_more_than_a_small_share_of_the_screen_and_far_off_keeps_its_size(float distance, bool shrunk)
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        CamName tag = null!;
        Camera camera = null!;
        // The builder runs when the scene starts, so tag and camera stay null until then.
        host.Engine.Scenes.Register(-1, "tag-test", e =>
        {
            var cam = e.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            camera = cam.AddComponent<Camera>();
            var body = e.CreateObject("Body");
            body.Transform.Position = new Vector3(0, 0, distance);
            tag = CamName.Create(e, body.Transform, Vector3.Zero);
        });
        host.Start("tag-test");
        host.RunFrames(2);
        float share = Share(tag, camera);
        Assert.True(share <= CamName.MaxScreenShare + 1e-4f, $"the tag takes {share:P1} of the screen at {distance} m");
        // Full size is 0.22 units over 64 canvas units, a scale of about 0.00344. The near rows
        // are held to the cap alone.
        if (!shrunk) Assert.Equal(0.22f / 64f, tag.Transform.LocalScale.Y, 5);
    }
}

public sealed class NameTagPlaceTests
{
    [Fact]
    public void Another_players_name_tag_floats_just_over_their_head_standing_riding_and_lying_in_the_road()
    {
        using var room = new RidingRoom();
        var ana = room.Join("Ana");
        var bia = room.Join("Bia");
        var anaOnBia = RidingRoom.CopyOf(bia, RidingRoom.MyView(ana));
        var tag = anaOnBia.GetComponent<Play>()!.CamName!;
        var head = anaOnBia.GetComponent<Motoca.Platform.Animation.HumanoidSkeleton>()!.Bone(Motoca.Platform.Animation.HumanBone.Head);
        // Both transforms are read anew on each call, so one helper serves every pose.
        void Over(string when)
        {
            var d = tag.Transform.Position - head.Position;
            Assert.True(d.Y is > 0.3f and < 0.8f && new Vector2(d.X, d.Z).Length() < 0.05f, $"{when}: the tag is {d} from the head");
        }
        // A condition that is never true makes this a plain wait for the whole timeout.
        room.World.RunUntil(() => false, 300);
        Over("standing");
        Assert.Equal(OnlinePlayerTemplate.NameTagHeight, tag.Transform.Position.Y - anaOnBia.Transform.Position.Y, 1);

        // On a bike's seat the body sits lower than it stands, while the body's root rises with the seat.
        var bike = RidingRoom.Bike(ana, Motoca.Game.Riding.BikeNetwork.FirstSceneViewId);
        room.StepBeside(ana, bike);
        RidingRoom.PressBikeButton(ana);
        Assert.True(room.Until(() => RidingRoom.Riding(ana)));
        room.World.RunUntil(() => false, 1500);
        Over("riding");

        // Off the bike and down on the ground: the tag goes down with the head, not left in the air where the body stood.
        RidingRoom.PressBikeButton(ana);
        Assert.True(room.Until(() => !RidingRoom.Riding(ana)));
        room.World.RunUntil(() => false, 1000);
        RidingRoom.Me(ana).GetComponent<Motoca.Game.Health.TevRagdoll>()!.OnButtonRagdoll();
        room.World.RunUntil(() => false, 2500);
        // Proves the fall reached Bia's copy; without it the next check would also pass on a body
        // still standing.
        Assert.True(head.Position.Y - anaOnBia.Transform.Position.Y < 0.6f, "Ana's copy lies down");
        Over("lying");
    }
}
