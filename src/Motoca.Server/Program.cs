using System.Runtime.InteropServices;
using Motoca.Platform.Diagnostics;

namespace Motoca.Server;

/// <summary>
/// The room service program: serves until it is stopped (Ctrl+C or SIGTERM), or, with --idle-exit, until nobody has
/// been connected for that long. When it stops it logs its counts of refused messages.
/// </summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        var (options, error) = ServiceOptions.Parse(args);
        if (options is null)
        {
            if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine(error);
            Console.Error.WriteLine(ServiceOptions.Usage);
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }
        using var log = new Log { ToConsole = !options.NoConsole };
        using var service = new RoomService(options, log);
        try
        {
            service.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            log.Error($"Cannot listen on port {options.Port}: {e.Message}");
            return 1;
        }
        using var stop = new ManualResetEventSlim();
        string? why = null;
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true; // the program ends by itself, after its last lines
            why ??= context.Signal.ToString();
            stop.Set();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        long idleLimit = options.IdleExitSeconds is { } idle ? idle * 1000L : long.MaxValue;
        while (!stop.Wait(500))
        {
            if (service.IdleMs < idleLimit) continue;
            why = $"nobody connected for {options.IdleExitSeconds} s";
            break;
        }
        log.Info($"Stopping ({why}).");
        log.Info(service.RefusalSummary());
        service.Stop();
        return 0;
    }
}
