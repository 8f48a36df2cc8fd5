using System.Numerics;
using Motoca.Game.Content;
using Motoca.Platform.Rendering;

namespace Motoca.Game.Scenes;

/// <summary>
/// The edge of the city past the ring road, one side at a time: the outer half of the ring road, an outer sidewalk,
/// then a sea wall over the water, a retaining wall under the hills, or a plain wall. Every street that reaches
/// the ring road ends at a chevron board that tells the rider to turn (solid, as the wall behind it). The wall's collider is thick and far higher
/// than any jump, so nothing leaves the city.
/// </summary>
internal static class CityBoundary
{
    private static readonly Color Chevron = new(240, 196, 30);
    private static readonly Color ChevronDark = new(30, 30, 30);
    private static readonly Color WallColour = new(176, 170, 160);

    /// <summary>Thickness of the boundary's collider.</summary>
    public const float ColliderThickness = 6f;

    // A street-end board's thickness, and how far its face stands in front of the wall's.
    private const float BoardThickness = 0.12f;
    private const float BoardProud = 0.01f;

    // How far a piece of a side the view may leave out reaches, in metres: about one cell of the land or sea.
    private const float PieceReach = 40f;

    private static readonly string[] SideNames = { "north", "east", "south", "west" };

    /// <summary>Builds the four sides' chunks and adds their solids.</summary>
    public static IEnumerable<CityChunk> Build(CityLayout city, List<SolidBox> solids)
    {
        var sides = city.Boundary.Sides;
        for (int s = 0; s < 4; s++)
        {
            var b = new MeshBuilder();
            Side(b, solids, city, s, sides[s]);
            yield return new CityChunk($"boundary {SideNames[s]}", $"limite {SideNames[s]}", CityBuilder.InRuns(b.ToMesh($"city boundary {SideNames[s]}"), PieceReach));
        }
    }

    private static void Side(MeshBuilder b, List<SolidBox> solids, CityLayout city, int side, string kind)
    {
        // Work in the side's own frame: "out" points away from the city, "along" runs with the wall.
        var outDir = side switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => -Vector3.UnitX };
        var along = new Vector3(MathF.Abs(outDir.Z), 0, MathF.Abs(outDir.X));
        bool northSouth = side % 2 == 0;
        float inner = northSouth ? city.HalfExtent.Y : city.HalfExtent.X;    // the ring road's centre line
        float edge = northSouth ? city.PlayableHalfExtent.Y : city.PlayableHalfExtent.X; // foot of the wall
        float span = northSouth ? city.PlayableHalfExtent.X : city.HalfExtent.Y; // half the length drawn along
        float roadOuter = edge - city.SidewalkWidth;
        var bound = city.Boundary;
        float depth = bound.Depth;

        Vector3 At(float outward, float y, float a) => outDir * outward + along * a + new Vector3(0, y, 0);
        Vector3 Size(float outward, float y, float a) => Vector3.Abs(outDir) * outward + along * a + new Vector3(0, y, 0);

        // The ring road's outer half and the outer sidewalk.
        Slope(b, At(inner, 0, 0), At(roadOuter, 0, 0), along, span, CityBuilder.AsphaltColour);
        float h = city.SidewalkHeight;
        var walk = At((roadOuter + edge) / 2, h / 2, 0);
        var walkSize = Size(city.SidewalkWidth, h, 2 * span);
        CityBuilder.Box(b, walk, walkSize, CityBuilder.SidewalkColour);
        solids.Add(new SolidBox(walk, walkSize, Quaternion.Identity, "sidewalk"));

        // The wall as drawn, and its collider: thick, tall, and longer than the side so the corners are closed.
        float wallHeight = kind switch { "hills" => MathF.Max(bound.WallHeight, 2.5f), "wall" => MathF.Max(bound.WallHeight, 3f), _ => bound.WallHeight };
        float below = kind == "water" ? 2f : 0f;
        CityBuilder.Box(b, At(edge + 0.5f, (wallHeight - below) / 2, 0), Size(1f, wallHeight + below, 2 * (span + 1f)), kind == "hills" ? CityBuilder.StoneColour : WallColour);
        float full = (northSouth ? city.PlayableHalfExtent.X : city.PlayableHalfExtent.Y) + ColliderThickness;
        solids.Add(new SolidBox(At(edge + ColliderThickness / 2, bound.ColliderHeight / 2 - 1f, 0), Size(ColliderThickness, bound.ColliderHeight, 2 * full), Quaternion.Identity, "boundary"));

        // What lies beyond.
        float farSpan = span + depth;
        switch (kind)
        {
            case "water":
                Slope(b, At(edge + 1f, -1.2f, 0), At(edge + 1f + depth, -1.2f, 0), along, farSpan, CityBuilder.SeaColour);
                break;
            case "hills":
                Slope(b, At(edge + 1f, wallHeight, 0), At(edge + 1f + depth * 0.35f, wallHeight + 14f, 0), along, farSpan, CityBuilder.HillColour);
                Slope(b, At(edge + 1f + depth * 0.35f, wallHeight + 14f, 0), At(edge + 1f + depth, wallHeight + 48f, 0), along, farSpan, CityBuilder.HillColour.Scale(0.9f));
                break;
            default:
                Slope(b, At(edge + 1f, 0.01f, 0), At(edge + 1f + depth, 0.01f, 0), along, farSpan, CityBuilder.HillColour);
                break;
        }

        // A chevron board where each street meets the ring road, facing the rider coming up the street. It stands
        // on the wall's face, a centimetre proud of it: one that stood out from the wall would catch a rider riding
        // along the wall on its end.
        int streets = northSouth ? city.Columns : city.Rows;
        float board = edge + BoardThickness / 2 - BoardProud;
        for (int i = 1; i < streets; i++)
        {
            float a = (i - streets / 2f) * city.Pitch;
            var centre = At(board, 1.9f, a);
            CityBuilder.Box(b, centre, Size(BoardThickness, 1.1f, 4.2f), Chevron);
            for (int k = -1; k <= 1; k++)
                CityBuilder.Box(b, centre + along * (k * 1.2f) - outDir * 0.07f, Size(0.02f, 0.9f, 0.4f), ChevronDark);
            CityBuilder.Box(b, At(board, 0.7f, a - 1.8f), Size(BoardThickness, 1.4f, 0.12f), ChevronDark);
            CityBuilder.Box(b, At(board, 0.7f, a + 1.8f), Size(BoardThickness, 1.4f, 0.12f), ChevronDark);
            // Solid as drawn, from the pavement to its top, posts and all.
            float top = centre.Y + 0.55f;
            solids.Add(new SolidBox(At(board, (h + top) / 2, a), Size(BoardThickness, top - h, 4.2f), Quaternion.Identity, "board"));
        }
    }

    // Cells no longer than this on a side: the land and water past the wall are lit and fogged at their corners,
    // which gives the same picture as per pixel only while faces stay small against the fog distance.
    private const float Cell = 40f;

    // A strip from one edge line to another (both running along the side), spanning farSpan either way, in cells.
    private static void Slope(MeshBuilder b, Vector3 near, Vector3 far, Vector3 along, float farSpan, Color colour)
    {
        int across = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(near, far) / Cell));
        int lengthwise = Math.Max(1, (int)MathF.Ceiling(2 * farSpan / Cell));
        var n = Vector3.Normalize(Vector3.Cross(along, far - near));
        if (n.Y < 0) n = -n;
        for (int i = 0; i < across; i++)
            for (int k = 0; k < lengthwise; k++)
            {
                Vector3 P(int ii, int kk) => Vector3.Lerp(near, far, ii / (float)across) + along * (-farSpan + 2 * farSpan * kk / lengthwise);
                b.Quad(P(i, k), P(i, k + 1), P(i + 1, k + 1), P(i + 1, k), n, colour);
            }
    }
}
