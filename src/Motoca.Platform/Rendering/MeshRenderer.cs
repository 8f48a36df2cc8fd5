using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Rendering;

/// <summary>Draws a primitive or a mesh at its object's transform with a material.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The shape to draw (Custom uses <see cref="Mesh"/>).</summary>
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    /// <summary>The mesh when <see cref="Shape"/> is Custom.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material.</summary>
    public Material Material { get; set; } = new("default", Color.White);

    /// <summary>Extra local offset, rotation and size of the drawn shape relative to the object.</summary>
    public Matrix4x4 LocalMatrix { get; set; } = Matrix4x4.Identity;

    /// <summary>Whether it casts a shadow (a graphics setting decides if shadows draw at all).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>A cheaper mesh drawn instead of <see cref="Mesh"/> when the renderer is farther than <see cref="FarDistance"/> from the camera.</summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>Distance from the camera to the renderer's box beyond which <see cref="FarMesh"/> is drawn.</summary>
    public float FarDistance { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// Axis-aligned boxes, in mesh space, that every mesh this renderer draws (the far one too) fills solid, faces
    /// all round: a perspective view leaves out what lies wholly behind them. Taken only while the renderer's matrix
    /// neither turns nor shears them.
    /// </summary>
    public (Vector3 min, Vector3 max)[]? Occluders { get; set; }

    /// <summary>The mesh drawn at a squared distance from the camera to the renderer's box.</summary>
    public Mesh MeshAt(float distanceSquared) => FarMesh is { } far && distanceSquared > FarDistance * FarDistance ? far : DrawnMesh;

    /// <summary>The mesh drawn up close (and the one whose bounds are culled).</summary>
    public Mesh DrawnMesh => Shape == PrimitiveShape.Custom ? Mesh ?? Primitives.Get(PrimitiveShape.Box) : Primitives.Get(Shape);

    private Material[] _moreMaterials = [];

    /// <summary>How many material slots the renderer has (slot 0 is <see cref="Material"/>); a mesh's part i draws with slot i.</summary>
    public int MaterialCount
    {
        get => 1 + _moreMaterials.Length;
        set
        {
            int more = Math.Max(0, value - 1);
            if (more == _moreMaterials.Length) return;
            var next = new Material[more];
            for (int i = 0; i < more; i++) next[i] = i < _moreMaterials.Length ? _moreMaterials[i] : Material;
            _moreMaterials = next;
        }
    }

    /// <summary>The material of a slot (the last slot for a part beyond them).</summary>
    public Material MaterialAt(int slot) => slot <= 0 ? Material : _moreMaterials[Math.Min(slot, _moreMaterials.Length) - 1];

    /// <summary>Gives a slot a material; false for a slot the renderer does not have (nothing changes).</summary>
    public bool SetMaterial(int slot, Material material)
    {
        if (slot < 0 || slot >= MaterialCount) return false;
        if (slot == 0) Material = material;
        else _moreMaterials[slot - 1] = material;
        return true;
    }

    /// <summary>The matrix from mesh space to world space.</summary>
    public Matrix4x4 WorldMatrix => LocalMatrix * Transform.LocalToWorld;

    /// <inheritdoc />
    protected override void OnAttached() => Engine.GetOrAddRenderWorld().Renderers.Add(this);

    /// <inheritdoc />
    protected override void OnDetached() => Engine.GetOrAddRenderWorld().Renderers.Remove(this);
}
