using System.Text;
using System.Text.Json;
using Motoca.Game.Content;
using Motoca.Platform.Scene;
using Motoca.Platform.Services;
using Motoca.Platform.Web;

namespace Motoca.Game.FrontEnd;

/// <summary>The links and the remote text service's host (Content/services.json).</summary>
public sealed record ServiceLinks
{
    /// <summary>The photo-network profile.</summary>
    public string InstagramLink { get; init; } = "";
    /// <summary>The video channel.</summary>
    public string YoutubeLink { get; init; } = "";
    /// <summary>The chat-group invite.</summary>
    public string DiscordLink { get; init; } = "";
    /// <summary>The host of the remote text service (https is used).</summary>
    public string RemoteTextHost { get; init; } = "";

    /// <summary>The file's settings.</summary>
    public static ServiceLinks Default => Lazy.Value;

    private static readonly Lazy<ServiceLinks> Lazy = new(() => ContentFiles.Read<ServiceLinks>("services.json"));
}

/// <summary>Asks the consent service for the current consent information when the front end starts; an error is logged.</summary>
public sealed class GDPR : Component
{
    /// <inheritdoc />
    protected override void OnFirstFrame() => Engine.GetConsent().RequestConsentInfoUpdate(new ConsentRequest(), OnConsentInfoUpdated);

    /// <summary>The consent service's answer.</summary>
    public void OnConsentInfoUpdated(string? error)
    {
        if (error is not null) Log.Error(error);
    }
}

/// <summary>Starts the app service: checks its dependencies and keeps the default app once they are available.</summary>
public sealed class AppSdkSetup : Component
{
    /// <summary>The default app (empty until the check reports success).</summary>
    public object? app;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        var sdk = Engine.GetAppSdk();
        sdk.CheckAndFixDependencies(result => { if (result == 0) app = sdk.DefaultInstance; });
    }
}

/// <summary>The menu's links and its online / no-connection panels.</summary>
public sealed class ServicesManager : Component
{
    /// <summary>An update-information panel (not switched here).</summary>
    public Platform.Scene.SceneObject? InfoAtualização;

    /// <summary>The graphics-settings panel.</summary>
    public Platform.Scene.SceneObject? Graficos;

    /// <summary>The online (connect) panel.</summary>
    public Platform.Scene.SceneObject? Online;

    /// <summary>The no-connection panel.</summary>
    public Platform.Scene.SceneObject? SemConexão;

    /// <summary>The links.</summary>
    public ServiceLinks Links = ServiceLinks.Default;

    /// <inheritdoc />
    protected override void OnFirstFrame() => VerificationVersion(); // the menu checks as it opens

    /// <summary>Opens the photo-network profile.</summary>
    public void LinkInstagram() => Open(Links.InstagramLink);

    /// <summary>Opens the video channel.</summary>
    public void LinkYoutube() => Open(Links.YoutubeLink);

    /// <summary>Opens the chat-group invite.</summary>
    public void LinkDiscord() => Open(Links.DiscordLink);

    /// <summary>What a link button with no link set says.</summary>
    public const string NoLinkText = "Nenhum link definido para este botão.";

    /// <summary>What a link button says when its link could not be opened (not a web link, or no browser answered).</summary>
    public const string NotOpenedText = "Não foi possível abrir o link.";

    private void Open(string link) => OpenLink(Engine, link);

    /// <summary>A link button's press: opens <paramref name="link"/> in the browser, or says on screen why it cannot.</summary>
    public static void OpenLink(Engine engine, string link)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            engine.Log.Info("No link is set for this button.");
            Controls.RefusalLine.Say(engine, NoLinkText);
        }
        else if (!engine.GetBrowser().Open(link)) Controls.RefusalLine.Say(engine, NotOpenedText);
    }

    /// <summary>Without internet shows the no-connection panel; with it shows the online panel and hides the graphics one.</summary>
    public void VerificationVersion()
    {
        if (!Engine.GetReachability().IsReachable) SemConexão?.SetActive(true);
        else
        {
            Online?.SetActive(true);
            Graficos?.SetActive(false);
        }
    }
}

/// <summary>Fetches a text file from the remote text service and logs it (nothing starts it in play).</summary>
public sealed class Example : Component
{
    /// <summary>The answer's form: the file's content in Base64.</summary>
    public sealed record GithubFile(string? content);

    /// <summary>The fetched text.</summary>
    public string Yav = "";

    /// <summary>The path asked for.</summary>
    public const string FilePath = "/repos/OrlenYav/Zelk/contents/README.md";

    /// <summary>The host (from the settings).</summary>
    public string Host = ServiceLinks.Default.RemoteTextHost;

    /// <summary>Fetches the file and logs its text; a failure, an answer without content or bad Base64 is logged, never thrown.</summary>
    public IEnumerator<object?> Verification()
    {
        if (string.IsNullOrWhiteSpace(Host))
        {
            Log.Info("No remote text service is set.");
            yield break;
        }
        var request = Engine.GetOrAddWeb().Get("https://" + Host + FilePath, new Dictionary<string, string> { ["Accept"] = "application/vnd.github.v3+json" });
        while (!request.IsDone) yield return null;
        if (!request.Succeeded)
        {
            Log.Info(request.Error);
            yield break;
        }
        if (Decode(request.Text) is { } text)
        {
            Yav = text;
            Log.Info(Yav);
        }
    }

    /// <summary>The text inside an answer, or null (logged) when it has no content or the content is not Base64 of UTF-8.</summary>
    public string? Decode(string answer)
    {
        try
        {
            var file = JsonSerializer.Deserialize<GithubFile>(answer);
            if (string.IsNullOrEmpty(file?.content))
            {
                Log.Warning("The remote text has no content.");
                return null;
            }
            Yav = file.content;
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Convert.FromBase64String(file.content.Replace("\n", "")));
        }
        catch (Exception e) when (e is JsonException or FormatException or DecoderFallbackException)
        {
            Log.Warning($"The remote text could not be read: {e.Message}");
            return null;
        }
    }
}
