using System.Numerics;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;

namespace Motoca.Game.Tests.Online;

public sealed class PlayerSetupTests
{
    private static void AssertLocal(Play p)
    {
        Assert.True(p.IsSetUp && p.IsLocal);
        Assert.Null(p.Transform.Parent);
        Assert.All(p.EsqueloPlayer, o => Assert.Equal(2, o.Layer));
        Assert.True(p.characterCollider!.Enabled && p.ThirdPersonController!.Enabled && p.CharacterInputs!.Enabled && p.PlayerInput!.Enabled);
        Assert.False(p.CamName!.SceneObject.ActiveSelf);
        Assert.True(p.Listener!.Enabled);
    }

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
        Assert.True(world.RunUntil(() => OnlineWorld.Players(ana).Count == 2 && OnlineWorld.Players(bia).Count == 2));
        world.Spawn(caio, "Praia", create: false);
        var nicks = new Dictionary<int, string> { [1] = "Ana", [2] = "Bia", [3] = "Caio" };
        var games = new[] { ana, bia, caio };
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
            Assert.True(rig.FollowTarget!.IsChildOf(players[me].Transform));
            Assert.True(rig.ParentCamera!.IsChildOf(players[me].Transform));
            // Remote tags read toward this device's camera, never mirrored: the text's right is the camera's right.
            var cam = OnlineWorld.Bootstrap(games[me - 1])!.Camera!.Transform;
            foreach (var (actor, p) in players)
            {
                if (actor == me) continue;
                var tag = p.CamName!.Transform;
                Assert.True(Vector3.Dot(tag.Forward, cam.Position - tag.Position) < 0f);
                Assert.True(Vector3.Dot(tag.Right, cam.Right) > 0.5f);
            }
            // Only the local copy hears.
            Assert.Single(games[me - 1].Engine.FindObjectsOfType<Platform.Audio.AudioListener>(), l => l.IsActiveAndEnabled);
        }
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
        var anaHere = OnlineWorld.Players(ana)[1];
        var anaThere = OnlineWorld.Players(bia)[1];
        var start = anaHere.Transform.Position;

        ana.Input.Press(Key.W);
        Assert.True(world.RunUntil(() => Vector3.Distance(anaHere.Transform.Position, start) > 3f));
        Assert.True(world.RunUntil(() => Vector3.Distance(anaThere.Transform.Position, anaHere.Transform.Position) < 1f
                                         && anaThere.GetComponent<Platform.Animation.Animator>()!.GetFloat(AnimationParameters.Speed) > 0.5f));
        ana.Input.Release(Key.W);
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
        Assert.True(world.RunUntil(() => OnlineWorld.Players(ana).Count == 1 && bia.Engine.Scenes.ActiveIndex == 0));
        Assert.True(OnlineWorld.Players(ana)[1].IsLocal);
    }
}
