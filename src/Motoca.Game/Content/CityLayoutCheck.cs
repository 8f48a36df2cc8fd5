/*
 * Gathers faults in a parsed city as plain sentences and turns a non-empty list into one
 * exception. Load parses the text, hands the layout to Problems and passes the resulting list to
 * Throw. Problems settles the grid and street sizes first, then lets the district, place and ramp
 * checks append to the same list through a callback. PlacesInsideSolids is a separate pass that
 * Load does not run, because it needs the solids made from the layout; its list has the form Throw
 * accepts. The class holds no state between calls.
 */
using System.Numerics;
using System.Text.Json;

namespace Motoca.Game.Content;

/// <summary>
/// Reads a city layout and checks that it holds together: known block and district kinds, a district for every
/// block, places inside the city and on the right blocks, unique names, ramps on the streets. A layout that fails is
/// refused with every problem listed, so a bad edit is found at load and not by a player riding into it.
/// </summary>
public static class CityLayoutCheck
{
    /// <summary>Reads and checks a layout; throws <see cref="InvalidDataException"/> listing the problems.</summary>
    public static CityLayout Load(string json)
    {
        // Malformed or empty text already throws InvalidDataException in Parse, so a caller sees
        // the same exception type for bad JSON as for a bad city.
        var layout = ContentFiles.Parse<CityLayout>(json, "The city layout");
        Throw(Problems(layout));
        return layout;
    }

    /// <summary>Throws <see cref="InvalidDataException"/> when there are problems.</summary>
    public static void Throw(IReadOnlyList<string> problems)
    {
        if (problems.Count == 0) return;
        throw new InvalidDataException($"The city layout has {problems.Count} problem(s): " + string.Join("; ", problems) + ".");
    }

    /// <summary>Everything wrong with a layout (empty when it is sound).</summary>
    public static IReadOnlyList<string> Problems(CityLayout city)
    {
        var problems = new List<string>();
        // Passed to the helpers as their callback, so their messages land in this list in the
        // order the checks run.
        void Fail(string text) => problems.Add(text);

        if (city.Columns < 1 || city.Rows < 1) Fail($"the grid is {city.Columns} by {city.Rows} blocks");
        // A street has a sidewalk along both sides, so it must be wider than two of them: with 3 m
        // sidewalks a 6 m street is refused and a 7 m one leaves 1 m of road.
        if (city.BlockSize <= 0 || city.StreetWidth <= 2 * city.SidewalkWidth || city.SidewalkWidth < 0)
            Fail($"block size {city.BlockSize}, street width {city.StreetWidth} and sidewalk width {city.SidewalkWidth} leave no road");
        // Stops here on bad sizes because the checks below divide by Columns and measure against
        // blocks and slabs; zero columns would make the remainder below throw.
        if (problems.Count > 0) return problems;

        if (city.Blocks.Length != city.Columns * city.Rows)
            Fail($"the grid has {city.Columns * city.Rows} blocks but the list holds {city.Blocks.Length}");
        // Blocks are stored row by row, so with 5 columns index 7 is reported as column 2, row 1.
        for (int i = 0; i < city.Blocks.Length; i++)
            if (!BlockKinds.All.Contains(city.Blocks[i]))
                Fail($"block {i % city.Columns},{i / city.Columns} has the unknown kind \"{city.Blocks[i]}\" (known: {string.Join(", ", BlockKinds.All)})");

        CheckDistricts(city, Fail);
        // Zip pairs by position, so the order of Sides carries meaning: north, east, south, west.
        foreach (var (side, kind) in new[] { "north", "east", "south", "west" }.Zip(city.Boundary.Sides))
            if (!Boundary.Kinds.Contains(kind)) Fail($"the {side} boundary has the unknown kind \"{kind}\"");
        if (city.Boundary.ColliderHeight < 10f) Fail($"the boundary's collider is only {city.Boundary.ColliderHeight} m high");

        CheckPlaces(city, Fail);
        CheckRamps(city, Fail);
        return problems;
    }

    /// <summary>
    /// Places that stand inside a solid the builder made (a building, a tree, a pump). Pumps stand in their own
    /// solids and are left out; everything else a person or a bike is put at must be clear.
    /// </summary>
    public static IReadOnlyList<string> PlacesInsideSolids(CityLayout city, IEnumerable<(Vector3 centre, Vector3 size, string kind)> solids)
    {
        // Pump solids are dropped as well as pump points, so a fuel station's own point may stand
        // among its pumps.
        var blocking = solids.Where(s => s.kind is not ("ground" or "sidewalk" or "pump" or "boundary")).ToList();
        var problems = new List<string>();
        foreach (var (name, p) in StandingPoints(city))
            foreach (var s in blocking)
            {
                // Treats whoever stands at p as a box 1.8 m tall and 0.6 m wide with its feet at
                // p, hence the centre raised by 0.9. The two boxes overlap when the centres are
                // closer than the summed half sizes on all three axes: a building 10 m wide
                // centred at X 0 blocks places with X between -5.3 and 5.3, if Y and Z overlap
                // too.
                var d = Vector3.Abs(p + new Vector3(0, 0.9f, 0) - s.centre);
                if (d.X < s.size.X / 2 + 0.3f && d.Z < s.size.Z / 2 + 0.3f && d.Y < s.size.Y / 2 + 0.9f)
                {
                    problems.Add($"{name} at {Format(p)} overlaps a {s.kind} at {Format(s.centre)}");
                    // One solid is enough to condemn a place, so it is reported once.
                    break;
                }
            }
        return problems;
    }

    private static void CheckDistricts(CityLayout city, Action<string> fail)
    {
        if (city.Districts.Length == 0) fail("the city has no districts");
        var keys = new HashSet<char>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in city.Districts)
        {
            // The length test comes first so that Key[0] is read only when it exists. A key of the
            // wrong length is not recorded, so map blocks that rely on it are reported as unknown
            // too.
            if (d.Key.Length != 1) fail($"district \"{d.Name}\" needs a one-letter key, not \"{d.Key}\"");
            else if (!keys.Add(d.Key[0])) fail($"two districts use the key \"{d.Key}\"");
            if (string.IsNullOrWhiteSpace(d.Name) || !names.Add(d.Name)) fail($"district name \"{d.Name}\" is empty or used twice");
            if (!District.Kinds.Contains(d.Kind)) fail($"district \"{d.Name}\" has the unknown kind \"{d.Kind}\" (known: {string.Join(", ", District.Kinds)})");
        }
        if (city.DistrictMap.Length != city.Rows) fail($"the district map has {city.DistrictMap.Length} rows, the grid {city.Rows}");
        for (int r = 0; r < city.DistrictMap.Length; r++)
        {
            string row = city.DistrictMap[r];
            if (row.Length != city.Columns) fail($"row {r} of the district map has {row.Length} blocks, the grid {city.Columns}");
            // Walks the row's own length, not Columns, so a row of the wrong length is still read
            // within its bounds.
            for (int c = 0; c < row.Length; c++)
                if (!keys.Contains(row[c])) fail($"block {c},{r} is in the unknown district \"{row[c]}\"");
        }
    }

    private static void CheckPlaces(CityLayout city, Action<string> fail)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var place in city.AllPlaces())
        {
            if (string.IsNullOrWhiteSpace(place.Name)) fail($"a place at {Format(place.Point)} has no name");
            else if (!names.Add(place.Name)) fail($"the name \"{place.Name}\" is used by two places");
        }
        var half = city.PlayableHalfExtent;
        // Bikes are added here because StandingPoints does not yield them; they get the range test
        // under their index in the list.
        foreach (var (name, p) in StandingPoints(city).Concat(city.Bikes.Select((b, i) => ($"bike {i}", b.Point))))
        {
            // NaN fails every comparison and would slip past the range tests, so the sum is tested
            // first: one NaN or infinite coordinate makes it non-finite. half is a plan vector, so
            // its Y is the limit for Z.
            if (!float.IsFinite(p.X + p.Y + p.Z) || MathF.Abs(p.X) > half.X || MathF.Abs(p.Z) > half.Y || p.Y < -1f || p.Y > 50f)
                fail($"{name} at {Format(p)} lies outside the city");
        }

        if (city.SafeZones.Length == 0) fail("the city has no safe zone (the first holds the respawn point)");
        else if (!city.SafeZones[0].Contains(city.Respawn.Point)) fail($"the respawn point {Format(city.Respawn.Point)} is not inside the safe zone \"{city.SafeZones[0].Name}\"");

        if (!OnBlockOfKind(city, city.Garage.Point, BlockKinds.Garage)) fail($"the garage \"{city.Garage.Name}\" is not on a garage block");
        if (city.Garage.Spots.Length == 0) fail("the garage has no spawn spots");
        foreach (var station in city.FuelStations)
        {
            if (!OnBlockOfKind(city, station.Point, BlockKinds.Fuel)) fail($"the fuel station \"{station.Name}\" is not on a fuel block");
            if (station.Pumps.Length == 0) fail($"the fuel station \"{station.Name}\" has no pumps");
            foreach (var pump in station.Pumps)
                if (Vector2.Distance(Flat(pump.Point), Flat(station.Point)) > station.Radius)
                    fail($"a pump of \"{station.Name}\" at {Format(pump.Point)} lies outside its forecourt zone");
            // Written as a negated comparison so that NaN is refused along with zero and negative
            // prices.
            if (!(station.FullTankPrice > 0)) fail($"the fuel station \"{station.Name}\" sells a full tank for {station.FullTankPrice}");
        }
        // The reverse of the station check above: a fuel block in the grid must have a station
        // whose point falls in that cell.
        for (int r = 0; r < city.Rows; r++)
            for (int c = 0; c < city.Columns; c++)
                if (city.BlockKind(c, r) == BlockKinds.Fuel && !city.FuelStations.Any(s => city.BlockAt(s.Point) == (c, r)))
                    fail($"the fuel block {c},{r} has no station in the list");

        // Starting k after i compares each pair once and never a drop-off with itself.
        for (int i = 0; i < city.DropOffs.Length; i++)
            for (int k = i + 1; k < city.DropOffs.Length; k++)
                if (Vector3.Distance(city.DropOffs[i].Point, city.DropOffs[k].Point) < 5f)
                    fail($"the drop-offs \"{city.DropOffs[i].Name}\" and \"{city.DropOffs[k].Name}\" overlap");
        foreach (var d in city.DropOffs)
            if (InsideBuiltInterior(city, d.Point)) fail($"the drop-off \"{d.Name}\" at {Format(d.Point)} lies inside a built-up block");
    }

    private static void CheckRamps(CityLayout city, Action<string> fail)
    {
        foreach (var ramp in city.Ramps)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, ramp.Heading * MathF.PI / 180f);
            float w = ramp.Width / 2, l = ramp.Length / 2;
            // The corners are laid out around the origin, turned by the heading and then moved to
            // the ramp's point. The first one on a slab ends the loop, giving one message per
            // ramp.
            foreach (var corner in new[] { new Vector3(-w, 0, -l), new Vector3(w, 0, -l), new Vector3(-w, 0, l), new Vector3(w, 0, l) })
            {
                var p = ramp.Point + Vector3.Transform(corner, q);
                if (OnSlab(city, p))
                {
                    fail($"the ramp at {Format(ramp.Point)} overlaps the block at {Format(p)}; ramps stand on the street");
                    break;
                }
            }
        }
    }

    // Everything a person or a vehicle is put at, by a name for messages.
    private static IEnumerable<(string name, Vector3 point)> StandingPoints(CityLayout city)
    {
        yield return ("the spawn", city.Spawn.Point);
        yield return ("the respawn point", city.Respawn.Point);
        yield return ($"the garage \"{city.Garage.Name}\"", city.Garage.Point);
        for (int i = 0; i < city.Garage.Spots.Length; i++) yield return ($"garage spot {i}", city.Garage.Spots[i].Point);
        foreach (var s in city.FuelStations) yield return ($"the fuel station \"{s.Name}\"", s.Point);
        foreach (var d in city.DropOffs) yield return ($"the drop-off \"{d.Name}\"", d.Point);
    }

    private static bool OnBlockOfKind(CityLayout city, Vector3 p, string kind)
    {
        var (c, r) = city.BlockAt(p);
        // The cell's kind alone is not enough: a point beyond the slab, out on the road, is
        // refused even when its cell has the right kind.
        return city.BlockKind(c, r) == kind && OnSlab(city, p);
    }

    // On a block's raised slab (its sidewalks included).
    private static bool OnSlab(CityLayout city, Vector3 p)
    {
        var (c, r) = city.BlockAt(p);
        var d = Vector3.Abs(p - city.BlockCentre(c, r));
        // With 40 m blocks and 3 m sidewalks the slab reaches 23 m from the block's centre. Height
        // is ignored, and a point exactly on the edge counts as street.
        float half = city.BlockSize / 2 + city.SidewalkWidth;
        return d.X < half && d.Z < half;
    }

    // Inside the built part of a block (past its sidewalk) whose kind is not open ground.
    private static bool InsideBuiltInterior(CityLayout city, Vector3 p)
    {
        var (c, r) = city.BlockAt(p);
        // Drop-offs may stand anywhere on open kinds; on other blocks the sidewalk is still
        // allowed, since the half size below leaves it out.
        if (BlockKinds.Open.Contains(city.BlockKind(c, r))) return false;
        var d = Vector3.Abs(p - city.BlockCentre(c, r));
        float half = city.BlockSize / 2;
        return d.X < half && d.Z < half;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Invariant formatting keeps the decimal point the same on machines of any culture; 12.34 is
    /// shown as 12.3.
    /// </summary>
    private static string Format(Vector3 v) => FormattableString.Invariant($"({v.X:0.#}, {v.Y:0.#}, {v.Z:0.#})");
}
