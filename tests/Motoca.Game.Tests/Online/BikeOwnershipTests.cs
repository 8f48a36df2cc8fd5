using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Fuel;
using Motoca.Game.Online;
using Motoca.Game.Riding;
using Motoca.Game.Scenes;
using Motoca.Platform.Animation;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Tests.Online;

/// <summary>Players in one room and the bikes between them, each game through its real loop and HUD.</summary>
internal sealed class RidingRoom : IDisposable
{
    public readonly OnlineWorld World = new();

    /// <summary>A game connected, in the room and spawned (the first creates the room).</summary>
    public HeadlessHost Join(string nick, float storedFuel = -1f)
    {
        var game = World.Connected(nick);
        game.Engine.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten);
        if (storedFuel >= 0f) game.Engine.Store.SetFloat(RidingKeys.Gasolina(0), storedFuel);
        World.Spawn(game, "Estrada", create: World.Lobby.Games.Count == 1);
        return game;
    }

    public static SceneObject Me(HeadlessHost h) => OnlineWorld.Bootstrap(h)!.Player!;

    public static NetworkView MyView(HeadlessHost h) => Me(h).GetComponent<NetworkView>()!;

    public static bool Riding(HeadlessHost h) => Me(h).GetComponent<RidingState>()!.Mounted;

    /// <summary>This game's copy of the bike whose main view has that id.</summary>
    public static OnBikeController Bike(HeadlessHost h, int viewId) =>
        h.Engine.FindObjectsOfType<OnBikeController>().Single(b => b.View!.ViewId == viewId);

    /// <summary>This game's copy of another player's character.</summary>
    public static NetworkView CopyOf(HeadlessHost h, NetworkView view) => h.Engine.GetSystem<NetworkSystem>()!.FindView(view.ViewId)!;

    /// <summary>Steps the local character beside a bike, into its zone, and waits for the bike button.</summary>
    public void StepBeside(HeadlessHost h, OnBikeController bike)
    {
        var t = bike.Transform;
        Me(h).Transform.Position = t.Position - t.Right * 1.1f + new Vector3(0, 0.05f, 0);
        var router = h.Engine.FindObjectOfType<Intermediary>()!;
        Assert.True(World.RunUntil(() => router.BikeInteractionsComponentes?.SceneObject == bike.SceneObject), "the bike's zone never took the character");
    }

    /// <summary>Presses the bike button, as a tap does.</summary>
    public static void PressBikeButton(HeadlessHost h) => h.Engine.WorldHud().ButtonBikeButton.OnClick.Invoke();

    public bool Until(Func<bool> condition, int timeoutMs = 15000) => World.RunUntil(condition, timeoutMs);

    /// <summary>Spawns a motorcycle from a game's bootstrap (the garage's way) and returns its view id.</summary>
    public static int SpawnBike(HeadlessHost game)
    {
        var start = OnlineWorld.Bootstrap(game)!;
        start.OffBikes = [MotorcycleTemplate.Name];
        start.SoltarBike();
        return start.SpawnedBike!.GetComponent<OnBikeController>()!.View!.ViewId;
    }

    public void Dispose() => World.Dispose();
}

public sealed class BikeOwnershipTests
{
    [Fact]
    public void The_rider_simulates_the_bike_others_follow_it_the_next_rider_takes_it_and_it_outlives_its_spawner()
    {
        using var room = new RidingRoom();
        var ana = room.Join("Ana", storedFuel: 0.4f);
        var bia = room.Join("Bia", storedFuel: 0.9f);
        int id = RidingRoom.SpawnBike(ana);
        Assert.True(room.Until(() => bia.Engine.FindObjectsOfType<OnBikeController>().Any(b => b.View!.ViewId == id)));
        var anaBike = RidingRoom.Bike(ana, id);
        var biaBike = RidingRoom.Bike(bia, id);
        Assert.True(room.Until(() => anaBike.IsSimulatedHere && biaBike.rb.All(b => b.IsKinematic)));
        Assert.True(anaBike.i);
        Assert.False(biaBike.i);
        Assert.Equal(0.4f, anaBike.MotoController!.GasolinaAtual, 3); // the spawner's stored level

        // Ana mounts and rides: her device simulates, Bia's copy is kinematic, occupied and follows.
        room.StepBeside(ana, anaBike);
        RidingRoom.PressBikeButton(ana);
        Assert.True(room.Until(() => RidingRoom.Riding(ana) && biaBike.Enter && biaBike.Player == RidingRoom.CopyOf(bia, RidingRoom.MyView(ana))));
        Assert.Equal(0.4f, biaBike.MotoController!.GasolinaAtual, 3);
        Assert.Same(RidingRoom.CopyOf(bia, RidingRoom.MyView(ana)).GetComponent<EnterBike>(), biaBike.EnterBike);
        // Bia's copy of Ana reads "mounted" from what Ana's device published; it cannot be set from here.
        var anaOnBia = RidingRoom.CopyOf(bia, RidingRoom.MyView(ana)).GetComponent<RidingState>()!;
        Assert.True(room.Until(() => anaOnBia.Mounted));
        Assert.True(anaOnBia.IsRemoteCopy);
        // A networked game cannot pause: the pause key does nothing in a room, even on the ridden bike.
        ana.Input.Tap(GameBindings.Pausa.Key);
        room.World.RunUntil(() => false, 100);
        Assert.Equal(1f, ana.Engine.Time.TimeScale);
        var start = anaBike.Transform.Position;
        ana.Input.Press(Key.W);
        Assert.True(room.Until(() => Vector3.Distance(anaBike.Transform.Position, start) > 6f, 30000), "the ridden bike did not move");
        Assert.True(room.Until(() => Vector3.Distance(biaBike.Transform.Position, anaBike.Transform.Position) < 1.5f));
        Assert.True(Vector3.Distance(biaBike.Transform.Position, start) > 4f);
        Assert.True(anaBike.IsSimulatedHere && !biaBike.IsSimulatedHere);
        Assert.True(biaBike.rb.All(b => b.IsKinematic) && !biaBike.MotoController.Enabled);
        ana.Input.Release(Key.W);
        // Brake down to walking pace (held longer, the brake turns into reverse), then roll to a stop.
        ana.Input.Press(Key.S);
        Assert.True(room.Until(() => anaBike.MotoController!.currentSpeed < 2f, 30000));
        ana.Input.Release(Key.S);
        Assert.True(room.Until(() => anaBike.MotoController!.currentSpeed < 0.5f, 30000));

        // Ana gets off; the bike stays hers until Bia mounts it, then it is simulated on Bia's device.
        RidingRoom.PressBikeButton(ana);
        Assert.True(room.Until(() => !RidingRoom.Riding(ana) && !biaBike.Enter && !anaBike.Enter && !anaOnBia.Mounted));
        Assert.True(anaBike.IsSimulatedHere);
        room.StepBeside(bia, biaBike);
        RidingRoom.PressBikeButton(bia);
        Assert.True(room.Until(() => RidingRoom.Riding(bia) && biaBike.IsSimulatedHere && !anaBike.IsSimulatedHere
                                     && anaBike.Enter && anaBike.Player == RidingRoom.CopyOf(ana, RidingRoom.MyView(bia))));
        Assert.True(room.Until(() => biaBike.Wheel!.IsMine && anaBike.rb.All(b => b.IsKinematic)));
        float fuel = biaBike.MotoController.GasolinaAtual;

        // A late joiner sees the rider and the fuel level last sent.
        var caio = room.Join("Caio");
        Assert.True(room.Until(() => caio.Engine.FindObjectsOfType<OnBikeController>().Any(b => b.View!.ViewId == id)));
        var caioBike = RidingRoom.Bike(caio, id);
        Assert.True(room.Until(() => caioBike.Enter && caioBike.Player == RidingRoom.CopyOf(caio, RidingRoom.MyView(bia))));
        Assert.Equal(fuel, caioBike.MotoController!.GasolinaAtual, 3);
        Assert.NotNull(caioBike.EnterBike);
        Assert.True(room.Until(() => caioBike.rb.All(b => b.IsKinematic)));

        // The spawner leaves: the bike is Bia's now, so it stays, and her ride goes on.
        LobbyWorld.Click(ana, "Voltar");
        Assert.True(room.Until(() => ana.Engine.Scenes.ActiveIndex == 0 && OnlineWorld.Players(bia).Count == 2));
        room.World.RunUntil(() => false, 200);
        Assert.True(biaBike.IsAlive && caioBike.IsAlive);
        Assert.True(RidingRoom.Riding(bia) && biaBike.IsSimulatedHere && biaBike.Enter && caioBike.Enter);
        bia.Input.Press(Key.W);
        var there = biaBike.Transform.Position;
        Assert.True(room.Until(() => Vector3.Distance(biaBike.Transform.Position, there) > 4f, 30000),
            $"Bia's ride stopped: speed {biaBike.MotoController.currentSpeed}, simulated here {biaBike.IsSimulatedHere}, " +
            $"fuel {biaBike.MotoController.GasolinaAtual}, riding {RidingRoom.Riding(bia)}, kinematic {string.Join(",", biaBike.rb.Select(b => b.IsKinematic))}");
        Assert.True(room.Until(() => Vector3.Distance(caioBike.Transform.Position, biaBike.Transform.Position) < 1.5f));
    }

    [Fact]
    public void A_bikes_fuel_is_its_spawners_level_on_every_device_and_only_the_spawner_stores_it()
    {
        using var room = new RidingRoom();
        var ana = room.Join("Ana", storedFuel: 0.3f);
        var bia = room.Join("Bia", storedFuel: 0.8f);
        string key = RidingKeys.Gasolina(0);

        // The city's bikes: Ana entered the room first, so they carry her level on both devices.
        var anaCity = ana.Engine.FindObjectsOfType<OnBikeController>().Single(b => b.View!.ViewId == BikeNetwork.FirstSceneViewId);
        var biaCity = RidingRoom.Bike(bia, BikeNetwork.FirstSceneViewId);
        Assert.True(room.Until(() => anaCity.SpawnerKnown && biaCity.SpawnerKnown && MathF.Abs(biaCity.MotoController!.GasolinaAtual - 0.3f) < 1e-3f),
            $"Bia's copy of a city bike holds {biaCity.MotoController!.GasolinaAtual}");
        Assert.True(anaCity.i);
        Assert.False(biaCity.i);
        Assert.Equal(0.3f, anaCity.MotoController!.GasolinaAtual, 3);

        // A bike Ana spawned, mounted first by Bia: Bia's gauge shows Ana's level, not a full tank.
        int id = RidingRoom.SpawnBike(ana);
        Assert.True(room.Until(() => bia.Engine.FindObjectsOfType<OnBikeController>().Any(b => b.View!.ViewId == id)));
        var anaBike = RidingRoom.Bike(ana, id);
        var biaBike = RidingRoom.Bike(bia, id);
        Assert.True(room.Until(() => MathF.Abs(biaBike.MotoController!.GasolinaAtual - 0.3f) < 1e-3f), $"Bia's copy holds {biaBike.MotoController!.GasolinaAtual}");
        room.StepBeside(bia, biaBike);
        RidingRoom.PressBikeButton(bia);
        Assert.True(room.Until(() => RidingRoom.Riding(bia) && anaBike.Enter));
        Assert.Equal(0.3f, bia.Engine.WorldHud().Gasolina.FillAmount, 3);
        Assert.Equal(0.8f, bia.Engine.Store.GetFloat(key, -1f), 3);

        // Bia gets off with less: every copy takes it, and only Ana, the spawner, stores it.
        biaBike.MotoController!.Tank.Fill(0.25f);
        RidingRoom.PressBikeButton(bia);
        Assert.True(room.Until(() => !RidingRoom.Riding(bia) && MathF.Abs(anaBike.MotoController!.GasolinaAtual - 0.25f) < 1e-3f));
        Assert.Equal(0.25f, biaBike.MotoController!.GasolinaAtual, 3);
        Assert.Equal(0.8f, bia.Engine.Store.GetFloat(key, -1f), 3);
        Assert.Equal(0.3f, ana.Engine.Store.GetFloat(key, -1f), 3); // Ana stores it when she rides it herself
    }

    [Fact]
    public void A_parked_bikes_fuel_moves_only_by_a_rides_burn_or_a_pump_purchase_not_by_whoever_takes_it()
    {
        using var room = new RidingRoom();
        var ana = room.Join("Ana", storedFuel: 0.4f);
        var bia = room.Join("Bia");
        int id = RidingRoom.SpawnBike(ana);
        Assert.True(room.Until(() => bia.Engine.FindObjectsOfType<OnBikeController>().Any(b => b.View!.ViewId == id)));
        var anaBike = RidingRoom.Bike(ana, id);
        var biaBike = RidingRoom.Bike(bia, id);
        Assert.True(room.Until(() => MathF.Abs(biaBike.MotoController!.GasolinaAtual - 0.4f) < 1e-3f));

        // Bia's modified game takes the parked bike without riding it and says it is empty, then full.
        biaBike.View!.RequestOwnership();
        Assert.True(room.Until(() => biaBike.View.IsMine && !anaBike.View!.IsMine));
        RemoteCallCatalogue.Send(biaBike.View, RemoteCallCatalogue.Gasolina, 0f);
        RemoteCallCatalogue.Send(biaBike.View, RemoteCallCatalogue.Gasolina, 1f);
        room.World.RunUntil(() => false, 300);
        Assert.Equal(0.4f, anaBike.MotoController!.GasolinaAtual, 3);
        Assert.Equal(0.4f, biaBike.MotoController!.GasolinaAtual, 3);
        Assert.Contains(ana.Log.Captured, e => e.Message.Contains("has not ridden the bike"));

        // Ana, the next rider, finds the level she left; a purchase at the pump while riding reaches Bia's copy.
        room.StepBeside(ana, anaBike);
        RidingRoom.PressBikeButton(ana);
        Assert.True(room.Until(() => RidingRoom.Riding(ana) && anaBike.IsSimulatedHere && biaBike.Enter));
        Assert.Equal(0.4f, ana.Engine.WorldHud().Gasolina.FillAmount, 3);
        OnlineWorld.Store(ana).MoneySystem(200f, 1);
        var pump = ana.Engine.FindObjectOfType<ButtonGasolina>(includeInactive: true)!;
        pump.TriggerEnter();
        pump.OnPointerDown(null!);
        Assert.True(room.Until(() => pump.ii >= 0.7f));
        pump.OnPointerUp(null!);
        pump.Comprar();
        float bought = anaBike.MotoController.GasolinaAtual;
        Assert.True(bought >= 0.7f);
        Assert.True(room.Until(() => MathF.Abs(biaBike.MotoController.GasolinaAtual - bought) < 1e-3f), $"Bia's copy holds {biaBike.MotoController.GasolinaAtual}");

        // Getting off with less after the ride is its burn: every copy takes it.
        anaBike.MotoController.Tank.Burn(0.1f);
        float left = anaBike.MotoController.GasolinaAtual;
        RidingRoom.PressBikeButton(ana);
        Assert.True(room.Until(() => !RidingRoom.Riding(ana) && MathF.Abs(biaBike.MotoController.GasolinaAtual - left) < 1e-3f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_players_pressing_on_one_free_bike_leave_one_rider_and_the_other_gets_off(bool ownerPresses)
    {
        using var room = new RidingRoom();
        var ana = room.Join("Ana");
        var bia = room.Join("Bia");
        var caio = room.Join("Caio");
        // A city bike: it belongs to the room's master, Ana.
        int id = BikeNetwork.FirstSceneViewId;
        var games = new[] { ana, bia, caio };
        var first = ownerPresses ? ana : bia;
        var second = caio;
        room.StepBeside(first, RidingRoom.Bike(first, id));
        room.StepBeside(second, RidingRoom.Bike(second, id));
        int lost = 0;
        foreach (var g in games) RidingRoom.Bike(g, id).RideLost += _ => lost++;

        // Both tap within the same moment, before either hears of the other.
        RidingRoom.PressBikeButton(first);
        RidingRoom.PressBikeButton(second);
        Assert.True(room.Until(() => RidingRoom.Riding(first) != RidingRoom.Riding(second)), "both or neither stayed on the bike");
        room.World.RunUntil(() => false, 300);
        var winner = RidingRoom.Riding(first) ? first : second;
        var loser = winner == first ? second : first;
        Assert.True(RidingRoom.Riding(winner));
        Assert.False(RidingRoom.Riding(loser));
        Assert.Equal(1, lost);
        foreach (var g in games)
        {
            var bike = RidingRoom.Bike(g, id);
            Assert.True(bike.Enter);
            Assert.Equal(RidingRoom.MyView(winner).ViewId, bike.Player!.ViewId);
            Assert.Equal(RidingRoom.MyView(winner).OwnerActorNumber, bike.View!.OwnerActorNumber);
            Assert.Equal(g == winner, bike.IsSimulatedHere);
        }
        // The loser is on foot beside the bike, not on its seat.
        Assert.Null(RidingRoom.Me(loser).Transform.Parent);

        // A late joiner replays both players' calls and still sees only the winner on the bike.
        var dora = room.Join("Dora");
        var late = RidingRoom.Bike(dora, id);
        Assert.True(room.Until(() => late.Enter && late.Player?.ViewId == RidingRoom.MyView(winner).ViewId));
    }

    [Fact]
    public void A_binding_to_a_player_who_has_left_is_tolerated_and_frees_the_bike()
    {
        using var room = new RidingRoom();
        var ana = room.Join("Ana");
        var bia = room.Join("Bia");
        int id = BikeNetwork.FirstSceneViewId;
        var anaBike = RidingRoom.Bike(ana, id);
        var biaBike = RidingRoom.Bike(bia, id);

        // Bia rides, then leaves the room while on the bike: the bike is free on Ana's device the next frame.
        room.StepBeside(bia, biaBike);
        RidingRoom.PressBikeButton(bia);
        Assert.True(room.Until(() => anaBike.Enter && !anaBike.IsSimulatedHere));
        LobbyWorld.Click(bia, "Voltar");
        Assert.True(room.Until(() => OnlineWorld.Players(ana).Count == 1 && !anaBike.Enter && anaBike.IsSimulatedHere));

        // A binding that names a view nobody has any more: logged, nothing bound, the bike stays free.
        ana.Log.ClearCaptured();
        RemoteCallCatalogue.Send(anaBike.View!, RemoteCallCatalogue.OnSetIKTransform, 2 * 100_000 + 1);
        RemoteCallCatalogue.Send(anaBike.View!, RemoteCallCatalogue.Bool, true);
        room.World.RunUntil(() => false, 50);
        Assert.Null(anaBike.Player);
        Assert.False(anaBike.Enter);
        Assert.DoesNotContain(ana.Log.Captured, l => l.Level == Platform.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void A_rider_keeps_the_bike_past_the_lapse_of_an_idle_hold_against_a_player_who_asks_the_service_directly()
    {
        using var room = new RidingRoom();
        var ana = room.Join("Ana");
        var bia = room.Join("Bia");
        int id = BikeNetwork.FirstSceneViewId;
        var anaBike = RidingRoom.Bike(ana, id);
        room.StepBeside(bia, RidingRoom.Bike(bia, id));
        RidingRoom.PressBikeButton(bia);
        Assert.True(room.Until(() => RidingRoom.Riding(bia) && anaBike.Enter && !anaBike.IsSimulatedHere));

        // A modified game skips the occupied check and asks for the bike once an idle hold would have lapsed: Bia's
        // game streams the bike all along, so the service keeps it hers.
        var kai = room.World.Lobby.Joiner("Kai", OnlineWorld.Net(bia).CurrentRoom!.Name);
        var ride = System.Diagnostics.Stopwatch.StartNew();
        room.Until(() => ride.ElapsedMilliseconds > new Motoca.Server.ServiceOptions().HoldLapseMs + 1000, 20000);
        kai.RequestOwnership(id, kai.LocalActor);
        room.Until(() => false, 500);
        Assert.Equal(RidingRoom.MyView(bia).OwnerActorNumber, anaBike.View!.OwnerActorNumber);
        Assert.True(RidingRoom.Riding(bia) && RidingRoom.Bike(bia, id).IsSimulatedHere);
    }
}
