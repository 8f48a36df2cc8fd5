using System.Numerics;
using Motoca.Game.Content;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;

namespace Motoca.Game.Scenes;

/// <summary>A solid box of the city, for colliders.</summary>
public readonly record struct SolidBox(Vector3 Centre, Vector3 Size, Quaternion Rotation, string Kind);

/// <summary>What the city builder makes: one merged mesh, the solid boxes and the ramp wedges.</summary>
public sealed record CityGeometry(Mesh Mesh, IReadOnlyList<SolidBox> Solids, IReadOnlyList<Vector3[]> RampWedges);

/// <summary>
/// Turns the city layout into geometry: streets with lane marks, raised sidewalks, blocks of buildings, parks, the
/// plaza, fuel stations, the garage, street lights and ramps. Everything static is merged into one vertex-coloured
/// mesh so the city costs a handful of draws.
/// </summary>
public static class CityBuilder
{
    private static readonly Color Asphalt = new(62, 64, 68);
    private static readonly Color LaneWhite = new(235, 235, 225);
    private static readonly Color LaneYellow = new(235, 190, 40);
    private static readonly Color Sidewalk = new(178, 174, 166);
    private static readonly Color Kerb = new(140, 138, 132);
    private static readonly Color Grass = new(92, 148, 74);
    private static readonly Color FarGrass = new(104, 150, 86);
    private static readonly Color Glass = new(58, 78, 98);
    private static readonly Color Roof = new(96, 92, 88);
    private static readonly Color Trunk = new(98, 70, 46);
    private static readonly Color Leaves = new(58, 118, 52);
    private static readonly Color Pole = new(90, 94, 100);
    private static readonly Color Lamp = new(255, 236, 170);
    private static readonly Color Paving = new(204, 192, 170);

    private static readonly Color[] Facades =
    {
        new(226, 214, 190), new(204, 120, 88), new(236, 232, 224), new(160, 190, 206), new(236, 204, 110),
        new(190, 160, 200), new(150, 186, 150), new(220, 170, 140), new(180, 180, 176),
    };

    /// <summary>Builds the city's geometry.</summary>
    public static CityGeometry Build(CityLayout city)
    {
        var b = new MeshBuilder();
        var solids = new List<SolidBox>();
        var wedges = new List<Vector3[]>();
        var rng = new Random(city.Seed);
        var half = city.HalfExtent;
        float margin = city.StreetWidth;

        // Ground: the far fields, then the street surface over the whole city.
        Box(b, new Vector3(0, -0.6f, 0), new Vector3(2400, 1, 2400), FarGrass);
        var streets = new Vector3((half.X + margin) * 2, 1, (half.Y + margin) * 2);
        Box(b, new Vector3(0, -0.5f + 0.005f, 0), streets, Asphalt);
        solids.Add(new SolidBox(new Vector3(0, -0.5f, 0), new Vector3(2400, 1, 2400), Quaternion.Identity, "ground"));

        LaneMarks(b, city);

        for (int r = 0; r < city.Rows; r++)
            for (int c = 0; c < city.Columns; c++)
            {
                var centre = city.BlockCentre(c, r);
                float slab = city.BlockSize + city.SidewalkWidth * 2;
                float h = city.SidewalkHeight;
                Box(b, centre + new Vector3(0, h / 2, 0), new Vector3(slab, h, slab), Sidewalk);
                Box(b, centre + new Vector3(0, h / 2 - 0.01f, 0), new Vector3(slab + 0.2f, h - 0.02f, slab + 0.2f), Kerb);
                solids.Add(new SolidBox(centre + new Vector3(0, h / 2, 0), new Vector3(slab, h, slab), Quaternion.Identity, "sidewalk"));
                var top = centre + new Vector3(0, h, 0);
                switch (city.BlockKind(c, r))
                {
                    case "park": Park(b, solids, top, city.BlockSize, rng); break;
                    case "plaza": Plaza(b, solids, top, city.BlockSize); break;
                    case "fuel": FuelStation(b, solids, top, city.BlockSize, rng); break;
                    case "garage": Garage(b, solids, top, city.BlockSize, rng); break;
                    default: Buildings(b, solids, top, city.BlockSize, rng); break;
                }
                StreetLights(b, centre, city);
            }

        foreach (var ramp in city.Ramps) wedges.Add(Ramp(b, ramp));
        return new CityGeometry(b.ToMesh("city"), solids, wedges);
    }

    private static void LaneMarks(MeshBuilder b, CityLayout city)
    {
        var half = city.HalfExtent;
        float dash = 3f, gap = 4f;
        for (int i = 0; i <= city.Columns; i++)
        {
            float x = (i - city.Columns / 2f) * city.Pitch;
            for (float z = -half.Y; z < half.Y; z += dash + gap)
                if (!NearCrossing(z, city)) Box(b, new Vector3(x, 0.012f, z + dash / 2), new Vector3(0.18f, 0.01f, dash), i == 0 || i == city.Columns ? LaneWhite : LaneYellow);
        }
        for (int j = 0; j <= city.Rows; j++)
        {
            float z = (j - city.Rows / 2f) * city.Pitch;
            for (float x = -half.X; x < half.X; x += dash + gap)
                if (!NearCrossing(x, city)) Box(b, new Vector3(x + dash / 2, 0.012f, z), new Vector3(dash, 0.01f, 0.18f), j == 0 || j == city.Rows ? LaneWhite : LaneYellow);
        }
    }

    private static bool NearCrossing(float along, CityLayout city)
    {
        float m = MathX.Repeat(along + city.HalfExtent.X, city.Pitch);
        return m < city.StreetWidth / 2 + 1.5f || m > city.Pitch - city.StreetWidth / 2 - 1.5f;
    }

    private static void Buildings(MeshBuilder b, List<SolidBox> solids, Vector3 top, float size, Random rng)
    {
        int nx = rng.Next(2, 4), nz = rng.Next(2, 4);
        float lotX = size / nx, lotZ = size / nz;
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                // Inner lots may stay open as courtyards.
                if (nx == 3 && nz == 3 && i == 1 && k == 1) continue;
                float w = lotX - 2f - (float)rng.NextDouble() * 3f;
                float d = lotZ - 2f - (float)rng.NextDouble() * 3f;
                int floors = rng.Next(3, 14);
                float height = floors * 3f;
                var facade = Facades[rng.Next(Facades.Length)];
                var centre = top + new Vector3(-size / 2 + lotX * (i + 0.5f), height / 2, -size / 2 + lotZ * (k + 0.5f));
                Building(b, centre, new Vector3(w, height, d), floors, facade, rng);
                solids.Add(new SolidBox(centre, new Vector3(w, height, d), Quaternion.Identity, "building"));
            }
    }

    private static void Building(MeshBuilder b, Vector3 centre, Vector3 size, int floors, Color facade, Random rng)
    {
        Box(b, centre, size, facade);
        float baseY = centre.Y - size.Y / 2;
        // A window band per floor, just proud of the wall; the ground floor gets a shop front.
        for (int f = 0; f < floors; f++)
        {
            float y = baseY + f * 3f + (f == 0 ? 1.4f : 1.7f);
            float band = f == 0 ? 2.2f : 1.3f;
            Box(b, new Vector3(centre.X, y, centre.Z), new Vector3(size.X + 0.08f, band, size.Z - 1.2f), Glass);
            Box(b, new Vector3(centre.X, y, centre.Z), new Vector3(size.X - 1.2f, band, size.Z + 0.08f), Glass);
        }
        Box(b, new Vector3(centre.X, baseY + size.Y + 0.25f, centre.Z), new Vector3(size.X + 0.4f, 0.5f, size.Z + 0.4f), facade.Scale(0.82f));
        if (rng.NextDouble() < 0.6)
        {
            var tank = new Vector3(centre.X + (float)(rng.NextDouble() - 0.5) * size.X * 0.5f, baseY + size.Y + 1.5f, centre.Z + (float)(rng.NextDouble() - 0.5) * size.Z * 0.5f);
            Box(b, tank, new Vector3(2.5f, 2f, 2.5f), Roof);
        }
    }

    private static void Park(MeshBuilder b, List<SolidBox> solids, Vector3 top, float size, Random rng)
    {
        Box(b, top + new Vector3(0, 0.05f, 0), new Vector3(size, 0.1f, size), Grass);
        Box(b, top + new Vector3(0, 0.11f, 0), new Vector3(size, 0.02f, 3f), Paving);
        Box(b, top + new Vector3(0, 0.11f, 0), new Vector3(3f, 0.02f, size), Paving);
        for (int i = 0; i < 18; i++)
        {
            var p = top + new Vector3((float)(rng.NextDouble() - 0.5) * (size - 6), 0, (float)(rng.NextDouble() - 0.5) * (size - 6));
            if (MathF.Abs(p.X - top.X) < 3 || MathF.Abs(p.Z - top.Z) < 3) continue;
            Tree(b, solids, p, 0.8f + (float)rng.NextDouble() * 0.6f);
        }
    }

    private static void Tree(MeshBuilder b, List<SolidBox> solids, Vector3 ground, float scale)
    {
        float trunk = 2.6f * scale;
        Shape(b, PrimitiveShape.Cylinder, ground + new Vector3(0, trunk / 2, 0), new Vector3(0.35f * scale, trunk, 0.35f * scale), Trunk);
        Shape(b, PrimitiveShape.Sphere, ground + new Vector3(0, trunk + 1.4f * scale, 0), new Vector3(3.6f * scale, 3f * scale, 3.6f * scale), Leaves);
        solids.Add(new SolidBox(ground + new Vector3(0, trunk / 2, 0), new Vector3(0.4f * scale, trunk, 0.4f * scale), Quaternion.Identity, "tree"));
    }

    private static void Plaza(MeshBuilder b, List<SolidBox> solids, Vector3 top, float size)
    {
        Box(b, top + new Vector3(0, 0.02f, 0), new Vector3(size, 0.04f, size), Paving);
        for (int i = -3; i <= 3; i++)
        {
            Box(b, top + new Vector3(i * 7f, 0.045f, 0), new Vector3(3.5f, 0.01f, size), Paving.Scale(0.92f));
        }
        Shape(b, PrimitiveShape.Cylinder, top + new Vector3(0, 0.4f, 0), new Vector3(9, 0.8f, 9), new Color(170, 168, 160));
        Shape(b, PrimitiveShape.Cylinder, top + new Vector3(0, 0.85f, 0), new Vector3(7.6f, 0.06f, 7.6f), new Color(80, 150, 200));
        Shape(b, PrimitiveShape.Cylinder, top + new Vector3(0, 1.6f, 0), new Vector3(0.8f, 2.2f, 0.8f), new Color(190, 186, 176));
        solids.Add(new SolidBox(top + new Vector3(0, 0.4f, 0), new Vector3(8, 0.8f, 8), Quaternion.Identity, "fountain"));
        foreach (var (x, z) in new[] { (-20f, -20f), (20f, -20f), (-20f, 20f), (20f, 20f) })
            Tree(b, solids, top + new Vector3(x, 0, z), 1.1f);
    }

    private static void FuelStation(MeshBuilder b, List<SolidBox> solids, Vector3 top, float size, Random rng)
    {
        Box(b, top + new Vector3(0, 0.02f, 0), new Vector3(size, 0.04f, size), new Color(150, 150, 146));
        // Canopy on four pillars over two pump islands, facing the southern street.
        var canopy = top + new Vector3(0, 5.5f, -size / 2 + 14f);
        Box(b, canopy, new Vector3(22, 0.8f, 12), new Color(236, 236, 232));
        Box(b, canopy + new Vector3(0, -0.1f, 0), new Vector3(22.1f, 0.4f, 12.1f), new Color(200, 40, 40));
        foreach (var (x, z) in new[] { (-9f, -4.5f), (9f, -4.5f), (-9f, 4.5f), (9f, 4.5f) })
        {
            var pillar = new Vector3(canopy.X + x, top.Y + 2.75f, canopy.Z + z);
            Box(b, pillar, new Vector3(0.5f, 5.5f, 0.5f), new Color(230, 230, 226));
            solids.Add(new SolidBox(pillar, new Vector3(0.5f, 5.5f, 0.5f), Quaternion.Identity, "pillar"));
        }
        foreach (float x in new[] { -5f, 5f })
        {
            var island = new Vector3(canopy.X + x, top.Y + 0.1f, canopy.Z);
            Box(b, island, new Vector3(1.6f, 0.2f, 7f), Kerb);
            for (int p = -1; p <= 1; p += 2)
            {
                var pump = new Vector3(island.X, top.Y + 0.95f, island.Z + p * 2f);
                Box(b, pump, new Vector3(0.9f, 1.5f, 0.6f), new Color(200, 40, 40));
                Box(b, pump + new Vector3(0, 0.35f, 0), new Vector3(0.92f, 0.4f, 0.62f), new Color(240, 240, 236));
                solids.Add(new SolidBox(pump, new Vector3(0.9f, 1.5f, 0.6f), Quaternion.Identity, "pump"));
            }
        }
        var shop = top + new Vector3(0, 2.5f, size / 2 - 12f);
        Building(b, shop, new Vector3(20, 5, 10), 1, new Color(236, 232, 224), rng);
        solids.Add(new SolidBox(shop, new Vector3(20, 5, 10), Quaternion.Identity, "building"));
    }

    private static void Garage(MeshBuilder b, List<SolidBox> solids, Vector3 top, float size, Random rng)
    {
        Box(b, top + new Vector3(0, 0.02f, 0), new Vector3(size, 0.04f, size), new Color(140, 140, 136));
        var hall = top + new Vector3(0, 4f, 8f);
        Box(b, hall, new Vector3(30, 8, 22), new Color(70, 96, 140));
        Box(b, hall + new Vector3(0, -1.5f, -11.02f), new Vector3(12, 5, 0.1f), new Color(30, 30, 34));
        Box(b, hall + new Vector3(0, 2.6f, -11.1f), new Vector3(14, 1.4f, 0.2f), new Color(240, 200, 40));
        solids.Add(new SolidBox(hall, new Vector3(30, 8, 22), Quaternion.Identity, "building"));
        Buildings(b, solids, top + new Vector3(0, 0, -size / 2 + 6), 10f, rng);
    }

    private static void StreetLights(MeshBuilder b, Vector3 blockCentre, CityLayout city)
    {
        float edge = city.BlockSize / 2 + city.SidewalkWidth - 0.6f;
        for (int side = 0; side < 4; side++)
        {
            var q = Rotation.Euler(0, side * 90f, 0);
            for (float t = -city.BlockSize / 2 + 8; t <= city.BlockSize / 2 - 8; t += 20f)
            {
                var basePos = blockCentre + Vector3.Transform(new Vector3(t, city.SidewalkHeight, -edge), q);
                var outward = Vector3.Transform(-Vector3.UnitZ, q);
                Shape(b, PrimitiveShape.Cylinder, basePos + new Vector3(0, 3.5f, 0), new Vector3(0.18f, 7f, 0.18f), Pole);
                var arm = basePos + new Vector3(0, 7f, 0) + outward * 0.9f;
                var armSize = MathF.Abs(outward.X) > 0.5f ? new Vector3(1.8f, 0.12f, 0.12f) : new Vector3(0.12f, 0.12f, 1.8f);
                Box(b, arm, armSize, Pole);
                Box(b, basePos + new Vector3(0, 6.85f, 0) + outward * 1.6f, new Vector3(0.5f, 0.18f, 0.5f), Lamp);
            }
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

    private static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Color color)
        => Primitives.AppendBox(b, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), color);

    private static void Shape(MeshBuilder b, PrimitiveShape shape, Vector3 centre, Vector3 size, Color color)
        => b.Append(Primitives.Get(shape), Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), color);
}
