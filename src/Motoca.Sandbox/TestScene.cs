using Motoca.Game.Scenes;
using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Sandbox;

/// <summary>A small scene to see the pipeline: ground, a few coloured boxes, a light sky and a slowly orbiting camera.</summary>
public static class TestScene
{
    /// <summary>Builds the scene.</summary>
    public static void Build(Engine engine)
    {
        SceneKit.AddSun(engine);
        var ground = engine.CreateObject("Ground");
        ground.AddShape(PrimitiveShape.Box, new Color(96, 140, 86), new Vector3(0, -0.05f, 0), new Vector3(60, 0.1f, 60));
        var colors = new[] { Color.Red, Color.Blue, Color.Yellow, Color.Green, new Color(230, 120, 40) };
        for (int i = 0; i < colors.Length; i++)
        {
            var box = engine.CreateObject($"Box {i}");
            float angle = i * 72f * MathX.Deg2Rad;
            box.Transform.Position = new Vector3(MathF.Cos(angle) * 5f, 0.5f + i * 0.25f, MathF.Sin(angle) * 5f);
            box.Transform.Rotation = Rotation.Euler(0, i * 20f, 0);
            box.AddShape(PrimitiveShape.Box, colors[i], size: new Vector3(1, 1 + i * 0.5f, 1));
        }
        var ball = engine.CreateObject("Ball", new Vector3(0, 1, 0));
        ball.AddShape(PrimitiveShape.Sphere, Color.White, size: new Vector3(2));
        var cam = engine.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<OrbitCamera>();
    }
}

/// <summary>Circles the origin slowly, looking at it.</summary>
public sealed class OrbitCamera : Component
{
    /// <summary>Orbit radius.</summary>
    public float Radius = 14f;

    /// <summary>Height above the ground.</summary>
    public float Height = 6f;

    /// <summary>Degrees per second.</summary>
    public float Speed = 15f;

    private float _angle = 30f;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        _angle += Speed * Time.DeltaTime;
        float a = _angle * MathX.Deg2Rad;
        Transform.Position = new Vector3(MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        Transform.LookAt(new Vector3(0, 1, 0));
    }
}
