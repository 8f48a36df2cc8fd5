using Motoca.Platform.Diagnostics;

namespace Motoca.Platform.Audio;

/// <summary>Where a clip's samples came from.</summary>
public enum AudioFormat { Unknown, Pcm, Wav, Mp3, Ogg, Flac }

/// <summary>
/// Sound data: frames of one or more channels at a sample rate. Either held in memory as interleaved floats, or
/// streamed: kept encoded and decoded piece by piece while it plays (long music).
/// </summary>
public sealed class AudioClip
{
    /// <summary>Most decoded floats an in-memory clip may hold (about 11 minutes of 48 kHz stereo); longer ones must stream.</summary>
    public const long MaxInMemorySamples = 64L * 1024 * 1024;

    private readonly float[]? _data;
    private readonly Func<IAudioReader>? _openReader;

    private AudioClip(string name, int channels, int frequency, int frames, float[]? data, Func<IAudioReader>? openReader, AudioFormat format)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = frames;
        _data = data;
        _openReader = openReader;
        Format = format;
    }

    /// <summary>A name for logs.</summary>
    public string Name { get; set; }

    /// <summary>Channels per frame (1 mono, 2 stereo...).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in frames (samples per channel).</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Length in seconds, double precision.</summary>
    public double LengthSeconds => (double)Samples / Frequency;

    /// <summary>True when the clip is decoded while it plays instead of being held in memory.</summary>
    public bool IsStreamed => _data is null;

    /// <summary>The format the clip was decoded from.</summary>
    public AudioFormat Format { get; }

    /// <summary>Raised by <see cref="SetData"/> so backends holding a copy of the samples refresh it.</summary>
    public int DataVersion { get; private set; }

    /// <summary>The interleaved samples of an in-memory clip (null when streamed). Backends read it; game code uses GetData.</summary>
    public float[]? RawData => _data;

    /// <summary>A silent in-memory clip of the given size.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Validate(lengthSamples, channels, frequency);
        return new AudioClip(name, channels, frequency, lengthSamples, new float[(long)lengthSamples * channels], null, AudioFormat.Pcm);
    }

    /// <summary>An in-memory clip holding a copy of interleaved samples (the frame count is the length / channels).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        int frames = interleaved.Length / channels;
        Validate(frames, channels, frequency);
        var data = new float[(long)frames * channels];
        interleaved[..data.Length].CopyTo(data);
        return new AudioClip(name, channels, frequency, frames, data, null, AudioFormat.Pcm);
    }

    internal static AudioClip FromDecoded(string name, float[] data, int channels, int frequency, AudioFormat format)
        => new(name, channels, frequency, data.Length / channels, data, null, format);

    /// <summary>
    /// A streamed clip fed by code as it plays (a voice, a generator): each playing voice opens a reader from
    /// <paramref name="open"/> and pulls frames from it; <paramref name="frames"/> is its nominal length.
    /// </summary>
    public static AudioClip Live(string name, int channels, int frequency, int frames, Func<IAudioReader> open)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Channels are 1..8.");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Sample rates are 1000..384000.");
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "A clip needs at least one frame.");
        return new AudioClip(name, channels, frequency, frames, null, open, AudioFormat.Pcm);
    }

    internal static AudioClip FromStream(string name, int channels, int frequency, int frames, Func<IAudioReader> open, AudioFormat format)
        => new(name, channels, frequency, frames, null, open, format);

    private static void Validate(int frames, int channels, int frequency)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "A clip needs at least one frame.");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Channels are 1..8.");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Sample rates are 1000..384000.");
        if ((long)frames * channels > MaxInMemorySamples) throw new ArgumentOutOfRangeException(nameof(frames), frames, "Too long for an in-memory clip.");
    }

    /// <summary>Writes interleaved samples from a frame offset; false (and nothing written) for a streamed clip or a bad range.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (_data is null || offsetSamples < 0 || offsetSamples >= Samples) return false;
        long start = (long)offsetSamples * Channels;
        int count = (int)Math.Min(data.Length, _data.Length - start);
        data[..count].CopyTo(_data.AsSpan((int)start, count));
        DataVersion++;
        return true;
    }

    /// <summary>Reads interleaved samples from a frame offset into the buffer (streamed clips decode that part); false for a bad range.</summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= Samples) return false;
        long start = (long)offsetSamples * Channels;
        if (_data is not null)
        {
            int count = (int)Math.Min(data.Length, _data.Length - start);
            _data.AsSpan((int)start, count).CopyTo(data);
            data[count..].Clear();
            return true;
        }
        using var reader = OpenReader();
        reader.Seek(offsetSamples);
        int filled = 0;
        while (filled + Channels <= data.Length)
        {
            int frames = reader.Read(data[filled..]);
            if (frames == 0) break;
            filled += frames * Channels;
        }
        data[filled..].Clear();
        return true;
    }

    /// <summary>A new reader positioned at the first frame.</summary>
    public IAudioReader OpenReader() => _data is not null
        ? new ArrayAudioReader(_data, Channels, Frequency, Samples)
        : _openReader!();

    /// <summary>Decodes wav, mp3, ogg (Vorbis) or flac bytes, found by their content; null with a logged warning when they are not audio.</summary>
    public static AudioClip? Decode(byte[] bytes, string name, Log? log, bool streamed = false)
    {
        if (AudioDecoder.TryDecode(bytes, name, streamed, out var clip, out var error)) return clip;
        log?.Warning($"Audio \"{name}\" cannot be decoded: {error}");
        return null;
    }

    /// <summary>Decodes bytes; on failure returns false with the reason.</summary>
    public static bool TryDecode(byte[] bytes, string name, bool streamed, out AudioClip? clip, out string error)
        => AudioDecoder.TryDecode(bytes, name, streamed, out clip, out error);

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz{(IsStreamed ? ", streamed" : "")})";
}
