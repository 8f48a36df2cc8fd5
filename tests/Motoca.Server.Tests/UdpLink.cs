using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Motoca.Server.Tests;

/// <summary>
/// A link between one client and the service on loopback, as a relay of UDP datagrams: it can be slow (a delay
/// each way, a share of datagrams lost) or stop carrying to the client everything but the transport's pings, so
/// that the client stays connected and acknowledges nothing (a modified transport).
/// </summary>
public sealed class UdpLink : IDisposable
{
    // The transport's first byte carries the packet kind in its low five bits; these two are its keep-alive.
    private const byte Ping = 4, Pong = 5;

    private readonly Socket _client = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _service = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _serviceEnd;
    private readonly BlockingCollection<(long due, bool toClient, byte[] data)> _late = new();
    private readonly Random _random = new(7);
    private readonly CancellationTokenSource _stop = new();
    private EndPoint? _clientEnd;

    public UdpLink(int servicePort, int delayMs = 0, int lossPercent = 0)
    {
        DelayMs = delayMs;
        LossPercent = lossPercent;
        _serviceEnd = new IPEndPoint(IPAddress.Loopback, servicePort);
        _client.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _service.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        new Thread(() => Pump(_client, toClient: false)) { IsBackground = true }.Start();
        new Thread(() => Pump(_service, toClient: true)) { IsBackground = true }.Start();
        if (delayMs > 0) new Thread(SendLate) { IsBackground = true }.Start();
    }

    /// <summary>The port a client connects to instead of the service's.</summary>
    public int Port => ((IPEndPoint)_client.LocalEndPoint!).Port;

    public int DelayMs { get; }
    public int LossPercent { get; }

    /// <summary>While set, only the transport's pings reach the client.</summary>
    public volatile bool Deaf;

    private void Pump(Socket from, bool toClient)
    {
        var buffer = new byte[2048];
        while (!_stop.IsCancellationRequested)
        {
            int n;
            EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
            try { n = from.ReceiveFrom(buffer, ref sender); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            if (!toClient) _clientEnd = sender;
            if (toClient && Deaf && n > 0 && (buffer[0] & 0x1F) is not (Ping or Pong)) continue;
            if (LossPercent > 0)
                lock (_random)
                    if (_random.Next(100) < LossPercent) continue;
            var data = buffer.AsSpan(0, n).ToArray();
            if (DelayMs > 0) _late.Add((Environment.TickCount64 + DelayMs, toClient, data));
            else Forward(toClient, data);
        }
    }

    private void SendLate()
    {
        try
        {
            foreach (var (due, toClient, data) in _late.GetConsumingEnumerable(_stop.Token))
            {
                long wait = due - Environment.TickCount64;
                if (wait > 0) Thread.Sleep((int)wait);
                Forward(toClient, data);
            }
        }
        catch (OperationCanceledException) { }
    }

    private void Forward(bool toClient, byte[] data)
    {
        try
        {
            if (!toClient) _service.SendTo(data, _serviceEnd);
            else if (_clientEnd is { } client) _client.SendTo(data, client);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _client.Dispose();
        _service.Dispose();
    }
}
