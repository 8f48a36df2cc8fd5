using Motoca.Platform.Audio;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Web;

namespace Motoca.Game.Music;

/// <summary>The checks every music link goes through, on the device that adds it and on every device that plays it.</summary>
public static class MusicLinks
{
    /// <summary>The content types a music link may serve (exact, whole header value).</summary>
    public static readonly IReadOnlyList<string> AudioTypes = ["audio/mpeg", "audio/wav", "audio/ogg", "audio/flac"];

    /// <summary>Largest track downloaded (about 20 minutes of good mp3).</summary>
    public const long MaxBytes = 40L * 1024 * 1024;

    /// <summary>How long the header check may take.</summary>
    public static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a download may take.</summary>
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(90);

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsValidLink(string? link)
        => !string.IsNullOrEmpty(link) && Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && WebSystem.IsWebAddress(link);

    /// <summary>True for one of the four accepted types, exactly as written (no parameters, same letter case).</summary>
    public static bool IsAudioContentType(string? contentType) => contentType is not null && AudioTypes.Contains(contentType);

    /// <summary>Most decoded sound the playlist keeps at once (one track alone may be up to the decoder's 256 MB).</summary>
    public const long MaxKeptBytes = 256L * 1024 * 1024;

    /// <summary>What decoding a downloaded track gave: the clip, or why there is none.</summary>
    public sealed record DecodedTrack(AudioClip? Clip, string Error);

    /// <summary>Downloads a track and decodes it in the background (mp3, wav, ogg or flac by what its bytes are).</summary>
    public static WebRequest Download(WebSystem web, string link, Action<WebRequest>? onComplete = null)
        => web.Download(link, MaxBytes, DownloadTimeout, onComplete: onComplete,
            process: body => AudioClip.TryDecode(body, link, streamed: false, out var clip, out string error) ? new DecodedTrack(clip, "") : new DecodedTrack(null, error));

    /// <summary>The clip a finished download of <see cref="Download"/> decoded; null with a logged warning when it failed.</summary>
    public static AudioClip? Decoded(WebRequest request, string link, Log log)
    {
        if (!request.Succeeded) return null;
        if (request.Processed is DecodedTrack { Clip: { } clip }) return clip;
        string error = request.Processed is DecodedTrack t ? t.Error : "the download was not decoded";
        log.Warning($"A música de {link} não pôde ser lida: {error}");
        return null;
    }

    /// <summary>Bytes a decoded clip holds in memory.</summary>
    public static long KeptBytes(AudioClip clip) => (long)clip.Samples * clip.Channels * sizeof(float);
}
