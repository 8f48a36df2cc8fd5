/*
 * Checks how the front end deals with services around the game: start-up services that fail, links
 * opened in the browser and a text fetched from outside. Each test starts the front-end scene
 * through FrontEnd with local substitutes in place of real services, then reads the result from
 * the log, the panels or the list of opened links.
 */
using Motoca.Game.FrontEnd;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Services;
using Motoca.Platform.Web;

namespace Motoca.Game.Tests.Services;

public sealed class AppServicesTests
{
    /// <summary>
    /// Runs the given set-up after the game's own configuration but before the scene starts, so
    /// services set there are in place when the scene's objects first ask for them. The caller
    /// disposes the host.
    /// </summary>
    private static HeadlessHost FrontEnd(Action<Platform.Scene.Engine> before)
    {
        var host = new HeadlessHost(e => { GameSetup.Configure(e, new GameOptions()); before(e); });
        host.Start(FrontEndScene.Name);
        host.RunFrames(2);
        return host;
    }

    [Fact]
    public void Start_up_services_report_their_failures_and_offline_shows_only_the_no_connection_notice()
    {
        var sdk = new LocalAppSdk { Result = 2 };
        using var host = FrontEnd(e =>
        {
            e.SetService<IConsentService>(new LocalConsentService { FailWith = "consent form unavailable" });
            e.SetService<IAppSdk>(sdk);
            e.SetService<IReachability>(new FixedReachability(false));
        });
        Assert.Contains(host.Log.Captured, l => l.Message == "consent form unavailable");
        // With the SDK answering 2 the set-up keeps no app, and the scene still starts.
        Assert.Null(host.Engine.FindObjectOfType<AppSdkSetup>()!.app);
        var manager = host.Engine.FindObjectOfType<ServicesManager>()!;
        Assert.True(manager.SemConexão!.ActiveSelf);

        // Back online: the online panel shows and the graphics panel hides; the notice is left as it was.
        var graphics = host.Engine.CreateObject("Graficos");
        var online = host.Engine.CreateObject("Online");
        // Online starts off and graphics stays on, so both have to change for the check below to
        // pass.
        online.SetActive(false);
        manager.Graficos = graphics;
        manager.Online = online;
        host.Engine.ReplaceService<IReachability>(new FixedReachability(true));
        // Called by hand because swapping the service does not by itself make the manager look at
        // the connection in this test.
        manager.VerificationVersion();
        Assert.True(online.ActiveSelf && !graphics.ActiveSelf && manager.SemConexão.ActiveSelf);
    }

    [Fact]
    public void Links_open_in_the_browser_only_when_set_and_only_as_web_links()
    {
        using var host = FrontEnd(_ => { });
        var browser = (NullBrowser)host.Engine.GetBrowser();
        var manager = host.Engine.FindObjectOfType<ServicesManager>()!;
        manager.LinkYoutube(); // nothing set: nothing opens
        Assert.Empty(browser.Opened);
        // One link is a web address and the other a file address, so the list below must hold the
        // first alone.
        manager.Links = manager.Links with { YoutubeLink = "https://example.org/canal", DiscordLink = "file:///etc/passwd" };
        manager.LinkYoutube();
        manager.LinkDiscord();
        Assert.Equal(["https://example.org/canal"], browser.Opened);

        // Each button the player presses that opens nothing says why, on screen (the lobby's keys F11, F12, F1).
        string? Said() => Motoca.Game.Controls.RefusalLine.Of(host.Engine)?.Showing;
        // Only the Instagram link is emptied; the others keep their values, so F1 below still
        // meets the file address and gets the other message.
        manager.Links = manager.Links with { InstagramLink = "" };
        host.Input.Tap(Key.F11);
        host.RunFrames(2);
        Assert.Equal(ServicesManager.NoLinkText, Said());
        host.Input.Tap(Key.F1);
        host.RunFrames(2);
        Assert.Equal(ServicesManager.NotOpenedText, Said());
    }

    /// <summary>
    /// The first row is a good answer. The others each break one stage: empty content, no content,
    /// text that is not base64, bytes that are not UTF-8, and an answer that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"content\":\"T2zDoSwgbXVuZG8h\"}", "Olá, mundo!")]
    [InlineData("{\"content\":\"\"}", null)]
    [InlineData("{}", null)]
    [InlineData("{\"content\":\"***não é base64***\"}", null)]
    [InlineData("{\"content\":\"/w==\"}", null)] // a byte that is not UTF-8
    [InlineData("<html>erro</html>", null)]
    public void The_remote_text_reader_takes_good_answers_and_logs_bad_ones(string answer, string? text)
    {
        using var host = FrontEnd(_ => { });
        var example = host.Engine.CreateObject("Exemplo").AddComponent<Example>();
        // A bad answer has to come back as null; an exception leaving Decode would fail the test
        // as well.
        Assert.Equal(text, example.Decode(answer));
    }
}
