using Motoca.Platform.Audio;

namespace Motoca.Platform.Voice;

/// <summary>
/// A speaker's jitter buffer: decoded frames go in as they arrive, the audio output pulls them out at its own pace
/// through <see cref="Clip"/>, a never-ending streamed clip that plays silence while nothing is waiting. It keeps a
/// short lead before it starts so small gaps in arrival do not click, and drops the oldest sound when it falls
/// far behind, so a stalled speaker never builds up seconds of delay.
/// </summary>
public sealed class VoicePlaybackBuffer
{
    /// <summary>Sound held before playback starts (60 ms).</summary>
    public const int LeadSamples = VoiceFormat.FrameSamples * 3;

    /// <summary>Most sound held (0.5 s); older sound is dropped past it.</summary>
    public const int CapacitySamples = VoiceFormat.SampleRate / 2;

    private readonly float[] _ring = new float[CapacitySamples];
    private readonly object _gate = new();
    private int _read, _count;
    private bool _playing;

    /// <summary>A buffer and its clip.</summary>
    public VoicePlaybackBuffer(string name)
    {
        // Long enough never to end in a session; the reader ignores seeks because live sound has no position.
        Clip = AudioClip.Live(name, 1, VoiceFormat.SampleRate, int.MaxValue, () => new Reader(this));
    }

    /// <summary>The clip to play on an audio source (looping off; it never ends).</summary>
    public AudioClip Clip { get; }

    /// <summary>Samples waiting to be heard.</summary>
    public int Buffered { get { lock (_gate) return _count; } }

    /// <summary>Samples dropped because the buffer was full.</summary>
    public long Dropped { get; private set; }

    /// <summary>Adds decoded samples.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        lock (_gate)
        {
            foreach (float s in samples)
            {
                if (_count == _ring.Length)
                {
                    _read = (_read + 1) % _ring.Length;
                    _count--;
                    Dropped++;
                }
                _ring[(_read + _count) % _ring.Length] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
                _count++;
            }
        }
    }

    /// <summary>Drops everything waiting (the speaker left or stopped talking).</summary>
    public void Clear()
    {
        lock (_gate) { _read = 0; _count = 0; _playing = false; }
    }

    /// <summary>Fills <paramref name="buffer"/> with what is due, silence where nothing is; always fills it whole.</summary>
    public int Pull(Span<float> buffer)
    {
        lock (_gate)
        {
            if (!_playing && _count >= LeadSamples) _playing = true;
            int taken = 0;
            if (_playing)
            {
                taken = Math.Min(buffer.Length, _count);
                for (int i = 0; i < taken; i++) buffer[i] = _ring[(_read + i) % _ring.Length];
                _read = (_read + taken) % _ring.Length;
                _count -= taken;
                if (_count == 0) _playing = false;
            }
            buffer[taken..].Clear();
            return taken;
        }
    }

    private sealed class Reader(VoicePlaybackBuffer owner) : IAudioReader
    {
        public int Channels => 1;
        public int Frequency => VoiceFormat.SampleRate;
        public long Frames => int.MaxValue;
        public long Position { get; private set; }
        public void Seek(long frame) { }

        public int Read(Span<float> buffer)
        {
            owner.Pull(buffer);
            Position += buffer.Length;
            return buffer.Length;
        }

        public void Dispose() { }
    }
}
