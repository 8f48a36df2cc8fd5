using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Scenes;

/// <summary>Small building blocks shared by the scene builders.</summary>
public static class SceneKit
{
    /// <summary>Adds the sun: a directional light from high in the south-west.</summary>
    public static SceneObject AddSun(Engine engine, float pitch = 50f, float heading = 30f)
    {
        var sun = engine.CreateObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(pitch, heading, 0);
        sun.AddComponent<DirectionalLight>();
        return sun;
    }

    /// <summary>Adds a box that only draws (no collider).</summary>
    public static SceneObject AddBox(Engine engine, string name, Vector3 position, Vector3 size, Color color, Transform? parent = null)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.AddShape(PrimitiveShape.Box, color, size: size);
        return obj;
    }
}
