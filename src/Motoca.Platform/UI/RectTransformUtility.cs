using System.Numerics;
using Motoca.Platform.Rendering;

namespace Motoca.Platform.UI;

/// <summary>Conversions between screen pixels (y up, origin bottom left) and the rectangles of user-interface elements.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point in the rectangle's local space under a screen point: the ray through the point meets the
    /// rectangle's plane. Camera is the event camera (null for a screen-space canvas). False when the ray misses the
    /// plane (parallel, or behind the camera).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            localPoint = Vector2.Zero;
            return false;
        }
        var local = rect.Transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The world point on the rectangle's plane under a screen point (see <see cref="ScreenPointToLocalPointInRectangle"/>).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        var t = rect.Transform;
        var normal = t.Forward;
        var onPlane = t.Position;
        Vector3 origin, direction;
        bool anyDistance;
        if (camera is null)
        {
            // Screen space: pixels are world units; look straight along +z.
            origin = new Vector3(screenPoint, onPlane.Z);
            direction = Vector3.UnitZ;
            anyDistance = true;
        }
        else
        {
            var input = rect.Engine.Input;
            (origin, direction) = camera.ScreenPointToRay(screenPoint, input.ScreenWidth, input.ScreenHeight);
            anyDistance = false;
        }
        float denom = Vector3.Dot(direction, normal);
        if (MathF.Abs(denom) < 1e-6f)
        {
            worldPoint = Vector3.Zero;
            return false;
        }
        float dist = Vector3.Dot(onPlane - origin, normal) / denom;
        if (!anyDistance && dist < 0f)
        {
            worldPoint = Vector3.Zero;
            return false;
        }
        worldPoint = origin + direction * dist;
        return true;
    }

    /// <summary>True when the screen point lies on the rectangle (left and bottom edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen position of a world point: itself for screen space (camera null), else the camera's projection.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world, int screenWidth, int screenHeight)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        return camera.WorldToScreen(world, screenWidth, screenHeight).screen;
    }
}
