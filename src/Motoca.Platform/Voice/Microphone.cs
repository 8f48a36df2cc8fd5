using Motoca.Platform.Audio;

namespace Motoca.Platform.Voice;

/// <summary>
/// A source of captured sound: mono samples in -1..1 at the rate asked for at start. Reading takes what was captured
/// since the last read, so a caller that reads every frame hears everything once.
/// </summary>
public interface IMicrophone : IDisposable
{
    /// <summary>Names of the capture devices found (may be empty).</summary>
    IReadOnlyList<string> Devices { get; }

    /// <summary>True between a successful <see cref="Start"/> and <see cref="Stop"/>.</summary>
    bool IsRecording { get; }

    /// <summary>Starts capturing from a device (null for the default) at a sample rate; false when it cannot.</summary>
    bool Start(string? device, int sampleRate);

    /// <summary>Copies up to <paramref name="buffer"/>.Length captured samples; returns how many.</summary>
    int Read(Span<float> buffer);

    /// <summary>Stops capturing; what was not read is dropped. Safe to call when not recording.</summary>
    void Stop();
}

/// <summary>No microphone (headless runs and machines without one): it never starts.</summary>
public sealed class NullMicrophone : IMicrophone
{
    /// <inheritdoc />
    public IReadOnlyList<string> Devices => Array.Empty<string>();

    /// <inheritdoc />
    public bool IsRecording => false;

    /// <inheritdoc />
    public bool Start(string? device, int sampleRate) => false;

    /// <inheritdoc />
    public int Read(Span<float> buffer) => 0;

    /// <inheritdoc />
    public void Stop() { }

    /// <inheritdoc />
    public void Dispose() { }
}

/// <summary>
/// A microphone that "hears" a recording: it hands out the recording's samples as fast as a clock says time passes
/// (resampled to the asked rate), so tests and machines without a microphone can talk. It loops or falls silent at
/// the end.
/// </summary>
public sealed class WavMicrophone : IMicrophone
{
    private readonly float[] _mono;
    private readonly int _sourceRate;
    private readonly Func<double> _clock;
    private int _rate;
    private double _startTime;
    private long _handedOut;

    /// <summary>A microphone over decoded samples (mixed down to mono) paced by <paramref name="clock"/> in seconds.</summary>
    public WavMicrophone(AudioClip recording, Func<double> clock, bool loop = true)
    {
        _sourceRate = recording.Frequency;
        _mono = new float[recording.Samples];
        var all = new float[recording.Samples * recording.Channels];
        recording.GetData(all, 0);
        for (int i = 0; i < _mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < recording.Channels; c++) sum += all[i * recording.Channels + c];
            _mono[i] = sum / recording.Channels;
        }
        _clock = clock;
        Loop = loop;
    }

    /// <summary>A microphone over a WAV (or other decodable) file; throws when the file is not audio.</summary>
    public static WavMicrophone FromFile(string path, Func<double> clock, bool loop = true)
    {
        var clip = AudioClip.Decode(File.ReadAllBytes(path), Path.GetFileName(path), null)
                   ?? throw new InvalidDataException($"\"{path}\" is not a sound file that can be decoded.");
        return new WavMicrophone(clip, clock, loop);
    }

    /// <summary>Whether the recording starts again at its end.</summary>
    public bool Loop { get; set; }

    /// <inheritdoc />
    public IReadOnlyList<string> Devices { get; } = new[] { "wav" };

    /// <inheritdoc />
    public bool IsRecording { get; private set; }

    /// <inheritdoc />
    public bool Start(string? device, int sampleRate)
    {
        if (sampleRate < 1000) return false;
        _rate = sampleRate;
        _startTime = _clock();
        _handedOut = 0;
        IsRecording = true;
        return true;
    }

    /// <inheritdoc />
    public int Read(Span<float> buffer)
    {
        if (!IsRecording || _mono.Length == 0) return 0;
        long owed = (long)((_clock() - _startTime) * _rate) - _handedOut;
        int count = (int)Math.Clamp(owed, 0, buffer.Length);
        double step = (double)_sourceRate / _rate;
        for (int i = 0; i < count; i++)
        {
            double at = (_handedOut + i) * step;
            long index = (long)at;
            if (index >= _mono.Length && !Loop) { buffer[i] = 0; continue; }
            float a = _mono[index % _mono.Length], b = _mono[(index + 1) % _mono.Length];
            buffer[i] = a + (b - a) * (float)(at - index);
        }
        _handedOut += count;
        return count;
    }

    /// <inheritdoc />
    public void Stop() => IsRecording = false;

    /// <inheritdoc />
    public void Dispose() => Stop();
}
