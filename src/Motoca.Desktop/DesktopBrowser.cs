using System.ComponentModel;
using System.Diagnostics;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Web;

namespace Motoca.Desktop;

/// <summary>
/// Opens links with the desktop's opener (xdg-open), the link passed as one argument and never through a shell, and
/// only http and https links.
/// </summary>
public sealed class DesktopBrowser(Log log) : IBrowser
{
    /// <inheritdoc />
    public bool Open(string link)
    {
        if (!WebSystem.IsWebAddress(link))
        {
            log.Warning($"Not a web link, not opened: {link}");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(link);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Warning($"The link could not be opened ({e.Message}): {link}");
            return false;
        }
    }
}
