using System.Numerics;
using Motoca.Game.Player;
using Motoca.Game;
using Motoca.Game.Controls;
using Motoca.Game.Riding;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;

namespace Motoca.Bench;

/// <summary>
/// Listens to a ride: the offline city headless, a rider mounts a parked bike and rides at full throttle for eight
/// seconds; the engine source's pitch and volume are taken every frame and the engine clip is rendered through them
/// into a WAV (the first argument, optional). The engine's firing rate is then measured in the rendered sound itself,
/// early and late in the ride, to check that it rises with speed.
/// </summary>
public sealed class RideAudioBench : IBenchmark
{
    private const double Frame = 1.0 / 60.0;

    /// <inheritdoc />
    public string Name => "ride-audio";

    /// <inheritdoc />
    public int Run(string[] args)
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e), frameSeconds: Frame);
        host.Engine.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten);
        host.Start(WorldScene.Name);
        host.RunFrames(3);
        var player = host.Engine.Find(PlayerTemplate.OfflineName + "(Clone)")!;
        var router = host.Engine.FindObjectOfType<Intermediary>()!;
        var bike = host.Engine.FindObjectsOfType<BikeInteractionsComponentes>()[0];
        player.Transform.Position = bike.Transform.Position - bike.Transform.Right * 1.1f + new Vector3(0, 0.05f, 0);
        host.RunUntil(() => router.BikeInteractionsComponentes == bike, 60);
        router.ButtonInteractionBike();
        var mount = player.GetComponent<EnterBike>()!;
        host.RunUntil(() => !mount.i && player.GetComponent<MotoProceduralIKHandler>()!.Enabled, 400);
        var source = bike.GetComponent<MotoSound>()!.engineSound!;
        var moto = bike.MotoController!;
        var clip = source.Clip!;
        var data = clip.RawData!;

        host.Input.Press(Key.W);
        var samples = new List<float>();
        var speeds = new List<(double t, float speed, float pitch)>();
        double phase = 0;
        int perFrame = (int)Math.Round(clip.Frequency * Frame);
        for (int f = 0; f < 8 * 60; f++)
        {
            host.RunFrames(1);
            float pitch = source.IsPlaying ? source.Pitch : 0f, volume = source.IsPlaying ? source.Volume : 0f;
            speeds.Add((f * Frame, moto.currentSpeed, pitch));
            for (int i = 0; i < perFrame; i++)
            {
                int a = (int)phase % data.Length, b = (a + 1) % data.Length;
                float frac = (float)(phase - Math.Floor(phase));
                samples.Add((data[a] + (data[b] - data[a]) * frac) * volume);
                phase += pitch;
                if (phase >= data.Length) phase -= data.Length;
            }
        }
        host.Input.Release(Key.W);
        if (args.Length > 0) WriteWav(args[0], samples, clip.Frequency);

        double early = FiringRate(samples, clip.Frequency, 1.0), late = FiringRate(samples, clip.Frequency, 7.0);
        var e = speeds[60];
        var l = speeds[7 * 60];
        foreach (var s in speeds.Where((_, i) => i % 60 == 0))
            Console.WriteLine($"t={s.t:0.0}s speed={s.speed:0.0} m/s pitch={s.pitch:0.000}");
        Console.WriteLine($"bench ride-audio speed_early={BenchTools.F(e.speed)} pitch_early={BenchTools.F(e.pitch)} firing_hz_early={BenchTools.F(early)} " +
                          $"speed_late={BenchTools.F(l.speed)} pitch_late={BenchTools.F(l.pitch)} firing_hz_late={BenchTools.F(late)}");
        return late > early ? 0 : 1;
    }

    // The strongest period between 5 and 40 ms in a quarter second of sound (autocorrelation), as a rate.
    private static double FiringRate(List<float> s, int rate, double at)
    {
        int start = (int)(at * rate), n = rate / 4;
        if (start + n + rate / 25 >= s.Count) return 0;
        int best = 0;
        double bestScore = double.NegativeInfinity;
        for (int lag = rate / 200; lag <= rate / 25; lag++)
        {
            double sum = 0;
            for (int i = 0; i < n; i++) sum += s[start + i] * s[start + i + lag];
            if (sum > bestScore) { bestScore = sum; best = lag; }
        }
        return best == 0 ? 0 : (double)rate / best;
    }

    private static void WriteWav(string path, List<float> samples, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Count * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var x in samples) w.Write((short)Math.Clamp(x * 32767f, -32768f, 32767f));
    }
}
