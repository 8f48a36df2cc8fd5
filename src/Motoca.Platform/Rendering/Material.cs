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
    public Material Clone() => new(Name, Color, Unlit) { VertexLit = VertexLit, MainTexture = MainTexture };
}
