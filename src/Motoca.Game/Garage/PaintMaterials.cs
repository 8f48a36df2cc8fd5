using System.Numerics;
using Motoca.Game.FrontEnd;
using Motoca.Platform.Rendering;
using Motoca.Platform.Storage;

namespace Motoca.Game.Garage;

/// <summary>
/// What the paint code shares: the paint materials of a set of renderers (each renderer's own material whose name
/// holds "Tinta"), painting them, and the stored paint of a vehicle index.
/// </summary>
public static class PaintMaterials
{
    /// <summary>The text that marks a paint material.</summary>
    public const string Marker = "Tinta";

    /// <summary>The colour property every paint sets.</summary>
    public const string SpecColor = Material.GlossColor;

    /// <summary>The first-run grey.</summary>
    public static readonly Vector4 Grey = new(FrontEndKeys.PaintGreyFirstRun, FrontEndKeys.PaintGreyFirstRun, FrontEndKeys.PaintGreyFirstRun, FrontEndKeys.PaintAlphaFirstRun);

    /// <summary>The paint materials of the renderers, in order; dead renderers and other materials are skipped.</summary>
    public static IEnumerable<Material> Of(IEnumerable<MeshRenderer?> renderers)
    {
        foreach (var r in renderers)
        {
            if (r is not { IsAlive: true }) continue;
            if (r.Material.Name.Contains(Marker, StringComparison.Ordinal)) yield return r.Material;
        }
    }

    /// <summary>Sets "_SpecColor" and, unless <paramref name="specOnly"/>, the main colour of a material.</summary>
    public static void Paint(Material material, Vector4 colour, bool specOnly = false)
    {
        var c = ToColor(colour);
        material.Colors[SpecColor] = c;
        if (!specOnly) material.Color = c;
    }

    /// <summary>A float colour as the renderer's bytes.</summary>
    public static Color ToColor(Vector4 c) => Color.FromFloats(c.X, c.Y, c.Z, c.W);

    /// <summary>
    /// The stored paint of a vehicle index; a part not stored reads as the first-run grey (a zero alpha would make the
    /// paint invisible on a vehicle whose garage was never opened).
    /// </summary>
    public static Vector4 Stored(SettingsStore store, int vehicle) => new(
        store.GetFloat(FrontEndKeys.VehicleColorsR(vehicle), Grey.X), store.GetFloat(FrontEndKeys.VehicleColorsG(vehicle), Grey.Y),
        store.GetFloat(FrontEndKeys.VehicleColorsB(vehicle), Grey.Z), store.GetFloat(FrontEndKeys.VehicleColorsA(vehicle), Grey.W));

    /// <summary>Writes the paint of a vehicle index (not saved to disk).</summary>
    public static void Store(SettingsStore store, int vehicle, Vector4 c)
    {
        store.SetFloat(FrontEndKeys.VehicleColorsR(vehicle), c.X);
        store.SetFloat(FrontEndKeys.VehicleColorsG(vehicle), c.Y);
        store.SetFloat(FrontEndKeys.VehicleColorsB(vehicle), c.Z);
        store.SetFloat(FrontEndKeys.VehicleColorsA(vehicle), c.W);
    }

    /// <summary>A paint from a peer or a file is usable when every part is a number from 0 to 1.</summary>
    public static bool Usable(Vector4 c) =>
        float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z) && float.IsFinite(c.W)
        && c.X is >= 0f and <= 1f && c.Y is >= 0f and <= 1f && c.Z is >= 0f and <= 1f && c.W is >= 0f and <= 1f;
}
