/*
 * Checks that a bike's paint and a player's outfit look the same on every client in a room, and
 * that the city garage hands out one painted bike per visit. The online tests connect named hosts
 * through OnlineWorld, put them in one room and advance them together with RunUntil until the
 * others catch up. Saved paint and outfits go into the store before the player or bike that uses
 * them is spawned. Forged remote calls are sent from a client that does not own the object, and
 * must change nothing for the players already there or for a late joiner.
 */
using System.Numerics;
using Motoca.Game.Clothing;
using Motoca.Game.Economy;
using Motoca.Game.FrontEnd;
using Motoca.Game.Garage;
using Motoca.Game.Online;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.Online;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Rendering;

namespace Motoca.Game.Tests.Garage;

public sealed class GarageOnlineTests
{
    /// <summary>
    /// Expected and actual colours are both compared after PaintMaterials.ToColor, so rounding in
    /// that conversion cannot make them differ.
    /// </summary>
    private static readonly Vector4 Blue = new(0.2f, 0.4f, 0.6f, 1f);

    /// <summary>
    /// Vehicles without a network view are skipped; null means that no networked bike has reached
    /// this host yet.
    /// </summary>
    private static VehicleColors? Bike(HeadlessHost h) => h.Engine.FindObjectsOfType<VehicleColors>().FirstOrDefault(v => v.NetView is not null);

    [Fact]
    public void The_spawned_vehicle_carries_its_spawners_paint_on_every_device_late_joiners_included_and_nobody_else_repaints_it()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        PaintMaterials.Store(ana.Engine.Store, 0, Blue);
        world.Spawn(ana, "Praia", create: true);
        world.Spawn(bia, "Praia", create: false);
        OnlineWorld.Bootstrap(ana)!.SoltarBike();
        Assert.True(world.RunUntil(() => Bike(bia) is { } b && b.Materials.Single().Color == PaintMaterials.ToColor(Blue)));
        var mine = Bike(ana)!;
        Assert.Equal(PaintMaterials.ToColor(Blue), mine.Materials.Single().Color);
        Assert.Equal("92 " + ana.Engine.Store.GetInt(EconomyKeys.IDNumberPhone) + "-Vehicle", mine.SceneObject.Name);

        // A forged paint from another player is dropped everywhere, the sender's own copy included.
        bia.Log.ClearCaptured();
        Bike(bia)!.NetView!.Rpc(RemoteCallCatalogue.SelectColor, RpcTarget.AllBuffered, 1f, 0f, 0f, 1f);
        // The condition is never true, so this simply uses up its limit of 200 and gives the
        // forged call time to arrive. The result is ignored on purpose.
        world.RunUntil(() => false, 200);
        Assert.Equal(PaintMaterials.ToColor(Blue), Bike(ana)!.Materials.Single().Color);
        Assert.Equal(PaintMaterials.ToColor(Blue), Bike(bia)!.Materials.Single().Color);

        // Caio joins after the forged call, which was sent as buffered. Had it been kept for late
        // joiners, it would reach him too, so the paint is checked again after a further wait in
        // case the wrong one came second.
        var caio = world.Connected("Caio");
        world.Spawn(caio, "Praia", create: false);
        Assert.True(world.RunUntil(() => Bike(caio) is { } b && b.Materials.Single().Color == PaintMaterials.ToColor(Blue)));
        world.RunUntil(() => false, 200);
        Assert.Equal(PaintMaterials.ToColor(Blue), Bike(caio)!.Materials.Single().Color);
    }

    [Fact]
    public void The_outfit_is_mirrored_to_a_second_client_and_a_late_joiner_and_a_forged_one_is_dropped()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        var store = ana.Engine.Store;
        // Character 1 is the woman, so the lists are saved under index 1 and Dressed looks at
        // Person[1].
        store.SetInt(FrontEndKeys.Character, 1);
        store.SetString(FrontEndKeys.SavedArray(1), "1,2,1");
        store.SetString(FrontEndKeys.SavedArrayTexture(1), "3,2");
        store.SetInt(FrontEndKeys.FAC, 999);
        world.Spawn(ana, "Praia", create: true);
        world.Spawn(bia, "Praia", create: false);
        int actor = OnlineWorld.Net(ana).Client.LocalActor;

        // Compares the state and what is shown: the body, the three active pieces, the visible hat
        // and the shirt's texture 3 must all agree, so numbers received but not applied do not
        // pass.
        static bool Dressed(ClothingSystem? c) => c is { PG: 1 } && c.Person[1].Active.SequenceEqual([1, 2, 1])
            && c.Person[1].SelectClothing[0].Select[1]!.ActiveSelf && c.Person[1].SetMaterial[0].SetMaterial!.MainTexture == c.Person[1].SetMaterial[0].Textures[3];
        // Finds Ana's player on any host by her actor number, which is the same on all clients;
        // null until that player has arrived there.
        ClothingSystem? Of(HeadlessHost h) => OnlineWorld.Players(h).TryGetValue(actor, out var p) ? p.ClothingSystem : null;
        Assert.True(world.RunUntil(() => Dressed(Of(ana)) && Dressed(Of(bia))));
        Assert.NotEqual("1,2,1", bia.Engine.Store.GetString(FrontEndKeys.SavedArray(1))); // a peer's outfit stays out of this store

        bia.Log.ClearCaptured();
        // Bia sends this on the view of Ana's player. Its zeros differ from Ana's outfit, so
        // accepting it anywhere would make Dressed false.
        Of(bia)!.NetView!.Rpc(RemoteCallCatalogue.LengthOn, RpcTarget.AllBuffered, 0, 999, true, new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, new[] { 0, 0 }, new[] { 0, 0 });
        world.RunUntil(() => false, 200);
        Assert.True(Dressed(Of(ana)));
        Assert.True(Dressed(Of(bia)));
        Assert.False(Of(ana)!.PM);

        var caio = world.Connected("Caio");
        world.Spawn(caio, "Praia", create: false);
        Assert.True(world.RunUntil(() => Dressed(Of(caio))));
        world.RunUntil(() => false, 200);
        Assert.True(Dressed(Of(caio)));
        Assert.False(Of(caio)!.PM);
    }

    [Fact]
    public void Taking_the_backpack_off_reaches_the_other_player_with_the_outfit_it_restores()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        ana.Engine.Store.SetString(FrontEndKeys.SavedArray(0), "0,2,0");
        world.Spawn(ana, "Praia", create: true);
        world.Spawn(bia, "Praia", create: false);
        int actor = OnlineWorld.Net(ana).Client.LocalActor;
        ClothingSystem? Of(HeadlessHost h) => OnlineWorld.Players(h).TryGetValue(actor, out var p) ? p.ClothingSystem : null;
        static bool Bag(ClothingSystem? c) => c?.Person[0].MochilaIfoo is { ActiveSelf: true };
        static bool Jacket(ClothingSystem? c) => c?.Person[0].SelectClothing[ClothingOutfits.Jacket].Select[2] is { ActiveSelf: true };
        // Waits until Bia sees the jacket before the first toggle, so that its later return is a
        // real change and not the initial state arriving late.
        Assert.True(world.RunUntil(() => Of(bia) is not null && Jacket(Of(bia))));

        // Taking it off sends the outfit from inside the backpack's own call; both reach Bia whole.
        Of(ana)!.Ifoo();
        Assert.True(world.RunUntil(() => Bag(Of(bia))));
        Of(ana)!.Ifoo();
        // Both conditions must hold at the same moment: bag gone and jacket back. On a timeout the
        // message shows Bia's captured log.
        Assert.True(world.RunUntil(() => !Bag(Of(bia)) && Jacket(Of(bia))), string.Join("\n", bia.Log.Captured.Select(l => l.Message)));
    }

    [Fact]
    public void The_citys_garage_opens_steps_the_spot_and_spawns_the_chosen_bike_once_with_its_paint()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        PaintMaterials.Store(host.Engine.Store, 0, Blue);
        host.Start(WorldScene.Name);
        host.RunFrames(3);
        var start = OnlineWorld.Bootstrap(host)!;
        var zone = host.Engine.FindObjectOfType<EnterColliderGaragem>()!;
        var player = start.Player!;
        // Moves the player straight into the garage zone, slightly above the ground, and the zone
        // must then open without a key.
        player.Transform.Position = WorldScene.Layout.Garage.Point + new Vector3(0, 0.1f, 0);
        Assert.True(host.RunUntil(() => zone.IsOpen, 100));
        Assert.True(zone.CameraController!.Garagem);
        Assert.Equal(start.LocalBike[0].Position, zone.IconLocalBike!.Transform.Position);

        host.Input.Tap(Key.E);
        host.RunFrames(2);
        Assert.Equal(1, start.Length);
        Assert.Equal(start.LocalBike[1].Position, zone.IconLocalBike.Transform.Position);
        // The spawn key is pressed twice, yet the Single check below must find just one bike.
        host.Input.Tap(Key.Space);
        host.RunFrames(2);
        host.Input.Tap(Key.Space);
        host.RunFrames(2);
        var bikes = host.Engine.FindObjectsOfType<VehicleColors>();
        var bike = Assert.Single(bikes);
        Assert.Equal(PaintMaterials.ToColor(Blue), bike.Materials.Single().Color);
        // Compared to one decimal and without the height, so only the place on the ground matters.
        Assert.Equal(start.LocalBike[1].Position.X, bike.Transform.Position.X, 1);
        Assert.Equal(start.LocalBike[1].Position.Z, bike.Transform.Position.Z, 1);

        host.Input.Tap(Key.Backspace);
        host.RunFrames(2);
        Assert.False(zone.IsOpen);
        Assert.False(zone.CameraController.Garagem);
        // The player has to leave the zone for a few frames first, since staying inside would not
        // count as a new entry.
        player.Transform.Position = WorldScene.Layout.Spawn.Point;
        host.RunFrames(5);
        player.Transform.Position = WorldScene.Layout.Garage.Point + new Vector3(0, 0.1f, 0);
        host.RunFrames(20);
        Assert.False(zone.IsOpen); // a bike was spawned in this visit
    }
}
