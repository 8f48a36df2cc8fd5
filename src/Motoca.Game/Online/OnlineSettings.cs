using System.Globalization;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;

namespace Motoca.Game.Online;

/// <summary>Where the game connects: the --server address when given, else the service on this machine.</summary>
public static class OnlineSettings
{
    /// <summary>The room service's port when none is named.</summary>
    public const int DefaultPort = 47700;

    /// <summary>The game's application id.</summary>
    public const string AppId = "motoca";

    /// <summary>Reads "HOST:PORT" (or a bare host, on the default port); false for anything else.</summary>
    public static bool TryParseServer(string? text, out string host, out int port)
    {
        host = "";
        port = DefaultPort;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        int colon = text.LastIndexOf(':');
        if (colon < 0)
        {
            host = text;
            return true;
        }
        if (colon == 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
            return false;
        host = text[..colon];
        return true;
    }

    /// <summary>The network settings for the options: the named server, or loopback on the default port.</summary>
    public static NetworkSettings From(GameOptions options)
    {
        if (TryParseServer(options.Server, out string host, out int port))
            return new NetworkSettings { Host = host, Port = port, AppId = AppId };
        return new NetworkSettings { Host = "127.0.0.1", Port = DefaultPort, AppId = AppId };
    }

    /// <summary>
    /// Without --server, makes sure this machine has a room service (the desktop program starts one as a process of
    /// its own unless one already runs); either way the game then connects to this machine. A service the game owns
    /// (hosted in-process) stops when the game ends.
    /// </summary>
    public static void HostIfNeeded(Engine engine, GameOptions options, NetworkSystem network)
    {
        if (options.Server is not null)
        {
            if (!TryParseServer(options.Server, out _, out _))
                engine.Log.Error($"--server {options.Server} is not HOST:PORT; using this machine's room service.");
            return;
        }
        if (options.HostService is null || network.OwnedService is not null) return;
        try
        {
            var service = options.HostService(network.Settings.Port, engine.Log);
            if (service is not null)
            {
                network.OwnedService = service;
                engine.Log.Info($"Hosting the room service on this machine (port {network.Settings.Port}).");
            }
        }
        catch (Exception e)
        {
            engine.Log.Error($"The room service could not be hosted here: {e.Message}");
        }
    }
}
