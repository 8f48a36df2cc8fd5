using System.Numerics;

namespace Motoca.Platform.Rendering;

/// <summary>
/// A coarse depth picture of a perspective view, made on the CPU from boxes that are drawn solid (a city's
/// buildings), against which a world box is tested: hidden when each cell of the screen it may cover already holds a
/// nearer solid surface over the whole cell. Conservative both ways: a cell takes an occluder's depth only when the
/// occluder covers all of it, and then the farthest depth the occluder has in it; a box counts as hidden only when
/// its nearest point lies behind every cell its screen rectangle touches. So a box that could show a single pixel is
/// never called hidden. Nothing is allocated after construction.
/// </summary>
public sealed class OcclusionMap
{
    /// <summary>Cells across and down the view.</summary>
    public const int Columns = 64, Rows = 36;

    // The grid reaches a little past the screen's edges, so a slightly different aspect or rounding at the edge
    // never leaves a drawn pixel outside it.
    private const float Reach = 1.03f;

    private const int CornerColumns = Columns + 1;

    // Per cell: the depth (distance along the view direction) behind which everything is hidden; infinity where no
    // occluder covers the whole cell.
    private readonly float[] _depth = new float[Columns * Rows];
    // Per grid corner: the ray through it (one unit along the view direction), and one occluder's depth along it.
    private readonly Vector3[] _rays = new Vector3[CornerColumns * (Rows + 1)];
    private readonly float[] _hit = new float[CornerColumns * (Rows + 1)];
    private Vector3 _eye, _forward, _right, _up;
    private float _tanH, _tanV, _near, _far;

    /// <summary>Occluders drawn into the map since <see cref="Begin"/>.</summary>
    public int Occluders { get; private set; }

    /// <summary>
    /// Starts a view: the eye, its unit forward, right and up directions (right and up as the screen's x and y), the
    /// tangents of half the horizontal and vertical field of view, and the near and far clip distances.
    /// </summary>
    public void Begin(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float tanH, float tanV, float near, float far)
    {
        (_eye, _forward, _right, _up) = (eye, forward, right, up);
        (_tanH, _tanV, _near, _far) = (tanH * Reach, tanV * Reach, near, far);
        Array.Fill(_depth, float.PositiveInfinity);
        Occluders = 0;
        for (int j = 0; j <= Rows; j++)
        {
            var v = up * ((2f * j / Rows - 1f) * _tanV) + forward;
            for (int i = 0; i <= Columns; i++)
                _rays[j * CornerColumns + i] = v + right * ((2f * i / Columns - 1f) * _tanH);
        }
    }

    /// <summary>
    /// Draws an axis-aligned box into the map: it must be drawn solid wherever the view sees it. One that reaches
    /// in front of the near plane or past the far one is left out (clipped, it would not hide what is behind it).
    /// </summary>
    public void AddOccluder(Vector3 min, Vector3 max)
    {
        if (!Project(min, max, out float x0, out float y0, out float x1, out float y1, out float zMin, out float zMax)) return;
        if (zMin <= _near || zMax >= _far) return;
        // Corners strictly inside the box's screen rectangle; a cell needs all four of its corners on the box.
        int i0 = Math.Max(0, (int)MathF.Ceiling(x0)), i1 = Math.Min(Columns, (int)MathF.Floor(x1));
        int j0 = Math.Max(0, (int)MathF.Ceiling(y0)), j1 = Math.Min(Rows, (int)MathF.Floor(y1));
        if (i1 <= i0 || j1 <= j0) return;
        // Skip it when every cell it could cover already holds something nearer than all of it.
        bool adds = false;
        for (int j = j0; j < j1 && !adds; j++)
            for (int i = i0; i < i1; i++)
                if (_depth[j * Columns + i] > zMin) { adds = true; break; }
        if (!adds) return;
        Occluders++;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
                _hit[j * CornerColumns + i] = Entry(_rays[j * CornerColumns + i], min, max);
        for (int j = j0; j < j1; j++)
            for (int i = i0; i < i1; i++)
            {
                int k = j * CornerColumns + i;
                // The view depth of a convex solid's near side is greatest at one of the cell's corners (seen through
                // the perspective divide its near side is a convex surface), so the corners bound the whole cell.
                float d = MathF.Max(MathF.Max(_hit[k], _hit[k + 1]), MathF.Max(_hit[k + CornerColumns], _hit[k + CornerColumns + 1]));
                ref float cell = ref _depth[j * Columns + i];
                if (d < cell) cell = d;
            }
    }

    /// <summary>Whether an axis-aligned world box (centre and half size) is surely hidden behind the occluders.</summary>
    public bool Hidden(Vector3 centre, Vector3 extent)
    {
        if (Occluders == 0) return false;
        if (!Project(centre - extent, centre + extent, out float x0, out float y0, out float x1, out float y1, out float zMin, out _)) return false;
        if (zMin <= _near) return false;
        // Wholly off the grid (which reaches past the screen), it shows nowhere.
        if (x1 < 0f || y1 < 0f || x0 > Columns || y0 > Rows) return true;
        int i0 = Math.Max(0, (int)MathF.Floor(x0)), i1 = Math.Min(Columns, (int)MathF.Ceiling(x1));
        int j0 = Math.Max(0, (int)MathF.Floor(y0)), j1 = Math.Min(Rows, (int)MathF.Ceiling(y1));
        if (i1 <= i0 || j1 <= j0) return false;
        // A small margin for the depth buffer's own rounding.
        float behind = zMin - DepthMargin - zMin * 1e-4f;
        for (int j = j0; j < j1; j++)
            for (int i = i0; i < i1; i++)
                if (_depth[j * Columns + i] >= behind) return false;
        return true;
    }

    /// <summary>How far behind an occluder's surface a box must start to count as hidden, in metres.</summary>
    public const float DepthMargin = 0.05f;

    // The box's screen rectangle in grid units (corner 0,0 at the bottom left) and the least and greatest view depth
    // of its corners; false when a corner is behind the eye's plane (no rectangle).
    private bool Project(Vector3 min, Vector3 max, out float x0, out float y0, out float x1, out float y1, out float zMin, out float zMax)
    {
        x0 = y0 = zMin = float.PositiveInfinity;
        x1 = y1 = zMax = float.NegativeInfinity;
        float sx = Columns / (2f * _tanH), sy = Rows / (2f * _tanV);
        for (int c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z) - _eye;
            float z = Vector3.Dot(p, _forward);
            if (z <= 1e-4f) return false;
            float x = Vector3.Dot(p, _right) / z * sx + Columns / 2f, y = Vector3.Dot(p, _up) / z * sy + Rows / 2f;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            zMin = MathF.Min(zMin, z); zMax = MathF.Max(zMax, z);
        }
        return true;
    }

    // The view depth at which a ray from the eye (one unit along the view direction per step) enters the box;
    // infinity when it misses it.
    private float Entry(Vector3 ray, Vector3 min, Vector3 max)
    {
        float enter = 0f, leave = float.PositiveInfinity;
        if (!Slab(_eye.X, ray.X, min.X, max.X, ref enter, ref leave)) return float.PositiveInfinity;
        if (!Slab(_eye.Y, ray.Y, min.Y, max.Y, ref enter, ref leave)) return float.PositiveInfinity;
        if (!Slab(_eye.Z, ray.Z, min.Z, max.Z, ref enter, ref leave)) return float.PositiveInfinity;
        return enter;
    }

    private static bool Slab(float from, float along, float lo, float hi, ref float enter, ref float leave)
    {
        if (along == 0f) return from > lo && from < hi;
        float a = (lo - from) / along, b = (hi - from) / along;
        if (a > b) (a, b) = (b, a);
        if (a > enter) enter = a;
        if (b < leave) leave = b;
        return enter <= leave;
    }
}
