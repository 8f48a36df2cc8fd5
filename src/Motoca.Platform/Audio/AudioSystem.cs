using Motoca.Platform.Scene;

namespace Motoca.Platform.Audio;

/// <summary>The ears of the scene: positional sources are heard from its object's position and facing.</summary>
public sealed class AudioListener : Component
{
    /// <inheritdoc />
    protected override void OnAttached() => Engine.GetOrAddAudio().Listeners.Add(this);

    /// <inheritdoc />
    protected override void OnDetached() => Engine.GetOrAddAudio().Listeners.Remove(this);
}

/// <summary>
/// Runs the audio sources: in the output phase (after every pose of the frame is final) it advances each playing
/// source's time by the frame's real time and pitch, applies volume, groups, distance and pan, and lets the backend
/// feed its streams. When the backend cannot open a device it says so once and the game goes on silent.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> _sources = new();
    private IAudioBackend _backend;
    private bool _opened;
    private float _volume = 1f;

    /// <summary>Makes the system over a backend (the null backend when none).</summary>
    public AudioSystem(IAudioBackend? backend = null) => _backend = backend ?? new NullAudioBackend();

    /// <inheritdoc />
    public override int Order => 100;

    /// <summary>The output. Setting it moves every playing source to the new output at its current time (the old one is the caller's to dispose).</summary>
    public IAudioBackend Backend
    {
        get
        {
            if (!_opened) Open();
            return _backend;
        }
        set
        {
            if (ReferenceEquals(value, _backend)) return;
            _backend = value ?? new NullAudioBackend();
            _opened = false;
        }
    }

    /// <summary>False once the backend has failed to open and the game runs silent.</summary>
    public bool HasOutput { get; private set; } = true;

    /// <summary>Master volume 0..1 over every source.</summary>
    public float Volume
    {
        get => _volume;
        set { if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Every attached listener; the first active one is used.</summary>
    public List<AudioListener> Listeners { get; } = new();

    /// <summary>The listener sources are heard from, or null (then positional sources play unattenuated).</summary>
    public AudioListener? Listener
    {
        get
        {
            for (int i = 0; i < Listeners.Count; i++)
                if (Listeners[i].IsActiveAndEnabled) return Listeners[i];
            return null;
        }
    }

    /// <summary>Every attached source.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource s) => _sources.Add(s);

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    private void Open()
    {
        _opened = true;
        var log = Engine?.Log ?? new Diagnostics.Log { ToConsole = false };
        bool ok;
        try { ok = _backend.Open(log); }
        catch (Exception e)
        {
            log.Error($"Audio output failed to start: {e.Message}");
            ok = false;
        }
        if (ok) return;
        // Logged once; from here on sources keep their time but make no sound.
        log.Warning("No audio device; the game goes on without sound.");
        HasOutput = false;
        try { _backend.Dispose(); } catch (Exception) { }
        _backend = new NullAudioBackend();
    }

    /// <inheritdoc />
    public override void Output()
    {
        var backend = Backend;
        double dt = Engine.Time.UnscaledDeltaTime;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.IsAlive) continue;
            try { s.Advance(dt); }
            catch (Exception e) { Engine.ReportException(s, "audio update", e); }
        }
        backend.Update();
    }

    /// <inheritdoc />
    public override void Shutdown()
    {
        foreach (var s in _sources.ToArray())
            if (s.IsAlive) s.Stop();
        try { _backend.Dispose(); }
        catch (Exception e) { Engine.Log.Warning($"Audio output did not close cleanly: {e.Message}"); }
    }
}

/// <summary>Engine helpers for audio.</summary>
public static class AudioEngineExtensions
{
    /// <summary>The engine's audio system, added with the silent backend on first use when the host gave none.</summary>
    public static AudioSystem GetOrAddAudio(this Engine engine)
        => engine.GetSystem<AudioSystem>() ?? engine.AddSystem(new AudioSystem());
}
