using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Audio;

/// <summary>How a positional source fades with distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Inverse distance: full inside the minimum distance, minimum / distance beyond it (held past the maximum).</summary>
    Logarithmic,

    /// <summary>Full inside the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
}

/// <summary>
/// Plays a clip from its object: play, pause, resume, stop, loop, volume, pitch, a playback time that can be read and
/// moved, and a blend between flat and positional sound heard from the listener. Play leaves a playing source alone
/// unless asked to restart. The audio system advances playing sources once per frame, in its output phase.
/// </summary>
public sealed class AudioSource : Component
{
    private enum State { Stopped, Playing, Paused }

    private struct OneShot
    {
        public AudioClip Clip;
        public float Scale;
        public double Time;
        public int Voice;
        public VoiceSettings Sent;
    }

    private AudioClip? _clip;
    private State _state;
    private double _time;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _pan;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private int _voice;
    private IAudioBackend? _voiceBackend;
    private VoiceSettings _sent;
    private bool _justMoved;
    private bool _warnedDisabled;
    private readonly List<OneShot> _oneShots = new();
    private AudioSystem? _system;

    /// <summary>The clip it plays; a different clip stops the source and starts its time at 0.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>Volume 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set { if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed and pitch, 0..3 (1 is the clip as recorded).</summary>
    public float Pitch
    {
        get => _pitch;
        set { if (!float.IsNaN(value)) _pitch = Math.Clamp(value, 0f, 3f); }
    }

    /// <summary>Starts again from the beginning at the end of the clip instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the source while it goes on playing.</summary>
    public bool Mute { get; set; }

    /// <summary>Starts playing whenever the source becomes active and enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>0: flat (no distance or direction), 1: fully positional.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set { if (!float.IsNaN(value)) _spatialBlend = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Left-right placement of the flat part, -1 (left) to 1 (right).</summary>
    public float PanStereo
    {
        get => _pan;
        set { if (!float.IsNaN(value)) _pan = Math.Clamp(value, -1f, 1f); }
    }

    /// <summary>Distance within which a positional source plays at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set { if (float.IsFinite(value)) _minDistance = Math.Max(0.01f, value); }
    }

    /// <summary>Distance where the fade ends.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set { if (float.IsFinite(value)) _maxDistance = Math.Max(0.01f, value); }
    }

    /// <summary>The distance fade.</summary>
    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>The mixer group whose volume scales this source (none: unscaled).</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>True while playing (not while paused or stopped).</summary>
    public bool IsPlaying => _state == State.Playing;

    /// <summary>True while paused.</summary>
    public bool IsPaused => _state == State.Paused;

    /// <summary>Playback time in seconds; moving it is clamped to the clip (nothing happens without a clip).</summary>
    public float PlaybackTime
    {
        get => (float)_time;
        set => Seek(value);
    }

    /// <summary>Playback position in frames of the clip.</summary>
    public int PlaybackSamples
    {
        get => _clip is null ? 0 : (int)Math.Min(_clip.Samples, Math.Round(_time * _clip.Frequency));
        set { if (_clip is not null) Seek((double)value / _clip.Frequency); }
    }

    /// <summary>The gain the source was last heard at after distance, group and master volume (diagnostics and tests).</summary>
    public float HeardGain { get; private set; }

    /// <summary>The pan the source was last heard at, -1..1.</summary>
    public float HeardPan { get; private set; }

    /// <summary>
    /// Plays the clip: a stopped source starts from its playback time (0 after a stop or the end), a paused one
    /// resumes, a playing one goes on untouched unless <paramref name="restart"/> asks to start over from 0.
    /// </summary>
    public void Play(bool restart = false)
    {
        if (_clip is null) return;
        if (!IsActiveAndEnabled)
        {
            if (!_warnedDisabled) Log.Warning($"{this}: cannot play while disabled.");
            _warnedDisabled = true;
            return;
        }
        if (restart && _state != State.Stopped)
        {
            _time = 0;
            _justMoved = true;
            if (_voice != 0) _voiceBackend!.Seek(_voice, 0);
        }
        if (_state == State.Playing) return;
        if (_state == State.Paused)
        {
            UnPause();
            return;
        }
        if (_time >= _clip.LengthSeconds) _time = 0;
        _state = State.Playing;
        _justMoved = true;
        StartVoice();
    }

    /// <summary>Holds a playing source at its time.</summary>
    public void Pause()
    {
        if (_state != State.Playing) return;
        _state = State.Paused;
        if (_voice != 0) _voiceBackend!.Pause(_voice);
    }

    /// <summary>Lets a paused source go on from where it was held.</summary>
    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = State.Playing;
        _justMoved = true;
        if (_voice != 0 && _voiceBackend == System.Backend) _voiceBackend.Resume(_voice);
        else StartVoice();
    }

    /// <summary>Stops the clip and any one-shots; the playback time goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        for (int i = 0; i < _oneShots.Count; i++)
            if (_oneShots[i].Voice != 0) _voiceBackend?.Stop(_oneShots[i].Voice);
        _oneShots.Clear();
    }

    /// <summary>Plays a clip once over whatever the source plays, scaled by a volume; it does not touch the source's clip or time.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        var settings = Settings(Math.Clamp(float.IsNaN(volumeScale) ? 1f : volumeScale, 0f, 1f), loop: false);
        var backend = System.Backend;
        _voiceBackend ??= backend;
        int voice = backend == _voiceBackend ? backend.Play(clip, 0, settings) : 0;
        _oneShots.Add(new OneShot { Clip = clip, Scale = volumeScale, Time = 0, Voice = voice, Sent = settings });
    }

    private void Seek(double seconds)
    {
        if (_clip is null || double.IsNaN(seconds)) return;
        _time = Math.Clamp(seconds, 0, _clip.LengthSeconds);
        _justMoved = true;
        if (_voice != 0) _voiceBackend!.Seek(_voice, _time);
    }

    private void StopMain()
    {
        _state = State.Stopped;
        _time = 0;
        ReleaseVoice();
    }

    private void ReleaseVoice()
    {
        if (_voice != 0) _voiceBackend?.Stop(_voice);
        _voice = 0;
    }

    private void StartVoice()
    {
        ReleaseVoice();
        var backend = System.Backend;
        _voiceBackend = backend;
        _sent = Settings(1f, Loop);
        _voice = backend.Play(_clip!, _time, _sent);
        if (_voice != 0 && _state == State.Paused) backend.Pause(_voice);
    }

    private AudioSystem System => _system ??= Engine.GetOrAddAudio();

    /// <inheritdoc />
    protected override void OnAttached() => System.Register(this);

    /// <inheritdoc />
    protected override void OnDetached()
    {
        Stop();
        System.Unregister(this);
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        _warnedDisabled = false;
        if (PlayOnEnable) Play();
    }

    /// <inheritdoc />
    protected override void OnDisabled() => Stop();

    // ---- Per frame (the audio system's output phase) --------------------------------------------------------

    internal void Advance(double dt)
    {
        var backend = System.Backend;
        if (_voiceBackend is not null && _voiceBackend != backend)
        {
            // The output changed (a device was opened or lost): carry on in the new one.
            ReleaseVoice();
            for (int i = 0; i < _oneShots.Count; i++)
                if (_oneShots[i].Voice != 0) _voiceBackend.Stop(_oneShots[i].Voice);
            _oneShots.Clear();
            _voiceBackend = null;
            if (_state != State.Stopped && _clip is not null) StartVoice();
        }

        if (_state == State.Playing && _clip is not null)
        {
            if (_voice != 0 && backend.TryGetTime(_voice, out double t)) _time = t;
            else if (!_justMoved) _time += dt * _pitch;
            double length = _clip.LengthSeconds;
            if (_time >= length)
            {
                if (Loop && length > 0) _time %= length;
                else StopMain();
            }
        }
        _justMoved = false;

        if (_voice != 0)
        {
            var s = Settings(1f, Loop);
            if (s != _sent)
            {
                _sent = s;
                backend.Set(_voice, s);
            }
            HeardGain = s.Gain;
            HeardPan = s.Pan;
        }
        else if (_state == State.Playing)
        {
            var s = Settings(1f, Loop);
            HeardGain = s.Gain;
            HeardPan = s.Pan;
        }
        // Not heard: nothing to place (most of a city's sources wait stopped, and placing one reads its pose).
        else HeardGain = 0f;

        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            shot.Time += dt * _pitch;
            if (shot.Time >= shot.Clip.LengthSeconds)
            {
                if (shot.Voice != 0) backend.Stop(shot.Voice);
                _oneShots[i] = _oneShots[^1];
                _oneShots.RemoveAt(_oneShots.Count - 1);
                continue;
            }
            if (shot.Voice != 0)
            {
                var s = Settings(shot.Scale, loop: false);
                if (s != shot.Sent)
                {
                    shot.Sent = s;
                    backend.Set(shot.Voice, s);
                }
            }
            _oneShots[i] = shot;
        }
    }

    /// <summary>Number of one-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    private VoiceSettings Settings(float scale, bool loop)
    {
        var system = System;
        float gain = Mute ? 0f : _volume * scale * system.Volume;
        if (OutputGroup is not null) gain *= OutputGroup.Gain;
        float pan = _pan;
        if (_spatialBlend > 0f)
        {
            var listener = system.Listener;
            float atten = 1f, pan3D = 0f;
            if (listener is not null)
            {
                var offset = Transform.Position - listener.Transform.Position;
                float d = offset.Length();
                atten = Attenuation(d);
                if (d > 1e-4f) pan3D = Vector3.Dot(offset / d, listener.Transform.Right);
            }
            gain *= 1f + (atten - 1f) * _spatialBlend;
            pan += (pan3D - pan) * _spatialBlend;
        }
        return new VoiceSettings(gain, _pitch, Math.Clamp(pan, -1f, 1f), loop);
    }

    /// <summary>The distance fade at a distance, 0..1.</summary>
    public float Attenuation(float distance)
    {
        float min = _minDistance, max = Math.Max(_maxDistance, _minDistance);
        if (distance <= min) return 1f;
        if (Rolloff == AudioRolloff.Linear)
            return max <= min ? 0f : 1f - Math.Clamp((distance - min) / (max - min), 0f, 1f);
        return min / Math.Min(distance, max);
    }
}
