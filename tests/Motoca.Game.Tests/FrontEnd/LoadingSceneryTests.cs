/*
 * Runs the front end headless from its first frames to the loaded city. The opening cover has to
 * go without input, and a click on the offline button has to put the loading card in place of the
 * plain text before the scene changes.
 */
using Motoca.Game.FrontEnd;
using Motoca.Game.Online;
using Motoca.Game.Tests.Online;
using Motoca.Platform.Hosting;

namespace Motoca.Game.Tests.FrontEnd;

public class LoadingSceneryTests
{
    [Fact]
    public void The_opening_cover_goes_by_itself_and_the_loading_card_replaces_the_plain_line_on_the_way_to_the_city()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Start(FrontEndScene.Name);
        host.RunFrames(2);
        var opening = host.Engine.Find("Abertura")!;
        Assert.True(host.RunUntil(() => !opening.IsAlive, 180), "the opening cover removes itself");

        // Taken before the click, because the test needs this reference afterwards to see that the
        // object itself is no longer alive.
        var plain = host.Engine.Find(ObjectNames.LoadingMenu)!.Transform.FindDeep("Texto")!.SceneObject;
        WorldMenuTests.ClickOn(host, "JogarOffline");
        Assert.True(host.RunUntil(() => host.Engine.Find(FrontEndScene.LoadingCardTemplate + "(Clone)") is not null, 30), "the loading card shows");
        Assert.False(plain.IsAlive);
        Assert.Equal(ObjectNames.LoadingMenu, host.Engine.Find(FrontEndScene.LoadingCardTemplate + "(Clone)")!.Transform.Parent!.SceneObject.Name);
        // The city is made on a worker while the lobby draws: wait on the clock, not on a count of fast frames.
        Assert.True(WallClock.Until(() => host.Engine.Scenes.ActiveIndex == SceneIndices.GameWorld, 60_000, host), "the city loads");
    }
}
