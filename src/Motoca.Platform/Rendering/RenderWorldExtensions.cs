using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Rendering;

/// <summary>Engine helpers for the render world.</summary>
public static class RenderWorldExtensions
{
    /// <summary>The engine's render world (made on first use).</summary>
    public static RenderWorld GetOrAddRenderWorld(this Engine engine)
    {
        var world = engine.GetService<RenderWorld>();
        if (world is null)
        {
            world = new RenderWorld();
            engine.SetService(world);
        }
        return world;
    }

    /// <summary>Adds a child object that draws a primitive.</summary>
    public static MeshRenderer AddShape(this SceneObject obj, PrimitiveShape shape, Color color, Vector3? localPosition = null, Vector3? size = null, Quaternion? localRotation = null)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = new Material(shape.ToString(), color);
        r.LocalMatrix = Matrix4x4.CreateScale(size ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(localRotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(localPosition ?? Vector3.Zero);
        return r;
    }
}
