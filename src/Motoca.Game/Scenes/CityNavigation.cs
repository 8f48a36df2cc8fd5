using System.Numerics;
using Motoca.Game.Content;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Navigation;

namespace Motoca.Game.Scenes;

/// <summary>
/// The city's walkable mesh, made from what the city builder makes of the layout: the street surface over the whole
/// city, every low solid (pavements, plaza floors) as walkable ground at its top, every tall solid (buildings, trees,
/// pumps, pillars, the fountain) as an obstacle, and the ramps as slopes. Pavements cost more per metre than streets,
/// so routes keep to the streets and step onto a pavement only to reach a place on it.
/// </summary>
public static class CityNavigation
{
    /// <summary>Area of the street surface (and anything at street level).</summary>
    public const int Street = 0;

    /// <summary>Area of pavements and other raised floors.</summary>
    public const int Pavement = 1;

    /// <summary>Area of the ramps.</summary>
    public const int Ramp = 2;

    /// <summary>A solid no taller than this whose bottom is near the ground is walked on, not around.</summary>
    public const float StepHeight = 0.6f;

    /// <summary>Cost per metre on a pavement, relative to a street.</summary>
    public const float PavementCost = 2.5f;

    /// <summary>Cell size of the mesh's plan in metres.</summary>
    public const float CellSize = 1f;

    /// <summary>How far routes keep from walls.</summary>
    public const float Clearance = 1f;

    private static readonly Lazy<NavMesh> LazyWorld = new(() => Build(WorldScene.Layout, WorldScene.Geometry));

    /// <summary>The game world's mesh, built once per process from the world's layout.</summary>
    public static NavMesh World => LazyWorld.Value;

    /// <summary>Builds the mesh of a city.</summary>
    public static NavMesh Build(CityLayout layout, CityGeometry geometry)
    {
        var half = layout.HalfExtent + new Vector2(layout.StreetWidth);
        var builder = new NavMeshBuilder(-half, half, CellSize) { AgentRadius = Clearance };
        builder.AreaCosts[Pavement] = PavementCost;
        builder.AddSurface(-half, half, 0f, Street);
        var obstacles = new List<SolidBox>();
        foreach (var solid in geometry.Solids)
        {
            if (solid.Kind == "ground") continue;
            float bottom = solid.Centre.Y - solid.Size.Y / 2, top = solid.Centre.Y + solid.Size.Y / 2;
            if (solid.Size.Y <= StepHeight && bottom < StepHeight / 2)
            {
                var (centre, ext) = Footprint(solid);
                builder.AddSurface(centre - ext, centre + ext, top, solid.Kind == "sidewalk" || top > 0.05f ? Pavement : Street);
            }
            else obstacles.Add(solid);
        }
        foreach (var wedge in geometry.RampWedges)
            if (wedge.Length >= 6) builder.AddSlope(wedge[0], wedge[1], wedge[5], wedge[4], Ramp);
        // Obstacles last, so they cut through every surface painted under them.
        foreach (var solid in obstacles)
        {
            float heading = Rotation.ToEuler(solid.Rotation).Y;
            builder.AddObstacle(new Vector2(solid.Centre.X, solid.Centre.Z), new Vector2(solid.Size.X, solid.Size.Z) / 2, heading);
        }
        return builder.Build();
    }

    // The box's extent in x and z once turned by its rotation.
    private static (Vector2 centre, Vector2 ext) Footprint(SolidBox solid)
    {
        var m = Matrix4x4.CreateFromQuaternion(solid.Rotation);
        var h = solid.Size / 2;
        float ex = MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z;
        float ez = MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z;
        return (new Vector2(solid.Centre.X, solid.Centre.Z), new Vector2(ex, ez));
    }
}
