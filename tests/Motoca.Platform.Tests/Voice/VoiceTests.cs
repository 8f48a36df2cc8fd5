/*
 * Exercises voice chat from the codec up to two connected games: encoding and decoding, a
 * microphone played from a recording, the playback buffer, and the path from a recorder in one
 * game to a speaker in another. Sound is synthetic, made by Speech, and since a codec does not
 * return identical samples, BestCorrelation judges how alike two signals are. Time comes from a
 * variable, from fixed frame lengths or from an engine's own clock, so the amount of sound
 * expected can be worked out from the time that has passed.
 */
using System.Numerics;
using Motoca.Platform.Audio;
using Motoca.Platform.Hosting;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Scene;
using Motoca.Platform.Tests.Network;
using Motoca.Platform.Voice;

namespace Motoca.Platform.Tests.Voice;

public sealed class VoiceTests
{
    /// <summary>A voice-like test signal: two harmonics with a slow swell, at the voice rate.</summary>
    private static float[] Speech(int samples, int rate = VoiceFormat.SampleRate)
    {
        // The two tones add up to at most 0.6 and the swell scales them by 0.2 to 1.0, twice a
        // second, so samples stay within -0.6 to 0.6. The swell makes stretches of the signal
        // differ in loudness.
        var s = new float[samples];
        for (int i = 0; i < samples; i++)
        {
            double t = (double)i / rate;
            s[i] = (float)((0.4 * Math.Sin(2 * Math.PI * 220 * t) + 0.2 * Math.Sin(2 * Math.PI * 660 * t)) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 2 * t)));
        }
        return s;
    }

    /// <summary>Best normalised correlation of <paramref name="heard"/> against the source over a range of delays.</summary>
    private static double BestCorrelation(float[] source, float[] heard, int maxLag)
    {
        // Starting at 0 means a signal that only matches upside down scores 0. A score of 1 is the
        // same shape at some delay, whatever the loudness: a copy at half volume still gives 1.
        double best = 0;
        for (int lag = 0; lag <= maxLag; lag++)
        {
            double sxy = 0, sxx = 0, syy = 0;
            // Only the overlap is compared, so the two arrays may differ in length.
            for (int i = 0; i + lag < heard.Length && i < source.Length; i++)
            {
                double x = source[i], y = heard[i + lag];
                sxy += x * y; sxx += x * x; syy += y * y;
            }
            // Silence on either side would make the divisor zero, so such a delay is passed over.
            if (sxx > 0 && syy > 0) best = Math.Max(best, sxy / Math.Sqrt(sxx * syy));
        }
        return best;
    }

    [Fact]
    public void Frames_survive_the_codec_close_to_the_source_and_bad_packets_are_refused()
    {
        var source = Speech(VoiceFormat.SampleRate);
        var encoder = new VoiceEncoder();
        var decoder = new VoiceDecoder();
        var packet = new byte[VoiceFormat.MaxPacketBytes];
        var heard = new List<float>();
        var frame = new float[VoiceFormat.FrameSamples];
        int bytes = 0;
        // Takes whole frames only; a tail shorter than a frame is left out. The same encoder and
        // decoder serve all frames in order, because the codec carries state from one frame to the
        // next.
        for (int at = 0; at + VoiceFormat.FrameSamples <= source.Length; at += VoiceFormat.FrameSamples)
        {
            int n = encoder.Encode(source.AsSpan(at, VoiceFormat.FrameSamples), packet);
            Assert.InRange(n, 1, VoiceFormat.MaxPacketBytes);
            bytes += n;
            Assert.Equal(VoiceFormat.FrameSamples, decoder.Decode(packet.AsSpan(0, n), frame));
            heard.AddRange(frame);
        }
        // Decoded sound comes out later than it went in, so delays of up to 400 samples are tried.
        Assert.True(BestCorrelation(source, heard.ToArray(), 400) > 0.9);
        Assert.InRange(bytes, 1000, VoiceFormat.Bitrate / 8 * 2); // about the bitrate for one second

        // One byte over the largest packet is enough to be refused, and the refusal is a return
        // value of -1, not an exception.
        Assert.Equal(-1, decoder.Decode(new byte[VoiceFormat.MaxPacketBytes + 1], frame));
        Assert.Equal(VoiceFormat.FrameSamples, decoder.Decode(ReadOnlySpan<byte>.Empty, frame)); // a lost packet is concealed
    }

    [Fact]
    public void A_recording_microphone_hands_out_sound_at_the_pace_of_its_clock()
    {
        // The microphone reads this variable through the lambda, so assigning to it is what makes
        // time pass.
        double now = 0;
        // 8000 samples at 8000 Hz make one second, at another rate than the one asked of Start, so
        // the counts below are in voice-rate samples and not in those of the clip.
        var clip = AudioClip.FromSamples("tone", Speech(8000, 8000), 1, 8000);
        var mic = new WavMicrophone(clip, () => now, loop: false);
        var buffer = new float[VoiceFormat.SampleRate * 2];
        Assert.Equal(0, mic.Read(buffer)); // not started
        Assert.True(mic.Start(null, VoiceFormat.SampleRate));
        now = 0.5;
        // Half a second on the clock gives half a second of samples, although the buffer has room
        // for two seconds.
        Assert.Equal(VoiceFormat.SampleRate / 2, mic.Read(buffer));
        Assert.Equal(0, mic.Read(buffer)); // nothing new until time passes
        now = 2;
        Assert.Equal(VoiceFormat.SampleRate * 3 / 2, mic.Read(buffer));
        // This read covers 0.5 s to 2 s of the clock. Its sample at one second in belongs to 1.5
        // s, half a second after the recording ended.
        Assert.Equal(0f, buffer[VoiceFormat.SampleRate]); // past the end of a recording that does not loop: silence
        mic.Stop();
        // Time moves on after Stop, yet no sound builds up.
        now = 3;
        Assert.Equal(0, mic.Read(buffer));
    }

    [Fact]
    public void The_playback_buffer_waits_for_a_lead_drops_the_oldest_when_full_and_cleans_bad_samples()
    {
        var buffer = new VoicePlaybackBuffer("test");
        var out1 = new float[VoiceFormat.FrameSamples];
        buffer.Write(Enumerable.Repeat(0.5f, VoiceFormat.FrameSamples).ToArray());
        Assert.Equal(0, buffer.Pull(out1)); // one frame is less than the lead: silence
        Assert.All(out1, s => Assert.Equal(0f, s));
        // Two bad samples lead the second write: NaN must come out as 0 and 3 must be clamped to
        // 1. The rest is long enough to pass the lead.
        buffer.Write(new[] { float.NaN, 3f }.Concat(Enumerable.Repeat(0.25f, VoicePlaybackBuffer.LeadSamples)).ToArray());
        var all = new float[VoicePlaybackBuffer.CapacitySamples];
        int got = buffer.Pull(all);
        // The first frame is part of the count, because the pull that returned 0 left it in the
        // buffer.
        Assert.Equal(VoiceFormat.FrameSamples + 2 + VoicePlaybackBuffer.LeadSamples, got);
        Assert.Equal(0f, all[VoiceFormat.FrameSamples]);
        Assert.Equal(1f, all[VoiceFormat.FrameSamples + 1]);

        // The pull above emptied the buffer, so a write of 100 samples more than it can hold drops
        // exactly 100.
        buffer.Write(new float[VoicePlaybackBuffer.CapacitySamples + 100]);
        Assert.Equal(VoicePlaybackBuffer.CapacitySamples, buffer.Buffered);
        Assert.Equal(100, buffer.Dropped);
    }

    /// <summary>A capture device that always has a full buffer ready, as ALSA's null device does (it gives up after ten seconds' worth).</summary>
    private sealed class FloodMicrophone : IMicrophone
    {
        /// <summary>
        /// Total samples given out over all reads, the measure of how much the voice system asked
        /// for.
        /// </summary>
        public long Handed;
        public IReadOnlyList<string> Devices => ["null"];
        public bool IsRecording { get; private set; }
        /// <summary>
        /// The assignment is also the return value, so starting succeeds whatever the device or
        /// rate.
        /// </summary>
        public bool Start(string? device, int sampleRate) => IsRecording = true;
        public int Read(Span<float> buffer)
        {
            // Ends a caller that reads until nothing is left; the test then fails on its range
            // instead of hanging.
            if (Handed >= VoiceFormat.SampleRate * 10L) return 0;
            buffer.Fill(0.1f);
            Handed += buffer.Length;
            return buffer.Length;
        }
        public void Stop() => IsRecording = false;
        public void Dispose() => Stop();
    }

    [Fact]
    public void A_device_that_always_has_sound_is_read_for_the_time_the_frame_took_and_no_more()
    {
        var mic = new FloodMicrophone();
        using var host = new HeadlessHost(e => e.AddSystem(new VoiceSystem(mic)), frameSeconds: 0.05);
        host.Start();
        var recorder = host.Engine.CreateObject("Talker").AddComponent<VoiceRecorder>();
        recorder.TransmitEnabled = true;
        Assert.True(recorder.StartRecording());
        // 20 frames of 0.05 s each.
        host.RunFrames(20); // one second
        // What a second of frames needs, give or take the slack that lets a real device drain a backlog.
        Assert.InRange(mic.Handed, VoiceFormat.SampleRate, VoiceFormat.SampleRate * 2);
        // With about 50 voice frames to a second, 45 allows for a few not yet complete and 100
        // matches the two seconds of sound allowed above.
        Assert.InRange(recorder.FramesSent, 45, 100);
    }

    /// <summary>
    /// Builds the player object in both games. View, recorder and speaker sit on the same object,
    /// so the view found in the other game leads to the speaker there.
    /// </summary>
    private static SceneObject Talker(Engine e)
    {
        var p = e.CreateObject("Talker");
        p.AddComponent<NetworkView>();
        p.AddComponent<VoiceRecorder>();
        p.AddComponent<VoiceSpeaker>();
        return p;
    }

    [Fact]
    public void A_players_voice_is_heard_on_the_other_game_and_a_forged_voice_is_dropped()
    {
        using var world = new NetworkWorld();
        var a = world.AddGame("Ana");
        var b = world.AddGame("Bia");
        // Both games need the template under the same name before Ana instantiates it, since Bia's
        // game builds its copy from it.
        foreach (var h in world.Hosts) h.Engine.RegisterTemplate("Talker", Talker);
        var source = Speech(VoiceFormat.SampleRate * 2);
        var clipA = AudioClip.FromSamples("ana", source, 1, VoiceFormat.SampleRate);
        // The recording runs on the clock of Ana's engine, so sound becomes available as her
        // frames advance.
        a.Engine.AddSystem(new VoiceSystem(new WavMicrophone(clipA, () => a.Engine.Time.UnscaledTimeSinceStart, loop: false)));
        world.Meet();

        var ana = NetworkWorld.Net(a).Instantiate("Talker", Vector3.Zero, Quaternion.Identity);
        var recorder = ana.GetComponent<VoiceRecorder>()!;
        recorder.View = ana.GetComponent<NetworkView>();
        int viewId = recorder.View!.ViewId;
        // The copy in Bia's game appears only after messages have travelled, so frames run until
        // the view is found there.
        Assert.True(world.RunUntil(() => NetworkWorld.Net(b).FindView(viewId) is not null));
        var anaOnB = NetworkWorld.Net(b).FindView(viewId)!.SceneObject.GetComponent<VoiceSpeaker>()!;

        recorder.TransmitEnabled = true;
        Assert.True(recorder.StartRecording());
        Assert.True(world.RunUntil(() => anaOnB.FramesReceived >= 50)); // a second of speech
        recorder.StopRecording();
        // Stopping the only recorder also stops the microphone behind it.
        Assert.False(a.Engine.GetSystem<VoiceSystem>()!.Microphone.IsRecording);

        // Takes all that is waiting in one pull; at least a quarter of a second is needed for a
        // meaningful comparison.
        var heard = new float[anaOnB.Buffer!.Buffered];
        anaOnB.Buffer.Pull(heard);
        Assert.True(heard.Length >= VoiceFormat.SampleRate / 4);
        // Looser than in the codec test, with a lower threshold and delays of up to 2000 samples,
        // since the sound has also been through the network and the playback buffer.
        Assert.True(BestCorrelation(source, heard, 2000) > 0.85);
        Assert.True(anaOnB.Source!.IsPlaying);

        // Bia sends a frame on Ana's player: Ana's copy refuses it.
        var anaOnA = ana.GetComponent<VoiceSpeaker>()!;
        NetworkWorld.Net(b).FindView(viewId)!.Rpc(VoiceRecorder.FrameCall, RpcTarget.Others, new byte[] { 0x08, 1, 2, 3 });
        Assert.True(world.RunUntil(() => anaOnA.FramesRefused == 1));
        // Still 0: the refused frame is not counted as received, and Ana's own speech was not
        // played back to her.
        Assert.Equal(0, anaOnA.FramesReceived);
        Assert.Contains(a.Log.Captured, l => l.Message.Contains("do not own"));
    }
}
