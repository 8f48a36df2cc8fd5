namespace Motoca.Game.Content;

/// <summary>One vehicle of the garage: its name, ownership key, first-run ownership, price, look and handling.</summary>
public sealed record GarageVehicle
{
    /// <summary>The name shown in the garage.</summary>
    public string Name { get; init; } = "";

    /// <summary>The stored-settings key of its ownership (1 owned).</summary>
    public string OwnershipKey { get; init; } = "";

    /// <summary>Owned on a first run.</summary>
    public bool Owned { get; init; }

    /// <summary>Price in the game's money (whole units).</summary>
    public int Price { get; init; }

    /// <summary>The body style: one of <see cref="GarageStyles.All"/>.</summary>
    public string Style { get; init; } = GarageStyles.Street;

    /// <summary>Mass of the body in kilograms.</summary>
    public float Mass { get; init; } = 120f;

    /// <summary>Drive torque at full throttle (N·m).</summary>
    public float Torque { get; init; } = 70f;

    /// <summary>Top speed in m/s.</summary>
    public float TopSpeed { get; init; } = 34f;

    /// <summary>Gain of the forward drive force.</summary>
    public float Drive { get; init; } = 1f;
}

/// <summary>The body styles a garage vehicle can have.</summary>
public static class GarageStyles
{
    /// <summary>A plain street bike.</summary>
    public const string Street = "street";
    /// <summary>A sport bike with a full fairing.</summary>
    public const string Sport = "sport";
    /// <summary>A trail bike with tall fenders.</summary>
    public const string Trail = "trail";

    /// <summary>All of them.</summary>
    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.Ordinal) { Street, Sport, Trail };
}

/// <summary>The garage file: its vehicles in garage order, checked when it loads.</summary>
public sealed record GarageCatalogue
{
    /// <summary>The vehicles, in garage order.</summary>
    public GarageVehicle[] Vehicles { get; init; } = [];

    /// <summary>The garage read from its embedded file (once).</summary>
    public static GarageCatalogue Default => LazyDefault.Value;

    private static readonly Lazy<GarageCatalogue> LazyDefault = new(() => Check(ContentFiles.Read<GarageCatalogue>("garage.json")));

    /// <summary>Throws on a garage a player could not use: no vehicle, none owned at first, a blank or repeated key, a bad price, style or handling.</summary>
    public static GarageCatalogue Check(GarageCatalogue c)
    {
        var problems = new List<string>();
        if (c.Vehicles.Length == 0) problems.Add("the garage has no vehicle");
        if (c.Vehicles.Length > 0 && !c.Vehicles[0].Owned) problems.Add("the first vehicle must be owned on a first run");
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < c.Vehicles.Length; i++)
        {
            var v = c.Vehicles[i];
            if (string.IsNullOrWhiteSpace(v.Name)) problems.Add($"vehicle {i} has no name");
            if (string.IsNullOrWhiteSpace(v.OwnershipKey) || !keys.Add(v.OwnershipKey)) problems.Add($"vehicle {i} has a blank or repeated ownership key");
            if (v.Price < 0) problems.Add($"vehicle {i} has a negative price");
            if (!GarageStyles.All.Contains(v.Style)) problems.Add($"vehicle {i} has the unknown style {v.Style}");
            if (!(v.Mass > 0 && v.Torque > 0 && v.TopSpeed > 0 && v.Drive > 0)) problems.Add($"vehicle {i} needs a positive mass, torque, top speed and drive");
        }
        if (problems.Count > 0) throw new InvalidDataException("garage.json: " + string.Join("; ", problems) + ".");
        return c;
    }
}
