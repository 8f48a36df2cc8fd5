using Motoca.Platform.Diagnostics;

namespace Motoca.Server;

/// <summary>The room service program: serves until it is stopped (Ctrl+C or SIGTERM).</summary>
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
        using var log = new Log();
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
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
        log.Info($"Refused messages: {service.RefusedMessages} of {service.HandledMessages}.");
        return 0;
    }
}
