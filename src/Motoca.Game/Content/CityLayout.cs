using System.Numerics;
using System.Text.Json.Serialization;

namespace Motoca.Game.Content;

/// <summary>
/// The city: a grid of blocks separated by streets, grouped into districts, closed by a boundary, with the named
/// places other systems use (spawn, safe zones, garage, fuel stations, drop-offs). Read it with
/// <see cref="CityLayoutCheck.Load"/>, which refuses a layout that does not hold together.
/// </summary>
public sealed record CityLayout
{
    /// <summary>Blocks along x (west to east).</summary>
    public int Columns { get; init; }

    /// <summary>Blocks along z (south to north).</summary>
    public int Rows { get; init; }

    /// <summary>Side of a block in metres (sidewalks excluded).</summary>
    public float BlockSize { get; init; }

    /// <summary>Distance between the facing block edges of a street, sidewalks included.</summary>
    public float StreetWidth { get; init; }

    /// <summary>Width of each sidewalk.</summary>
    public float SidewalkWidth { get; init; }

    /// <summary>Kerb height.</summary>
    public float SidewalkHeight { get; init; }

    /// <summary>Seed for the buildings' sizes.</summary>
    public int Seed { get; init; }

    /// <summary>Block kinds, row by row from the south-west corner (see <see cref="BlockKinds"/>).</summary>
    public string[] Blocks { get; init; } = Array.Empty<string>();

    /// <summary>The districts, each with the one-letter key used in <see cref="DistrictMap"/>.</summary>
    public District[] Districts { get; init; } = Array.Empty<District>();

    /// <summary>One string per row from the south, one district key per block from the west.</summary>
    public string[] DistrictMap { get; init; } = Array.Empty<string>();

    /// <summary>What closes the city beyond its outer ring road.</summary>
    public Boundary Boundary { get; init; } = new();

    /// <summary>Jump ramps on the streets.</summary>
    public RampPlacement[] Ramps { get; init; } = Array.Empty<RampPlacement>();

    /// <summary>Where the player appears.</summary>
    public Placement Spawn { get; init; } = new();

    /// <summary>Where a dead player comes back; inside the first safe zone.</summary>
    public Placement Respawn { get; init; } = new();

    /// <summary>Bikes parked at the start.</summary>
    public BikePlacement[] Bikes { get; init; } = Array.Empty<BikePlacement>();

    /// <summary>Safe zones (round volumes); the first is the spawn plaza and holds <see cref="Respawn"/>.</summary>
    public ZonePlacement[] SafeZones { get; init; } = Array.Empty<ZonePlacement>();

    /// <summary>The garage: its entrance zone, the way it faces and the spots where a chosen vehicle appears.</summary>
    public GaragePlacement Garage { get; init; } = new();

    /// <summary>Fuel stations, each with its forecourt zone and pumps.</summary>
    public FuelStationPlacement[] FuelStations { get; init; } = Array.Empty<FuelStationPlacement>();

    /// <summary>Delivery drop-off places, each named, on open walkable ground.</summary>
    public NamedPlace[] DropOffs { get; init; } = Array.Empty<NamedPlace>();

    /// <summary>The spawn plaza's safe zone (the first of <see cref="SafeZones"/>).</summary>
    [JsonIgnore] public ZonePlacement SafeZone => SafeZones.Length > 0 ? SafeZones[0] : new ZonePlacement();

    /// <summary>The drop-off positions, in the list's order.</summary>
    [JsonIgnore] public IReadOnlyList<Vector3> DropOffPoints => DropOffs.Select(d => d.Point).ToArray();

    /// <summary>Distance between two street centre lines.</summary>
    [JsonIgnore] public float Pitch => BlockSize + StreetWidth;

    /// <summary>Centre of the block in column c, row r.</summary>
    public Vector3 BlockCentre(int c, int r) => new((c - (Columns - 1) / 2f) * Pitch, 0, (r - (Rows - 1) / 2f) * Pitch);

    /// <summary>The kind of block c, r.</summary>
    public string BlockKind(int c, int r) => r * Columns + c < Blocks.Length ? Blocks[r * Columns + c] : BlockKinds.Buildings;

    /// <summary>The district of block c, r (null when the map leaves it out).</summary>
    public District? DistrictOf(int c, int r)
    {
        if (r < 0 || r >= DistrictMap.Length || c < 0 || c >= DistrictMap[r].Length) return null;
        char key = DistrictMap[r][c];
        return Array.Find(Districts, d => d.Key.Length == 1 && d.Key[0] == key);
    }

    /// <summary>The block (column, row) whose slab or surrounding half-streets hold a point, clamped to the grid.</summary>
    public (int column, int row) BlockAt(Vector3 p)
    {
        int c = (int)MathF.Round(p.X / Pitch + (Columns - 1) / 2f);
        int r = (int)MathF.Round(p.Z / Pitch + (Rows - 1) / 2f);
        return (Math.Clamp(c, 0, Columns - 1), Math.Clamp(r, 0, Rows - 1));
    }

    /// <summary>The district a point lies in (by the nearest block).</summary>
    public District? DistrictAt(Vector3 p)
    {
        var (c, r) = BlockAt(p);
        return DistrictOf(c, r);
    }

    /// <summary>Half the size of the block grid with the streets between its blocks (to the ring road's centre line).</summary>
    [JsonIgnore] public Vector2 HalfExtent => new(Columns * Pitch / 2f, Rows * Pitch / 2f);

    /// <summary>
    /// Half the size of the drivable city: the ring road included, up to the foot of the boundary. Nothing that
    /// plays leaves this rectangle.
    /// </summary>
    [JsonIgnore] public Vector2 PlayableHalfExtent => HalfExtent + new Vector2(StreetWidth / 2f, StreetWidth / 2f);

    /// <summary>Every named place (safe zones, garage, fuel stations, drop-offs) by name.</summary>
    public NamedPlace? Place(string name)
    {
        foreach (var place in AllPlaces())
            if (string.Equals(place.Name, name, StringComparison.Ordinal)) return place;
        return null;
    }

    /// <summary>The named places in one list: safe zones, the garage, the fuel stations, then the drop-offs.</summary>
    public IEnumerable<NamedPlace> AllPlaces()
        => SafeZones.Cast<NamedPlace>().Append(Garage).Concat(FuelStations).Concat(DropOffs);
}

/// <summary>The kinds of block the city builder knows.</summary>
public static class BlockKinds
{
    /// <summary>Mid-rise buildings around a courtyard.</summary>
    public const string Buildings = "buildings";

    /// <summary>High-rise towers of the centre.</summary>
    public const string Towers = "towers";

    /// <summary>Low houses with gardens.</summary>
    public const string Houses = "houses";

    /// <summary>Warehouses and yards.</summary>
    public const string Warehouses = "warehouses";

    /// <summary>Low shops and kiosks facing the sea.</summary>
    public const string Waterfront = "waterfront";

    /// <summary>Lawn, paths and trees.</summary>
    public const string Park = "park";

    /// <summary>A paved square with a fountain.</summary>
    public const string Plaza = "plaza";

    /// <summary>A fuel station: forecourt, canopy, shop; its pumps come from <see cref="CityLayout.FuelStations"/>.</summary>
    public const string Fuel = "fuel";

    /// <summary>The garage hall and its forecourt.</summary>
    public const string Garage = "garage";

    /// <summary>All of them.</summary>
    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.Ordinal)
    {
        Buildings, Towers, Houses, Warehouses, Waterfront, Park, Plaza, Fuel, Garage,
    };

    /// <summary>Kinds whose interior is open ground (a person can stand anywhere on it).</summary>
    public static readonly IReadOnlySet<string> Open = new HashSet<string>(StringComparer.Ordinal) { Park, Plaza };
}

/// <summary>A district: a name shown to players, a one-letter key for the district map and its character.</summary>
public sealed record District
{
    /// <summary>Name shown to players.</summary>
    public string Name { get; init; } = "";

    /// <summary>One letter used in <see cref="CityLayout.DistrictMap"/>.</summary>
    public string Key { get; init; } = "";

    /// <summary>Its character: "centre", "residential", "park", "waterfront" or "industrial".</summary>
    public string Kind { get; init; } = "";

    /// <summary>The characters a district can have.</summary>
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string>(StringComparer.Ordinal)
    {
        "centre", "residential", "park", "waterfront", "industrial",
    };
}

/// <summary>What lies beyond the ring road on each side: "water" (a sea wall), "hills" or "wall".</summary>
public sealed record Boundary
{
    /// <summary>North side (+z).</summary>
    public string North { get; init; } = "wall";

    /// <summary>East side (+x).</summary>
    public string East { get; init; } = "wall";

    /// <summary>South side (-z).</summary>
    public string South { get; init; } = "wall";

    /// <summary>West side (-x).</summary>
    public string West { get; init; } = "wall";

    /// <summary>Height of the drawn wall or sea wall above the street.</summary>
    public float WallHeight { get; init; } = 1.2f;

    /// <summary>Height of the wall's collider: well above any jump, so nobody leaves.</summary>
    public float ColliderHeight { get; init; } = 60f;

    /// <summary>Depth of the land or water drawn beyond the wall.</summary>
    public float Depth { get; init; } = 180f;

    /// <summary>The sides' kinds in the order north, east, south, west.</summary>
    [JsonIgnore] public string[] Sides => new[] { North, East, South, West };

    /// <summary>The kinds a side can have.</summary>
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string>(StringComparer.Ordinal) { "water", "hills", "wall" };
}

/// <summary>A position and heading.</summary>
public record Placement
{
    /// <summary>World position [x, y, z].</summary>
    public float[] Position { get; init; } = new float[3];

    /// <summary>Heading in degrees.</summary>
    public float Heading { get; init; }

    /// <summary>The position as a vector.</summary>
    [JsonIgnore] public Vector3 Point => ToVector(Position);

    internal static Vector3 ToVector(float[] p) => p.Length >= 3 ? new Vector3(p[0], p[1], p[2]) : Vector3.Zero;
}

/// <summary>A place with a name players and other systems know it by.</summary>
public record NamedPlace : Placement
{
    /// <summary>The place's name (unique in the city).</summary>
    public string Name { get; init; } = "";
}

/// <summary>A bike parked in the street.</summary>
public sealed record BikePlacement : Placement
{
    /// <summary>Paint index.</summary>
    public int Paint { get; init; }
}

/// <summary>A ramp: a wedge rising along its heading.</summary>
public sealed record RampPlacement : Placement
{
    /// <summary>Length along the heading.</summary>
    public float Length { get; init; } = 8f;

    /// <summary>Width across.</summary>
    public float Width { get; init; } = 4f;

    /// <summary>Height at the top end.</summary>
    public float Height { get; init; } = 1.5f;
}

/// <summary>A round zone standing on the ground: a vertical cylinder.</summary>
public record ZonePlacement : NamedPlace
{
    /// <summary>Radius in metres.</summary>
    public float Radius { get; init; } = 10f;

    /// <summary>Height of the volume above its position.</summary>
    public float Height { get; init; } = 6f;

    /// <summary>Whether a point lies inside the volume.</summary>
    public bool Contains(Vector3 p)
    {
        var c = Point;
        float dx = p.X - c.X, dz = p.Z - c.Z;
        return dx * dx + dz * dz <= Radius * Radius && p.Y >= c.Y - 0.5f && p.Y <= c.Y + Height;
    }
}

/// <summary>The garage: the entrance zone (its position, heading out of the doors) and the vehicles' spawn spots.</summary>
public sealed record GaragePlacement : ZonePlacement
{
    /// <summary>Where a vehicle chosen in the garage appears, each facing open ground.</summary>
    public Placement[] Spots { get; init; } = Array.Empty<Placement>();
}

/// <summary>A fuel station: the forecourt zone a bike rides into, and its pumps.</summary>
public sealed record FuelStationPlacement : ZonePlacement
{
    /// <summary>Price of a full tank at this station.</summary>
    public float FullTankPrice { get; init; } = 200f;

    /// <summary>The pumps: where each stands and the way its face looks.</summary>
    public Placement[] Pumps { get; init; } = Array.Empty<Placement>();
}
