using Motoca.Platform.Diagnostics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Web;

/// <summary>Opens web links in the machine's browser (the desktop's opener, or nothing headless).</summary>
public interface IBrowser
{
    /// <summary>Opens an http or https link; false (logged) for any other link or when it cannot.</summary>
    bool Open(string link);
}

/// <summary>No browser: remembers what it was asked to open (headless runs and tests).</summary>
public sealed class NullBrowser(Log log) : IBrowser
{
    /// <summary>The links opened, in order.</summary>
    public List<string> Opened { get; } = new();

    /// <inheritdoc />
    public bool Open(string link)
    {
        if (!WebSystem.IsWebAddress(link))
        {
            log.Warning($"Not a web link, not opened: {link}");
            return false;
        }
        Opened.Add(link);
        log.Info($"Link to open: {link}");
        return true;
    }
}

/// <summary>Engine helpers for links.</summary>
public static class BrowserEngineExtensions
{
    /// <summary>The browser the host gave, or one that opens nothing.</summary>
    public static IBrowser GetBrowser(this Engine engine)
    {
        if (engine.GetService<IBrowser>() is { } browser) return browser;
        var none = new NullBrowser(engine.Log);
        engine.SetService<IBrowser>(none);
        return none;
    }
}
