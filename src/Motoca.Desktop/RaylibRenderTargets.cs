using System.Numerics;
using Motoca.Platform.Rendering;
using Raylib_cs;
using OurRenderTexture = Motoca.Platform.Rendering.RenderTexture;

namespace Motoca.Desktop;

/// <summary>
/// The graphics-card side of the game's render textures (made on first use, remade when the size changes), shared by
/// the world renderer, which draws cameras into them, and the UI renderer, which shows them on raw images.
/// </summary>
public sealed class RaylibRenderTargets : IDisposable
{
    private readonly Dictionary<OurRenderTexture, RenderTexture2D> _targets = new();

    /// <summary>The GPU target of a render texture.</summary>
    public RenderTexture2D Get(OurRenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var rt) && rt.Texture.Width == texture.Width && rt.Texture.Height == texture.Height) return rt;
        if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
        rt = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(rt.Texture, texture.Filter == Motoca.Platform.Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        _targets[texture] = rt;
        return rt;
    }

    /// <summary>The texture id to sample for a render texture, or 0 when it has never been drawn.</summary>
    public uint TextureId(OurRenderTexture texture) => _targets.TryGetValue(texture, out var rt) ? rt.Texture.Id : 0;

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
    }
}

/// <summary>Draws the line renderers a camera sees as flat ribbons on the ground, in the mirrored frame of the world pass.</summary>
internal static class RaylibLines
{
    /// <summary>Draws every line on a layer in the mask; <paramref name="minWidth"/> keeps thin lines visible on far maps.</summary>
    public static void Draw(RenderWorld world, int mask, float minWidth)
    {
        var lines = world.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var pts = line.Positions;
            if (!line.IsActiveAndEnabled || pts.Count < 2 || (mask & (1 << line.SceneObject.Layer)) == 0) continue;
            var c = line.Color;
            int n = pts.Count;
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int k = 1; k < n; k++)
            {
                var a = pts[k - 1];
                var b = pts[k];
                var d = new Vector2(b.X - a.X, b.Z - a.Z);
                if (d.LengthSquared() < 1e-8f) continue;
                d = Vector2.Normalize(d);
                var side = new Vector3(-d.Y, 0, d.X);
                float wa = MathF.Max(minWidth, Lerp(line.StartWidth, line.EndWidth, (k - 1) / (float)(n - 1))) * 0.5f;
                float wb = MathF.Max(minWidth, Lerp(line.StartWidth, line.EndWidth, k / (float)(n - 1))) * 0.5f;
                // Each segment runs on a little past its ends so the joints show no gaps.
                var ext = new Vector3(d.X, 0, d.Y);
                Quad(a - side * wa - ext * wa, b - side * wb + ext * wb, b + side * wb + ext * wb, a + side * wa - ext * wa);
            }
            Rlgl.End();
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Both windings, so the ribbon shows from above whatever the mirror did to it.
    private static void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        V(p0); V(p1); V(p2); V(p3);
        V(p3); V(p2); V(p1); V(p0);
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, -p.Z);
}
