/*
 * Answers HTTP requests on the local machine for the web client tests, with full control over the
 * bytes and their timing. The constructor starts listening and accepting; a test then registers
 * handlers by path with Route or Reply and requests the address given by Url. AcceptLoop hands
 * each connection to Serve, which reads the request head, records it in Requests and Seen, and
 * runs the matching handler or answers 404. A connection carries one request and is then closed.
 * Dispose cancels the token that the loop and the handlers share.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Motoca.Platform.Tests.Web;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 that answers by path with raw bytes, for web client tests.</summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Path is the target exactly as it stands in the request line, including any query. Serve
    /// builds Headers so that names match in any letter case.
    /// </summary>
    internal sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers);

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers of different tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// A plain dictionary read from connection tasks, so register a route before requesting it.
    /// </summary>
    private readonly Dictionary<string, Func<Request, Stream, CancellationToken, Task>> _routes = new();
    private int _requests;

    public LoopbackServer()
    {
        // The port is known only once the listener has started, so Start comes before reading
        // LocalEndpoint.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>
    /// Requests are counted on connection tasks and read from the test's thread, hence the volatile
    /// read.
    /// </summary>
    public int Requests => Volatile.Read(ref _requests);

    public ConcurrentQueue<Request> Seen { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Route(string path, Func<Request, Stream, CancellationToken, Task> handler) => _routes[path] = handler;

    /// <summary>Answers with a status, headers and a body.</summary>
    public void Reply(string path, int status, string reason, string? body = null, params (string name, string value)[] headers)
    {
        Route(path, async (req, s, ct) =>
        {
            // The length is counted in bytes and not in characters: "olá" is 4. A null body
            // becomes an empty one with length 0, and a Content-Length given by the caller
            // replaces the computed one.
            var bytes = Encoding.UTF8.GetBytes(body ?? "");
            var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\n");
            foreach (var (n, v) in headers) head.Append($"{n}: {v}\r\n");
            if (!headers.Any(h => h.name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))) head.Append($"Content-Length: {bytes.Length}\r\n");
            head.Append("Connection: close\r\n\r\n");
            await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), ct);
            // HEAD gets the same headers, with the length of the body, but not the body itself.
            if (req.Method != "HEAD") await s.WriteAsync(bytes, ct);
        });
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a slow handler does not keep other connections waiting.
                _ = Serve(client);
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (ObjectDisposedException) { }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                if (head is null) return;
                var lines = head.Split("\r\n");
                var first = lines[0].Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var line in lines.Skip(1))
                {
                    int colon = line.IndexOf(':');
                    if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
                var req = new Request(first[0], first[1], headers);
                // Recorded before the answer is written, so a client that has its answer finds the
                // request already counted.
                Interlocked.Increment(ref _requests);
                Seen.Enqueue(req);
                if (_routes.TryGetValue(req.Path, out var handler)) await handler(req, stream, _stop.Token);
                else await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception) { /* the client went away or the server is stopping */ }
        }
    }

    private static async Task<string?> ReadHead(Stream s)
    {
        var buffer = new byte[16 * 1024];
        int filled = 0;
        while (filled < buffer.Length)
        {
            // A head may arrive in pieces, so the whole of what has been read is searched again
            // each time; this also finds an end mark split between two reads. Anything after the
            // blank line is ignored, and a head that does not fit 16 KB or is cut off gives null.
            int n = await s.ReadAsync(buffer.AsMemory(filled));
            if (n == 0) return null;
            filled += n;
            var text = Encoding.ASCII.GetString(buffer, 0, filled);
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0) return text[..end];
        }
        return null;
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so the accept that fails because of it is taken as
        // a normal end. The token source is not disposed, which lets Dispose run twice, as it does
        // when a test stops the server early.
        _stop.Cancel();
        _listener.Stop();
    }
}
