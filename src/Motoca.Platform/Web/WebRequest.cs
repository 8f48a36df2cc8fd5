using System.Text;

namespace Motoca.Platform.Web;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    /// <summary>Still running.</summary>
    InProgress,

    /// <summary>Answered with a 2xx status and, for bodies, read whole within the limit.</summary>
    Success,

    /// <summary>No answer: name lookup, connection or transfer failed.</summary>
    ConnectionError,

    /// <summary>Answered with a status outside 2xx (after redirects).</summary>
    ProtocolError,

    /// <summary>Not finished within its time-out.</summary>
    TimedOut,

    /// <summary>The body was larger than the request's limit.</summary>
    TooLarge,

    /// <summary>Not sent: the link is not an http or https address, or a header is malformed.</summary>
    Refused,

    /// <summary>Stopped by <see cref="WebRequest.Abort"/> or by shutdown.</summary>
    Aborted,
}

/// <summary>
/// One web request. It runs in the background; its outcome becomes visible on the main thread, in the network
/// phase of a frame, when <see cref="IsDone"/> turns true. Read the results only once it is done.
/// </summary>
public sealed class WebRequest
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();
    private string? _text;
    internal readonly CancellationTokenSource AbortSource = new();
    internal long ReceivedLive;
    internal long? LengthLive;
    internal Outcome? Finished;

    internal WebRequest(string url, string method, long maxBytes, TimeSpan timeout)
    {
        Url = url;
        Method = method;
        MaxBytes = maxBytes;
        Timeout = timeout;
    }

    /// <summary>The link as given.</summary>
    public string Url { get; }

    /// <summary>"GET" or "HEAD".</summary>
    public string Method { get; }

    /// <summary>The largest body accepted, in bytes.</summary>
    public long MaxBytes { get; }

    /// <summary>The whole request must finish within this.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>True once the outcome is in (on the main thread).</summary>
    public bool IsDone { get; private set; }

    /// <summary>How it ended.</summary>
    public WebResult Result { get; private set; }

    /// <summary>True when it succeeded.</summary>
    public bool Succeeded => Result == WebResult.Success;

    /// <summary>What went wrong, in a sentence; empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status of the final answer (0 when none came).</summary>
    public int StatusCode { get; private set; }

    /// <summary>The address that finally answered (after redirects).</summary>
    public string FinalUrl { get; private set; } = "";

    /// <summary>The answer's Content-Type header exactly as sent, parameters included; null when absent.</summary>
    public string? ContentType { get; private set; }

    /// <summary>The answer's declared length, when it gave one.</summary>
    public long? ContentLength { get; private set; }

    /// <summary>The answer's headers (names in lower case, repeated values joined by ", ").</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = NoHeaders;

    /// <summary>The body (empty for HEAD and failures).</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>The body as text, in the answer's character set (UTF-8 when it names none).</summary>
    public string Text => _text ??= DecodeText();

    /// <summary>Body bytes received so far, as of this frame.</summary>
    public long BytesReceived { get; private set; }

    /// <summary>Download progress 0..1 as of this frame (0 until the end when the length is unknown).</summary>
    public float Progress { get; private set; }

    /// <summary>Stops the request; it ends as <see cref="WebResult.Aborted"/> unless already done.</summary>
    public void Abort()
    {
        try { AbortSource.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    internal Action<WebRequest>? OnComplete;
    internal Action<WebRequest>? OnProgress;
    internal Func<byte[], object?>? Process;

    /// <summary>
    /// What the download's processing step (run in the background on the whole body, see the web client's
    /// <c>Download</c>) made of it; null without one, or when the step threw.
    /// </summary>
    public object? Processed { get; internal set; }

    /// <summary>Publishes the background's byte count; true when it changed.</summary>
    internal bool PublishProgress()
    {
        long received = Interlocked.Read(ref ReceivedLive);
        if (received == BytesReceived) return false;
        BytesReceived = received;
        long? length = LengthLive;
        Progress = length is > 0 ? Math.Clamp((float)((double)received / length.Value), 0f, 1f) : 0f;
        return true;
    }

    internal void Complete(Outcome o)
    {
        Result = o.Result;
        Error = o.Error;
        StatusCode = o.Status;
        FinalUrl = o.FinalUrl ?? Url;
        ContentType = o.ContentType;
        ContentLength = o.ContentLength;
        ResponseHeaders = o.Headers ?? NoHeaders;
        Bytes = o.Body ?? Array.Empty<byte>();
        BytesReceived = Math.Max(BytesReceived, Bytes.Length);
        if (o.Result == WebResult.Success) Progress = 1f;
        IsDone = true;
        AbortSource.Dispose();
    }

    private string DecodeText()
    {
        var bytes = Bytes;
        if (bytes.Length == 0) return "";
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            return Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        var encoding = Encoding.UTF8;
        string? charset = CharsetOf(ContentType);
        if (charset is not null)
        {
            try { encoding = Encoding.GetEncoding(charset); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(bytes);
    }

    private static string? CharsetOf(string? contentType)
    {
        if (contentType is null) return null;
        foreach (var part in contentType.Split(';'))
        {
            var p = part.Trim();
            if (p.StartsWith("charset=", StringComparison.OrdinalIgnoreCase)) return p[8..].Trim('"', ' ');
        }
        return null;
    }

    /// <inheritdoc />
    public override string ToString() => $"{Method} {Url}: {(IsDone ? Result.ToString() : "in progress")}";

    internal sealed record Outcome(WebResult Result, string Error, int Status = 0, string? FinalUrl = null, string? ContentType = null,
        long? ContentLength = null, IReadOnlyDictionary<string, string>? Headers = null, byte[]? Body = null);
}
