using System.Numerics;

namespace Motoca.Platform.Navigation;

/// <summary>How a path query ended.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The corners lead from the start to the end.</summary>
    PathComplete,

    /// <summary>Not used by this mesh (kept for callers that test for it): a path that stops short of the end.</summary>
    PathPartial,

    /// <summary>No path: see <see cref="NavMeshPath.Failure"/>.</summary>
    PathInvalid,
}

/// <summary>Why a path query found no path.</summary>
public enum NavPathFailure
{
    /// <summary>It did not fail.</summary>
    None,

    /// <summary>The start is not on the mesh.</summary>
    NoStartPoint,

    /// <summary>The end is not on the mesh.</summary>
    NoEndPoint,

    /// <summary>Both points are on the mesh but nothing walkable joins them (within the allowed areas).</summary>
    NoPath,
}

/// <summary>The result of a path query: its corners from start to end, and its status. Reusable between queries.</summary>
public sealed class NavMeshPath
{
    private readonly List<Vector3> _corners = new();

    /// <summary>The corners in order from the start to the end (empty when the query failed).</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>How the last query ended.</summary>
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Why the last query failed (<see cref="NavPathFailure.None"/> when it did not).</summary>
    public NavPathFailure Failure { get; internal set; } = NavPathFailure.None;

    /// <summary>The length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    /// <summary>Empties the corners.</summary>
    public void ClearCorners() => _corners.Clear();

    internal List<Vector3> Writable => _corners;
}

/// <summary>The point of the mesh found by <see cref="NavMesh.SamplePosition"/>.</summary>
public readonly record struct NavMeshHit(bool Hit, Vector3 Position, float Distance, int Area);

/// <summary>
/// A walkable mesh of convex polygons (axis-aligned rectangles) over the xz plane, each of one area, with the height of
/// the ground per cell. Queries: the nearest point of the mesh within any radius (<see cref="SamplePosition"/>), and
/// a path between two points on it (<see cref="CalculatePath"/>): A* over the polygons, then the corridor's corners
/// pulled tight (the funnel). Built by <see cref="NavMeshBuilder"/>; not thread-safe (the queries share scratch space).
/// <para>
/// A path asked again toward the same end polygon while the start stays in the last path's corridor (a route followed
/// after every frame) reuses that corridor and only pulls it tight again, so following a route costs microseconds.
/// </para>
/// </summary>
public sealed class NavMesh
{
    /// <summary>Number of areas (bits of an area mask).</summary>
    public const int AreaCount = 32;

    /// <summary>The area mask that allows every area.</summary>
    public const int AllAreas = -1;

    private readonly Vector2 _min;
    private readonly float _cell;
    private readonly int _nx, _nz;
    private readonly int[] _owner;
    private readonly float[] _height;
    private readonly NavRect[] _rects;
    private readonly float[] _costs;
    private readonly int[] _linkStart;
    private readonly NavLink[] _links;
    private readonly int[] _component;
    private readonly float _minCost;

    // A* scratch, stamped with a generation so nothing is cleared between queries.
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _parentLink;
    private readonly Vector2[] _entry;
    private readonly int[] _stamp;
    private readonly bool[] _closed;
    private int _generation;
    private readonly PriorityQueue<int, float> _open = new();

    // The last corridor: polygons from start to end and the link taken into each (first entry unused).
    private readonly List<int> _corridor = new();
    private readonly List<int> _corridorLinks = new();
    private int _corridorMask;
    private readonly List<(Vector2 left, Vector2 right)> _portals = new();

    internal NavMesh(Vector2 min, float cell, int nx, int nz, int[] owner, float[] height, NavRect[] rects, float[] costs)
    {
        _min = min;
        _cell = cell;
        _nx = nx;
        _nz = nz;
        _owner = owner;
        _height = height;
        _rects = rects;
        _costs = costs;
        _minCost = costs.Min();
        (_linkStart, _links) = BuildLinks();
        _component = BuildComponents();
        int n = rects.Length;
        _g = new float[n];
        _parent = new int[n];
        _parentLink = new int[n];
        _entry = new Vector2[n];
        _stamp = new int[n];
        _closed = new bool[n];
    }

    /// <summary>Number of polygons.</summary>
    public int PolygonCount => _rects.Length;

    /// <summary>Number of links between neighbouring polygons (each way counted).</summary>
    public int LinkCount => _links.Length;

    /// <summary>The mesh's extent in x and z.</summary>
    public (Vector2 min, Vector2 max) Bounds => (_min, _min + new Vector2(_nx, _nz) * _cell);

    /// <summary>The polygons as rectangles in x and z with their areas (for drawing the mesh).</summary>
    public IEnumerable<(Vector2 min, Vector2 max, int area)> Polygons => _rects.Select(r => (r.Min, r.Max, r.Area));

    /// <summary>True when the point's cell (x, z) is walkable in an allowed area.</summary>
    public bool IsWalkable(Vector3 point, int areaMask = AllAreas) => PolygonAt(new Vector2(point.X, point.Z), areaMask) >= 0;

    /// <summary>
    /// The point of the mesh nearest to <paramref name="source"/> (on the ground, in an allowed area) within
    /// <paramref name="maxDistance"/> (any size, <see cref="float.MaxValue"/> for no limit); no hit when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        if (!float.IsFinite(source.X) || !float.IsFinite(source.Y) || !float.IsFinite(source.Z) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        var p = new Vector2(source.X, source.Z);
        int poly = PolygonAt(p, areaMask);
        Vector2 best = p;
        if (poly < 0)
        {
            float bestD = float.MaxValue;
            for (int i = 0; i < _rects.Length; i++)
            {
                if (!Allowed(i, areaMask)) continue;
                var q = Inside(_rects[i], p);
                float d = Vector2.DistanceSquared(p, q);
                if (d < bestD) { bestD = d; best = q; poly = i; }
            }
            if (poly < 0) return false;
        }
        var point = new Vector3(best.X, HeightIn(poly, best), best.Y);
        float distance = Vector3.Distance(point, source);
        if (distance > maxDistance) return false;
        hit = new NavMeshHit(true, point, distance, _rects[poly].Area);
        return true;
    }

    /// <summary>
    /// A path from <paramref name="source"/> to <paramref name="target"/>, both on the mesh (a point within one cell
    /// of it counts), over the allowed areas. Fills <paramref name="path"/> with the corners (start and end included)
    /// and returns true; otherwise empties it, sets why in <see cref="NavMeshPath.Failure"/> and returns false.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var corners = path.Writable;
        corners.Clear();
        path.Status = NavMeshPathStatus.PathInvalid;
        int from = Locate(source, areaMask, out var start);
        if (from < 0) { path.Failure = NavPathFailure.NoStartPoint; return false; }
        int to = Locate(target, areaMask, out var end);
        if (to < 0) { path.Failure = NavPathFailure.NoEndPoint; return false; }
        if (_component[from] != _component[to] || !FindCorridor(from, to, start, end, areaMask))
        {
            path.Failure = NavPathFailure.NoPath;
            return false;
        }
        Funnel(start, end, corners);
        path.Status = NavMeshPathStatus.PathComplete;
        path.Failure = NavPathFailure.None;
        return true;
    }

    /// <summary>The ground height under a point of the mesh (0 off the mesh).</summary>
    public float HeightAt(Vector3 point)
    {
        var p = new Vector2(point.X, point.Z);
        int poly = PolygonAt(p, AllAreas);
        return poly < 0 ? 0f : HeightIn(poly, p);
    }

    // A point on the mesh, or within one cell of it (a corner or edge point of a polygon counts).
    private int Locate(Vector3 point, int areaMask, out Vector2 at)
    {
        at = new Vector2(point.X, point.Z);
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y)) return -1;
        int poly = PolygonAt(at, areaMask);
        if (poly >= 0) return poly;
        float h = _cell * 0.5f;
        ReadOnlySpan<Vector2> around = [new(-h, -h), new(h, -h), new(-h, h), new(h, h), new(0, -_cell), new(0, _cell), new(-_cell, 0), new(_cell, 0)];
        foreach (var d in around)
        {
            poly = PolygonAt(at + d, areaMask);
            if (poly < 0) continue;
            at = Inside(_rects[poly], at);
            return poly;
        }
        return -1;
    }

    private bool FindCorridor(int from, int to, Vector2 start, Vector2 end, int areaMask)
    {
        // Following the last route: the start moved along the same corridor toward the same end polygon.
        if (_corridor.Count > 0 && _corridor[^1] == to && _corridorMask == areaMask)
        {
            int k = _corridor.IndexOf(from);
            if (k >= 0)
            {
                if (k > 0)
                {
                    _corridor.RemoveRange(0, k);
                    _corridorLinks.RemoveRange(0, k);
                }
                return true;
            }
        }
        _corridor.Clear();
        _corridorLinks.Clear();
        if (!AStar(from, to, start, end, areaMask)) return false;
        for (int r = to; r != from; r = _parent[r])
        {
            _corridor.Add(r);
            _corridorLinks.Add(_parentLink[r]);
        }
        _corridor.Add(from);
        _corridorLinks.Add(-1);
        _corridor.Reverse();
        _corridorLinks.Reverse();
        _corridorMask = areaMask;
        return true;
    }

    private bool AStar(int from, int to, Vector2 start, Vector2 end, int areaMask)
    {
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
        _open.Clear();
        Touch(from);
        _g[from] = 0f;
        _entry[from] = start;
        _parent[from] = -1;
        _open.Enqueue(from, Vector2.Distance(start, end) * _minCost);
        while (_open.TryDequeue(out int u, out _))
        {
            if (_closed[u]) continue;
            _closed[u] = true;
            if (u == to) return true;
            var pu = _entry[u];
            float cost = _costs[_rects[u].Area];
            for (int l = _linkStart[u]; l < _linkStart[u + 1]; l++)
            {
                ref readonly var link = ref _links[l];
                int v = link.To;
                if (!Allowed(v, areaMask)) continue;
                bool seen = _stamp[v] == _generation;
                if (seen && _closed[v]) continue;
                var entry = ClosestOnSegment(pu, link.A, link.B);
                float g = _g[u] + Vector2.Distance(pu, entry) * cost;
                if (v == to) g += Vector2.Distance(entry, end) * _costs[_rects[v].Area];
                if (seen && g >= _g[v]) continue;
                if (!seen) Touch(v);
                _g[v] = g;
                _entry[v] = entry;
                _parent[v] = u;
                _parentLink[v] = l;
                _open.Enqueue(v, g + (v == to ? 0f : Vector2.Distance(entry, end) * _minCost));
            }
        }
        return false;
    }

    private void Touch(int i)
    {
        _stamp[i] = _generation;
        _closed[i] = false;
    }

    // The corridor's portals pulled tight from the start to the end (the "simple stupid funnel").
    private void Funnel(Vector2 start, Vector2 end, List<Vector3> corners)
    {
        _portals.Clear();
        _portals.Add((start, start));
        for (int k = 1; k < _corridor.Count; k++)
        {
            ref readonly var link = ref _links[_corridorLinks[k]];
            _portals.Add((link.Left, link.Right));
        }
        _portals.Add((end, end));

        var portals = _portals;
        Vector2 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        Add(corners, start, 0);
        for (int i = 1; i < portals.Count; i++)
        {
            var (pl, pr) = portals[i];
            if (TriArea2(apex, right, pr) <= 0f)
            {
                if (apex == right || TriArea2(apex, left, pr) > 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    Add(corners, left, leftIndex);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (TriArea2(apex, left, pl) >= 0f)
            {
                if (apex == left || TriArea2(apex, right, pl) < 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    Add(corners, right, rightIndex);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        Add(corners, end, portals.Count - 1);
    }

    private void Add(List<Vector3> corners, Vector2 p, int portalIndex)
    {
        int poly = _corridor[Math.Clamp(portalIndex, 0, _corridor.Count - 1)];
        var v = new Vector3(p.X, HeightIn(poly, p), p.Y);
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], v) < 1e-8f) return;
        corners.Add(v);
    }

    // Positive when c lies clockwise of the ray a->b (to its right, x right and z up).
    private static float TriArea2(Vector2 a, Vector2 b, Vector2 c)
    {
        float ax = b.X - a.X, ay = b.Y - a.Y, bx = c.X - a.X, by = c.Y - a.Y;
        return bx * ay - ax * by;
    }

    private int PolygonAt(Vector2 p, int areaMask)
    {
        int x = (int)MathF.Floor((p.X - _min.X) / _cell), z = (int)MathF.Floor((p.Y - _min.Y) / _cell);
        if ((uint)x >= (uint)_nx || (uint)z >= (uint)_nz) return -1;
        int poly = _owner[z * _nx + x];
        return poly >= 0 && Allowed(poly, areaMask) ? poly : -1;
    }

    private bool Allowed(int poly, int areaMask) => (areaMask & (1 << _rects[poly].Area)) != 0;

    // The height of the cell of a polygon nearest to a point.
    private float HeightIn(int poly, Vector2 p)
    {
        var r = _rects[poly];
        int x = Math.Clamp((int)MathF.Floor((p.X - _min.X) / _cell), r.CellX0, r.CellX1);
        int z = Math.Clamp((int)MathF.Floor((p.Y - _min.Y) / _cell), r.CellZ0, r.CellZ1);
        return _height[z * _nx + x];
    }

    // A point inside a rectangle (a hair inside its far edges, so it finds that polygon again).
    private Vector2 Inside(NavRect r, Vector2 p) => Vector2.Clamp(p, r.Min, r.Max - new Vector2(_cell * 1e-3f));

    private static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    // Each polygon's neighbours: the cells just outside each edge, in runs of one owner, are the shared portals.
    private (int[] start, NavLink[] links) BuildLinks()
    {
        var start = new int[_rects.Length + 1];
        var links = new List<NavLink>();
        for (int i = 0; i < _rects.Length; i++)
        {
            start[i] = links.Count;
            var r = _rects[i];
            // West and east edges (portals along z), south and north edges (portals along x).
            EdgeRuns(links, i, r.CellX0 - 1, r.CellZ0, r.CellZ1, alongZ: true, r.Min.X, towardPositive: false);
            EdgeRuns(links, i, r.CellX1 + 1, r.CellZ0, r.CellZ1, alongZ: true, r.Max.X, towardPositive: true);
            EdgeRuns(links, i, r.CellZ0 - 1, r.CellX0, r.CellX1, alongZ: false, r.Min.Y, towardPositive: false);
            EdgeRuns(links, i, r.CellZ1 + 1, r.CellX0, r.CellX1, alongZ: false, r.Max.Y, towardPositive: true);
        }
        start[_rects.Length] = links.Count;
        return (start, links.ToArray());
    }

    private void EdgeRuns(List<NavLink> links, int from, int fixedCell, int c0, int c1, bool alongZ, float edge, bool towardPositive)
    {
        if (fixedCell < 0 || fixedCell >= (alongZ ? _nx : _nz)) return;
        int c = c0;
        while (c <= c1)
        {
            int owner = alongZ ? _owner[c * _nx + fixedCell] : _owner[fixedCell * _nx + c];
            int runStart = c;
            while (c + 1 <= c1 && (alongZ ? _owner[(c + 1) * _nx + fixedCell] : _owner[fixedCell * _nx + c + 1]) == owner) c++;
            if (owner >= 0)
            {
                float s0 = (alongZ ? _min.Y : _min.X) + runStart * _cell, s1 = (alongZ ? _min.Y : _min.X) + (c + 1) * _cell;
                Vector2 a = alongZ ? new Vector2(edge, s0) : new Vector2(s0, edge);
                Vector2 b = alongZ ? new Vector2(edge, s1) : new Vector2(s1, edge);
                // Seen along the way through the portal, the right-hand end (x right, z up): east-going has it
                // at the low z, west-going at the high z; north-going at the high x, south-going at the low x.
                bool aIsRight = alongZ ? towardPositive : !towardPositive;
                links.Add(aIsRight ? new NavLink(owner, a, b, b, a) : new NavLink(owner, a, b, a, b));
            }
            c++;
        }
    }

    private int[] BuildComponents()
    {
        var comp = new int[_rects.Length];
        Array.Fill(comp, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int i = 0; i < _rects.Length; i++)
        {
            if (comp[i] >= 0) continue;
            comp[i] = next;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int u = stack.Pop();
                for (int l = _linkStart[u]; l < _linkStart[u + 1]; l++)
                {
                    int v = _links[l].To;
                    if (comp[v] >= 0) continue;
                    comp[v] = next;
                    stack.Push(v);
                }
            }
            next++;
        }
        return comp;
    }

    private readonly record struct NavLink(int To, Vector2 A, Vector2 B, Vector2 Left, Vector2 Right);
}
