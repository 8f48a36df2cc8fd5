using System.Numerics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests;

/// <summary>Where a UI element lies on the screen (its world corners, y up), and whether two such boxes overlap.</summary>
internal static class ScreenBox
{
    public static (Vector2 min, Vector2 max) Of(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    public static (Vector2 min, Vector2 max) Of(SceneObject o) => Of(o.GetComponent<RectTransform>()!);

    public static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    /// <summary>True when the two boxes share some height (one lies across the other's rows).</summary>
    public static bool OverlapUpDown((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) => a.min.Y < b.max.Y && b.min.Y < a.max.Y;
}
