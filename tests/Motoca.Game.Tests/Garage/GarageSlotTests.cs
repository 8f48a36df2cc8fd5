/*
 * Tests the numbered bays of the city garage: where they stand, how they light up when a vehicle
 * enters or leaves, and what they tell that vehicle. SpawnAtSecondSpot and DriveAway put a bike in
 * bay "2" and take it out again, each running 20 frames so the bay can react. Offline a bay
 * changes only its own look, while online it also sets parameters on the vehicle's animator and
 * remembers the vehicle. One further test covers the limit of one bike per visit on the garage
 * screen.
 */
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Garage;
using Motoca.Game.Online;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.Online;
using Motoca.Platform.Animation;
using Motoca.Platform.Hosting;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Garage;

public sealed class GarageSlotTests
{
    private static TriggerEnterVehiclesGarage Slot(HeadlessHost h, string name)
        => h.Engine.FindObjectsOfType<TriggerEnterVehiclesGarage>().Single(s => s.SceneObject.Name == name);

    /// <summary>
    /// Length counts from 0 while the bays are named from 1, so 1 here means bay "2". Returns the
    /// vehicle's body, a child of the vehicle's root, and expects it to be the only one in the
    /// scene.
    /// </summary>
    private static SceneObject SpawnAtSecondSpot(HeadlessHost h)
    {
        var start = h.Engine.FindObjectOfType<StartGameNewScene>()!;
        start.Length = 1;
        start.SoltarBike();
        h.RunFrames(20);
        return h.Engine.FindObjectsOfType<BodyGarageInteraction>().Single().SceneObject;
    }

    /// <summary>
    /// Moves the parent and not the body, so that the whole vehicle leaves the bay.
    /// </summary>
    private static void DriveAway(HeadlessHost h, SceneObject body)
    {
        body.Transform.Parent!.Position += new Vector3(0f, 0f, -12f);
        h.RunFrames(20);
    }

    [Fact]
    public void The_city_garage_has_a_numbered_bay_on_each_spot_that_lights_while_a_vehicle_stands_in_it_offline()
    {
        using var host = new HeadlessCity(options: new GameOptions(), warmUpFrames: 2).Host;
        var spots = WorldScene.Layout.Garage.Spots;
        Assert.Equal(spots.Length, host.Engine.FindObjectsOfType<TriggerEnterVehiclesGarage>().Count());
        // The bay for spots[k] is named k + 1, so spots[0] belongs to "1".
        for (int k = 0; k < spots.Length; k++)
            Assert.Equal(spots[k].Point, Slot(host, (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)).Transform.Position);

        var body = SpawnAtSecondSpot(host);
        var second = Slot(host, "2");
        // Each bay's animator has an integer parameter with the bay's own name: 1 while a vehicle
        // stands in it, 0 when free. Bay "1" must stay at 0 beside it.
        Assert.Equal(1, second.BoxEnterVehiclesGarage!.GetInteger("2"));
        Assert.Equal(0, Slot(host, "1").BoxEnterVehiclesGarage!.GetInteger("1"));
        var look = second.GetComponent<GarageSlotLook>()!;
        Assert.Equal(GarageSlotLook.Taken, look.Lines!.Color);
        // Offline the bay remembers no vehicle and leaves the vehicle's own parameters alone.
        Assert.Null(second.BodyGarageInteraction);
        Assert.Equal(0, body.GetComponent<Animator>()!.GetInteger(TriggerEnterVehiclesGarage.InsideParameter));

        // The offline gloss painter took the selected vehicle's index.
        Assert.Equal("0", body.Transform.Parent!.SceneObject.GetComponent<ApplyColors>()!.Name);

        DriveAway(host, body);
        Assert.Equal(0, second.BoxEnterVehiclesGarage.GetInteger("2"));
        Assert.Equal(GarageSlotLook.Free, look.Lines.Color);
    }

    [Fact]
    public void The_garage_screen_brings_out_one_bike_a_visit_and_says_so_when_asked_again()
    {
        using var w = new HeadlessCity();
        var garage = w.Engine.FindObjectOfType<EnterColliderGaragem>()!;
        w.Player.Transform.Position = garage.Transform.Position + new Vector3(0f, 0.1f, 0f);
        Assert.True(w.Until(() => garage.IsOpen, 60), "walking into the garage yard never opened its screen");

        w.Input.Tap(GameBindings.SoltarMoto.Key);
        w.Frames(20);
        Assert.Single(w.Engine.FindObjectsOfType<BodyGarageInteraction>());
        // No refusal may show after the first press, so the text found at the end must come from
        // the second.
        Assert.Null(RefusalLine.Of(w.Engine)?.Showing);

        // A second press brings nothing more, and says why.
        w.Input.Tap(GameBindings.SoltarMoto.Key);
        w.Frames(20);
        Assert.Single(w.Engine.FindObjectsOfType<BodyGarageInteraction>());
        Assert.Equal(StartGameNewScene.BikeTakenText, RefusalLine.Of(w.Engine)?.Showing);
    }

    [Fact]
    public void Online_a_bay_also_tells_the_vehicle_it_stands_in_it_and_which_one()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        world.Spawn(ana, "Garagem", create: true);
        var body = SpawnAtSecondSpot(ana);
        var vehicle = body.GetComponent<Animator>()!;
        Assert.True(world.RunUntil(() => vehicle.GetInteger(TriggerEnterVehiclesGarage.InsideParameter) == 1));
        Assert.Equal(2, vehicle.GetInteger(TriggerEnterVehiclesGarage.SlotParameter));
        Assert.Same(body.GetComponent<BodyGarageInteraction>(), Slot(ana, "2").BodyGarageInteraction);
        Assert.Equal("", body.Transform.Parent!.SceneObject.GetComponent<ApplyColors>()!.Name); // online it leaves the paint to the buffered call

        DriveAway(ana, body);
        // DriveAway advances only Ana's host, so the world is then run on until the vehicle's
        // parameter is back at 0.
        Assert.True(world.RunUntil(() => vehicle.GetInteger(TriggerEnterVehiclesGarage.InsideParameter) == 0));
        Assert.Equal(0, Slot(ana, "2").BoxEnterVehiclesGarage!.GetInteger("2"));
    }
}
