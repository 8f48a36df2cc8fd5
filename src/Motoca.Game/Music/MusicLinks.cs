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

    /// <summary>Decodes a downloaded track by what its bytes are (mp3, wav, ogg or flac); null with a logged warning otherwise.</summary>
    public static AudioClip? Decode(byte[] body, string link, Log log)
    {
        if (!AudioClip.TryDecode(body, link, streamed: false, out var clip, out string error))
        {
            log.Warning($"A música de {link} não pôde ser lida: {error}");
            return null;
        }
        return clip;
    }
}
