using System.Numerics;
using Motoca.Game.Content;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;

namespace Motoca.Game.Scenes;

/// <summary>A solid box of the city, for colliders.</summary>
public readonly record struct SolidBox(Vector3 Centre, Vector3 Size, Quaternion Rotation, string Kind);

/// <summary>
/// One drawn piece of the city: the merged static geometry of one block (with the half-streets round it) or of one
/// side of the boundary, in world coordinates, named for its district so it can be culled and sorted as a whole.
/// </summary>
/// <remarks>
/// <see cref="Far"/> is the same chunk without its small detail (window bands, street lights, lane marks), drawn
/// beyond <see cref="CityBuilder.FarDistance"/> where that detail is a few pixels under the fog. <see cref="Occluders"/>
/// are the boxes both meshes draw solid (the buildings, a centimetre and the level of detail's loss in from their
/// walls), for the view's occlusion culling.
/// </remarks>
public sealed record CityChunk(string Name, string District, Mesh Mesh, Mesh? Far = null, (Vector3 min, Vector3 max)[]? Occluders = null);

/// <summary>What the city builder makes: the drawn chunks, the solid boxes and the ramp wedges.</summary>
public sealed record CityGeometry(IReadOnlyList<CityChunk> Chunks, IReadOnlyList<SolidBox> Solids, IReadOnlyList<Vector3[]> RampWedges);

/// <summary>
/// Turns the city layout into geometry: streets with lane marks, raised sidewalks, blocks of each kind, street
/// lights, ramps and the boundary (sea wall, hills or walls past the ring road). The static geometry of each block is
/// merged into one vertex-coloured mesh, so the city costs one draw per visible block and the renderer can cull
/// whole blocks. The places of the layout are checked against what is built: nothing stands inside a solid.
/// </summary>
public static class CityBuilder
{
    private static readonly Color Asphalt = new(62, 64, 68);
    private static readonly Color LaneWhite = new(235, 235, 225);
    private static readonly Color LaneYellow = new(235, 190, 40);
    private static readonly Color Sidewalk = new(178, 174, 166);
    private static readonly Color Kerb = new(140, 138, 132);
    private static readonly Color Grass = new(92, 148, 74);
    private static readonly Color HillGrass = new(104, 150, 86);
    private static readonly Color Glass = new(58, 78, 98);
    private static readonly Color TowerGlass = new(70, 104, 136);
    private static readonly Color Roof = new(96, 92, 88);
    private static readonly Color TileRoof = new(170, 84, 60);
    private static readonly Color Trunk = new(98, 70, 46);
    private static readonly Color Leaves = new(58, 118, 52);
    private static readonly Color Pole = new(90, 94, 100);
    private static readonly Color Lamp = new(255, 236, 170);
    private static readonly Color Paving = new(204, 192, 170);
    private static readonly Color Sand = new(226, 208, 160);
    private static readonly Color Sea = new(52, 110, 150);
    private static readonly Color Concrete = new(150, 150, 146);
    private static readonly Color Stone = new(150, 140, 124);

    private static readonly Color[] Facades =
    {
        new(226, 214, 190), new(204, 120, 88), new(236, 232, 224), new(160, 190, 206), new(236, 204, 110),
        new(190, 160, 200), new(150, 186, 150), new(220, 170, 140), new(180, 180, 176),
    };

    // Coarse shapes for the many small things of a city (crowns, palms): at street distances they read the same as
    // the smooth primitives for a fraction of the vertices.
    private static readonly Lazy<Mesh> Crown = new(() => Primitives.Sphere(0.5f, 8, 5));

    private static readonly Color[] TowerFacades = { new(200, 204, 210), new(170, 178, 190), new(214, 206, 190), new(120, 130, 146) };
    private static readonly Color[] ShedColours = { new(168, 170, 166), new(150, 110, 86), new(120, 140, 150), new(196, 190, 170) };
    private static readonly Color[] ContainerColours = { new(190, 60, 40), new(40, 100, 160), new(60, 140, 80), new(220, 160, 40) };

    /// <summary>Distance from the camera to a block's box beyond which its far mesh is drawn.</summary>
    public const float FarDistance = 200f;

    /// <summary>Builds the city's geometry; throws <see cref="InvalidDataException"/> when a place stands inside a solid.</summary>
    public static CityGeometry Build(CityLayout city)
    {
        // Two passes from the same seed draw the same city: with all its detail, and without the small detail.
        var (near, solids, wedges) = Blocks(city, detail: true);
        var (far, _, _) = Blocks(city, detail: false);
        var chunks = new List<CityChunk>();
        // Every building is a whole box in both meshes of its block.
        var buildings = solids.Where(s => s.Kind == "building").ToLookup(s => city.BlockAt(s.Centre), s => (s.Centre - s.Size / 2, s.Centre + s.Size / 2));
        for (int r = 0; r < city.Rows; r++)
            for (int c = 0; c < city.Columns; c++)
            {
                var walls = buildings[(c, r)].ToArray();
                var occluders = Array.ConvertAll(walls, w => (w.Item1 + Inset + Loss, w.Item2 - Inset - Loss));
                chunks.Add(new CityChunk($"block {c},{r}", city.DistrictOf(c, r)?.Name ?? "", InPieces(GroundLast(near[c, r].ToMesh($"city block {c},{r}")), walls),
                    InPieces(GroundLast(far[c, r].ToMesh($"city block {c},{r} far")), walls), occluders));
            }
        chunks.AddRange(CityBoundary.Build(city, solids));

        CityLayoutCheck.Throw(CityLayoutCheck.PlacesInsideSolids(city, solids.Select(s => (s.Centre, s.Size, s.Kind))));
        return new CityGeometry(chunks, solids, wedges);
    }

    // How far inside a building's walls its occluder box lies, in metres: a centimetre clear of the walls' own
    // rounding, and the most the level of detail moves a far block's corners on each axis (so the box stays inside the
    // walls drawn).
    private static readonly Vector3 Inset = new(0.01f), Loss = new(WorldScene.LodLoss);

    // How far round a building its own detail reaches: the window bands and the roof's overhang at the sides, the
    // slab, the water tank or the pitched roof above.
    private static readonly Vector3 BuildingReach = new(0.6f, 3.5f, 0.6f);

    /// <summary>
    /// The same mesh with its triangles in pieces the view can leave out one by one: first what belongs to no
    /// building (lamps, trees, the sidewalk's sides) by the ninth of the block it stands in, then each building's four
    /// walls, each with the bands on it, and its top, then the ground (still last, in its order). Seen along a street, most of a far block's walls that face
    /// the camera stand behind the buildings in front while the walls on the street show, so a building is rarely
    /// hidden whole but its walls often are. The order within each piece is the order they were built in.
    /// </summary>
    private static Mesh InPieces(Mesh mesh, (Vector3 min, Vector3 max)[] buildings)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        // Pieces 0-8: no building's, by the ninth of the block they stand in; then 5 for each building k: its walls
        // (+x, -x, +z, -z) and its top; last: the ground.
        int count = Ninths + 1 + 5 * buildings.Length;
        var lists = new List<int>[count];
        for (int i = 0; i < count; i++) lists[i] = new List<int>();
        bool inGround = false;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
            // The ground came last (see GroundLast): from its first face on, the rest is ground.
            inGround = inGround || mesh.IsGround(i);
            var list = lists[inGround ? count - 1 : PieceOf(a, b, c, buildings, mesh.Bounds)];
            list.Add(idx[i]); list.Add(idx[i + 1]); list.Add(idx[i + 2]);
        }
        var ordered = new List<int>(idx.Length);
        var starts = new List<int>(count);
        foreach (var list in lists)
        {
            if (list.Count == 0) continue;
            starts.Add(ordered.Count);
            ordered.AddRange(list);
        }
        mesh.Set(v, ordered.ToArray(), mesh.Normals, mesh.Colors);
        mesh.Pieces = starts.ToArray();
        return mesh;
    }

    private const int Ninths = 9;

    /// <summary>
    /// Splits a mesh into pieces of faces that follow each other and stay within a square of the given side (a face
    /// wider than it is a piece alone), without moving any: the land and sea round the city, built cell by cell along
    /// each side, are hidden a stretch at a time behind the buildings.
    /// </summary>
    internal static Mesh InRuns(Mesh mesh, float reach)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var starts = new List<int>();
        Vector3 lo = default, hi = default;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var faceLo = Vector3.Min(v[idx[i]], Vector3.Min(v[idx[i + 1]], v[idx[i + 2]]));
            var faceHi = Vector3.Max(v[idx[i]], Vector3.Max(v[idx[i + 1]], v[idx[i + 2]]));
            var size = Vector3.Max(hi, faceHi) - Vector3.Min(lo, faceLo);
            if (i == 0 || size.X > reach || size.Z > reach)
            {
                starts.Add(i);
                (lo, hi) = (faceLo, faceHi);
            }
            else (lo, hi) = (Vector3.Min(lo, faceLo), Vector3.Max(hi, faceHi));
        }
        if (starts.Count > 1) mesh.Pieces = starts.ToArray();
        return mesh;
    }

    private static int PieceOf(Vector3 a, Vector3 b, Vector3 c, (Vector3 min, Vector3 max)[] buildings, (Vector3 min, Vector3 max) block)
    {
        var lo = Vector3.Min(a, Vector3.Min(b, c));
        var hi = Vector3.Max(a, Vector3.Max(b, c));
        for (int k = 0; k < buildings.Length; k++)
        {
            var (min, max) = buildings[k];
            if (lo.X < min.X - BuildingReach.X || lo.Y < min.Y - 0.05f || lo.Z < min.Z - BuildingReach.Z
                || hi.X > max.X + BuildingReach.X || hi.Y > max.Y + BuildingReach.Y || hi.Z > max.Z + BuildingReach.Z) continue;
            var n = Vector3.Cross(b - a, c - a);
            int side = n.LengthSquared() < 1e-12f || MathF.Abs(n.Y) > 0.1f * n.Length() ? 4
                : MathF.Abs(n.X) >= MathF.Abs(n.Z) ? (n.X > 0 ? 0 : 1) : (n.Z > 0 ? 2 : 3);
            return Ninths + 5 * k + side;
        }
        var m = (a + b + c) / 3f - block.min;
        var size = block.max - block.min;
        int x = Math.Clamp((int)(m.X / size.X * 3f), 0, 2), z = Math.Clamp((int)(m.Z / size.Z * 3f), 0, 2);
        return z * 3 + x;
    }

    /// <summary>
    /// The same mesh with its ground (flat upward faces near its foot: street, sidewalk, lawns) drawn last, the highest
    /// first. Seen from the street, the buildings hide most of a block's ground and the sidewalk hides the street
    /// under it; drawn after what covers them, those pixels fail the depth test before they are shaded.
    /// </summary>
    private static Mesh GroundLast(Mesh mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var rest = new List<int>(idx.Length);
        var ground = new List<(float height, int first)>();
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
            if (mesh.IsGround(i)) ground.Add((MathF.Max(a.Y, MathF.Max(b.Y, c.Y)), i));
            else { rest.Add(idx[i]); rest.Add(idx[i + 1]); rest.Add(idx[i + 2]); }
        }
        // Stable: faces at one height keep the order they were built in.
        foreach (var (_, i) in ground.OrderByDescending(g => g.height))
        {
            rest.Add(idx[i]); rest.Add(idx[i + 1]); rest.Add(idx[i + 2]);
        }
        mesh.Set(v, rest.ToArray(), mesh.Normals, mesh.Colors);
        return mesh;
    }

    private static (MeshBuilder[,] blocks, List<SolidBox> solids, List<Vector3[]> wedges) Blocks(CityLayout city, bool detail)
    {
        var solids = new List<SolidBox>();
        var wedges = new List<Vector3[]>();
        var rng = new Random(city.Seed);
        var builders = new MeshBuilder[city.Columns, city.Rows];
        for (int r = 0; r < city.Rows; r++)
            for (int c = 0; c < city.Columns; c++)
                builders[c, r] = new MeshBuilder();
        MeshBuilder At(Vector3 p)
        {
            var (c, r) = city.BlockAt(p);
            return builders[c, r];
        }

        // One ground collider under everything; the drawn ground is each block's street square and the boundary.
        solids.Add(new SolidBox(new Vector3(0, -0.5f, 0), new Vector3(2400, 1, 2400), Quaternion.Identity, "ground"));
        if (detail) LaneMarks(At, city);

        for (int r = 0; r < city.Rows; r++)
            for (int c = 0; c < city.Columns; c++)
            {
                var b = builders[c, r];
                var centre = city.BlockCentre(c, r);
                float slab = city.BlockSize + city.SidewalkWidth * 2;
                float h = city.SidewalkHeight;
                // Only what can be seen of the ground: the street round the kerb, the sidewalk, and the kerb's outer
                // faces and the rim it shows round the sidewalk (the street under the sidewalk and the kerb's top under
                // it were drawn, and hidden, wherever the block was in view).
                float kerb = slab + 0.2f;
                var foot = new Vector3(centre.X, 0f, centre.Z);
                Frame(b, foot, kerb, kerb, (city.Pitch - kerb) / 2, Vector3.UnitY, Asphalt);
                Box(b, centre + new Vector3(0, h / 2, 0), new Vector3(slab, h, slab), Sidewalk);
                Frame(b, foot + new Vector3(0, h - 0.02f, 0), slab, slab, 0.1f, Vector3.UnitY, Kerb);
                Sides(b, centre, kerb, 0f, h - 0.02f, Kerb);
                solids.Add(new SolidBox(centre + new Vector3(0, h / 2, 0), new Vector3(slab, h, slab), Quaternion.Identity, "sidewalk"));
                var top = centre + new Vector3(0, h, 0);
                var lot = new Lot(b, solids, top, city.BlockSize, rng, $"block {c},{r}", detail);
                switch (city.BlockKind(c, r))
                {
                    case BlockKinds.Towers: Towers(lot); break;
                    case BlockKinds.Houses: Houses(lot); break;
                    case BlockKinds.Warehouses: Warehouses(lot); break;
                    case BlockKinds.Waterfront: Waterfront(lot); break;
                    case BlockKinds.Park: Park(lot); break;
                    case BlockKinds.Plaza: Plaza(lot); break;
                    case BlockKinds.Fuel: FuelStation(lot, city.FuelStations.FirstOrDefault(s => city.BlockAt(s.Point) == (c, r))); break;
                    case BlockKinds.Garage: Garage(lot); break;
                    default: Buildings(lot); break;
                }
                StreetLights(lot, centre, city);
            }

        foreach (var ramp in city.Ramps) wedges.Add(Ramp(At(ramp.Point), ramp));
        return (builders, solids, wedges);
    }

    /// <summary>A block being filled: where its top is, how big it is, and where its meshes and solids go.</summary>
    private sealed record Lot(MeshBuilder B, List<SolidBox> Solids, Vector3 Top, float Size, Random Rng, string Name, bool Detail)
    {
        public float Next(float min, float max) => min + (float)Rng.NextDouble() * (max - min);

        public void Solid(Vector3 centre, Vector3 size, string kind)
        {
            if (size.X <= 0.1f || size.Y <= 0.1f || size.Z <= 0.1f)
                throw new InvalidDataException($"The city layout makes a {kind} of size {size} in {Name}: the lot is too small.");
            Solids.Add(new SolidBox(centre, size, Quaternion.Identity, kind));
        }
    }

    private static void LaneMarks(Func<Vector3, MeshBuilder> at, CityLayout city)
    {
        var half = city.HalfExtent;
        float dash = 3f, gap = 4f;
        for (int i = 0; i <= city.Columns; i++)
        {
            float x = (i - city.Columns / 2f) * city.Pitch;
            for (float z = -half.Y; z < half.Y; z += dash + gap)
                if (!NearCrossing(z, half.Y, city))
                {
                    var p = new Vector3(x, 0.012f, z + dash / 2);
                    Box(at(p), p, new Vector3(0.18f, 0.01f, dash), i == 0 || i == city.Columns ? LaneWhite : LaneYellow);
                }
        }
        for (int j = 0; j <= city.Rows; j++)
        {
            float z = (j - city.Rows / 2f) * city.Pitch;
            for (float x = -half.X; x < half.X; x += dash + gap)
                if (!NearCrossing(x, half.X, city))
                {
                    var p = new Vector3(x + dash / 2, 0.012f, z);
                    Box(at(p), p, new Vector3(dash, 0.01f, 0.18f), j == 0 || j == city.Rows ? LaneWhite : LaneYellow);
                }
        }
    }

    private static bool NearCrossing(float along, float half, CityLayout city)
    {
        float m = MathX.Repeat(along + half, city.Pitch);
        return m < city.StreetWidth / 2 + 1.5f || m > city.Pitch - city.StreetWidth / 2 - 1.5f;
    }

    // Splits a block into nx by nz lots and calls place(centre, width, depth) for each.
    private static void Lots(Lot lot, int nx, int nz, Action<Vector3, float, float, int, int> place)
    {
        float lotX = lot.Size / nx, lotZ = lot.Size / nz;
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
                place(lot.Top + new Vector3(-lot.Size / 2 + lotX * (i + 0.5f), 0, -lot.Size / 2 + lotZ * (k + 0.5f)), lotX, lotZ, i, k);
    }

    private static void Buildings(Lot lot)
    {
        int nx = lot.Rng.Next(2, 4), nz = lot.Rng.Next(2, 4);
        Lots(lot, nx, nz, (p, lotX, lotZ, i, k) =>
        {
            // Inner lots may stay open as courtyards.
            if (nx == 3 && nz == 3 && i == 1 && k == 1) return;
            int floors = lot.Rng.Next(3, 10);
            var size = new Vector3(lotX - lot.Next(2f, 5f), floors * 3f, lotZ - lot.Next(2f, 5f));
            Building(lot, p + new Vector3(0, size.Y / 2, 0), size, floors, Facades[lot.Rng.Next(Facades.Length)], Glass);
        });
    }

    private static void Towers(Lot lot)
    {
        // Two to four towers on a podium of shops.
        int n = lot.Rng.Next(1, 3);
        Lots(lot, n, 2, (p, lotX, lotZ, _, _) =>
        {
            int floors = lot.Rng.Next(12, 26);
            var size = new Vector3(lotX - lot.Next(6f, 10f), floors * 3f, lotZ - lot.Next(5f, 8f));
            Building(lot, p + new Vector3(0, size.Y / 2, 0), size, floors, TowerFacades[lot.Rng.Next(TowerFacades.Length)], TowerGlass);
        });
    }

    private static void Houses(Lot lot)
    {
        Box(lot.B, lot.Top + new Vector3(0, 0.03f, 0), new Vector3(lot.Size, 0.06f, lot.Size), Grass);
        Lots(lot, 4, 3, (p, lotX, lotZ, i, k) =>
        {
            // Houses face the street on the outer lots; the middle row keeps gardens and trees.
            if (k == 1)
            {
                if (i % 2 == 0) Tree(lot, p + new Vector3(lot.Next(-3f, 3f), 0, 0), lot.Next(0.8f, 1.2f));
                return;
            }
            int floors = lot.Rng.Next(1, 3);
            var size = new Vector3(lotX - lot.Next(3f, 5f), floors * 3f, lotZ - lot.Next(6f, 9f));
            var facade = Facades[lot.Rng.Next(Facades.Length)];
            var centre = p + new Vector3(0, size.Y / 2, 0);
            Building(lot, centre, size, floors, facade, Glass, flatRoof: false);
            PitchedRoof(lot.B, centre + new Vector3(0, size.Y / 2, 0), size, TileRoof.Scale(lot.Next(0.85f, 1.05f)));
        });
    }

    private static void Warehouses(Lot lot)
    {
        Box(lot.B, lot.Top + new Vector3(0, 0.02f, 0), new Vector3(lot.Size, 0.04f, lot.Size), Concrete.Scale(0.8f));
        // A long shed at the back of the yard, and containers at the front.
        float depth = lot.Next(24f, 30f);
        var size = new Vector3(lot.Size - lot.Next(6f, 10f), lot.Next(8f, 11f), depth);
        var shed = lot.Top + new Vector3(0, size.Y / 2, lot.Size / 2 - depth / 2 - 2f);
        var colour = ShedColours[lot.Rng.Next(ShedColours.Length)];
        Box(lot.B, shed, size, colour);
        // Stripes round the walls, each the 3 cm standing out of the walls (as the window bands).
        for (float y = 1.5f; y < size.Y - 1f; y += 2f)
            Proud(lot.B, shed + new Vector3(0, y - size.Y / 2, 0), size, 0.25f, 0.03f, size.Z + 0.06f, size.X, colour.Scale(0.85f));
        Box(lot.B, shed + new Vector3(0, -size.Y / 2 + 2.5f, -size.Z / 2 - 0.03f), new Vector3(8f, 5f, 0.1f), new Color(60, 62, 66), without: Vector3.UnitZ);
        Box(lot.B, shed + new Vector3(0, size.Y / 2 + 0.3f, 0), new Vector3(size.X + 0.6f, 0.6f, size.Z + 0.6f), Roof, without: -Vector3.UnitY);
        Frame(lot.B, shed + new Vector3(0, size.Y / 2, 0), size.X, size.Z, 0.3f, -Vector3.UnitY, Roof);
        lot.Solid(shed, size, "building");
        int containers = lot.Rng.Next(2, 5);
        for (int i = 0; i < containers; i++)
        {
            var boxSize = new Vector3(2.5f, 2.6f, 6f);
            var p = lot.Top + new Vector3(-lot.Size / 2 + 6f + i * 5f, boxSize.Y / 2, -lot.Size / 2 + 9f);
            Box(lot.B, p, boxSize, ContainerColours[lot.Rng.Next(ContainerColours.Length)]);
            lot.Solid(p, boxSize, "container");
        }
    }

    private static void Waterfront(Lot lot)
    {
        Box(lot.B, lot.Top + new Vector3(0, 0.02f, 0), new Vector3(lot.Size, 0.04f, lot.Size), Paving);
        // A row of low shops on the north half; the south half is an open promenade towards the sea.
        Lots(lot, 3, 2, (p, lotX, lotZ, i, k) =>
        {
            if (k == 0)
            {
                if (i != 1) Palm(lot, p + new Vector3(0, 0, lot.Next(-4f, 4f)));
                return;
            }
            int floors = lot.Rng.Next(1, 3);
            var size = new Vector3(lotX - lot.Next(3f, 5f), floors * 3.2f, lotZ - lot.Next(6f, 9f));
            Building(lot, p + new Vector3(0, size.Y / 2, 0), size, floors, Facades[lot.Rng.Next(Facades.Length)], Glass);
        });
    }

    private static void Building(Lot lot, Vector3 centre, Vector3 size, int floors, Color facade, Color glass, bool flatRoof = true)
    {
        lot.Solid(centre, size, "building");
        var b = lot.B;
        Box(b, centre, size, facade);
        float baseY = centre.Y - size.Y / 2;
        float storey = size.Y / floors;
        // A window band per floor, just proud of the wall; the ground floor gets a shop front. Each band is the
        // 4 cm that stands out of each wall: a band through the building would hide its inner faces, floor-sized,
        // inside the walls, and those would be drawn wherever the building is in view.
        for (int f = 0; lot.Detail && f < floors; f++)
        {
            float y = baseY + f * storey + (f == 0 ? 1.4f : 1.7f);
            float band = f == 0 ? 2.2f : 1.3f;
            Proud(b, new Vector3(centre.X, y, centre.Z), size, band, 0.04f, MathF.Max(0.2f, size.Z - 1.2f), MathF.Max(0.2f, size.X - 1.2f), glass);
        }
        if (!flatRoof) return;
        // The roof's slab without its underside on the roof: only the overhang round it shows from below.
        var slabCentre = new Vector3(centre.X, baseY + size.Y + 0.25f, centre.Z);
        Box(b, slabCentre, new Vector3(size.X + 0.4f, 0.5f, size.Z + 0.4f), facade.Scale(0.82f), without: -Vector3.UnitY);
        Frame(b, new Vector3(centre.X, baseY + size.Y, centre.Z), size.X, size.Z, 0.2f, -Vector3.UnitY, facade.Scale(0.82f));
        if (lot.Rng.NextDouble() < 0.6 && size.X > 5 && size.Z > 5)
        {
            var tank = new Vector3(centre.X + (float)(lot.Rng.NextDouble() - 0.5) * size.X * 0.5f, baseY + size.Y + 1.5f, centre.Z + (float)(lot.Rng.NextDouble() - 0.5) * size.Z * 0.5f);
            Box(b, tank, new Vector3(2.5f, 2f, 2.5f), Roof);
        }
    }

    private static void PitchedRoof(MeshBuilder b, Vector3 eaves, Vector3 size, Color colour)
    {
        float w = size.X / 2 + 0.3f, d = size.Z / 2 + 0.3f, rise = MathF.Min(size.Z, 8f) * 0.35f;
        Vector3 P(float x, float y, float z) => eaves + new Vector3(x, y, z);
        // Ridge along x: two slopes and two gable triangles.
        b.Quad(P(-w, 0, -d), P(w, 0, -d), P(w, rise, 0), P(-w, rise, 0), Vector3.Normalize(new Vector3(0, d, -rise)), colour);
        b.Quad(P(-w, 0, d), P(-w, rise, 0), P(w, rise, 0), P(w, 0, d), Vector3.Normalize(new Vector3(0, d, rise)), colour.Scale(0.9f));
        b.Triangle(P(-w, 0, -d), P(-w, 0, d), P(-w, rise, 0), -Vector3.UnitX, colour.Scale(0.8f));
        b.Triangle(P(w, 0, -d), P(w, rise, 0), P(w, 0, d), Vector3.UnitX, colour.Scale(0.8f));
    }

    private static void Park(Lot lot)
    {
        var top = lot.Top;
        float size = lot.Size;
        Box(lot.B, top + new Vector3(0, 0.05f, 0), new Vector3(size, 0.1f, size), Grass);
        Box(lot.B, top + new Vector3(0, 0.11f, 0), new Vector3(size, 0.02f, 3f), Paving);
        Box(lot.B, top + new Vector3(0, 0.11f, 0), new Vector3(3f, 0.02f, size), Paving);
        for (int i = 0; i < 18; i++)
        {
            var p = top + new Vector3(lot.Next(-0.5f, 0.5f) * (size - 6), 0, lot.Next(-0.5f, 0.5f) * (size - 6));
            if (MathF.Abs(p.X - top.X) < 3 || MathF.Abs(p.Z - top.Z) < 3) continue;
            Tree(lot, p, lot.Next(0.8f, 1.4f));
        }
    }

    private static void Tree(Lot lot, Vector3 ground, float scale)
    {
        float trunk = 2.6f * scale;
        Box(lot.B, ground + new Vector3(0, trunk / 2, 0), new Vector3(0.35f * scale, trunk, 0.35f * scale), Trunk);
        Coarse(lot.B, ground + new Vector3(0, trunk + 1.4f * scale, 0), new Vector3(3.6f * scale, 3f * scale, 3.6f * scale), Leaves);
        lot.Solid(ground + new Vector3(0, trunk / 2, 0), new Vector3(0.4f * scale, trunk, 0.4f * scale), "tree");
    }

    private static void Palm(Lot lot, Vector3 ground)
    {
        float trunk = lot.Next(5f, 7f);
        Box(lot.B, ground + new Vector3(0, trunk / 2, 0), new Vector3(0.4f, trunk, 0.4f), Trunk.Scale(1.2f));
        Coarse(lot.B, ground + new Vector3(0, trunk + 0.3f, 0), new Vector3(4.5f, 1.2f, 4.5f), Leaves.Scale(1.1f));
        lot.Solid(ground + new Vector3(0, trunk / 2, 0), new Vector3(0.45f, trunk, 0.45f), "tree");
    }

    private static void Plaza(Lot lot)
    {
        var top = lot.Top;
        float size = lot.Size;
        Box(lot.B, top + new Vector3(0, 0.02f, 0), new Vector3(size, 0.04f, size), Paving);
        for (int i = -3; i <= 3; i++)
            Box(lot.B, top + new Vector3(i * 7f, 0.045f, 0), new Vector3(3.5f, 0.01f, size), Paving.Scale(0.92f));
        Shape(lot.B, PrimitiveShape.Cylinder, top + new Vector3(0, 0.4f, 0), new Vector3(9, 0.8f, 9), new Color(170, 168, 160));
        Shape(lot.B, PrimitiveShape.Cylinder, top + new Vector3(0, 0.85f, 0), new Vector3(7.6f, 0.06f, 7.6f), new Color(80, 150, 200));
        Shape(lot.B, PrimitiveShape.Cylinder, top + new Vector3(0, 1.6f, 0), new Vector3(0.8f, 2.2f, 0.8f), new Color(190, 186, 176));
        lot.Solid(top + new Vector3(0, 0.4f, 0), new Vector3(8, 0.8f, 8), "fountain");
        foreach (var (x, z) in new[] { (-20f, -20f), (20f, -20f), (-20f, 20f), (20f, 20f) })
            Tree(lot, top + new Vector3(x, 0, z), 1.1f);
    }

    private static void FuelStation(Lot lot, FuelStationPlacement? station)
    {
        var top = lot.Top;
        float size = lot.Size;
        Box(lot.B, top + new Vector3(0, 0.02f, 0), new Vector3(size, 0.04f, size), Concrete);
        // The canopy stands over the station's forecourt zone; the pumps are where the layout puts them.
        var zone = station?.Point ?? top + new Vector3(0, 0, -size / 2 + 14f);
        var canopy = new Vector3(zone.X, top.Y + 5.5f, zone.Z);
        Box(lot.B, canopy, new Vector3(22, 0.8f, 12), new Color(236, 236, 232));
        Box(lot.B, canopy + new Vector3(0, -0.1f, 0), new Vector3(22.1f, 0.4f, 12.1f), new Color(200, 40, 40));
        foreach (var (x, z) in new[] { (-9f, -4.5f), (9f, -4.5f), (-9f, 4.5f), (9f, 4.5f) })
        {
            var pillar = new Vector3(canopy.X + x, top.Y + 2.75f, canopy.Z + z);
            Box(lot.B, pillar, new Vector3(0.5f, 5.5f, 0.5f), new Color(230, 230, 226));
            lot.Solid(pillar, new Vector3(0.5f, 5.5f, 0.5f), "pillar");
        }
        foreach (var pump in station?.Pumps ?? Array.Empty<Placement>())
        {
            var p = pump.Point;
            Box(lot.B, new Vector3(p.X, top.Y + 0.1f, p.Z), new Vector3(1.6f, 0.2f, 2.2f), Kerb);
            var body = new Vector3(p.X, top.Y + 0.95f, p.Z);
            Box(lot.B, body, new Vector3(0.9f, 1.5f, 0.6f), new Color(200, 40, 40));
            Box(lot.B, body + new Vector3(0, 0.35f, 0), new Vector3(0.92f, 0.4f, 0.62f), new Color(240, 240, 236));
            lot.Solid(body, new Vector3(0.9f, 1.5f, 0.6f), "pump");
        }
        var shop = top + new Vector3(0, 2.5f, size / 2 - 12f);
        Building(lot, shop, new Vector3(20, 5, 10), 1, new Color(236, 232, 224), Glass);
    }

    private static void Garage(Lot lot)
    {
        var top = lot.Top;
        Box(lot.B, top + new Vector3(0, 0.02f, 0), new Vector3(lot.Size, 0.04f, lot.Size), new Color(140, 140, 136));
        // The hall at the back; its doors open south onto the forecourt where the chosen vehicles appear.
        var hall = top + new Vector3(0, 4f, 8f);
        Box(lot.B, hall, new Vector3(30, 8, 22), new Color(70, 96, 140));
        Box(lot.B, hall + new Vector3(0, -1.5f, -11.02f), new Vector3(12, 5, 0.1f), new Color(30, 30, 34), without: Vector3.UnitZ);
        Box(lot.B, hall + new Vector3(0, 2.6f, -11.1f), new Vector3(14, 1.4f, 0.2f), new Color(240, 200, 40));
        lot.Solid(hall, new Vector3(30, 8, 22), "building");
        // The bays on the forecourt are the garage zone's own (numbered, lit while a vehicle stands in one).
    }

    /// <summary>Size of a street light's pole (drawn and solid).</summary>
    private static readonly Vector3 PoleSize = new(0.18f, 7f, 0.18f);

    /// <summary>How far from the middle of a block's side its street lights stand, either way, in metres.</summary>
    private static readonly float[] LightsFromMiddle = { 6f, 24f };

    /// <summary>
    /// Where a block's street lights stand: on each side's pavement, 0.6 m in from the kerb, in pairs either side of
    /// the side's middle, clear of the ways out of the blocks' middles and the garage's bays (12 m apart) across the
    /// pavement; none within 4 m of the block's corners. Each comes with the way its arm reaches (out over
    /// the street).
    /// </summary>
    private static IEnumerable<(Vector3 foot, Vector3 outward)> StreetLightPlaces(Vector3 blockCentre, CityLayout city)
    {
        float edge = city.BlockSize / 2 + city.SidewalkWidth - 0.6f;
        for (int side = 0; side < 4; side++)
        {
            var q = Rotation.Euler(0, side * 90f, 0);
            var outward = Vector3.Transform(-Vector3.UnitZ, q);
            foreach (float d in LightsFromMiddle)
            {
                if (d > city.BlockSize / 2 - 4f) continue;
                yield return (blockCentre + Vector3.Transform(new Vector3(-d, city.SidewalkHeight, -edge), q), outward);
                yield return (blockCentre + Vector3.Transform(new Vector3(d, city.SidewalkHeight, -edge), q), outward);
            }
        }
    }

    private static void StreetLights(Lot lot, Vector3 blockCentre, CityLayout city)
    {
        foreach (var (foot, outward) in StreetLightPlaces(blockCentre, city))
        {
            var pole = foot + new Vector3(0, PoleSize.Y / 2, 0);
            lot.Solids.Add(new SolidBox(pole, PoleSize, Quaternion.Identity, "pole"));
            if (!lot.Detail) continue;
            Box(lot.B, pole, PoleSize, Pole);
            var arm = foot + new Vector3(0, 7f, 0) + outward * 0.9f;
            var armSize = MathF.Abs(outward.X) > 0.5f ? new Vector3(1.8f, 0.12f, 0.12f) : new Vector3(0.12f, 0.12f, 1.8f);
            Box(lot.B, arm, armSize, Pole);
            Box(lot.B, foot + new Vector3(0, 6.85f, 0) + outward * 1.6f, new Vector3(0.5f, 0.18f, 0.5f), Lamp);
        }
    }

    private static Vector3[] Ramp(MeshBuilder b, RampPlacement ramp)
    {
        var q = Rotation.Euler(0, ramp.Heading, 0);
        var o = ramp.Point;
        float w = ramp.Width / 2, l = ramp.Length / 2;
        Vector3 P(float x, float y, float z) => o + Vector3.Transform(new Vector3(x, y, z), q);
        // Low edge at -z, high edge at +z.
        var v = new[] { P(-w, 0, -l), P(w, 0, -l), P(-w, 0, l), P(w, 0, l), P(-w, ramp.Height, l), P(w, ramp.Height, l) };
        var yellow = new Color(236, 190, 30);
        var dark = new Color(40, 40, 40);
        var slopeNormal = Vector3.Transform(Vector3.Normalize(new Vector3(0, ramp.Length, -ramp.Height)), q);
        b.Quad(v[0], v[1], v[5], v[4], slopeNormal, yellow);
        b.Quad(v[2], v[3], v[5], v[4], Vector3.Transform(Vector3.UnitZ, q), dark);
        b.Triangle(v[0], v[2], v[4], Vector3.Transform(-Vector3.UnitX, q), dark);
        b.Triangle(v[1], v[3], v[5], Vector3.Transform(Vector3.UnitX, q), dark);
        // Stripes across the slope.
        for (int i = 1; i < 4; i++)
        {
            float t = i / 4f;
            var a = Vector3.Lerp(v[0], v[4], t) + Vector3.UnitY * 0.02f;
            var c = Vector3.Lerp(v[1], v[5], t) + Vector3.UnitY * 0.02f;
            var along = Vector3.Normalize(v[4] - v[0]) * 0.35f;
            b.Quad(a, c, c + along, a + along, slopeNormal, dark);
        }
        return v;
    }

    /// <summary>An upward-facing rectangle at height y: one quad, for ground that is only seen from above.</summary>
    internal static void Flat(MeshBuilder b, Vector3 centre, float sizeX, float sizeZ, float y, Color color)
    {
        float x = sizeX / 2, z = sizeZ / 2;
        var c = new Vector3(centre.X, y, centre.Z);
        b.Quad(c + new Vector3(-x, 0, -z), c + new Vector3(-x, 0, z), c + new Vector3(x, 0, z), c + new Vector3(x, 0, -z), Vector3.UnitY, color);
    }

    // The four outer faces of a square of the given size round a centre, from y0 up to y1.
    private static void Sides(MeshBuilder b, Vector3 centre, float size, float y0, float y1, Color color)
    {
        float e = size / 2;
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var side = new Vector3(n.Z, 0, -n.X) * e;
            var face = new Vector3(centre.X, 0, centre.Z) + n * e;
            b.Quad(face - side + Vector3.UnitY * y0, face + side + Vector3.UnitY * y0, face + side + Vector3.UnitY * y1, face - side + Vector3.UnitY * y1, n, color);
        }
    }

    internal static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Color color, Vector3 without = default)
        => Primitives.AppendBox(b, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), color, without);

    // A band of the given height standing `out` proud of the four walls of a building of that size round the
    // centre (at the band's height): on the two x walls as long as alongZ, on the two z walls as long as alongX. Only
    // what stands out is built; the face against the wall is left out.
    private static void Proud(MeshBuilder b, Vector3 centre, Vector3 size, float height, float @out, float alongZ, float alongX, Color color)
    {
        foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var face = centre + new Vector3(side.X * (size.X + @out) / 2, 0, side.Z * (size.Z + @out) / 2);
            var bandSize = side.X != 0 ? new Vector3(@out, height, alongZ) : new Vector3(alongX, height, @out);
            Box(b, face, bandSize, color, without: -side);
        }
    }

    // The flat frame of width w round a sizeX by sizeZ rectangle at the given centre (its height), facing up or down.
    private static void Frame(MeshBuilder b, Vector3 centre, float sizeX, float sizeZ, float w, Vector3 normal, Color color)
    {
        float x = sizeX / 2, z = sizeZ / 2;
        // Two full-width strips, then the two between them.
        void Strip(float x0, float x1, float z0, float z1)
            => b.Quad(centre + new Vector3(x0, 0, z0), centre + new Vector3(x1, 0, z0), centre + new Vector3(x1, 0, z1), centre + new Vector3(x0, 0, z1), normal, color);
        Strip(-x - w, x + w, z, z + w);
        Strip(-x - w, x + w, -z - w, -z);
        Strip(x, x + w, -z, z);
        Strip(-x - w, -x, -z, z);
    }

    private static void Coarse(MeshBuilder b, Vector3 centre, Vector3 size, Color color)
        => b.Append(Crown.Value, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), color);

    private static void Shape(MeshBuilder b, PrimitiveShape shape, Vector3 centre, Vector3 size, Color color)
        => b.Append(Primitives.Get(shape), Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), color);

    internal static Color SeaColour => Sea;
    internal static Color SandColour => Sand;
    internal static Color HillColour => HillGrass;
    internal static Color StoneColour => Stone;
    internal static Color SidewalkColour => Sidewalk;
    internal static Color AsphaltColour => Asphalt;
}
