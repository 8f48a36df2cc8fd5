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
    public void A_vehicle_unlocked_by_an_advert_and_painted_is_the_one_the_following_city_visit_gives()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Engine.AddSystem(new AdvertSystem(new TestAdvertService { Succeed = true }));
        host.Start(FrontEndScene.Name);
        host.RunFrames(7);
        host.Input.Tap(Key.J);
        host.RunFrames(2);
        host.Input.Tap(Key.D);
        host.RunFrames(2);
        host.Input.Tap(Key.N);
        host.RunFrames(2);
        Assert.True(GarageOwnership.Owns(host.Engine, 1));
        host.Input.Tap(Key.K); // the paint's save button
        host.RunFrames(2);

        host.Engine.FindObjectOfType<LobbyManager>()!.PlayOffline();
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveIndex == SceneIndices.GameWorld && OnlineWorld.Bootstrap(host) is not null, 600));
        host.RunFrames(10);
        host.Log.ClearCaptured();
        OnlineWorld.Bootstrap(host)!.SoltarBike();
        Assert.NotNull(OnlineWorld.Bootstrap(host)!.SpawnedBike);
        Assert.Equal(1, host.Engine.Store.GetInt(FrontEndKeys.SelectVehicles));
    }
}
