using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Rendering;

/// <summary>A surface look: a colour, and named colour and float properties the game can set.</summary>
public sealed class Material
{
    /// <summary>A name for diagnostics.</summary>
    public string Name { get; set; }

    /// <summary>The main colour.</summary>
    public Color Color { get; set; }

    /// <summary>Emissive materials ignore lighting (lamps, screens).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// Lighting and fog are worked out at the vertices and blended across each face: the same picture for
    /// flat-shaded meshes made of faces no bigger than a street, for much less work a pixel.
    /// </summary>
    public bool VertexLit { get; set; }

    /// <summary>The main texture, multiplied with the colour (null: the colour alone).</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>The colour property the lit program draws as the sun's highlight (its alpha the strength): a gloss.</summary>
    public const string GlossColor = "_SpecColor";

    /// <summary>Named colour properties.</summary>
    public Dictionary<string, Color> Colors { get; } = new();

    /// <summary>Named float properties.</summary>
    public Dictionary<string, float> Floats { get; } = new();

    /// <summary>Makes a material.</summary>
    public Material(string name, Color color, bool unlit = false)
    {
        Name = name;
        Color = color;
        Unlit = unlit;
    }

    /// <summary>A copy that can be changed without touching the original.</summary>
    public Material Clone()
    {
        var m = new Material(Name, Color, Unlit) { VertexLit = VertexLit, MainTexture = MainTexture };
        foreach (var (k, v) in Colors) m.Colors[k] = v;
        foreach (var (k, v) in Floats) m.Floats[k] = v;
        return m;
    }

    /// <summary>True when the two draw alike: same colour, lighting, texture and every named property (the name aside).</summary>
    public bool LooksLike(Material other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (Color != other.Color || Unlit != other.Unlit || VertexLit != other.VertexLit || !ReferenceEquals(MainTexture, other.MainTexture)) return false;
        if (Colors.Count != other.Colors.Count || Floats.Count != other.Floats.Count) return false;
        foreach (var (k, v) in Colors)
            if (!other.Colors.TryGetValue(k, out var o) || o != v) return false;
        foreach (var (k, v) in Floats)
            if (!other.Floats.TryGetValue(k, out var o) || !o.Equals(v)) return false;
        return true;
    }
}
