/*
 * Runs the web client against a real local server and checks results, errors, limits and the
 * threads its callbacks run on. A test sets up answers on the LoopbackServer, starts a request
 * through WebSystem and calls Pump, which runs host frames until the outcome is delivered; HeadNow
 * is the exception, as it blocks and returns a finished request. Requests that start normally are
 * not done until a frame has run, even when they are refused at once. The server works on its own
 * tasks, so tests wait for a condition and not for a fixed number of frames.
 */
using System.Diagnostics;
using System.Text;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Web;

namespace Motoca.Platform.Tests.Web;

/// <summary>
/// xUnit creates a new instance for each test, so no routes, counts or log lines carry over between
/// tests.
/// </summary>
public sealed class WebSystemTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly HeadlessHost _host;
    private readonly WebSystem _web;

    public WebSystemTests()
    {
        _host = new HeadlessHost(e =>
        {
            e.Scenes.Register(0, "empty", _ => { });
            // Without a proxy the requests go straight to the loopback address, whatever the
            // machine's own settings.
            e.AddSystem(new WebSystem(new WebSettings { UseProxy = false }));
        });
        _host.Start();
        _web = _host.Engine.GetOrAddWeb();
    }

    public void Dispose()
    {
        // The client side goes first, while the server it may still be talking to exists.
        _host.Dispose();
        _server.Dispose();
    }

    // Real sockets finish in their own time; frames run until the request is delivered (bounded).
    private void Pump(WebRequest r, double seconds = 10)
    {
        WallClock.Until(() => r.IsDone, (int)(seconds * 1000), _host);
        // The wait gives up after the time allowed, so this turns a request that hangs into a
        // readable failure.
        Assert.True(r.IsDone, $"{r} did not finish");
    }

    [Fact]
    public void Head_reports_the_content_type_exactly_as_sent()
    {
        // The value must come from the header untouched: parameters and letter case are kept, and
        // "/a.txt" shows that the extension has no say. A null type stands for an answer without
        // the header, which must be reported as null.
        var cases = new (string path, string? type)[]
        {
            ("/a.mp3", "audio/mpeg"),
            ("/a.flac", "audio/flac"),
            ("/a.txt", "audio/mpeg; charset=utf-8"),
            ("/a.ogg", "Audio/OGG"),
            ("/none", null),
        };
        foreach (var (path, type) in cases)
        {
            if (type is null) _server.Reply(path, 200, "OK", "x");
            else _server.Reply(path, 200, "OK", "body that HEAD never reads", ("Content-Type", type));
        }
        foreach (var (path, type) in cases)
        {
            var now = _web.HeadNow(_server.Url(path), TimeSpan.FromSeconds(5));
            Assert.True(now.IsDone);
            Assert.True(now.Succeeded, now.Error);
            Assert.Equal(type, now.ContentType);
            // The server announces the length of a body it does not send for HEAD, and the result
            // stays empty.
            Assert.Empty(now.Bytes);

            var later = _web.Head(_server.Url(path));
            Assert.False(later.IsDone);
            Pump(later);
            Assert.Equal(type, later.ContentType);
        }
        Assert.All(_server.Seen, r => Assert.Equal("HEAD", r.Method));
    }

    [Fact]
    public void Get_sends_its_headers_and_returns_text_in_the_answers_charset()
    {
        _server.Route("/echo", async (req, s, ct) =>
        {
            // Puts the received Accept header into the body, so the returned text proves that it
            // was sent. The á makes the text longer in bytes than in characters and shows whether
            // UTF-8 was used.
            var body = Encoding.UTF8.GetBytes($"Accept={req.Headers.GetValueOrDefault("Accept")}; olá");
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), ct);
            await s.WriteAsync(body, ct);
        });
        _server.Route("/latin", async (_, s, ct) =>
        {
            await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=iso-8859-1\r\nContent-Length: 3\r\nConnection: close\r\n\r\n"u8.ToArray(), ct);
            // 0xE3 is ã in ISO-8859-1 but not a valid character on its own in UTF-8, so "são"
            // comes out only if the charset of the answer is honoured.
            await s.WriteAsync(new byte[] { (byte)'s', 0xE3, (byte)'o' }, ct);
        });

        WebRequest? delivered = null;
        // No managed thread has the id -1, so the comparison below fails if the callback did not
        // run.
        int deliveredOn = -1;
        var r = _web.Get(_server.Url("/echo"), new Dictionary<string, string> { ["Accept"] = "application/vnd.github.v3+json" },
            onComplete: x => { delivered = x; deliveredOn = Environment.CurrentManagedThreadId; });
        Pump(r);
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("Accept=application/vnd.github.v3+json; olá", r.Text);
        Assert.Same(r, delivered);
        // The callback runs on the thread that pumps the frames, so it can touch game state
        // directly.
        Assert.Equal(Environment.CurrentManagedThreadId, deliveredOn);

        var latin = _web.Get(_server.Url("/latin"));
        Pump(latin);
        Assert.Equal("são", latin.Text);
    }

    [Fact]
    public void Redirects_are_followed_and_error_statuses_fail_with_their_status()
    {
        // The target is a relative path, which the client has to resolve against the address it
        // asked for.
        _server.Reply("/old", 302, "Found", null, ("Location", "/new"));
        _server.Reply("/new", 200, "OK", "moved here", ("Content-Type", "audio/wav"));
        // Points to itself, so following it never ends; the client must give up and report the
        // last status it got, 302.
        _server.Reply("/loop", 302, "Found", null, ("Location", "/loop"));

        var moved = _web.Get(_server.Url("/old"));
        Pump(moved);
        Assert.True(moved.Succeeded, moved.Error);
        Assert.Equal("moved here", moved.Text);
        Assert.EndsWith("/new", moved.FinalUrl);
        var head = _web.HeadNow(_server.Url("/old"));
        Assert.Equal("audio/wav", head.ContentType);

        // No route exists for this path, so the server gives its own 404.
        var missing = _web.Download(_server.Url("/nothing-here"));
        Pump(missing);
        Assert.Equal(WebResult.ProtocolError, missing.Result);
        Assert.Equal(404, missing.StatusCode);
        Assert.Equal("HTTP 404 Not Found", missing.Error);
        Assert.Empty(missing.Bytes);
        var missingHead = _web.HeadNow(_server.Url("/nothing-here"));
        Assert.Equal(WebResult.ProtocolError, missingHead.Result);

        var loop = _web.Get(_server.Url("/loop"));
        Pump(loop);
        Assert.False(loop.Succeeded);
        Assert.Equal(302, loop.StatusCode);
    }

    [Fact]
    public void A_slow_server_hits_the_timeout_and_the_blocking_head_waits_no_longer()
    {
        _server.Route("/slow", async (_, s, ct) =>
        {
            // Sends nothing at all for 30 seconds; the token ends the wait when the server is
            // disposed.
            await Task.Delay(TimeSpan.FromSeconds(30), ct);
        });
        _server.Route("/trickle", async (_, s, ct) =>
        {
            // The headers arrive at once, then one byte every 100 ms. The 300 bytes would take
            // about 30 seconds, so a time-out that started again with each byte would not end this
            // within 500 ms.
            await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n"u8.ToArray(), ct);
            for (int i = 0; i < 300; i++)
            {
                await s.WriteAsync(new byte[1], ct);
                await s.FlushAsync(ct);
                await Task.Delay(100, ct);
            }
        });
        var timeout = TimeSpan.FromMilliseconds(300);
        var clock = Stopwatch.StartNew();
        var head = _web.HeadNow(_server.Url("/slow"), timeout);
        clock.Stop();
        Assert.Equal(WebResult.TimedOut, head.Result);
        Assert.Equal("Request timed out after 0.3 s.", head.Error);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 2.3); // the time-out plus slack for a loaded machine

        var get = _web.Get(_server.Url("/slow"), timeout: timeout);
        Pump(get);
        Assert.Equal(WebResult.TimedOut, get.Result);

        // The time-out covers the whole transfer, not just the wait for the first byte.
        var trickle = _web.Download(_server.Url("/trickle"), timeout: TimeSpan.FromMilliseconds(500));
        Pump(trickle);
        Assert.Equal(WebResult.TimedOut, trickle.Result);
        // What had arrived before the time-out is not handed over as if it were a result.
        Assert.Empty(trickle.Bytes);
    }

    [Fact]
    public void Bodies_over_the_size_limit_are_refused_whether_declared_or_not()
    {
        // Reply adds a Content-Length of 5000, so this body can be refused from its headers.
        _server.Reply("/declared", 200, "OK", new string('a', 5000));
        _server.Route("/chunked", async (_, s, ct) =>
        {
            await s.WriteAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"u8.ToArray(), ct);
            // 200 is hexadecimal for 512, so ten chunks make 5120 bytes. No total is declared, so
            // the limit can only be noticed while reading.
            for (int i = 0; i < 10; i++) await s.WriteAsync(Encoding.ASCII.GetBytes($"200\r\n{new string('b', 512)}\r\n"), ct);
            await s.WriteAsync("0\r\n\r\n"u8.ToArray(), ct);
        });
        foreach (var path in new[] { "/declared", "/chunked" })
        {
            var r = _web.Download(_server.Url(path), maxBytes: 1000);
            Pump(r);
            Assert.Equal(WebResult.TooLarge, r.Result);
            Assert.Contains("over the limit of 1000 bytes", r.Error);
            Assert.Empty(r.Bytes);

            // 5120 is exactly the size of the chunked body, so a body as large as the limit is
            // accepted; the declared one has 5000.
            var fits = _web.Download(_server.Url(path), maxBytes: 5120);
            Pump(fits);
            Assert.True(fits.Succeeded, fits.Error);
            Assert.InRange(fits.Bytes.Length, 5000, 5120);
        }
        // The default limit, 52,428,800 bytes, can be read as soon as the request is created, so
        // no frames are run.
        Assert.Equal(50L * 1024 * 1024, _web.Download(_server.Url("/declared")).MaxBytes);
    }

    [Fact]
    public void Download_progress_is_reported_on_the_main_thread_until_complete_and_its_processing_runs_off_it()
    {
        var payload = new byte[256 * 1024];
        // A fixed seed gives the same bytes on every run.
        new Random(5).NextBytes(payload);
        var release = new SemaphoreSlim(0);
        _server.Route("/big.bin", async (_, s, ct) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n"), ct);
            await s.WriteAsync(payload.AsMemory(0, payload.Length / 2), ct);
            await s.FlushAsync(ct);
            // Holds back the second half until the test releases it, so the half-finished state
            // lasts long enough to be checked.
            await release.WaitAsync(ct);
            await s.WriteAsync(payload.AsMemory(payload.Length / 2), ct);
        });
        var seen = new List<float>();
        var threads = new HashSet<int>();
        int processedOn = 0;
        var r = _web.Download(_server.Url("/big.bin"), onProgress: x => { seen.Add(x.Progress); threads.Add(Environment.CurrentManagedThreadId); },
            process: body => { processedOn = Environment.CurrentManagedThreadId; return body.Length; });
        // Waits for the first 131,072 of 262,144 bytes; the progress is then close to 0.5 and
        // cannot go further.
        WallClock.Until(() => r.BytesReceived >= payload.Length / 2, 10_000, _host);
        Assert.False(r.IsDone);
        Assert.InRange(r.Progress, 0.49f, 0.51f);
        release.Release();
        Pump(r);
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal(payload, r.Bytes);
        Assert.Equal(1f, r.Progress);
        Assert.Equal(payload.Length, r.ContentLength);
        // A set with one entry means that all progress calls came on the thread running the
        // frames.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads);
        // Equal to its own sorted copy, so progress never went backwards.
        Assert.Equal(seen.OrderBy(x => x), seen);
        // The processing step saw the whole body before the outcome was delivered, and not on the frame's thread.
        Assert.Equal(payload.Length, r.Processed);
        // The initial 0 would pass this check too; it is the value of Processed above that proves
        // the step ran.
        Assert.NotEqual(Environment.CurrentManagedThreadId, processedOn);
    }

    [Fact]
    public void Links_that_are_not_http_or_https_are_refused_without_a_request()
    {
        // Other schemes, a relative path, blank text and an address without a scheme: each must be
        // refused by the blocking and by the queued call alike.
        var links = new[] { "file:///etc/passwd", "ftp://127.0.0.1/song.mp3", "/relative/song.mp3", "", "   ", "javascript:alert(1)", "127.0.0.1/x" };
        foreach (var link in links)
        {
            Assert.False(WebSystem.IsWebAddress(link));
            var now = _web.HeadNow(link);
            Assert.True(now.IsDone);
            Assert.Equal(WebResult.Refused, now.Result);

            var later = _web.Download(link);
            Assert.False(later.IsDone); // delivered in the next network phase, like every result
            _host.Frame();
            Assert.True(later.IsDone);
            Assert.Equal(WebResult.Refused, later.Result);
            Assert.Equal($"Web request refused: only http and https links are accepted (\"{link}\").", later.Error);
        }
        Assert.Equal(0, _server.Requests);
        // Each link is tried twice, so 7 links make 14 warnings.
        Assert.Equal(links.Length * 2, _host.Log.Captured.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Web request refused: only http and https")));

        // The line break in the value would start a second header of its own, here a different
        // Host, so the request is refused before anything is sent.
        var badHeader = _web.Get(_server.Url("/x"), new Dictionary<string, string> { ["X-Evil"] = "a\r\nHost: elsewhere" });
        _host.Frame();
        Assert.Equal(WebResult.Refused, badHeader.Result);
        Assert.Equal(0, _server.Requests);
        // Only the check is called here; no request goes out to this address.
        Assert.True(WebSystem.IsWebAddress("https://example.org/a.mp3"));
    }

    [Fact]
    public void A_connection_that_cannot_be_made_fails_with_a_connection_error()
    {
        // Taken first so the address can still be built once the server is gone.
        int port = _server.Port;
        _server.Dispose(); // nothing listens there any more
        // Shorter than the 10 seconds Pump allows, so the request ends by itself in either case,
        // and the result shows that it failed to connect and did not time out.
        var r = _web.Get($"http://127.0.0.1:{port}/gone", timeout: TimeSpan.FromSeconds(5));
        Pump(r);
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.NotEmpty(r.Error);
    }
}
