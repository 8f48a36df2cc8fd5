/*
 * Drives AudioSource inside a headless engine and checks its state against a null audio backend
 * whose voices can be read back. Each test builds a host with an empty scene, adds a source and
 * runs a counted number of 1/60 s frames, so clip time follows from arithmetic and not from a real
 * clock. Play opens a voice at once, but the frame it started in adds no time, which is why many
 * counts are written as 1 + n. The test without a device swaps in a backend that refuses to open.
 */
using System.Numerics;
using Motoca.Platform.Audio;
using Motoca.Platform.Hosting;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The frame counts below rest on this length: 30 frames are 0.5 s and 6 frames are 0.1 s.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The scene is registered in the callback so that it is there when Start runs. The host comes
    /// back started and belongs to the caller, which disposes it.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(e => e.Scenes.Register(0, "empty", _ => { }), frameSeconds: Frame);
        host.Start();
        return host;
    }

    /// <summary>
    /// Builds a mono clip whose samples stay at zero; only its length matters here. The frame count
    /// is truncated to a whole number: 0.25 s at 8000 Hz gives 2000 frames.
    /// </summary>
    private static AudioClip Tone(float seconds, int rate = 8000) => AudioClip.Create("tone", (int)(seconds * rate), 1, rate);

    /// <summary>
    /// The source sits on a fresh object and is not started. A null clip is accepted, which the
    /// seeking test uses for a source with nothing to play.
    /// </summary>
    private static AudioSource Source(HeadlessHost host, AudioClip? clip, string name = "speaker")
    {
        var s = host.Engine.CreateObject(name).AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>
    /// The cast throws if the audio system holds another kind of backend, so this only works with a
    /// host made by Host.
    /// </summary>
    private static NullAudioBackend Backend(HeadlessHost host) => (NullAudioBackend)host.Engine.GetOrAddAudio().Backend;

    [Fact]
    public void Time_advances_with_the_clock_and_a_clip_that_does_not_loop_stops_at_its_end()
    {
        using var host = Host();
        var s = Source(host, Tone(1f));
        s.Play();
        host.RunFrames(1); // the frame it started in
        host.RunFrames(30);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.PlaybackTime, 3);
        Assert.Single(Backend(host).Voices);

        // 30 + 29 frames make 59/60 s, one frame short of the end of the 1 s clip.
        host.RunFrames(29);
        Assert.True(s.IsPlaying);
        // Two frames, not one, carry the clock to 61/60 s, so the test does not hang on how sixty
        // additions of 1/60 round.
        host.RunFrames(2);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.PlaybackTime);
        Assert.Empty(Backend(host).Voices);
    }

    [Fact]
    public void A_loop_wraps_and_pitch_scales_the_advance()
    {
        using var host = Host();
        var s = Source(host, Tone(0.5f));
        s.Loop = true;
        s.Pitch = 2f;
        s.Play();
        host.RunFrames(1 + 21); // 0.35 s at double speed = 0.7 s of clip
        Assert.True(s.IsPlaying);
        // One length of 0.5 s is taken off 0.7 s. The overshoot of 0.2 s is kept; a wrap that
        // restarted at 0 would lose it.
        Assert.Equal(0.2f, s.PlaybackTime, 3);
        Assert.True(Backend(host).Voices.Values.Single().Settings.Loop);
    }

    [Fact]
    public void Pause_and_resume_keep_the_time()
    {
        using var host = Host();
        var s = Source(host, Tone(2f));
        s.Play();
        host.RunFrames(1 + 12);
        float held = s.PlaybackTime;
        Assert.Equal(0.2f, held, 3);
        s.Pause();
        host.RunFrames(50);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(held, s.PlaybackTime);
        // A paused source keeps its voice, so resuming needs no new one.
        Assert.True(Backend(host).Voices.Values.Single().Paused);

        s.UnPause();
        // The frame that resumes adds no time, just as the frame of a Play adds none; the six
        // after it add 0.1 s.
        host.RunFrames(1);
        Assert.Equal(held, s.PlaybackTime, 4);
        host.RunFrames(6);
        Assert.Equal(held + 0.1f, s.PlaybackTime, 3);

        // Play on a paused source resumes too, as the music controls use it.
        s.Pause();
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(held + 0.1f, s.PlaybackTime, 3);
    }

    [Fact]
    public void Seeking_is_clamped_to_the_clip()
    {
        using var host = Host();
        var s = Source(host, Tone(1.5f));
        // Targets outside the clip land on the nearer end. NaN goes to the clip's end and not to
        // 0.
        var cases = new (float to, float expected)[] { (0.75f, 0.75f), (9f, 1.5f), (-3f, 0f), (float.PositiveInfinity, 1.5f), (float.NaN, 1.5f) };
        foreach (var (to, expected) in cases)
        {
            s.PlaybackTime = to;
            Assert.Equal(expected, s.PlaybackTime);
        }
        s.PlaybackTime = 0.5f;
        s.Play();
        // A time set while stopped is where the new voice begins.
        Assert.Equal(0.5, Backend(host).Voices.Values.Single().LastSeek, 5);
        // Seeking while playing reaches the voice without waiting for a frame, and it gets the
        // clamped time, not 99.
        s.PlaybackTime = 99f;
        Assert.Equal(1.5, Backend(host).Voices.Values.Single().LastSeek, 5);
        // The first frame after Play leaves the clock alone, so a second is run for the end to be
        // noticed.
        host.RunFrames(2);
        Assert.False(s.IsPlaying); // it ran off the end

        // With no clip the time stays at 0 and Play has no effect instead of throwing.
        var empty = Source(host, null, "no clip");
        empty.PlaybackTime = 2f;
        Assert.Equal(0f, empty.PlaybackTime);
        empty.Play();
        Assert.False(empty.IsPlaying);
    }

    [Fact]
    public void Play_leaves_a_playing_source_alone_unless_asked_to_restart()
    {
        using var host = Host();
        var s = Source(host, Tone(3f));
        s.Play();
        host.RunFrames(1 + 30);
        int started = Backend(host).Started;
        for (int i = 0; i < 10; i++)
        {
            s.Play(); // issued every frame, as a scrape sound is
            host.RunFrames(1);
        }
        // Started counts the voices opened, so an equal count shows that the ten extra Play calls
        // reused the running one. The time agrees: 30 + 10 frames are 40/60 s.
        Assert.Equal(started, Backend(host).Started);
        Assert.Equal(40 / 60f, s.PlaybackTime, 3);

        // A restart puts the time back to 0 within the call, before any frame runs.
        s.Play(restart: true);
        Assert.Equal(0f, s.PlaybackTime);
        Assert.True(s.IsPlaying);

        host.RunFrames(10);
        s.Stop();
        Assert.Equal(0f, s.PlaybackTime);
        s.Play();
        // This is the starting frame again, so the time is still 0 although the source plays.
        host.RunFrames(1);
        Assert.Equal(0f, s.PlaybackTime, 4);
        Assert.True(s.IsPlaying);

        // A new clip stops the old one and starts at 0.
        s.Clip = Tone(1f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.PlaybackTime);
    }

    [Fact]
    public void Disabling_the_object_stops_it_and_destroying_frees_its_voices()
    {
        using var host = Host();
        var s = Source(host, Tone(3f));
        s.Play();
        s.PlayOneShot(Tone(0.2f));
        // The one-shot lasts 12 frames, so after 5 both it and the clip still hold a voice.
        host.RunFrames(5);
        Assert.Equal(2, Backend(host).Voices.Count);
        // Switching the object off ends the clip and the one-shot within the call; no frame is
        // needed.
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Empty(Backend(host).Voices);
        s.SceneObject.SetActive(true);
        // Switching the object on again is followed by an explicit Play, so that Destroy has a
        // live voice to free.
        s.Play();
        host.Engine.Destroy(s.SceneObject);
        host.RunFrames(1);
        Assert.Empty(Backend(host).Voices);
        Assert.Empty(host.Engine.GetOrAddAudio().Sources);
    }

    [Fact]
    public void One_shots_sound_over_the_clip_without_touching_it()
    {
        using var host = Host();
        var s = Source(host, Tone(3f));
        s.PlayOneShot(Tone(0.25f), 0.5f);
        s.PlayOneShot(Tone(0.25f));
        // One-shots are counted apart from the clip and do not make the source report that it is
        // playing.
        Assert.False(s.IsPlaying);
        Assert.Equal(2, s.OneShotCount);
        Assert.Contains(Backend(host).Voices.Values, v => v.Settings.Gain == 0.5f);
        // 0.25 s is 15 frames; the sixteenth allows for the starting frame.
        host.RunFrames(16);
        Assert.Equal(0, s.OneShotCount);
        Assert.Empty(Backend(host).Voices);
    }

    [Fact]
    public void Positional_sources_fade_with_distance_and_pan_toward_their_side()
    {
        using var host = Host();
        var ears = host.Engine.CreateObject("ears");
        ears.AddComponent<AudioListener>();
        // Logarithmic gain is 1/distance, held at 1 closer than 1 and no longer falling past
        // MaxDistance: 1000 away is heard as 500, giving 0.002. Linear gain falls from 1 at
        // distance 1 to 0 at 100, so 50.5 gives 49.5/99 = 0.5. The blend mixes with the full gain:
        // half of 1 plus half of 0.1 is 0.55.
        var cases = new (Vector3 at, AudioRolloff rolloff, float blend, float gain, float panSign)[]
        {
            (new(0, 0, 0.5f), AudioRolloff.Logarithmic, 1f, 1f, 0),
            (new(10, 0, 0), AudioRolloff.Logarithmic, 1f, 0.1f, 1),
            (new(-10, 0, 0), AudioRolloff.Logarithmic, 1f, 0.1f, -1),
            (new(0, 0, 1000), AudioRolloff.Logarithmic, 1f, 1f / 500, 0),
            (new(0, 0, 10), AudioRolloff.Logarithmic, 0.5f, 0.55f, 0),
            (new(0, 0, 10), AudioRolloff.Logarithmic, 0f, 1f, 0),
            (new(0, 0, 50.5f), AudioRolloff.Linear, 1f, 0.5f, 0),
            (new(0, 0, 200), AudioRolloff.Linear, 1f, 0f, 0),
        };
        foreach (var (at, rolloff, blend, gain, panSign) in cases)
        {
            var s = Source(host, Tone(5f));
            s.Transform.Position = at;
            s.Rolloff = rolloff;
            s.SpatialBlend = blend;
            s.MaxDistance = rolloff == AudioRolloff.Linear ? 100f : 500f;
            s.Play();
            host.RunFrames(1);
            Assert.Equal(gain, s.HeardGain, 3);
            // Rounding first makes a tiny remainder count as centred; Sign alone would turn it
            // into a side.
            Assert.Equal(panSign, MathF.Sign(MathF.Round(s.HeardPan, 3)));
            host.Engine.Destroy(s.SceneObject);
        }
        // Turning the listener turns the sound: a source ahead is on the right once the listener faces left.
        var ahead = Source(host, Tone(5f));
        ahead.Transform.Position = new Vector3(0, 0, 5);
        ahead.SpatialBlend = 1f;
        ahead.Play();
        // A turn of -90 degrees about Y takes forward from +Z to -X, which leaves the source at +Z
        // on the right.
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        host.RunFrames(1);
        Assert.Equal(1f, ahead.HeardPan, 3);
    }

    [Fact]
    public void Mixer_groups_scale_their_sources_by_decibels()
    {
        // Gain is 10^(dB/20), so -20 dB is 0.1. At -80 dB the result is exactly 0 and not the
        // 0.0001 of the formula.
        Assert.Equal(1f, AudioMixer.DecibelsToGain(0f));
        Assert.Equal(0.1f, AudioMixer.DecibelsToGain(-20f), 5);
        Assert.Equal(0f, AudioMixer.DecibelsToGain(-80f));
        Assert.Equal(0f, AudioMixer.DecibelsToGain(float.NegativeInfinity));
        Assert.Equal(-6.0206f, AudioMixer.GainToDecibels(0.5f), 3);
        Assert.Equal(-80f, AudioMixer.GainToDecibels(0f));

        using var host = Host();
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        // The source plays through this child group, so the exposed level of its parent has to be
        // passed down to reach it.
        var voices = mixer.AddGroup("Voices", music);
        mixer.ExposeVolume("MusicVolume", music);
        var s = Source(host, Tone(5f));
        s.Volume = 0.8f;
        s.OutputGroup = voices;
        s.Play();

        // Stored levels are held between -80 and 0 dB, and the heard gain is the source's volume
        // of 0.8 times the group gain: -6.0206 dB is 0.5, giving 0.4.
        var cases = new (float set, float storedDb, float gain)[]
        {
            (0f, 0f, 0.8f),
            (-20f, -20f, 0.08f),
            (20f * MathF.Log10(0.5f), -6.0206f, 0.4f),
            (-80f, -80f, 0f),
            (float.NegativeInfinity, -80f, 0f), // a slider at 0
            (12f, 0f, 0.8f),
        };
        foreach (var (set, storedDb, gain) in cases)
        {
            Assert.True(mixer.SetFloat("MusicVolume", set));
            Assert.True(mixer.GetFloat("MusicVolume", out float db));
            Assert.Equal(storedDb, db, 3);
            host.RunFrames(1);
            Assert.Equal(gain, s.HeardGain, 4);
            Assert.Equal(gain, Backend(host).Voices.Values.Single().Settings.Gain, 4);
        }
        Assert.False(mixer.SetFloat("NoSuchVolume", -10f));
        Assert.False(mixer.SetFloat("MusicVolume", float.NaN));
        // The last case left the group at 0 dB. Had a refused call changed that, the result would
        // not be 0.8 * 0.1 = 0.08.
        mixer.Master.VolumeDecibels = -20f;
        host.RunFrames(1);
        Assert.Equal(0.08f, s.HeardGain, 4);
    }

    [Fact]
    public void A_backend_without_a_device_is_reported_once_and_the_clock_goes_on()
    {
        using var host = new HeadlessHost(e =>
        {
            e.Scenes.Register(0, "empty", _ => { });
            // Added during set-up, so GetOrAddAudio finds this system and its backend.
            e.AddSystem(new AudioSystem(new DeadBackend()));
        }, frameSeconds: Frame);
        host.Start();
        var s = Source(host, Tone(1f));
        s.Play();
        host.RunFrames(1 + 30);
        Assert.Equal(0.5f, s.PlaybackTime, 3);
        Assert.False(host.Engine.GetOrAddAudio().HasOutput);
        Assert.Equal(1, host.Log.Count("No audio device; the game goes on without sound."));
    }

    /// <summary>
    /// Open fails and the other calls except Dispose throw, so using the backend after the failed
    /// Open raises an exception instead of passing unnoticed.
    /// </summary>
    private sealed class DeadBackend : IAudioBackend
    {
        public bool Open(Diagnostics.Log log) => false;
        public int Play(AudioClip clip, double time, in VoiceSettings settings) => throw new InvalidOperationException();
        public void Set(int voice, in VoiceSettings settings) => throw new InvalidOperationException();
        public void Seek(int voice, double time) => throw new InvalidOperationException();
        public void Pause(int voice) => throw new InvalidOperationException();
        public void Resume(int voice) => throw new InvalidOperationException();
        public void Stop(int voice) => throw new InvalidOperationException();
        public bool TryGetTime(int voice, out double time) => throw new InvalidOperationException();
        public void Update() => throw new InvalidOperationException();
        public void Dispose() { }
    }
}
