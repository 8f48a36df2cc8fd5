using Motoca.Platform.Audio;

namespace Motoca.Game.Combat;

/// <summary>The combat sounds, made once per process: the gun shot and reloads, and bullet impacts on concrete and metal.</summary>
public static class CombatSounds
{
    private const int Rate = 44100;
    private static readonly Lazy<AudioClip> Shot = new(ProceduralClips.GunShot);
    private static readonly Lazy<AudioClip[]> Reloads = new(() => [.. Enumerable.Range(0, 4).Select(ProceduralClips.ReloadClick)]);
    private static readonly Lazy<AudioClip[]> Concrete = new(() => [Impact("impact-concrete-0", 0f, 11), Impact("impact-concrete-1", 0f, 23)]);
    private static readonly Lazy<AudioClip[]> Metal = new(() => [Impact("impact-metal-0", 2300f, 5), Impact("impact-metal-1", 3100f, 17)]);

    /// <summary>Makes every sound ahead of its first use (any thread).</summary>
    public static void Prepare()
    {
        _ = Shot.Value;
        _ = Reloads.Value;
        _ = Concrete.Value;
        _ = Metal.Value;
    }

    /// <summary>The gun shot.</summary>
    public static AudioClip GunShot => Shot.Value;

    /// <summary>The four reload sounds, in the order the reload clip asks for them.</summary>
    public static AudioClip[] Reload => Reloads.Value;

    /// <summary>Bullet impacts on concrete and asphalt.</summary>
    public static AudioClip[] ConcreteImpacts => Concrete.Value;

    /// <summary>Bullet impacts on metal (a short ring).</summary>
    public static AudioClip[] MetalImpacts => Metal.Value;

    // A thud of filtered noise, with a ring at the given pitch for metal (0: none).
    private static AudioClip Impact(string name, float ring, uint seed)
    {
        int n = (int)(0.25f * Rate);
        var buf = new float[n];
        uint s = 2463534242u ^ seed;
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float noise = (s & 0xffff) / 32768f - 1f;
            low += (noise - low) * 0.35f;
            float v = low * MathF.Exp(-t / 0.018f);
            if (ring > 0f) v += 0.5f * MathF.Sin(2f * MathF.PI * ring * t) * MathF.Exp(-t / 0.06f);
            buf[i] = v * MathF.Min(1f, t / 0.0005f);
        }
        float max = buf.Max(MathF.Abs);
        if (max > 0f) for (int i = 0; i < n; i++) buf[i] *= 0.7f / max;
        return AudioClip.FromSamples(name, buf, 1, Rate);
    }
}
