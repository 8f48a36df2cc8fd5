using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Web;

/// <summary>How the web client behaves.</summary>
public sealed record WebSettings
{
    /// <summary>Time-out of requests that name none.</summary>
    public TimeSpan DefaultTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest body accepted when a request names no limit (50 MiB).</summary>
    public long DefaultMaxBytes { get; init; } = 50L * 1024 * 1024;

    /// <summary>Redirects followed before giving up.</summary>
    public int MaxRedirects { get; init; } = 10;

    /// <summary>Whether the system's proxy settings are used.</summary>
    public bool UseProxy { get; init; } = true;

    /// <summary>The User-Agent sent with every request.</summary>
    public string UserAgent { get; init; } = "Motoca/1.0";
}

/// <summary>
/// Web requests for the game: GET with headers and a text or byte result, HEAD for the content type, downloads with
/// a size limit, a time-out and progress. Only http and https links are sent. Requests run in the background and
/// their outcomes are delivered on the main thread in the network phase, where completion callbacks run.
/// </summary>
public sealed class WebSystem : EngineSystem, IDisposable
{
    private readonly HttpClient _client;
    private readonly ConcurrentQueue<WebRequest> _finished = new();
    private readonly List<WebRequest> _running = new();
    private bool _disposed;

    /// <summary>Makes the web client.</summary>
    public WebSystem(WebSettings? settings = null)
    {
        Settings = settings ?? new WebSettings();
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = Math.Max(1, Settings.MaxRedirects),
            AutomaticDecompression = DecompressionMethods.All,
            UseProxy = Settings.UseProxy,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The settings.</summary>
    public WebSettings Settings { get; }

    /// <inheritdoc />
    public override int Order => -100;

    /// <summary>Requests sent and not yet delivered.</summary>
    public int Pending => _running.Count;

    /// <summary>True when the text is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) => TryParse(url, out _);

    private static bool TryParse(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    /// <summary>GET a link; the body is read whole (up to the limit) and is available as bytes and as text.</summary>
    public WebRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null,
        long? maxBytes = null, Action<WebRequest>? onComplete = null)
        => Send(url, HttpMethod.Get, headers, timeout, maxBytes, null, onComplete, synchronous: false);

    /// <summary>
    /// Downloads a link's bytes with a size limit, a time-out and progress reported once per frame. A
    /// <paramref name="process"/> step (decoding, parsing) runs in the background on a whole body that arrived, so the
    /// frame that gets the outcome never does that work; its result is <see cref="WebRequest.Processed"/>.
    /// </summary>
    public WebRequest Download(string url, long? maxBytes = null, TimeSpan? timeout = null, Action<WebRequest>? onProgress = null,
        Action<WebRequest>? onComplete = null, IReadOnlyDictionary<string, string>? headers = null, Func<byte[], object?>? process = null)
        => Send(url, HttpMethod.Get, headers, timeout, maxBytes, onProgress, onComplete, synchronous: false, process);

    /// <summary>HEAD a link in the background: status and headers, the content type among them.</summary>
    public WebRequest Head(string url, TimeSpan? timeout = null, Action<WebRequest>? onComplete = null)
        => Send(url, HttpMethod.Head, null, timeout, 0, null, onComplete, synchronous: false);

    /// <summary>HEAD a link and wait for the answer, blocking the caller no longer than the time-out.</summary>
    public WebRequest HeadNow(string url, TimeSpan? timeout = null)
        => Send(url, HttpMethod.Head, null, timeout, 0, null, null, synchronous: true);

    private WebRequest Send(string url, HttpMethod method, IReadOnlyDictionary<string, string>? headers, TimeSpan? timeout,
        long? maxBytes, Action<WebRequest>? onProgress, Action<WebRequest>? onComplete, bool synchronous, Func<byte[], object?>? process = null)
    {
        var limit = maxBytes ?? Settings.DefaultMaxBytes;
        var time = timeout is { } t && t > TimeSpan.Zero ? t : Settings.DefaultTimeout;
        var request = new WebRequest(url ?? "", method.Method, Math.Max(0, limit), time) { OnComplete = onComplete, OnProgress = onProgress, Process = process };

        string? refusal = null;
        if (!TryParse(url, out var uri))
            refusal = $"Web request refused: only http and https links are accepted (\"{url}\").";
        else if (_disposed)
            refusal = $"Web request refused: the web client has shut down (\"{url}\").";
        HttpRequestMessage? message = null;
        if (refusal is null)
        {
            message = new HttpRequestMessage(method, uri);
            message.Headers.TryAddWithoutValidation("User-Agent", Settings.UserAgent);
            if (headers is not null)
            {
                foreach (var (name, value) in headers)
                {
                    if (!ValidHeader(name, value) || !message.Headers.TryAddWithoutValidation(name, value))
                    {
                        refusal = $"Web request refused: malformed header \"{name}\" for \"{url}\".";
                        break;
                    }
                }
            }
        }
        if (refusal is not null)
        {
            message?.Dispose();
            Engine?.Log.Warning(refusal);
            var refused = new WebRequest.Outcome(WebResult.Refused, refusal);
            if (synchronous) request.Complete(refused);
            else
            {
                request.Finished = refused;
                _running.Add(request);
                _finished.Enqueue(request);
            }
            return request;
        }

        var task = RunAsync(request, message!, synchronous);
        if (synchronous)
        {
            // The task carries its own time-out; the extra second only covers cancellation being slow to land.
            if (!task.Wait(time + TimeSpan.FromSeconds(1)))
            {
                request.Abort();
                request.Finished = new WebRequest.Outcome(WebResult.TimedOut, TimedOut(time));
            }
            request.Complete(request.Finished ?? new WebRequest.Outcome(WebResult.ConnectionError, "no answer"));
            return request;
        }
        _running.Add(request);
        return request;
    }

    private static bool ValidHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (char c in name)
            if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c)) return false;
        foreach (char c in value ?? "")
            if (c is '\r' or '\n' or '\0') return false;
        return value is not null;
    }

    private static string TimedOut(TimeSpan t) => $"Request timed out after {t.TotalSeconds:0.###} s.";

    private async Task RunAsync(WebRequest request, HttpRequestMessage message, bool synchronous)
    {
        WebRequest.Outcome outcome;
        using var timer = new CancellationTokenSource(request.Timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, request.AbortSource.Token);
        var token = linked.Token;
        try
        {
            using (message)
            using (var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                outcome = await ReadAsync(request, response, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested && !request.AbortSource.IsCancellationRequested)
        {
            outcome = new WebRequest.Outcome(WebResult.TimedOut, TimedOut(request.Timeout));
        }
        catch (OperationCanceledException)
        {
            outcome = new WebRequest.Outcome(WebResult.Aborted, "Request aborted.");
        }
        catch (HttpRequestException e)
        {
            outcome = new WebRequest.Outcome(WebResult.ConnectionError, e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message);
        }
        catch (Exception e)
        {
            // Whatever the transfer throws, the request must still end and say why.
            outcome = new WebRequest.Outcome(WebResult.ConnectionError, $"{e.GetType().Name}: {e.Message}");
        }
        if (request.Process is { } process && outcome.Result == WebResult.Success && outcome.Body is { } body)
        {
            try { request.Processed = process(body); }
            catch (Exception e) { Engine?.Log.Warning($"Processing the download of {request.Url} failed: {e.GetType().Name}: {e.Message}"); }
        }
        request.Finished = outcome;
        if (!synchronous) _finished.Enqueue(request);
    }

    private static async Task<WebRequest.Outcome> ReadAsync(WebRequest request, HttpResponseMessage response, CancellationToken token)
    {
        int status = (int)response.StatusCode;
        string finalUrl = response.RequestMessage?.RequestUri?.ToString() ?? request.Url;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key.ToLowerInvariant()] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key.ToLowerInvariant()] = string.Join(", ", h.Value);
        headers.TryGetValue("content-type", out var contentType);
        long? length = response.Content.Headers.ContentLength;
        request.LengthLive = length;

        if (status is < 200 or > 299)
        {
            string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
            return new(WebResult.ProtocolError, $"HTTP {status} {reason}", status, finalUrl, contentType, length, headers);
        }
        if (request.Method == "HEAD")
            return new(WebResult.Success, "", status, finalUrl, contentType, length, headers);
        if (length > request.MaxBytes)
            return new(WebResult.TooLarge, TooLarge(length.Value, request.MaxBytes), status, finalUrl, contentType, length, headers);

        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new MemoryStream(length is > 0 ? (int)length.Value : 16 * 1024);
        var chunk = new byte[64 * 1024];
        long total = 0;
        while (true)
        {
            int n = await body.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
            if (total > request.MaxBytes)
                return new(WebResult.TooLarge, TooLarge(total, request.MaxBytes, atLeast: true), status, finalUrl, contentType, length, headers);
            buffer.Write(chunk, 0, n);
            Interlocked.Exchange(ref request.ReceivedLive, total);
        }
        return new(WebResult.Success, "", status, finalUrl, contentType, length, headers, buffer.ToArray());
    }

    private static string TooLarge(long size, long limit, bool atLeast = false)
        => $"Response of {(atLeast ? "more than " : "")}{(atLeast ? limit : size)} bytes is over the limit of {limit} bytes.";

    /// <summary>Delivers finished requests and progress on the main thread.</summary>
    public override void Network()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.OnProgress is not null && r.PublishProgress()) Deliver(r, r.OnProgress, "progress");
            else if (r.OnProgress is null) r.PublishProgress();
        }
        while (_finished.TryDequeue(out var done))
        {
            _running.Remove(done);
            done.Complete(done.Finished!);
            if (done.OnComplete is not null) Deliver(done, done.OnComplete, "completion");
        }
    }

    private void Deliver(WebRequest r, Action<WebRequest> callback, string what)
    {
        try { callback(r); }
        catch (Exception e) { Engine.Log.Error($"Web request {what} callback for {r.Url} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    /// <inheritdoc />
    public override void Shutdown() => Dispose();

    /// <summary>Aborts every running request and closes the client.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var r in _running) r.Abort();
        _client.Dispose();
    }
}

/// <summary>Engine helpers for the web client.</summary>
public static class WebEngineExtensions
{
    /// <summary>The engine's web client, added on first use.</summary>
    public static WebSystem GetOrAddWeb(this Engine engine)
        => engine.GetSystem<WebSystem>() ?? engine.AddSystem(new WebSystem());
}
