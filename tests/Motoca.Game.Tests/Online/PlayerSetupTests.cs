/*
 * Runs two or three games in one room and checks what each device makes of every player. Each test
 * connects its games to the lobby, spawns the creator first and the others after, then waits until
 * the games hold the expected copies before asserting. The players are looked up by actor number,
 * which follows the order of entering the room, so the spawn order matters. Covered are the split
 * into local player and remote copies, free arrival spots, movement and animation carried to a
 * copy, and leaving.
 */
using System.Numerics;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;

namespace Motoca.Game.Tests.Online;

public sealed class PlayerSetupTests
{
    /// <summary>
    /// The player this device controls has its collider, controller and inputs running and its
    /// listener on, while its own name tag stays hidden.
    /// </summary>
    private static void AssertLocal(Play p)
    {
        Assert.True(p.IsSetUp && p.IsLocal);
        Assert.Null(p.Transform.Parent);
        Assert.All(p.EsqueloPlayer, o => Assert.Equal(2, o.Layer));
        Assert.True(p.characterCollider!.Enabled && p.ThirdPersonController!.Enabled && p.CharacterInputs!.Enabled && p.PlayerInput!.Enabled);
        Assert.False(p.CamName!.SceneObject.ActiveSelf);
        Assert.True(p.Listener!.Enabled);
    }

    /// <summary>
    /// A copy of someone else's player must have collider, controller and both inputs off: the four
    /// are joined with "or" inside a False check, so a single enabled one fails it. The tag carries
    /// the owner's nickname both as object name and as text.
    /// </summary>
    private static void AssertRemote(Play p, string nick)
    {
        Assert.True(p.IsSetUp && !p.IsLocal);
        Assert.All(p.EsqueloPlayer, o => Assert.Equal(10, o.Layer));
        Assert.False(p.characterCollider!.Enabled || p.ThirdPersonController!.Enabled || p.CharacterInputs!.Enabled || p.PlayerInput!.Enabled);
        Assert.False(p.Listener!.Enabled);
        Assert.Equal(GameLayers.Player, p.Listener.SceneObject.Layer);
        Assert.True(p.CamName!.SceneObject.ActiveInHierarchy);
        Assert.Equal(nick, p.CamName.SceneObject.Name);
        Assert.Equal(nick, p.CamName.Name!.Text);
    }

    [Fact]
    public void Every_device_sees_its_own_player_local_and_the_others_as_tagged_puppets_late_joiners_too()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        var caio = world.Connected("Caio");
        world.Spawn(ana, "Praia", create: true);
        world.Spawn(bia, "Praia", create: false);
        // Waiting here makes Caio a true late joiner: the first two already see each other when he
        // enters.
        Assert.True(world.RunUntil(() => OnlineWorld.Players(ana).Count == 2 && OnlineWorld.Players(bia).Count == 2));
        world.Spawn(caio, "Praia", create: false);
        // Keys are actor numbers in order of entry, and the games array below keeps the same
        // order, so actor n plays on games[n - 1].
        var nicks = new Dictionary<int, string> { [1] = "Ana", [2] = "Bia", [3] = "Caio" };
        var games = new[] { ana, bia, caio };
        // The count alone is not enough, since a copy can be present before its first frame has
        // set it up as local or remote.
        Assert.True(world.RunUntil(() => games.All(g => OnlineWorld.Players(g).Count == 3 && OnlineWorld.Players(g).Values.All(p => p.IsSetUp))));

        // Entering one room, nobody stands inside another player.
        var here = OnlineWorld.Players(ana);
        for (int a = 1; a <= 3; a++)
            for (int b = a + 1; b <= 3; b++)
                Assert.True(Vector3.Distance(here[a].Transform.Position, here[b].Transform.Position) > 1f);

        for (int me = 1; me <= 3; me++)
        {
            var players = OnlineWorld.Players(games[me - 1]);
            foreach (var (actor, p) in players)
            {
                if (actor == me) AssertLocal(p);
                else AssertRemote(p, nicks[actor]);
            }
            // The camera follows this device's own player, never a copy of another.
            var rig = (Motoca.Game.Controls.CameraController)OnlineWorld.Bootstrap(games[me - 1])!.CameraController!;
            // Both camera anchors must sit under this device's own player, whose number is me.
            Assert.True(rig.FollowTarget!.IsChildOf(players[me].Transform));
            Assert.True(rig.ParentCamera!.IsChildOf(players[me].Transform));
            // Remote tags read toward this device's camera, never mirrored: the text's right is the camera's right.
            var cam = OnlineWorld.Bootstrap(games[me - 1])!.Camera!.Transform;
            foreach (var (actor, p) in players)
            {
                if (actor == me) continue;
                var tag = p.CamName!.Transform;
                // A negative product means the tag's forward points away from the camera. For unit
                // vectors, a product above 0.5 on the next line keeps the two right directions
                // within 60 degrees.
                Assert.True(Vector3.Dot(tag.Forward, cam.Position - tag.Position) < 0f);
                Assert.True(Vector3.Dot(tag.Right, cam.Right) > 0.5f);
            }
            // Only the local copy hears.
            Assert.Single(games[me - 1].Engine.FindObjectsOfType<Platform.Audio.AudioListener>(), l => l.IsActiveAndEnabled);
        }
    }

    /// <summary>A second of frames on every game, so the cameras settle behind their players.</summary>
    private static void Settle(OnlineWorld world)
    {
        // The condition counts its own evaluations and turns true on the 61st, so the wait depends
        // on steps taken and not on any game state.
        int frames = 0;
        world.RunUntil(() => ++frames > 60);
    }

    /// <summary>On each device: everyone a step apart, and nobody between the device's camera and its own player.</summary>
    private static void AssertApartAndInSight(params HeadlessHost[] games)
    {
        // Heights are dropped, so spacing and sight are judged on the ground plane alone.
        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        foreach (var g in games)
        {
            var players = OnlineWorld.Players(g).Values.ToList();
            // Single also fails the test if a game holds no local player or more than one.
            var own = Flat(players.Single(p => p.IsLocal).Transform.Position);
            var camera = Flat(OnlineWorld.Bootstrap(g)!.Camera!.Transform.Position);
            for (int a = 0; a < players.Count; a++)
            {
                var at = Flat(players[a].Transform.Position);
                for (int b = a + 1; b < players.Count; b++)
                    Assert.True(Vector2.Distance(at, Flat(players[b].Transform.Position)) >= 1f, $"{players[a].CamName!.SceneObject.Name} and {players[b].CamName!.SceneObject.Name} stand together");
                if (players[a].IsLocal) continue;
                // The nearest point to this player on the line from the camera to the device's own player.
                var line = own - camera;
                // Projects the player onto the line and clamps to its ends. With the camera at
                // (0,0), the own player at (0,4) and another at (0.5,2), f is 8 / 16 = 0.5, the
                // nearest point is (0,2) and the gap of 0.5 fails. Someone behind the camera at
                // (0,-1) clamps to f = 0, is measured from the camera itself and passes at 1.
                float f = Math.Clamp(Vector2.Dot(at - camera, line) / line.LengthSquared(), 0f, 1f);
                Assert.True(Vector2.Distance(at, camera + line * f) > 0.6f, $"{players[a].CamName!.SceneObject.Name} stands in front of the camera");
            }
        }
    }

    [Fact]
    public void Players_coming_into_a_room_each_get_a_free_spot_in_sight_of_their_own_camera()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        var caio = world.Connected("Caio");
        var anaHere = world.Spawn(ana, "Praia", create: true);
        world.Spawn(bia, "Praia", create: false);
        Assert.True(world.RunUntil(() => OnlineWorld.Players(bia).Count == 2 && OnlineWorld.Players(ana).Count == 2));
        Settle(world);
        AssertApartAndInSight(ana, bia);

        // Ana walks off to one side, and Caio comes in while she is there.
        var start = anaHere.Transform.Position;
        // The key stays down until the distance is covered, so the walk does not depend on a fixed
        // time.
        ana.Input.Press(Key.A);
        Assert.True(world.RunUntil(() => Vector3.Distance(anaHere.Transform.Position, start) > 1.5f));
        ana.Input.Release(Key.A);
        // Ana must be at rest and Bia's copy of her in the same place before Caio enters, so that
        // his spot is chosen against a settled position.
        Assert.True(world.RunUntil(() => anaHere.GetComponent<Platform.Animation.Animator>()!.GetFloat(AnimationParameters.Speed) < 0.05f
                                         && Vector3.Distance(OnlineWorld.Players(bia)[1].Transform.Position, anaHere.Transform.Position) < 0.05f));
        world.Spawn(caio, "Praia", create: false);
        var games = new[] { ana, bia, caio };
        Assert.True(world.RunUntil(() => games.All(g => OnlineWorld.Players(g).Count == 3)));
        Settle(world);
        AssertApartAndInSight(games);
    }

    [Fact]
    public void A_remote_copy_follows_its_owner_walking_and_plays_the_same_animation()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        world.Spawn(ana, "Praia", create: true);
        world.Spawn(bia, "Praia", create: false);
        Assert.True(world.RunUntil(() => OnlineWorld.Players(bia).Count == 2 && OnlineWorld.Players(bia)[1].IsSetUp));
        // Ana created the room and so is actor 1 in both games: one object is her own player, the
        // other Bia's copy of it.
        var anaHere = OnlineWorld.Players(ana)[1];
        var anaThere = OnlineWorld.Players(bia)[1];
        var start = anaHere.Transform.Position;

        ana.Input.Press(Key.W);
        Assert.True(world.RunUntil(() => Vector3.Distance(anaHere.Transform.Position, start) > 3f));
        // While she walks the copy may trail by up to a metre, but its animator must already show
        // speed.
        Assert.True(world.RunUntil(() => Vector3.Distance(anaThere.Transform.Position, anaHere.Transform.Position) < 1f
                                         && anaThere.GetComponent<Platform.Animation.Animator>()!.GetFloat(AnimationParameters.Speed) > 0.5f));
        ana.Input.Release(Key.W);
        // She has to stand still first; only then can the copy be held to the tighter 0.05 m
        // below.
        Assert.True(world.RunUntil(() => anaHere.ThirdPersonController!.Grounded && anaHere.GetComponent<Platform.Animation.Animator>()!.GetFloat(AnimationParameters.Speed) < 0.05f));
        Assert.True(world.RunUntil(() => Vector3.Distance(anaThere.Transform.Position, anaHere.Transform.Position) < 0.05f
                                         && anaThere.GetComponent<Platform.Animation.Animator>()!.GetFloat(AnimationParameters.Speed) < 0.05f));
        // Bia's keys never move Ana's copy on her device.
        Assert.False(anaThere.ThirdPersonController!.Enabled);
    }

    [Fact]
    public void A_player_leaving_takes_their_character_from_every_device()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        world.Spawn(ana, "Praia", create: true);
        world.Spawn(bia, "Praia", create: false);
        Assert.True(world.RunUntil(() => OnlineWorld.Players(ana).Count == 2));
        LobbyWorld.Click(bia, "Voltar");
        // Waits for both sides: Ana's game has dropped the copy, and Bia's game is back in scene
        // 0.
        Assert.True(world.RunUntil(() => OnlineWorld.Players(ana).Count == 1 && bia.Engine.Scenes.ActiveIndex == 0));
        // The player left over is Ana's own, still under number 1.
        Assert.True(OnlineWorld.Players(ana)[1].IsLocal);
    }
}
