using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Rendering;

/// <summary>
/// A texture a camera draws into (a map's picture). Its pixels live on the graphics card; <see cref="Texture.Version"/>
/// grows each time a camera has drawn into it, and <see cref="RenderCount"/> counts those draws.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Makes a target of the given size.</summary>
    public RenderTexture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a size from 1 to 8192.");
        Width = width;
        Height = height;
        Name = name;
    }

    /// <inheritdoc />
    public override int Width { get; }

    /// <inheritdoc />
    public override int Height { get; }

    /// <summary>How many times a camera has drawn into it.</summary>
    public int RenderCount { get; private set; }

    /// <summary>Called by the renderer after it has drawn a camera into this target.</summary>
    public void MarkRendered()
    {
        RenderCount++;
        Version++;
    }
}

/// <summary>One camera's request to be drawn once into a texture (see <see cref="Camera.Render"/>).</summary>
public readonly record struct RenderRequest(Camera Camera, RenderTexture Target);

/// <summary>
/// A line through world points drawn as a flat ribbon lying on the ground (seen from above by map cameras), its
/// width eased from the start to the end. Drawn by cameras whose culling mask holds its object's layer.
/// </summary>
public sealed class LineRenderer : Component
{
    private readonly List<Vector3> _positions = new();

    /// <summary>The line's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Width at the first point, metres.</summary>
    public float StartWidth { get; set; } = 1f;

    /// <summary>Width at the last point, metres.</summary>
    public float EndWidth { get; set; } = 1f;

    /// <summary>The points in world space.</summary>
    public IReadOnlyList<Vector3> Positions => _positions;

    /// <summary>Number of points; setting it drops points beyond it or adds copies of the last (or zero).</summary>
    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            int n = Math.Max(0, value);
            if (n < _positions.Count) _positions.RemoveRange(n, _positions.Count - n);
            while (_positions.Count < n) _positions.Add(_positions.Count > 0 ? _positions[^1] : Vector3.Zero);
        }
    }

    /// <summary>Sets point i (ignored outside the count or for a point that is not finite).</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Count || !float.IsFinite(position.X + position.Y + position.Z)) return;
        _positions[index] = position;
    }

    /// <summary>Replaces every point.</summary>
    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        _positions.Clear();
        // Indexed, not foreach: an interface's enumerator is an object, and a route sets its points every frame.
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            if (float.IsFinite(p.X + p.Y + p.Z)) _positions.Add(p);
        }
    }

    /// <inheritdoc />
    protected override void OnAttached() => Engine.GetOrAddRenderWorld().Lines.Add(this);

    /// <inheritdoc />
    protected override void OnDetached() => Engine.GetOrAddRenderWorld().Lines.Remove(this);
}
