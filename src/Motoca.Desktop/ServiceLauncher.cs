using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Motoca.Platform.Diagnostics;

namespace Motoca.Desktop;

/// <summary>
/// Starts the room service for this machine as a process of its own, so that it outlives the window that started
/// it: the players still in a room are not dropped when that window closes. The service serves loopback only and
/// ends a minute after its last player leaves. It is this program again, run with <see cref="Mode"/>.
/// </summary>
public static class ServiceLauncher
{
    /// <summary>The first argument that makes this program the room service.</summary>
    public const string Mode = "--room-service";

    /// <summary>Seconds the service stays after its last player left.</summary>
    public const int IdleExitSeconds = 60;

    /// <summary>
    /// Starts the service unless one already listens on the port (another window's, or a dedicated one), which the
    /// game then joins. Returns null: the game owns nothing it must stop.
    /// </summary>
    public static IDisposable? StartIfNeeded(int port, string appId, string logFile, Log log)
    {
        if (!PortIsFree(port))
        {
            log.Info($"A room service already runs on port {port} of this machine; joining it.");
            return null;
        }
        var start = new ProcessStartInfo { UseShellExecute = false };
        // A session of its own where the system has one: Ctrl+C in the terminal of the first window must not stop it.
        string? setsid = new[] { "/usr/bin/setsid", "/bin/setsid" }.FirstOrDefault(File.Exists);
        string self = Environment.ProcessPath ?? "dotnet";
        if (setsid is not null)
        {
            start.FileName = setsid;
            start.ArgumentList.Add(self);
        }
        else start.FileName = self;
        // Run through the dotnet host (dotnet Motoca.Desktop.dll), the program's own file comes first.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(ServiceLauncher).Assembly.Location);
        foreach (var a in new[]
                 {
                     Mode, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", IPAddress.Loopback.ToString(),
                     "--app-id", appId, "--idle-exit", IdleExitSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--log", logFile, "--no-console",
                 })
            start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            log.Info($"Started the room service for this machine on port {port} (process {process?.Id}; its log: {logFile}); it ends {IdleExitSeconds} s after the last player leaves.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"The room service could not be started: {e.Message}");
        }
        return null;
    }

    /// <summary>True when nothing listens on the UDP port of loopback.</summary>
    public static bool PortIsFree(int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.ExclusiveAddressUse = true;
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
