using System.Numerics;
using Motoca.Platform.Rendering;

namespace Motoca.Platform.Physics;

/// <summary>Line shapes for the development drawing of colliders.</summary>
internal static class PhysicsDebugDraw
{
    private const int Segments = 16;

    /// <summary>Colour of static colliders.</summary>
    public static readonly Color Static = new(120, 200, 120);
    /// <summary>Colour of awake dynamic bodies.</summary>
    public static readonly Color Dynamic = new(250, 220, 60);
    /// <summary>Colour of sleeping bodies.</summary>
    public static readonly Color Sleeping = new(90, 130, 230);
    /// <summary>Colour of kinematic bodies and character controllers.</summary>
    public static readonly Color Kinematic = new(80, 220, 230);
    /// <summary>Colour of triggers.</summary>
    public static readonly Color Trigger = new(230, 90, 220);
    /// <summary>Colour of joints.</summary>
    public static readonly Color Joint = new(250, 120, 40);

    /// <summary>A circle in the plane of u and v.</summary>
    public static void Circle(RenderWorld world, Vector3 centre, Vector3 u, Vector3 v, float r, Color color)
    {
        var prev = centre + u * r;
        for (int i = 1; i <= Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            var p = centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
            world.DebugLine(prev, p, color);
            prev = p;
        }
    }

    /// <summary>A half circle from -u over v to +u.</summary>
    public static void Arc(RenderWorld world, Vector3 centre, Vector3 u, Vector3 v, float r, Color color)
    {
        var prev = centre - u * r;
        for (int i = 1; i <= Segments / 2; i++)
        {
            float a = MathF.PI - i * MathF.PI / (Segments / 2);
            var p = centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
            world.DebugLine(prev, p, color);
            prev = p;
        }
    }

    /// <summary>A small cross at a point.</summary>
    public static void Cross(RenderWorld world, Vector3 p, float size, Color color)
    {
        world.DebugLine(p - Vector3.UnitX * size, p + Vector3.UnitX * size, color);
        world.DebugLine(p - Vector3.UnitY * size, p + Vector3.UnitY * size, color);
        world.DebugLine(p - Vector3.UnitZ * size, p + Vector3.UnitZ * size, color);
    }
}
