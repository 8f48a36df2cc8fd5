using Motoca.Platform.Audio;

namespace Motoca.Game;

/// <summary>
/// Sounds made from code for the game until recorded ones exist: an engine loop whose pitch the source drives, the
/// rev limiter's start, loop and end, a brake squeal, a scrape, a gun shot, reload clicks, a phone notification and
/// interface clicks. Loops are built around a circle so their end meets their start without a click. Every clip is
/// the same on every run (fixed seeds).
/// </summary>
public static class ProceduralClips
{
    /// <summary>Sample rate of every procedural clip.</summary>
    public const int Rate = 44100;

    /// <summary>Firing pulses per second of the engine loop at pitch 1.</summary>
    public const float EngineFiringHz = 36f;

    /// <summary>The names <see cref="ByName"/> knows, in a sensible demo order.</summary>
    public static readonly string[] Names =
    {
        "engine", "limiter-start", "limiter-loop", "limiter-end", "brake", "scrape", "shot",
        "reload-0", "reload-1", "reload-2", "reload-3", "notification", "ui-click", "ui-back",
    };

    /// <summary>A clip by its name in <see cref="Names"/>, or null.</summary>
    public static AudioClip? ByName(string name) => name switch
    {
        "engine" => EngineLoop(),
        "limiter-start" => RevLimiterStart(),
        "limiter-loop" => RevLimiterLoop(),
        "limiter-end" => RevLimiterEnd(),
        "brake" => BrakeSqueal(),
        "scrape" => Scrape(),
        "shot" => GunShot(),
        "reload-0" => ReloadClick(0),
        "reload-1" => ReloadClick(1),
        "reload-2" => ReloadClick(2),
        "reload-3" => ReloadClick(3),
        "notification" => PhoneNotification(),
        "ui-click" => UiClick(),
        "ui-back" => UiBack(),
        _ => null,
    };

    // ---- Engine -------------------------------------------------------------------------------------------------

    /// <summary>A one-second loop of a single-cylinder engine at a steady speed; play it looped and drive its pitch.</summary>
    public static AudioClip EngineLoop()
    {
        int n = Rate; // 36 firings in exactly one second: the loop closes on a whole cycle
        var buf = new float[n];
        var rng = new Rng(11);
        int cycles = (int)EngineFiringHz;
        for (int c = 0; c < cycles; c++)
        {
            double at = (c + rng.Range(-0.03f, 0.03f)) * n / (double)cycles;
            Firing(buf, at, rng.Range(0.85f, 1.1f), 1f, rng, circular: true);
        }
        MechanicalRattle(buf, cycles, rng, circular: true);
        LowPassCircular(buf, 2800f);
        HighPassCircular(buf, 25f);
        Normalize(buf, 0.8f);
        return Make("engine", buf);
    }

    /// <summary>The engine running up to the limiter (about 0.6 s).</summary>
    public static AudioClip RevLimiterStart()
    {
        int n = (int)(0.6f * Rate);
        var buf = new float[n];
        var rng = new Rng(21);
        // Firing rate climbs from 1.6x to 2.7x the loop's base rate, the throttle opening as it goes.
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float hz = EngineFiringHz * (1.6f + 1.1f * (1f - (1f - t) * (1f - t)));
            double next = phase + hz / Rate;
            if (Math.Floor(next) > Math.Floor(phase)) Firing(buf, i, 0.6f + 0.4f * t + rng.Range(-0.05f, 0.05f), 0.8f, rng, circular: false);
            phase = next;
        }
        MechanicalRattle(buf, (int)(EngineFiringHz * 2.2f * 0.6f), rng, circular: false);
        LowPass(buf, 3500f);
        HighPass(buf, 30f);
        FadeIn(buf, 0.01f);
        Normalize(buf, 0.8f);
        return Make("limiter-start", buf);
    }

    /// <summary>The engine bouncing off the limiter: bursts at high speed cut ten times a second, with crackles (loops, 0.5 s).</summary>
    public static AudioClip RevLimiterLoop()
    {
        int n = Rate / 2;
        var buf = new float[n];
        var rng = new Rng(31);
        const int bounces = 5;
        int bounce = n / bounces;
        for (int b = 0; b < bounces; b++)
        {
            int start = b * bounce;
            // 60 ms of firing at about 2.7x, the revs rising a little, then a 40 ms cut.
            double phase = 0;
            int firing = (int)(0.06f * Rate);
            for (int i = 0; i < firing; i++)
            {
                float hz = EngineFiringHz * (2.6f + 0.2f * i / firing);
                double next = phase + hz / Rate;
                if (Math.Floor(next) > Math.Floor(phase)) Firing(buf, start + i, rng.Range(0.85f, 1f), 0.7f, rng, circular: true);
                phase = next;
            }
            if (rng.Next01() < 0.7f) Crackle(buf, start + firing + (int)rng.Range(0.002f * Rate, 0.02f * Rate), rng.Range(0.3f, 0.6f), rng, circular: true);
        }
        MechanicalRattle(buf, 12, rng, circular: true);
        LowPassCircular(buf, 3800f);
        HighPassCircular(buf, 30f);
        Normalize(buf, 0.8f);
        return Make("limiter-loop", buf);
    }

    /// <summary>The revs falling back to idle after the limiter, with a few pops from the exhaust (about 0.9 s).</summary>
    public static AudioClip RevLimiterEnd()
    {
        int n = (int)(0.9f * Rate);
        var buf = new float[n];
        var rng = new Rng(41);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float hz = EngineFiringHz * (1f + 1.7f * MathF.Exp(-3.2f * t));
            double next = phase + hz / Rate;
            if (Math.Floor(next) > Math.Floor(phase)) Firing(buf, i, 0.35f + 0.6f * MathF.Exp(-2.5f * t), 1f, rng, circular: false);
            phase = next;
        }
        foreach (float at in new[] { 0.08f, 0.21f, 0.27f, 0.46f })
            Crackle(buf, (int)(at * Rate), rng.Range(0.4f, 0.8f), rng, circular: false);
        LowPass(buf, 3200f);
        HighPass(buf, 30f);
        FadeOut(buf, 0.08f);
        Normalize(buf, 0.8f);
        return Make("limiter-end", buf);
    }

    // One combustion pulse through the exhaust: a thump at the pipe's resonances and a rasp of noise. `tone`
    // above 1 darkens it (idle), below 1 brightens it (high revs).
    private static void Firing(float[] buf, double at, float amp, float tone, Rng rng, bool circular)
    {
        int n = buf.Length;
        int len = (int)(0.05f * Rate);
        float f1 = 95f / tone, f2 = 210f / tone, f3 = 480f;
        float decay1 = 1f / (0.014f * tone), decay2 = 1f / (0.008f * tone), decayNoise = 1f / 0.006f;
        int start = (int)Math.Floor(at);
        float frac = (float)(at - start);
        float lp = 0;
        for (int k = 0; k < len; k++)
        {
            float t = (k - frac) / Rate;
            if (t < 0) continue;
            float attack = MathF.Min(1f, t / 0.0012f);
            float s = 0.9f * MathF.Sin(2 * MathF.PI * f1 * t) * MathF.Exp(-decay1 * t)
                    + 0.55f * MathF.Sin(2 * MathF.PI * f2 * t + 0.7f) * MathF.Exp(-decay2 * t)
                    + 0.2f * MathF.Sin(2 * MathF.PI * f3 * t) * MathF.Exp(-decay2 * 1.5f * t);
            lp += (rng.Next() - lp) * 0.35f;
            s += 0.5f * lp * MathF.Exp(-decayNoise * t);
            int i = start + k;
            if (circular) i = ((i % n) + n) % n;
            else if (i >= n) break;
            buf[i] += amp * attack * s;
        }
    }

    // Valve and chain noise: faint high ticks between the firings.
    private static void MechanicalRattle(float[] buf, int ticks, Rng rng, bool circular)
    {
        int n = buf.Length;
        for (int c = 0; c < ticks * 2; c++)
        {
            int at = (int)((c + 0.5f + rng.Range(-0.1f, 0.1f)) * n / (ticks * 2f));
            int len = (int)(0.004f * Rate);
            for (int k = 0; k < len; k++)
            {
                int i = at + k;
                if (circular) i %= n;
                else if (i >= n) break;
                float t = (float)k / Rate;
                buf[i] += 0.05f * rng.Next() * MathF.Exp(-t / 0.0012f) + 0.03f * MathF.Sin(2 * MathF.PI * 3100f * t) * MathF.Exp(-t / 0.0015f);
            }
        }
    }

    // A backfire pop: a sharp broadband crack with a short low body.
    private static void Crackle(float[] buf, int at, float amp, Rng rng, bool circular)
    {
        int n = buf.Length;
        int len = (int)(0.03f * Rate);
        for (int k = 0; k < len; k++)
        {
            int i = at + k;
            if (circular) i = ((i % n) + n) % n;
            else if (i >= n) break;
            float t = (float)k / Rate;
            buf[i] += amp * (1.6f * rng.Next() * MathF.Exp(-t / 0.002f) + 0.7f * MathF.Sin(2 * MathF.PI * 140f * t) * MathF.Exp(-t / 0.012f));
        }
    }

    // ---- Bike body --------------------------------------------------------------------------------------------

    /// <summary>A brake squeal: a wavering high tone over friction hiss (loops, 1.2 s).</summary>
    public static AudioClip BrakeSqueal()
    {
        int n = (int)(1.2f * Rate);
        var buf = new float[n];
        var rng = new Rng(51);
        // 2800 Hz and the 5 Hz waver both make whole cycles in 1.2 s, so the loop closes cleanly.
        const float f0 = 2800f, wobbleHz = 5f, wobbleDepth = 35f;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float w = MathF.Sin(2 * MathF.PI * wobbleHz * t);
            float f = f0 + wobbleDepth * w;
            phase += f / Rate;
            float p = (float)(phase % 1.0) * 2 * MathF.PI;
            float tremolo = 0.8f + 0.2f * MathF.Sin(2 * MathF.PI * wobbleHz * 2 * t + 1f);
            buf[i] = tremolo * (0.55f * MathF.Sin(p) + 0.18f * MathF.Sin(2 * p + 0.4f) + 0.06f * MathF.Sin(3 * p + 1.1f));
        }
        var hiss = new float[n];
        for (int i = 0; i < n; i++) hiss[i] = rng.Next();
        BandPassCircular(hiss, 2500f, 0.8f);
        for (int i = 0; i < n; i++) buf[i] += 0.35f * hiss[i];
        Normalize(buf, 0.6f);
        return Make("brake", buf);
    }

    /// <summary>Metal grinding along asphalt: gritty band-limited noise with sparks of ringing (loops, 1 s).</summary>
    public static AudioClip Scrape()
    {
        int n = Rate;
        var rng = new Rng(61);
        var grit = new float[n];
        for (int i = 0; i < n; i++) grit[i] = rng.Next();
        BandPassCircular(grit, 1800f, 0.6f);
        // Roughness: the contact grabs and slips, so the level jitters on a scale of milliseconds.
        var rough = new float[n];
        for (int i = 0; i < n; i++) rough[i] = MathF.Abs(rng.Next());
        LowPassCircular(rough, 25f);
        float mean = 0;
        foreach (var r in rough) mean += r;
        mean /= n;
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            float r = rough[i] / mean;
            buf[i] = grit[i] * (0.15f + r * r);
        }
        // Impacts of the grain ring the metal.
        int grains = 180;
        for (int g = 0; g < grains; g++)
        {
            int at = (int)(rng.Next01() * n);
            float amp = rng.Range(0.1f, 0.5f);
            float fa = rng.Range(3000f, 3400f), fb = rng.Range(4600f, 5200f);
            int len = (int)(0.012f * Rate);
            for (int k = 0; k < len; k++)
            {
                float t = (float)k / Rate;
                float s = amp * (MathF.Sin(2 * MathF.PI * fa * t) + 0.6f * MathF.Sin(2 * MathF.PI * fb * t)) * MathF.Exp(-t / 0.003f);
                buf[(at + k) % n] += s;
            }
        }
        HighPassCircular(buf, 400f);
        Normalize(buf, 0.7f);
        return Make("scrape", buf);
    }

    // ---- Weapons ------------------------------------------------------------------------------------------------

    /// <summary>A gun shot: a crack, a punch and a decaying tail with two echoes (0.9 s).</summary>
    public static AudioClip GunShot()
    {
        int n = (int)(0.9f * Rate);
        var buf = new float[n];
        var rng = new Rng(71);
        var crack = new float[n];
        var body = new float[n];
        var tail = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float w = rng.Next();
            crack[i] = w * MathF.Exp(-t / 0.004f);
            body[i] = w * MathF.Exp(-t / 0.045f);
            tail[i] = rng.Next() * MathF.Exp(-t / 0.22f) * MathF.Min(1f, t / 0.01f);
        }
        HighPass(crack, 1500f);
        LowPass(body, 1800f);
        LowPass(tail, 700f);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float f = 45f + 45f * MathF.Exp(-t / 0.03f); // the punch drops in pitch as it dies
            phase += f / Rate;
            float thump = MathF.Sin((float)(phase * 2 * Math.PI)) * MathF.Exp(-t / 0.06f);
            buf[i] = 1.4f * crack[i] + 1.1f * body[i] + 0.9f * thump + 0.35f * tail[i];
        }
        // Walls nearby answer twice.
        foreach (var (delay, gain) in new[] { (0.061f, 0.28f), (0.113f, 0.16f) })
        {
            int d = (int)(delay * Rate);
            for (int i = n - 1; i >= d; i--) buf[i] += gain * (body[i - d] + 0.5f * crack[i - d]);
        }
        for (int i = 0; i < n; i++) buf[i] = MathF.Tanh(1.8f * buf[i]);
        FadeOut(buf, 0.1f);
        Normalize(buf, 0.95f);
        return Make("shot", buf);
    }

    /// <summary>
    /// Reload sounds: 0 grabbing the magazine, 1 the charging handle snapping back, 2 the magazine coming out,
    /// 3 the magazine going in.
    /// </summary>
    public static AudioClip ReloadClick(int variant = 0)
    {
        variant = Math.Clamp(variant, 0, 3);
        var rng = new Rng(81u + (uint)variant);
        float length = variant switch { 0 => 0.18f, 1 => 0.3f, 2 => 0.25f, _ => 0.22f };
        var buf = new float[(int)(length * Rate)];
        switch (variant)
        {
            case 0:
                Rustle(buf, 0f, 0.1f, 0.25f, rng);
                Click(buf, 0.09f, 0.6f, 2300f, rng);
                break;
            case 1:
                Click(buf, 0.0f, 0.9f, 3100f, rng);
                Rustle(buf, 0.01f, 0.09f, 0.35f, rng);
                Click(buf, 0.11f, 1f, 3600f, rng);
                Click(buf, 0.125f, 0.5f, 4200f, rng);
                break;
            case 2:
                Click(buf, 0.0f, 0.8f, 2600f, rng);
                Rustle(buf, 0.02f, 0.15f, 0.3f, rng);
                break;
            default:
                Thud(buf, 0.0f, 0.7f);
                Click(buf, 0.004f, 1f, 2900f, rng);
                Click(buf, 0.05f, 0.45f, 3400f, rng);
                break;
        }
        Normalize(buf, 0.8f);
        return Make("reload-" + variant, buf);
    }

    // A metallic click: a tick of noise and a few short rings.
    private static void Click(float[] buf, float at, float amp, float baseHz, Rng rng)
    {
        int start = (int)(at * Rate);
        int len = (int)(0.03f * Rate);
        float f2 = baseHz * 1.71f, f3 = baseHz * 2.53f;
        for (int k = 0; k < len && start + k < buf.Length; k++)
        {
            float t = (float)k / Rate;
            buf[start + k] += amp * (0.9f * rng.Next() * MathF.Exp(-t / 0.0007f)
                + 0.6f * MathF.Sin(2 * MathF.PI * baseHz * t) * MathF.Exp(-t / 0.006f)
                + 0.4f * MathF.Sin(2 * MathF.PI * f2 * t) * MathF.Exp(-t / 0.004f)
                + 0.25f * MathF.Sin(2 * MathF.PI * f3 * t) * MathF.Exp(-t / 0.003f));
        }
    }

    // Metal sliding on metal: band-limited noise swelling and fading.
    private static void Rustle(float[] buf, float at, float length, float amp, Rng rng)
    {
        int start = (int)(at * Rate);
        int len = (int)(length * Rate);
        var part = new float[len];
        for (int i = 0; i < len; i++) part[i] = rng.Next();
        BandPass(part, 3500f, 1.2f);
        for (int i = 0; i < len && start + i < buf.Length; i++)
            buf[start + i] += amp * part[i] * MathF.Sin(MathF.PI * i / len);
    }

    private static void Thud(float[] buf, float at, float amp)
    {
        int start = (int)(at * Rate);
        int len = (int)(0.05f * Rate);
        for (int k = 0; k < len && start + k < buf.Length; k++)
        {
            float t = (float)k / Rate;
            buf[start + k] += amp * MathF.Sin(2 * MathF.PI * 160f * t) * MathF.Exp(-t / 0.012f);
        }
    }

    // ---- Phone and interface ----------------------------------------------------------------------------------

    /// <summary>A phone notification: two bell-like notes rising a fifth (0.6 s).</summary>
    public static AudioClip PhoneNotification()
    {
        var buf = new float[(int)(0.6f * Rate)];
        Bell(buf, 0f, 1318.51f, 0.8f); // E6
        Bell(buf, 0.12f, 1975.53f, 0.7f); // B6
        FadeOut(buf, 0.05f);
        Normalize(buf, 0.7f);
        return Make("notification", buf);
    }

    private static void Bell(float[] buf, float at, float hz, float amp)
    {
        int start = (int)(at * Rate);
        for (int k = 0; start + k < buf.Length; k++)
        {
            float t = (float)k / Rate;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.14f);
            buf[start + k] += amp * env * (MathF.Sin(2 * MathF.PI * hz * t) + 0.3f * MathF.Sin(2 * MathF.PI * 2 * hz * t) * MathF.Exp(-t / 0.05f)
                + 0.12f * MathF.Sin(2 * MathF.PI * 3.01f * hz * t) * MathF.Exp(-t / 0.03f));
        }
    }

    /// <summary>A crisp interface click (30 ms).</summary>
    public static AudioClip UiClick() => Tick("ui-click", 2200f, 0.004f, 0.6f);

    /// <summary>A softer, lower click for going back or closing (40 ms).</summary>
    public static AudioClip UiBack() => Tick("ui-back", 1200f, 0.006f, 0.3f);

    private static AudioClip Tick(string name, float hz, float decay, float noise)
    {
        var buf = new float[(int)(0.04f * Rate)];
        var rng = new Rng(91);
        for (int k = 0; k < buf.Length; k++)
        {
            float t = (float)k / Rate;
            buf[k] = MathF.Min(1f, t / 0.0003f) * (MathF.Sin(2 * MathF.PI * hz * t) * MathF.Exp(-t / decay) + noise * rng.Next() * MathF.Exp(-t / 0.0006f));
        }
        Normalize(buf, 0.6f);
        return Make(name, buf);
    }

    // ---- Tools --------------------------------------------------------------------------------------------------

    private static AudioClip Make(string name, float[] data) => AudioClip.FromSamples(name, data, 1, Rate);

    private static void Normalize(float[] buf, float peak)
    {
        float max = 0;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float g = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    private static void FadeIn(float[] buf, float seconds)
    {
        int len = Math.Min(buf.Length, (int)(seconds * Rate));
        for (int i = 0; i < len; i++) buf[i] *= (float)i / len;
    }

    private static void FadeOut(float[] buf, float seconds)
    {
        int len = Math.Min(buf.Length, (int)(seconds * Rate));
        for (int i = 0; i < len; i++) buf[buf.Length - 1 - i] *= (float)i / len;
    }

    private static void LowPass(float[] buf, float hz)
    {
        float a = OnePole(hz), y = 0;
        for (int i = 0; i < buf.Length; i++) buf[i] = y += (buf[i] - y) * a;
    }

    private static void HighPass(float[] buf, float hz)
    {
        float a = OnePole(hz), y = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            y += (buf[i] - y) * a;
            buf[i] -= y;
        }
    }

    // Circular filters run the loop twice and keep the second pass, so the state at the start is the state the
    // end leaves: the loop point stays seamless.
    private static void LowPassCircular(float[] buf, float hz)
    {
        float a = OnePole(hz), y = 0;
        for (int i = 0; i < buf.Length; i++) y += (buf[i] - y) * a;
        for (int i = 0; i < buf.Length; i++) buf[i] = y += (buf[i] - y) * a;
    }

    private static void HighPassCircular(float[] buf, float hz)
    {
        float a = OnePole(hz), y = 0;
        for (int i = 0; i < buf.Length; i++) y += (buf[i] - y) * a;
        for (int i = 0; i < buf.Length; i++)
        {
            y += (buf[i] - y) * a;
            buf[i] -= y;
        }
    }

    private static float OnePole(float hz) => 1f - MathF.Exp(-2 * MathF.PI * hz / Rate);

    private static void BandPass(float[] buf, float hz, float q) => Biquad(buf, hz, q, passes: 1);

    private static void BandPassCircular(float[] buf, float hz, float q) => Biquad(buf, hz, q, passes: 2);

    private static void Biquad(float[] buf, float hz, float q, int passes)
    {
        // Band-pass with 0 dB peak gain.
        float w = 2 * MathF.PI * hz / Rate, alpha = MathF.Sin(w) / (2 * q), cos = MathF.Cos(w);
        float a0 = 1 + alpha;
        float b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int p = 0; p < passes; p++)
        {
            bool write = p == passes - 1;
            for (int i = 0; i < buf.Length; i++)
            {
                float x = buf[i];
                float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = x; y2 = y1; y1 = y;
                if (write) buf[i] = y;
            }
        }
    }

    private sealed class Rng(uint seed)
    {
        private uint _s = seed * 2654435761u + 1;

        public uint NextUInt()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s;
        }

        public float Next01() => (NextUInt() >> 8) / 16777216f;

        public float Next() => Next01() * 2f - 1f;

        public float Range(float a, float b) => a + (b - a) * Next01();
    }
}
