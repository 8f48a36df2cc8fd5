using Motoca.Platform.Diagnostics;

namespace Motoca.Platform.Audio;

/// <summary>How a voice sounds this frame: final gain (source, group, distance and master volume), pitch, pan, looping.</summary>
public readonly record struct VoiceSettings(float Gain, float Pitch, float Pan, bool Loop);

/// <summary>
/// The sound output the audio system drives (the desktop's device, or nothing). A voice is one playing clip; the
/// system keeps each source's time and tells the backend where to play from.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Opens the output; false when there is no device (the reason is logged by the backend).</summary>
    bool Open(Log log);

    /// <summary>Starts a voice at a time in seconds; returns its handle (above 0), or 0 when it cannot play.</summary>
    int Play(AudioClip clip, double time, in VoiceSettings settings);

    /// <summary>Applies new gain, pitch, pan or looping to a voice.</summary>
    void Set(int voice, in VoiceSettings settings);

    /// <summary>Moves a voice to a time in seconds.</summary>
    void Seek(int voice, double time);

    /// <summary>Holds a voice where it is.</summary>
    void Pause(int voice);

    /// <summary>Lets a held voice go on.</summary>
    void Resume(int voice);

    /// <summary>Ends a voice and frees what it holds.</summary>
    void Stop(int voice);

    /// <summary>The voice's position in seconds when the backend knows it better than the clock (a stream it feeds).</summary>
    bool TryGetTime(int voice, out double time);

    /// <summary>Once per frame after every voice was updated: feed streams, free finished buffers.</summary>
    void Update();
}

/// <summary>
/// No sound at all (headless runs, tests, machines without a device). It remembers its voices so tests can see what
/// would be heard; time is kept by the audio system from the clock.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, NullVoice> _voices = new();
    // Voices that ended, kept for the next ones to start (a game's shots and steps start voices all the time).
    private readonly Stack<NullVoice> _ended = new();
    private int _next;

    /// <summary>What one voice is doing.</summary>
    public sealed class NullVoice
    {
        /// <summary>The clip.</summary>
        public AudioClip Clip { get; internal set; } = null!;

        /// <summary>The latest settings.</summary>
        public VoiceSettings Settings { get; internal set; }

        /// <summary>True while held.</summary>
        public bool Paused { get; internal set; }

        /// <summary>The time it was last started or moved to.</summary>
        public double LastSeek { get; internal set; }
    }

    /// <summary>The live voices by handle (a stopped voice's record is used again by a later one).</summary>
    public IReadOnlyDictionary<int, NullVoice> Voices => _voices;

    /// <summary>Voices started since creation.</summary>
    public int Started { get; private set; }

    /// <inheritdoc />
    public bool Open(Log log) => true;

    /// <inheritdoc />
    public int Play(AudioClip clip, double time, in VoiceSettings settings)
    {
        int id = ++_next;
        var voice = _ended.TryPop(out var ended) ? ended : new NullVoice();
        voice.Clip = clip;
        voice.Settings = settings;
        voice.Paused = false;
        voice.LastSeek = time;
        _voices[id] = voice;
        Started++;
        return id;
    }

    /// <inheritdoc />
    public void Set(int voice, in VoiceSettings settings)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Settings = settings;
    }

    /// <inheritdoc />
    public void Seek(int voice, double time)
    {
        if (_voices.TryGetValue(voice, out var v)) v.LastSeek = time;
    }

    /// <inheritdoc />
    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = true;
    }

    /// <inheritdoc />
    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = false;
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var ended)) _ended.Push(ended);
    }

    /// <inheritdoc />
    public bool TryGetTime(int voice, out double time)
    {
        time = 0;
        return false;
    }

    /// <inheritdoc />
    public void Update() { }

    /// <inheritdoc />
    public void Dispose() => _voices.Clear();
}
