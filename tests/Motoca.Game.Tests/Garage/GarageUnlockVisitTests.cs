using Motoca.Game.FrontEnd;
using Motoca.Game.Garage;
using Motoca.Game.Online;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.Online;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Services;

namespace Motoca.Game.Tests.Garage;

public sealed class GarageUnlockVisitTests
{
    [Fact]
    public void A_vehicle_unlocked_by_an_advert_and_painted_holds_through_front_end_loads_until_the_city_visit_that_follows()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Engine.AddSystem(new AdvertSystem(new TestAdvertService { Succeed = true }));
        host.Start(FrontEndScene.Name);
        host.RunFrames(7);
        void Tap(Key key)
        {
            host.Input.Tap(key);
            host.RunFrames(2);
        }
        Tap(Key.J);
        Tap(Key.D);
        Tap(Key.N);
        Tap(Key.K); // the paint's save button
        Assert.Equal(1, host.Engine.Store.GetInt(FrontEndKeys.SelectVehicles));

        // Out to the HUD editor and back (a front-end load before any city visit): still unlocked, still selected.
        host.Engine.Scenes.Load(HudEditorScene.Name);
        host.RunFrames(3);
        host.Engine.Scenes.Load(SceneIndices.FrontEnd);
        host.RunFrames(3);
        Assert.True(host.Engine.FindObjectOfType<SelectVehicles>(includeInactive: true)!.Owned(1));
        Assert.Equal(1, host.Engine.Store.GetInt(FrontEndKeys.SelectVehicles));

        // The city gives that vehicle.
        host.Engine.FindObjectOfType<LobbyManager>()!.PlayOffline();
        Assert.True(host.RunUntilLoaded(() => OnlineWorld.Bootstrap(host)?.State == BootstrapState.Spawned));
        var start = OnlineWorld.Bootstrap(host)!;
        start.SoltarBike();
        Assert.NotNull(start.SpawnedBike);
        host.RunFrames(2);
        Assert.Equal("1", start.SpawnedBike!.GetComponentInChildren<VehicleColors>(includeInactive: true)!.Name);

        // Back in the front end after that visit, the unlock is over.
        host.Engine.Scenes.Load(SceneIndices.FrontEnd);
        host.RunFrames(3);
        Assert.False(GarageOwnership.Owns(host.Engine, 1));
    }
}
