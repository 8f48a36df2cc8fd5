using Motoca.Game.Controls;
using Motoca.Game.FrontEnd;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Game.Riding;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.FrontEnd;
using Motoca.Platform.Hosting;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;

namespace Motoca.Game.Tests.Scenes;

public sealed class CityLoadTests
{
    [Fact]
    public async Task From_the_lobby_the_city_comes_whole_its_meshes_sent_ahead_and_the_player_spawning_under_its_loading_screen()
    {
        using var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            e.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten);
        });
        host.Start(FrontEndScene.Name);
        // While the lobby shows, the city is made on a worker and its meshes wait for the graphics card.
        var ahead = host.Engine.GetOrAddRenderWorld().UploadAhead;
        await WorldScene.Prepare().WaitAsync(TimeSpan.FromSeconds(60));
        host.Frame();
        Assert.Contains(WorldScene.Geometry.Chunks[0].Mesh, ahead);

        WorldMenuTests.ClickOn(host, "JogarOffline");
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveIndex == SceneIndices.GameWorld, 600));
        var bootstrap = host.Engine.FindObjectOfType<StartGameNewScene>(includeInactive: true)!;
        var cover = host.Engine.FindObjectOfType<CityLoadCover>()!;
        Assert.NotNull(cover);

        // The city's first frame runs its start-up with nobody in it; the player comes on the second.
        host.Frame();
        Assert.Equal(BootstrapState.Starting, bootstrap.State);
        host.Frame();
        Assert.Equal(BootstrapState.Spawned, bootstrap.State);
        Assert.True(cover.IsAlive, "the loading screen covers the first frames with the player in");
        // Under it the window counts no catch-up time; once it has gone, the time is real again.
        Assert.True(host.Engine.Time.Loading);
        Assert.True(host.RunUntil(() => !cover.IsAlive, CityLoadCover.FramesAfterSpawn + 2), "the loading screen stayed");
        Assert.False(host.Engine.Time.Loading);

        // Whole: every chunk drawn, every solid a collider, every parked bike, the player, its camera and HUD.
        var city = host.Engine.Find("City")!;
        Assert.Equal(WorldScene.Geometry.Chunks.Count, city.GetComponentsInChildren<MeshRenderer>().Count);
        var colliders = host.Engine.Find("Colliders")!.GetComponentsInChildren<Collider>();
        Assert.Equal(WorldScene.Geometry.Solids.Count + WorldScene.Geometry.RampWedges.Count, colliders.Count);
        Assert.Equal(WorldScene.Layout.Bikes.Length, host.Engine.FindObjectsOfType<MotoController>().Count);
        Assert.NotNull(host.Engine.Find(PlayerTemplate.OfflineName + "(Clone)"));
        Assert.True(bootstrap.Camera!.Enabled);
        Assert.True(host.Engine.WorldHud().Canvas.SceneObject.ActiveInHierarchy);
    }
}
