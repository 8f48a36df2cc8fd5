using System.Net;

namespace Motoca.Server;

/// <summary>How the room service runs: where it listens, whom it lets in and how much it keeps.</summary>
public sealed record ServiceOptions
{
    /// <summary>The port the game uses when none is given.</summary>
    public const int DefaultPort = 47700;

    /// <summary>The application id the game uses when none is given.</summary>
    public const string DefaultAppId = "motoca";

    /// <summary>The UDP port (0: any free port; read the bound one from <see cref="RoomService.Port"/>).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The address to listen on (loopback for the service the game hosts in-process).</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Any;

    /// <summary>Clients must present this application id.</summary>
    public string AppId { get; init; } = DefaultAppId;

    /// <summary>Most rooms open at once.</summary>
    public int MaxRooms { get; init; } = 100;

    /// <summary>
    /// Most connections from one address at once: a full room of the largest size (20) behind one router, with room
    /// to spare for players who share a mobile carrier's address.
    /// </summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;

    /// <summary>Most open rooms made from one address (a group makes one or two; one address never takes the service's rooms).</summary>
    public int MaxRoomsPerAddress { get; init; } = 8;

    /// <summary>A log file to append to (null: console only).</summary>
    public string? LogFile { get; init; }

    /// <summary>Most buffered calls a room keeps for late joiners.</summary>
    public int MaxBufferedCalls { get; init; } = 1000;

    /// <summary>Most bytes of buffered calls a room keeps for late joiners.</summary>
    public long MaxBufferedBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Most networked objects one player may have in a room at once (their character, bike, phone... need a handful).</summary>
    public int MaxObjectsPerMember { get; init; } = 200;

    /// <summary>Most networked objects a room holds at once, whoever made them.</summary>
    public int MaxObjectsPerRoom { get; init; } = 2000;

    /// <summary>
    /// Messages a second one connection may send, two seconds' worth at once. A game sends some 120 (its views' states
    /// at 20 a second, and its calls); a run of taps on the phone sends two calls a tap.
    /// </summary>
    public int MaxMessagesPerSecond { get; init; } = 1000;

    /// <summary>Bytes a second one connection may send (a game sends 3 to 4 KB, 25 KB with the microphone test channel).</summary>
    public int MaxBytesPerSecond { get; init; } = 64 * 1024;

    /// <summary>Milliseconds a held view (a ridden bike) stays held without a stream from its holder.</summary>
    public int HoldLapseMs { get; init; } = 3000;

    /// <summary>
    /// Most shared views one player holds at once: a rider holds the one bike it sits on, its body and its wheel.
    /// Past this its oldest holds are let go (a hold the game forgot to let go never stops a new ride), so that a
    /// modified game cannot keep every free bike from the others.
    /// </summary>
    public int MaxHeldViewsPerMember { get; init; } = 2;

    /// <summary>Wrong room passwords a connection may give before its attempts are slowed down.</summary>
    public int FreePasswordTries { get; init; } = 3;

    /// <summary>Wrong room passwords from one address (or for one room) before its attempts (answers) are slowed down.</summary>
    public int FreePasswordTriesPerAddress { get; init; } = 10;

    /// <summary>The first delay past the free tries, in milliseconds; it doubles with each further wrong password.</summary>
    public int PasswordDelayMs { get; init; } = 500;

    /// <summary>The longest delay, in milliseconds.</summary>
    public int MaxPasswordDelayMs { get; init; } = 10_000;

    /// <summary>The longest a password attempt waits for its room's turn; attempts that would wait longer are refused unchecked.</summary>
    public int MaxPasswordWaitMs { get; init; } = 30_000;

    /// <summary>
    /// Milliseconds a client may leave what the service sends it unacknowledged, with more waiting for it than the
    /// transport keeps in flight, before it is dropped: a peer that never acknowledges would have the service queue
    /// everything the room sends it without end. An honest peer's queue goes down within its round trip; a lost
    /// packet holds it up until it is sent again (some two round trips later), so a slow link losing packets holds
    /// it up longest: 10.6 s was the longest measured, on a one-second round trip losing a tenth of its packets
    /// each way (4.3 s at 600 ms, 2.6 s at 300 ms).
    /// </summary>
    public int StalledPeerMs { get; init; } = 15_000;

    /// <summary>
    /// Most reliable packets waiting to go out to one client, past which it is dropped however it acknowledges:
    /// twice a join's replay of the most a room buffers (16 MiB of calls go out as some 16 000 packets).
    /// </summary>
    public int MaxQueuedPackets { get; init; } = 32_768;

    /// <summary>Milliseconds without a packet before a client counts as gone.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>
    /// Seconds to keep serving after the last client left (and after the start, while nobody came); then the program
    /// ends. Null: serve until stopped. The service a game starts for its machine uses a minute.
    /// </summary>
    public int? IdleExitSeconds { get; init; }

    /// <summary>Write the log to the file only, not to the console (the service a game starts has no terminal of its own).</summary>
    public bool NoConsole { get; init; }

    /// <summary>Parses the program's options; null with an error text for bad ones ("" for --help).</summary>
    public static (ServiceOptions? options, string? error) Parse(string[] args)
    {
        var o = new ServiceOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h") return (null, "");
            if (a == "--no-console")
            {
                o = o with { NoConsole = true };
                continue;
            }
            if (a is not ("--port" or "--app-id" or "--max-rooms" or "--log" or "--bind" or "--idle-exit")) return (null, $"Unknown option {a}.");
            if (i + 1 >= args.Length) return (null, $"{a} needs a value.");
            string v = args[++i];
            switch (a)
            {
                case "--port":
                    if (!int.TryParse(v, out int port) || port is < 0 or > 65535) return (null, "--port takes a number from 0 to 65535.");
                    o = o with { Port = port };
                    break;
                case "--app-id":
                    if (v.Length is 0 or > Motoca.Platform.Network.Protocol.Wire.MaxAppId) return (null, "--app-id takes 1 to 64 characters.");
                    o = o with { AppId = v };
                    break;
                case "--max-rooms":
                    if (!int.TryParse(v, out int rooms) || rooms < 1) return (null, "--max-rooms takes a whole number above 0.");
                    o = o with { MaxRooms = rooms };
                    break;
                case "--log":
                    o = o with { LogFile = Path.GetFullPath(v) };
                    break;
                case "--bind":
                    if (!IPAddress.TryParse(v, out var address)) return (null, "--bind takes an IP address (127.0.0.1 serves this machine only).");
                    o = o with { BindAddress = address };
                    break;
                case "--idle-exit":
                    if (!int.TryParse(v, out int idle) || idle < 1) return (null, "--idle-exit takes a number of seconds above 0.");
                    o = o with { IdleExitSeconds = idle };
                    break;
            }
        }
        return (o, null);
    }

    /// <summary>The usage text.</summary>
    public const string Usage = "usage: Motoca.Server [--port P] [--bind ADDRESS] [--app-id ID] [--max-rooms N] [--log FILE] [--idle-exit SECONDS] [--no-console]";
}
