/*
 * Checks which game on a machine ends up owning the room service. The tests take a free loopback
 * UDP port, build headless games set to it and then ask for connections. With no server named, the
 * first game to ask hosts the service and a later one joins it as a client; with a server named,
 * nothing is hosted. Games advance only while frames are run, so waits go through RunUntil.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Motoca.Game.Online;
using Motoca.Platform.Hosting;
using Motoca.Platform.Network;
using Motoca.Server;

namespace Motoca.Game.Tests.Online;

public sealed class HostingTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick a free port, which is read before the probe closes.
    /// Nothing holds the port after the return.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static HeadlessHost Game(int port, string? server = null)
    {
        // The port is replaced after Configure has run, because the network system is fetched from
        // the engine being configured.
        var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e, new GameOptions
            {
                Server = server,
                HostService = (p, log) => RoomService.TryHostOnLoopback(p, OnlineSettings.AppId, log),
            });
            Motoca.Sandbox.SandboxScenes.Register(e);
            var net = e.GetSystem<NetworkSystem>()!;
            net.Settings = net.Settings with { Port = port };
        });
        host.Start("test");
        return host;
    }

    [Fact]
    public void The_first_game_on_a_machine_hosts_the_service_and_the_next_joins_it()
    {
        int port = FreeUdpPort();
        using var a = Game(port);
        using var b = Game(port);
        var netA = a.Engine.GetSystem<NetworkSystem>()!;
        var netB = b.Engine.GetSystem<NetworkSystem>()!;
        a.RunFrames(2);
        Assert.Null(netA.OwnedService); // playing offline hosts nothing

        netA.NickName = "Ana";
        netB.NickName = "Bia";
        netA.ConnectUsingSettings();
        // The order of these two calls decides the owner: netA asks first and hosts, so netB finds
        // the port served.
        netB.ConnectUsingSettings();
        Assert.NotNull(netA.OwnedService);
        Assert.Null(netB.OwnedService);
        Assert.True(RunUntil(() => netA.IsConnectedAndReady && netB.IsConnectedAndReady, a, b));
        netA.CreateRoom("Praia");
        Assert.True(RunUntil(() => netA.InRoom, a, b));
        netB.JoinRoom("Praia");
        Assert.True(RunUntil(() => netB.InRoom && netA.CurrentRoom!.PlayerCount == 2, a, b));
    }

    [Fact]
    public void A_named_server_is_joined_and_nothing_is_hosted()
    {
        int port = FreeUdpPort();
        using var a = Game(port, server: $"127.0.0.1:{port}");
        var net = a.Engine.GetSystem<NetworkSystem>()!;
        net.ConnectUsingSettings();
        Assert.Null(net.OwnedService);
        Assert.Equal(("127.0.0.1", port), (net.Settings.Host, net.Settings.Port));
    }

    private static bool RunUntil(Func<bool> condition, params HeadlessHost[] hosts) => WallClock.Until(condition, 5000, hosts);
}
