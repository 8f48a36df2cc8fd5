using System.Runtime.InteropServices;
using Motoca.Platform.Audio;
using Motoca.Platform.Diagnostics;
using Raylib_cs;

namespace Motoca.Desktop;

/// <summary>
/// Sound through Raylib's audio device. Short in-memory clips that play once from the start are Raylib sounds
/// (one shared buffer per clip, an alias per voice); everything else (loops, long or streamed clips, voices started
/// or moved past the start) is an audio stream fed from the clip's reader. The game runs it on <see cref="AudioThread"/>.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>Clips up to this long that play once from the start become Raylib sounds.</summary>
    public const float ShortClipSeconds = 5f;

    // Frames per stream half-buffer: about 93 ms at 44.1 kHz, enough for frames of 30 ms even at pitch 3.
    private const int ChunkFrames = 4096;

    /// <summary>The name the audio library's device thread is given.</summary>
    public const string DeviceThreadName = "Audio device";

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Dictionary<AudioClip, CachedSound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> _sweep = new();
    private readonly List<Voice> _relooped = new();
    private Log? _log;
    private bool _open;
    private int _next;
    private long _updates;

    private sealed class CachedSound
    {
        public Sound Sound;
        public int Version;
        public int Users;
        public long LastUsed;
    }

    private abstract class Voice
    {
        public required AudioClip Clip;
        public VoiceSettings Settings;
        public bool Paused;
    }

    private sealed class SoundVoice : Voice
    {
        public Sound Alias;
    }

    private sealed class StreamVoice : Voice
    {
        public AudioStream Stream;
        public required IAudioReader Reader;
        public required float[] Chunk;
        public bool Ended;
        public bool Failed;
    }

    /// <inheritdoc />
    public bool Open(Log log)
    {
        _log = log;
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        var before = ThreadCpu.Ids();
        Raylib.InitAudioDevice();
        // The device's own thread (the audio library's) is named, so that a thread listing and the frame statistics
        // can tell its CPU from the game's.
        ThreadCpu.NameStartedSince(before, DeviceThreadName);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("Raylib could not open an audio device.");
            return false;
        }
        _open = true;
        log.Info("Audio device open.");
        return true;
    }

    /// <inheritdoc />
    public int Play(AudioClip clip, double time, in VoiceSettings settings)
    {
        if (!_open) return 0;
        Voice? voice = !settings.Loop && time <= 0 && !clip.IsStreamed && clip.Length <= ShortClipSeconds
            ? StartSound(clip, settings)
            : StartStream(clip, time, settings);
        if (voice is null) return 0;
        int id = ++_next;
        _voices[id] = voice;
        return id;
    }

    private SoundVoice? StartSound(AudioClip clip, in VoiceSettings settings)
    {
        var cached = BaseSound(clip);
        if (cached is null) return null;
        var alias = Raylib.LoadSoundAlias(cached.Sound);
        cached.Users++;
        var v = new SoundVoice { Clip = clip, Alias = alias, Settings = settings };
        ApplySound(alias, settings);
        Raylib.PlaySound(alias);
        return v;
    }

    private CachedSound? BaseSound(AudioClip clip)
    {
        var data = clip.RawData;
        if (data is null) return null;
        if (_sounds.TryGetValue(clip, out var cached) && cached.Version == clip.DataVersion)
        {
            cached.LastUsed = _updates;
            return cached;
        }
        if (cached is not null && cached.Users == 0)
        {
            Raylib.UnloadSound(cached.Sound);
            _sounds.Remove(clip);
        }
        Sound sound;
        fixed (float* p = data)
        {
            // Raylib copies the samples into its own buffer.
            var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            _log?.Warning($"Audio clip {clip.Name} could not be loaded into the device.");
            return null;
        }
        // A clip whose samples changed while an older copy still plays keeps that copy until it ends.
        var fresh = new CachedSound { Sound = sound, Version = clip.DataVersion, LastUsed = _updates };
        if (cached is null || cached.Users == 0) _sounds[clip] = fresh;
        return fresh;
    }

    private StreamVoice? StartStream(AudioClip clip, double time, in VoiceSettings settings)
    {
        IAudioReader reader;
        try
        {
            reader = clip.OpenReader();
            reader.Seek((long)(time * clip.Frequency));
        }
        catch (Exception e)
        {
            _log?.Warning($"Audio clip {clip.Name} cannot be streamed: {e.Message}");
            return null;
        }
        var stream = Raylib.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            reader.Dispose();
            _log?.Warning($"Audio clip {clip.Name}: no audio stream could be made.");
            return null;
        }
        var v = new StreamVoice { Clip = clip, Stream = stream, Reader = reader, Chunk = new float[ChunkFrames * clip.Channels], Settings = settings };
        // Both halves of the buffer are filled before it starts, so playback begins at once and without a gap.
        Feed(v);
        Feed(v);
        ApplyStream(stream, settings);
        Raylib.PlayAudioStream(stream);
        return v;
    }

    private void Feed(StreamVoice v)
    {
        var chunk = v.Chunk.AsSpan();
        int ch = v.Clip.Channels;
        int filled = 0;
        if (!v.Ended && !v.Failed)
        {
            try
            {
                while (filled < ChunkFrames)
                {
                    int n = v.Reader.Read(chunk[(filled * ch)..]);
                    filled += n;
                    if (filled >= ChunkFrames) break;
                    if (n == 0)
                    {
                        if (!v.Settings.Loop || v.Reader.Frames == 0) { v.Ended = true; break; }
                        v.Reader.Seek(0);
                    }
                }
            }
            catch (Exception e)
            {
                // A damaged stream goes quiet; the clip's length still ends the voice.
                v.Failed = true;
                _log?.Warning($"Audio clip {v.Clip.Name} stopped decoding: {e.Message}");
            }
        }
        chunk[(filled * ch)..].Clear();
        fixed (float* p = v.Chunk) Raylib.UpdateAudioStream(v.Stream, p, ChunkFrames);
    }

    private static float Pan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    private static void ApplySound(Sound s, in VoiceSettings v)
    {
        Raylib.SetSoundVolume(s, v.Gain);
        Raylib.SetSoundPitch(s, Math.Max(0.01f, v.Pitch));
        Raylib.SetSoundPan(s, Pan(v.Pan));
    }

    private static void ApplyStream(AudioStream s, in VoiceSettings v)
    {
        Raylib.SetAudioStreamVolume(s, v.Gain);
        Raylib.SetAudioStreamPitch(s, Math.Max(0.01f, v.Pitch));
        Raylib.SetAudioStreamPan(s, Pan(v.Pan));
    }

    /// <inheritdoc />
    public void Set(int voice, in VoiceSettings settings)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Settings = settings;
        if (v is SoundVoice s) ApplySound(s.Alias, settings);
        else if (v is StreamVoice st)
        {
            if (settings.Loop && st.Ended) st.Ended = false;
            ApplyStream(st.Stream, settings);
        }
    }

    /// <inheritdoc />
    public void Seek(int voice, double time)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        // Queued samples cannot be taken back, so a moved voice starts over as a fresh stream.
        var replacement = StartStream(v.Clip, time, v.Settings);
        Release(v);
        if (replacement is null)
        {
            _voices.Remove(voice);
            return;
        }
        replacement.Paused = v.Paused;
        if (v.Paused) Raylib.PauseAudioStream(replacement.Stream);
        _voices[voice] = replacement;
    }

    /// <inheritdoc />
    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Paused = true;
        if (v is SoundVoice s) Raylib.PauseSound(s.Alias);
        else if (v is StreamVoice st) Raylib.PauseAudioStream(st.Stream);
    }

    /// <inheritdoc />
    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Paused = false;
        if (v is SoundVoice s) Raylib.ResumeSound(s.Alias);
        else if (v is StreamVoice st) Raylib.ResumeAudioStream(st.Stream);
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) Release(v);
    }

    private void Release(Voice v)
    {
        if (v is SoundVoice s)
        {
            Raylib.StopSound(s.Alias);
            Raylib.UnloadSoundAlias(s.Alias);
            if (_sounds.TryGetValue(v.Clip, out var cached)) cached.Users = Math.Max(0, cached.Users - 1);
        }
        else if (v is StreamVoice st)
        {
            Raylib.StopAudioStream(st.Stream);
            Raylib.UnloadAudioStream(st.Stream);
            st.Reader.Dispose();
        }
    }

    /// <inheritdoc />
    public bool TryGetTime(int voice, out double time)
    {
        time = 0;
        return false;
    }

    /// <inheritdoc />
    public void Update()
    {
        _updates++;
        foreach (var v in _voices.Values)
        {
            if (v.Paused) continue;
            if (v is StreamVoice st)
            {
                // Refill every half the device has finished with (at most both, after a long frame).
                for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(st.Stream); i++) Feed(st);
            }
            else if (v.Settings.Loop && !Raylib.IsSoundPlaying(((SoundVoice)v).Alias))
            {
                _relooped.Add(v);
            }
        }
        // A sound told to loop after it started cannot loop itself: at its end it goes on as a looping stream.
        if (_relooped.Count > 0)
        {
            foreach (var v in _relooped)
            {
                foreach (var (id, other) in _voices)
                {
                    if (other != v) continue;
                    var stream = StartStream(v.Clip, 0, v.Settings);
                    Release(v);
                    if (stream is null) _voices.Remove(id);
                    else _voices[id] = stream;
                    break;
                }
            }
            _relooped.Clear();
        }
        // Now and then free the device copies of clips nobody has played for a while.
        if (_updates % 600 != 0) return;
        _sweep.Clear();
        foreach (var (clip, cached) in _sounds)
            if (cached.Users == 0 && _updates - cached.LastUsed > 1800) _sweep.Add(clip);
        foreach (var clip in _sweep)
        {
            Raylib.UnloadSound(_sounds[clip].Sound);
            _sounds.Remove(clip);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!_open) return;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var cached in _sounds.Values) Raylib.UnloadSound(cached.Sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
