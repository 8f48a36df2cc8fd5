using System.Numerics;
using System.Text.Json.Serialization;

namespace Motoca.Game.Content;

/// <summary>The city: a grid of blocks separated by streets, with the places other systems use.</summary>
public sealed record CityLayout
{
    /// <summary>Blocks along x.</summary>
    public int Columns { get; init; }

    /// <summary>Blocks along z.</summary>
    public int Rows { get; init; }

    /// <summary>Side of a block in metres (sidewalks excluded).</summary>
    public float BlockSize { get; init; }

    /// <summary>Width of a street between two blocks, sidewalks included.</summary>
    public float StreetWidth { get; init; }

    /// <summary>Width of each sidewalk.</summary>
    public float SidewalkWidth { get; init; }

    /// <summary>Kerb height.</summary>
    public float SidewalkHeight { get; init; }

    /// <summary>Seed for the buildings' sizes.</summary>
    public int Seed { get; init; }

    /// <summary>Block kinds, row by row from the south-west corner: buildings, park, plaza, fuel, garage.</summary>
    public string[] Blocks { get; init; } = Array.Empty<string>();

    /// <summary>Jump ramps on the streets.</summary>
    public RampPlacement[] Ramps { get; init; } = Array.Empty<RampPlacement>();

    /// <summary>Where the player appears.</summary>
    public Placement Spawn { get; init; } = new();

    /// <summary>Bikes parked at the start.</summary>
    public BikePlacement[] Bikes { get; init; } = Array.Empty<BikePlacement>();

    /// <summary>The safe zone.</summary>
    public ZonePlacement SafeZone { get; init; } = new();

    /// <summary>The garage.</summary>
    public Placement Garage { get; init; } = new();

    /// <summary>Delivery drop-off points.</summary>
    public float[][] DropOffs { get; init; } = Array.Empty<float[]>();

    /// <summary>Distance between two street centre lines.</summary>
    [JsonIgnore] public float Pitch => BlockSize + StreetWidth;

    /// <summary>Centre of the block in column c, row r.</summary>
    public Vector3 BlockCentre(int c, int r) => new((c - (Columns - 1) / 2f) * Pitch, 0, (r - (Rows - 1) / 2f) * Pitch);

    /// <summary>The kind of block c, r ("buildings" when the list is short).</summary>
    public string BlockKind(int c, int r) => r * Columns + c < Blocks.Length ? Blocks[r * Columns + c] : "buildings";

    /// <summary>Half the size of the whole city, streets included.</summary>
    [JsonIgnore] public Vector2 HalfExtent => new(Columns * Pitch / 2f, Rows * Pitch / 2f);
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

/// <summary>A round zone.</summary>
public sealed record ZonePlacement : Placement
{
    /// <summary>Radius in metres.</summary>
    public float Radius { get; init; } = 10f;
}
