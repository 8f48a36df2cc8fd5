using System.Globalization;
using LiteNetLib;
using Motoca.Platform.Diagnostics;

namespace Motoca.Platform.Network;

/// <summary>
/// Sends the transport library's own diagnostics to our log instead of the console. The library has one logger for
/// the process; the log of the most recently created client or service receives its lines.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    private static readonly TransportLog Instance = new();
    private volatile Log? _log;

    /// <summary>Routes the transport's lines to this log from now on.</summary>
    public static void UseLog(Log log)
    {
        Instance._log = log;
        NetDebug.Logger = Instance;
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        var log = _log;
        if (log is null || level == NetLogLevel.Trace) return;
        string text = args.Length == 0 ? str : string.Format(CultureInfo.InvariantCulture, str, args);
        // Its errors are about sockets (a port in use when probing for a running service, say): ours decide how bad that is.
        log.Write(level == NetLogLevel.Info ? LogLevel.Info : LogLevel.Warning, "Transport: " + FirstLine(text));
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl].TrimEnd();
    }
}
