using System.Numerics;
using Motoca.Platform.Animation;
using Motoca.Platform.Rendering;

namespace Motoca.Game.Clothing;

/// <summary>
/// The clothing's textures, painted once per process (every character wearing one shares it; nothing paints on a
/// texture afterwards) over the body's texture layout (<see cref="BodyAtlas"/>):
/// shirts (plain with a collar, stripes, pinstripes, contrasting sleeves, a chest band, a polo's placket), faction
/// shirts with their emblem on the chest, and trousers (seams, a side stripe, cargo pockets, turned-up hems).
/// </summary>
public static class ClothingTextures
{
    /// <summary>Texture size in pixels (square).</summary>
    public const int Size = 128;

    /// <summary>Number of shirt styles (the shirt at index i has style i mod this).</summary>
    public const int ShirtStyles = 6;

    /// <summary>Number of trouser styles.</summary>
    public const int TrouserStyles = 4;

    // The chest's front in the chest region: u 0.25, about a third of the way down.
    private static readonly Vector2 EmblemCentre = new(0.25f, 0.2f);
    // The chest's front is flatter in u than in v: the emblem is taller in the texture to read round on the body.
    private static readonly Vector2 EmblemRadius = new(0.07f, 0.11f);

    /// <summary>A shirt of a colour in one of the styles.</summary>
    public static Texture2D Shirt(Color colour, int style, string name)
        => Painted.GetOrAdd((Kind.Shirt, colour, style, name), k => Paint(k.name, (u, v) => ShirtAt(k.colour, k.style, u, v)));

    /// <summary>A faction's shirt: its colour, a dark collar and the faction's emblem on the chest.</summary>
    public static Texture2D FactionShirt(Color colour, int faction, string name)
        => Painted.GetOrAdd((Kind.Faction, colour, faction, name), k => Paint(k.name, (u, v) =>
        {
            var c = ShirtAt(k.colour, 0, u, v);
            return EmblemAt(k.style, (new Vector2(u, v) - EmblemCentre) / EmblemRadius) ?? c;
        }));

    /// <summary>Trousers of a colour in one of the styles.</summary>
    public static Texture2D Trousers(Color colour, int style, string name)
        => Painted.GetOrAdd((Kind.Trousers, colour, style, name), k => Paint(k.name, (u, v) => TrousersAt(k.colour, k.style, u, v)));

    private enum Kind { Shirt, Faction, Trousers }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Kind kind, Color colour, int style, string name), Texture2D> Painted = new();

    private static Color ShirtAt(Color c, int style, float u, float v)
    {
        var trim = Contrast(c);
        bool chest = v < BodyAtlas.Chest.W, sleeve = v >= BodyAtlas.Sleeve.Y;
        float chestV = v / BodyAtlas.Chest.W;
        // Every shirt: a collar band round the neck and a hem at each sleeve's end.
        if (chest && chestV < 0.16f) return c.Scale(0.7f);
        if (sleeve && (v - BodyAtlas.Sleeve.Y) / (1f - BodyAtlas.Sleeve.Y) > 0.42f && (v - BodyAtlas.Sleeve.Y) / (1f - BodyAtlas.Sleeve.Y) < 0.55f) return c.Scale(0.75f);
        switch (style % ShirtStyles)
        {
            case 1: // horizontal stripes
                return (int)(v * 22f) % 2 == 0 ? c : trim;
            case 2: // pinstripes
                return Frac(u * 36f) < 0.16f ? trim : c;
            case 3: // contrasting sleeves and shoulders
                return sleeve || (chest && chestV < 0.3f && MathF.Abs(Frac(u + 0.25f) - 0.5f) < 0.12f) ? trim : c;
            case 4: // a band across the chest
                return chest && chestV > 0.38f && chestV < 0.58f ? trim : c;
            case 5: // a polo's placket with two buttons at the front
                if (chest && MathF.Abs(u - 0.25f) < 0.018f && chestV < 0.5f)
                    return MathF.Abs(chestV - 0.26f) < 0.03f || MathF.Abs(chestV - 0.4f) < 0.03f ? new Color(240, 240, 240) : c.Scale(0.8f);
                return c;
            default:
                return c;
        }
    }

    private static Color TrousersAt(Color c, int style, float u, float v)
    {
        var seam = c.Scale(0.72f);
        // The side seams (u 0 and 0.5 are the sides) and a waistband.
        if (v < 0.05f) return c.Scale(0.6f);
        if (MathF.Abs(Frac(u * 2f) - 0.5f) > 0.485f) return seam;
        switch (style % TrouserStyles)
        {
            case 1: // a side stripe from the hips down
                return MathF.Abs(Frac(u * 2f) - 0.5f) > 0.44f ? new Color(240, 240, 240) : c;
            case 2: // cargo pockets on the thighs' sides
                float tv = (v - BodyAtlas.Thigh.Y) / (BodyAtlas.Thigh.W - BodyAtlas.Thigh.Y);
                bool side = MathF.Abs(Frac(u * 2f) - 0.5f) > 0.33f;
                if (tv > 0.35f && tv < 0.75f && side) return tv < 0.42f ? c.Scale(0.6f) : c.Scale(0.85f);
                return c;
            case 3: // turned-up hems
                return v > 0.93f ? c.Scale(1.25f) : c;
            default: // a crease down the front and the back
                return MathF.Abs(Frac(u * 2f) - 0.5f) < 0.012f ? seam : c;
        }
    }

    // The emblem in its own frame (unit radius): a ring round a shape of the faction's own; null outside it.
    private static Color? EmblemAt(int faction, Vector2 p)
    {
        float r = p.Length();
        if (r > 1f) return null;
        var ink = new Color(250, 250, 250);
        var ground = new Color(24, 24, 28);
        if (r > 0.82f) return ink;
        bool inside = (faction % 3) switch
        {
            0 => r < 0.5f, // a disc
            1 => MathF.Abs(p.X) + MathF.Abs(p.Y) < 0.62f, // a diamond
            _ => Star(p), // a five-pointed star
        };
        return inside ? ink : ground;
    }

    private static bool Star(Vector2 p)
    {
        float a = MathF.Atan2(p.X, -p.Y);
        float sector = MathF.PI * 2f / 5f;
        float t = MathF.Abs(((a % sector) + sector) % sector - sector / 2f) / (sector / 2f);
        return p.Length() < 0.3f + 0.4f * t;
    }

    private static Color Contrast(Color c) => c.Rf * 0.3f + c.Gf * 0.59f + c.Bf * 0.11f > 0.55f ? new Color(40, 40, 46) : new Color(236, 236, 240);

    private static float Frac(float x) => x - MathF.Floor(x);

    // f(u, v) with v from the top of the texture; our rows count from the bottom.
    private static Texture2D Paint(string name, Func<float, float, Color> f)
    {
        var t = new Texture2D(Size, Size) { Name = name };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                t.SetPixel(x, Size - 1 - y, f((x + 0.5f) / Size, (y + 0.5f) / Size));
        t.Apply();
        return t;
    }
}
