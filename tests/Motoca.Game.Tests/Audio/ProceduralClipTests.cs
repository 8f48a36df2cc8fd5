using Motoca.Platform.Audio;

namespace Motoca.Game.Tests.Audio;

public class ProceduralClipTests
{
    private static float[] Data(AudioClip c)
    {
        var d = new float[c.Samples];
        c.GetData(d, 0);
        return d;
    }

    // Power of one frequency (Goertzel), normalised by length.
    private static double Power(float[] x, double hz)
    {
        double w = 2 * Math.PI * hz / ProceduralClips.Rate, k = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            double s = v + k * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        return (s1 * s1 + s2 * s2 - k * s1 * s2) / x.Length / x.Length;
    }

    [Fact]
    public void Every_clip_is_audible_within_full_scale_and_loops_close_without_a_jump()
    {
        foreach (var name in ProceduralClips.Names)
        {
            var clip = ProceduralClips.ByName(name)!;
            Assert.Equal((1, ProceduralClips.Rate), (clip.Channels, clip.Frequency));
            var d = Data(clip);
            double rms = Math.Sqrt(d.Sum(v => (double)v * v) / d.Length);
            Assert.True(rms > 0.02, $"{name} is nearly silent");
            Assert.True(d.All(v => Math.Abs(v) <= 1f), $"{name} clips");
        }
        Assert.Null(ProceduralClips.ByName("nothing"));
        // Looped clips: the jump from the last sample to the first is no bigger than the clip's usual steps.
        foreach (var name in new[] { "engine", "limiter-loop", "brake", "scrape" })
        {
            var d = Data(ProceduralClips.ByName(name)!);
            var steps = new float[d.Length - 1];
            for (int i = 1; i < d.Length; i++) steps[i - 1] = Math.Abs(d[i] - d[i - 1]);
            Array.Sort(steps);
            Assert.True(Math.Abs(d[0] - d[^1]) <= steps[(int)(steps.Length * 0.99)], $"{name} clicks at its loop point");
        }
    }

    [Fact]
    public void The_clips_carry_the_sound_they_are_named_for()
    {
        // The engine pulses at its firing rate: the level's envelope repeats every 1/36 s.
        var engine = Data(ProceduralClips.EngineLoop());
        var env = engine.Select(Math.Abs).ToArray();
        double Corr(int lag) { double s = 0; for (int i = 0; i < env.Length; i++) s += env[i] * env[(i + lag) % env.Length]; return s; }
        int period = (int)(ProceduralClips.Rate / ProceduralClips.EngineFiringHz);
        Assert.True(Corr(period) > 1.3 * Corr(period / 2), "no firing rhythm");

        // The squeal is a tone near 2.8 kHz, far above its friction hiss.
        var brake = Data(ProceduralClips.BrakeSqueal());
        Assert.True(Power(brake, 2800) > 50 * Power(brake, 1500));

        // The notification is two notes a fifth apart (E6 then B6).
        var note = Data(ProceduralClips.PhoneNotification());
        Assert.True(Power(note, 1318.5) > 100 * Power(note, 1000));
        Assert.True(Power(note, 1975.5) > 100 * Power(note, 1700));

        // The shot is loud at once and mostly gone after half a second.
        var shot = Data(ProceduralClips.GunShot());
        double Rms(float[] x, double from, double to) { int a = (int)(from * ProceduralClips.Rate), b = (int)(to * ProceduralClips.Rate); return Math.Sqrt(x[a..b].Sum(v => (double)v * v) / (b - a)); }
        Assert.True(Rms(shot, 0, 0.05) > 20 * Rms(shot, 0.5, 0.9));

        // Clicks are short: nearly all their energy is in the first 20 ms.
        foreach (var click in new[] { ProceduralClips.UiClick(), ProceduralClips.UiBack() })
        {
            var c = Data(click);
            Assert.True(Rms(c, 0, 0.02) > 10 * Rms(c, 0.025, 0.04));
        }
    }
}
