using System.Numerics;

namespace Motoca.Platform.Navigation;

/// <summary>
/// Builds a <see cref="NavMesh"/> from a plan of the ground: walkable surfaces (each with a height and an area),
/// sloped surfaces and obstacles are painted onto a grid of square cells over the xz plane; obstacles grow by the
/// agent's radius so paths keep clear of walls. The walkable cells are then merged into rectangles of one area
/// each, which become the mesh's convex polygons.
/// </summary>
public sealed class NavMeshBuilder
{
    private readonly float _cell;
    private readonly Vector2 _min;
    private readonly int _nx, _nz;
    private readonly float[] _height;
    private readonly sbyte[] _area;
    private readonly bool[] _blocked;

    /// <summary>Starts an empty plan (nothing walkable) over the rectangle from <paramref name="min"/> to <paramref name="max"/> in x and z.</summary>
    public NavMeshBuilder(Vector2 min, Vector2 max, float cellSize = 1f)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "A cell needs a positive size.");
        if (!(max.X > min.X && max.Y > min.Y)) throw new ArgumentException("The plan needs a positive extent.", nameof(max));
        _cell = cellSize;
        _min = min;
        _nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        _nz = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cellSize));
        if ((long)_nx * _nz > 16_000_000) throw new ArgumentException("The plan has too many cells; use larger cells.", nameof(cellSize));
        _height = new float[_nx * _nz];
        _area = new sbyte[_nx * _nz];
        Array.Fill(_area, (sbyte)-1);
        _blocked = new bool[_nx * _nz];
    }

    /// <summary>How far obstacles reach out (the agent's radius).</summary>
    public float AgentRadius { get; set; } = 1f;

    /// <summary>The travel cost per metre of each area (0 to 31); missing areas cost 1.</summary>
    public float[] AreaCosts { get; } = Enumerable.Repeat(1f, NavMesh.AreaCount).ToArray();

    /// <summary>
    /// Paints a flat walkable surface over an axis-aligned rectangle of x and z at a height. A surface painted later
    /// wins where it is at least as high as what is there.
    /// </summary>
    public void AddSurface(Vector2 min, Vector2 max, float height, int area)
    {
        CheckArea(area);
        ForCells(min, max, (i, _) =>
        {
            if (_area[i] < 0 || height >= _height[i] - 1e-4f)
            {
                _area[i] = (sbyte)area;
                _height[i] = height;
            }
        });
    }

    /// <summary>
    /// Paints a sloped walkable quad (a ramp): corners a, b at the low end and c, d at the high end, in order round the
    /// quad; the height at each cell is interpolated along the slope.
    /// </summary>
    public void AddSlope(Vector3 lowA, Vector3 lowB, Vector3 highB, Vector3 highA, int area)
    {
        CheckArea(area);
        Span<Vector2> quad = [Flat(lowA), Flat(lowB), Flat(highB), Flat(highA)];
        var min = Vector2.Min(Vector2.Min(quad[0], quad[1]), Vector2.Min(quad[2], quad[3]));
        var max = Vector2.Max(Vector2.Max(quad[0], quad[1]), Vector2.Max(quad[2], quad[3]));
        var lowMid = (Flat(lowA) + Flat(lowB)) * 0.5f;
        var highMid = (Flat(highA) + Flat(highB)) * 0.5f;
        var axis = highMid - lowMid;
        float len2 = MathF.Max(axis.LengthSquared(), 1e-6f);
        float h0 = (lowA.Y + lowB.Y) * 0.5f, h1 = (highA.Y + highB.Y) * 0.5f;
        var corners = quad.ToArray();
        ForCells(min, max, (i, p) =>
        {
            if (!InsideConvex(corners, p)) return;
            float t = Math.Clamp(Vector2.Dot(p - lowMid, axis) / len2, 0f, 1f);
            _area[i] = (sbyte)area;
            _height[i] = MathF.Max(_height[i], h0 + (h1 - h0) * t);
        });
    }

    /// <summary>Marks a box footprint (centre, half sizes in x and z, heading in degrees) as blocked, grown by the agent's radius.</summary>
    public void AddObstacle(Vector2 centre, Vector2 halfSize, float headingDegrees = 0f)
    {
        float r = MathF.Max(0f, AgentRadius);
        float a = headingDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var ext = new Vector2(MathF.Abs(cos) * halfSize.X + MathF.Abs(sin) * halfSize.Y, MathF.Abs(sin) * halfSize.X + MathF.Abs(cos) * halfSize.Y) + new Vector2(r);
        ForCells(centre - ext, centre + ext, (i, p) =>
        {
            // Into the box's own frame (heading turns +z toward +x), then the distance to the box.
            var d = p - centre;
            var local = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            var outside = Vector2.Max(Vector2.Abs(local) - halfSize, Vector2.Zero);
            if (outside.LengthSquared() < r * r || (outside == Vector2.Zero)) _blocked[i] = true;
        });
    }

    /// <summary>Merges the walkable cells into rectangles and makes the mesh.</summary>
    public NavMesh Build()
    {
        int n = _nx * _nz;
        var owner = new int[n];
        Array.Fill(owner, -1);
        var rects = new List<NavRect>();
        for (int z = 0; z < _nz; z++)
            for (int x = 0; x < _nx; x++)
            {
                int i = z * _nx + x;
                if (owner[i] >= 0 || !Walkable(i)) continue;
                sbyte area = _area[i];
                int x1 = x;
                while (x1 + 1 < _nx && Free(z * _nx + x1 + 1, area, owner)) x1++;
                int z1 = z;
                while (z1 + 1 < _nz && RowFree(z1 + 1, x, x1, area, owner)) z1++;
                int id = rects.Count;
                for (int zz = z; zz <= z1; zz++)
                    for (int xx = x; xx <= x1; xx++) owner[zz * _nx + xx] = id;
                rects.Add(new NavRect(
                    new Vector2(_min.X + x * _cell, _min.Y + z * _cell),
                    new Vector2(_min.X + (x1 + 1) * _cell, _min.Y + (z1 + 1) * _cell),
                    area, x, z, x1, z1));
            }
        var heights = new float[n];
        for (int i = 0; i < n; i++) heights[i] = owner[i] >= 0 ? _height[i] : 0f;
        return new NavMesh(_min, _cell, _nx, _nz, owner, heights, rects.ToArray(), (float[])AreaCosts.Clone());
    }

    private bool Walkable(int i) => _area[i] >= 0 && !_blocked[i];

    private bool Free(int i, sbyte area, int[] owner) => owner[i] < 0 && !_blocked[i] && _area[i] == area;

    private bool RowFree(int z, int x0, int x1, sbyte area, int[] owner)
    {
        int row = z * _nx;
        for (int x = x0; x <= x1; x++)
            if (!Free(row + x, area, owner)) return false;
        return true;
    }

    private void ForCells(Vector2 min, Vector2 max, Action<int, Vector2> visit)
    {
        // Cells whose centres lie inside the rectangle.
        int x0 = Math.Max(0, (int)MathF.Ceiling((min.X - _min.X) / _cell - 0.5f));
        int x1 = Math.Min(_nx - 1, (int)MathF.Floor((max.X - _min.X) / _cell - 0.5f));
        int z0 = Math.Max(0, (int)MathF.Ceiling((min.Y - _min.Y) / _cell - 0.5f));
        int z1 = Math.Min(_nz - 1, (int)MathF.Floor((max.Y - _min.Y) / _cell - 0.5f));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                visit(z * _nx + x, new Vector2(_min.X + (x + 0.5f) * _cell, _min.Y + (z + 0.5f) * _cell));
    }

    private static bool InsideConvex(Vector2[] poly, Vector2 p)
    {
        int sign = 0;
        for (int k = 0; k < poly.Length; k++)
        {
            var a = poly[k];
            var b = poly[(k + 1) % poly.Length];
            float c = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = c > 1e-6f ? 1 : c < -1e-6f ? -1 : 0;
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private static void CheckArea(int area)
    {
        if (area < 0 || area >= NavMesh.AreaCount) throw new ArgumentOutOfRangeException(nameof(area), $"Areas run from 0 to {NavMesh.AreaCount - 1}.");
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>One convex polygon of the mesh: an axis-aligned rectangle of cells of one area.</summary>
internal readonly record struct NavRect(Vector2 Min, Vector2 Max, int Area, int CellX0, int CellZ0, int CellX1, int CellZ1)
{
    public Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, Min, Max);

    public Vector2 Centre => (Min + Max) * 0.5f;
}
