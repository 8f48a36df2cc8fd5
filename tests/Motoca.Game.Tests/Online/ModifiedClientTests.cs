using System.Numerics;
using Motoca.Game.FrontEnd;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Game.Riding;
using Motoca.Platform.Hosting;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;

namespace Motoca.Game.Tests.Online;

/// <summary>What a modified game in the room sends straight to the service, and what the other players' games make of it.</summary>
public sealed class ModifiedClientTests
{
    private static int Alive(HeadlessHost h, string template) => h.Engine.Objects.Count(o => o.IsAlive && o.Name == template + "(Clone)");

    [Fact]
    public void An_object_without_the_views_it_came_with_or_a_second_character_from_one_player_is_refused_before_it_starts()
    {
        using var room = new RidingRoom();
        var ana = room.Join("Ana");
        var kai = room.World.Lobby.Joiner("Kai", OnlineWorld.Net(ana).CurrentRoom!.Name);
        int views = RidingRoom.Me(ana).GetComponentsInChildren<NetworkView>(includeInactive: true).Count;
        var cases = new (string template, int views)[]
        {
            (PlayerTemplate.OfflineName, 1), // a second local player, on Ana's controls
            (ADS.TemplateName, 1), // an advert over her screen
            (OnlinePlayerTemplate.Name, views - 1), // a character with a view left without an id: it would act as Ana's own
        };
        var before = cases.Select(c => Alive(ana, c.template)).ToArray();
        int next = kai.LocalActor * Wire.ViewBlock;
        foreach (var (template, n) in cases)
            kai.SendInstantiate(template, Vector3.Zero, Quaternion.Identity, Enumerable.Range(++next, n).ToArray());
        next += views;
        kai.SendInstantiate(OnlinePlayerTemplate.Name, Vector3.Zero, Quaternion.Identity, Enumerable.Range(++next, views).ToArray());

        // The character made as the template makes it arrives; the others were taken down on arrival.
        Assert.True(room.Until(() => OnlineWorld.Net(ana).FindView(next) is not null));
        room.Until(() => false, 100);
        Assert.Equal(before, cases.Select(c => Alive(ana, c.template) - (c.template == OnlinePlayerTemplate.Name ? 1 : 0)).ToArray());
        Assert.Equal(cases.Length, ana.Log.Captured.Count(e => e.Message.StartsWith($"Networked object from actor {kai.LocalActor} refused")));

        // A player has one character: more made as the template makes them are refused before they are built (199
        // of them took Ana's frame from 0.7 to 26 ms).
        int first = next;
        for (int i = 0; i < 2; i++)
        {
            next += views;
            kai.SendInstantiate(OnlinePlayerTemplate.Name, Vector3.Zero, Quaternion.Identity, Enumerable.Range(next + 1, views).ToArray());
        }
        Assert.True(room.Until(() => ana.Log.Captured.Count(e => e.Message.Contains("a player has at most 1 PlayerON here")) == 2));
        Assert.Equal(before[2] + 1, Alive(ana, OnlinePlayerTemplate.Name)); // hers and his first
        Assert.NotNull(OnlineWorld.Net(ana).FindView(first));
    }

    [Fact]
    public void A_bikes_owner_cannot_bind_another_players_character_to_its_bike()
    {
        using var room = new RidingRoom();
        var ana = room.Join("Ana");
        int ridden = BikeNetwork.FirstSceneViewId, other = ridden + 2;
        room.StepBeside(ana, RidingRoom.Bike(ana, ridden));
        RidingRoom.PressBikeButton(ana);
        Assert.True(room.Until(() => RidingRoom.Riding(ana)));
        var mount = RidingRoom.Me(ana).GetComponent<EnterBike>()!;
        var handles = mount.IKs;
        Assert.Same(RidingRoom.Bike(ana, ridden).GetComponent<BikeInteractionsComponentes>()!.Iks, handles);

        // Kai's modified game takes the other parked bike (that is allowed) and says Ana rides it.
        var kai = room.World.Lobby.Joiner("Kai", OnlineWorld.Net(ana).CurrentRoom!.Name);
        kai.RequestOwnership(other, kai.LocalActor);
        Assert.True(room.Until(() => RidingRoom.Bike(ana, other).View!.OwnerActorNumber == kai.LocalActor));
        Call(kai, other, RemoteCallCatalogue.OnSetIKTransform, RidingRoom.MyView(ana).ViewId);
        Call(kai, other, RemoteCallCatalogue.Bool, true);
        room.Until(() => mount.IKs != handles, 1500);
        Assert.Same(handles, mount.IKs);
        Assert.Null(RidingRoom.Bike(ana, other).EnterBike);
        Assert.Contains(ana.Log.Captured, e => e.Message.Contains($"from actor {kai.LocalActor}, who does not own it; dropped"));
    }

    private static void Call(NetworkClient client, int view, string method, params object?[] args)
    {
        var w = new WireWriter();
        RpcCodec.Write(w, args, out _);
        client.SendRemoteCall(view, RemoteCallCatalogue.All[method].Target, method, w.Span);
    }
}
