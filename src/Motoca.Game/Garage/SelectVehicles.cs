using System.Globalization;
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.FrontEnd;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Garage;

/// <summary>
/// The front end's garage: shows the vehicles one at a time, stepped with two arrows. An owned vehicle becomes the
/// stored selection (the one the game world spawns and paints) and can be painted; one not owned shows its buy
/// button, which buys it for money ("1,index,price") or unlocks it for this run after a rewarded advert ("0,index").
/// Ownership is written and saved before the money is taken, so a crash between the two never loses the bike.
/// </summary>
public sealed class SelectVehicles : Component, IGarageLoader
{
    /// <summary>Holds the paint materials of the shown vehicle.</summary>
    public Lum_ExampleScript? Lum_ExampleScript;

    /// <summary>The colour picker; its colour is set when a vehicle is shown.</summary>
    public NoxColorPicker? noxColorPicker;

    /// <summary>One paint component per vehicle index.</summary>
    public VehicleColors?[] VehicleColors = [];

    /// <summary>The lobby; its money label is refreshed after a purchase.</summary>
    public LobbyManager? LobbyManager;

    /// <summary>The paint panel, shown only for owned vehicles.</summary>
    public SceneObject? UISelectColor;

    /// <summary>The player store, found at the first frame.</summary>
    public SavePlayerPref? SavePlayerPref;

    /// <summary>The garage models, one per vehicle index; only the shown one is active.</summary>
    public SceneObject?[] Vehicles = [];

    /// <summary>One buy button per vehicle index; shown only for the shown vehicle when it is not owned.</summary>
    public SceneObject?[] Buttons = [];

    /// <summary>Per vehicle index, the stored-settings key of its ownership.</summary>
    public string[] Names = [];

    /// <summary>Per vehicle index, ownership (1 owned); the scene's values are the first-run defaults.</summary>
    public int[] i = [];

    /// <summary>Index of the shown vehicle; -1 while none is shown.</summary>
    public int z = -1;

    /// <summary>The advert manager, found at the first frame.</summary>
    public ADS? ADS;

    /// <summary>Shows the shown vehicle's name, and its price when not owned (may be empty).</summary>
    public Label? Caption;

    /// <summary>Per vehicle index, the name and price the caption shows.</summary>
    public (string name, int price)[] Labels = [];

    /// <summary>Number of vehicles.</summary>
    public int Count => Vehicles.Length;

    /// <summary>The shown vehicle's paint component, or null.</summary>
    public VehicleColors? Shown => z >= 0 && z < VehicleColors.Length ? VehicleColors[z] : null;

    /// <summary>Whether vehicle k is owned in this visit.</summary>
    public bool Owned(int k) => k >= 0 && k < i.Length && i[k] == FrontEndKeys.OwnedValue;

    private bool Unlocked(int k) => Engine.GetService<GarageRunUnlocks>()?.Vehicles.Contains(k) ?? false;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        SavePlayerPref = Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true);
        ADS = Engine.FindObjectOfType<ADS>(includeInactive: true);
        if (z < 0) Load();
        // Shows the stored selection: a visit of the front end never moves it.
        else Select("");
    }

    /// <summary>First-run defaults (also for a vehicle added since the last run), then <see cref="Load"/>.</summary>
    public void StartVehicles()
    {
        var store = Engine.Store;
        if (Names.Length > 0 && !store.HasKey(Names[0])) store.SetInt(FrontEndKeys.SelectVehicles, 0);
        for (int k = 0; k < Count && k < Names.Length; k++)
        {
            if (store.HasKey(Names[k])) continue;
            store.SetInt(Names[k], k < i.Length ? i[k] : 0);
            PaintMaterials.Store(store, k, PaintMaterials.Grey);
        }
        Load();
    }

    /// <summary>Reads ownership, paint and the selection, and shows the selected vehicle.</summary>
    public void Load()
    {
        var store = Engine.Store;
        Engine.GetService<GarageRunUnlocks>()?.Spend();
        if (i.Length < Count) Array.Resize(ref i, Count);
        for (int k = 0; k < Count; k++)
        {
            i[k] = k < Names.Length ? store.GetInt(Names[k]) : 0;
            if (Unlocked(k)) i[k] = FrontEndKeys.OwnedValue; // an unlock still held (no city visit since)
            if (Owned(k) && VehicleOf(k) is { } paint) paint.Record = PaintMaterials.Stored(store, k);
        }
        z = CheckedSelection();
        Show();
    }

    // The stored selection, or the first owned vehicle (stored) when it names no vehicle or one not owned.
    private int CheckedSelection()
    {
        int stored = Engine.Store.GetInt(FrontEndKeys.SelectVehicles);
        if (Owned(stored)) return stored;
        int owned = Math.Max(0, Array.FindIndex(i, v => v == FrontEndKeys.OwnedValue));
        if (Count == 0) return -1;
        Log.Warning($"The stored vehicle {stored} is not an owned vehicle of the garage's {Count}; vehicle {owned} is selected instead.");
        Engine.Store.SetInt(FrontEndKeys.SelectVehicles, owned);
        return owned;
    }

    /// <summary>The arrows: "-" steps back, "+" forward, other text keeps the shown vehicle.</summary>
    public void Select(string command)
    {
        if (Count == 0) return;
        Cancelar();
        if (command == "-") z--;
        else if (command == "+") z++;
        if (z >= Count) z = 0;
        if (z < 0) z = Count - 1;
        if (Owned(z))
        {
            if (Engine.Store.GetInt(FrontEndKeys.SelectVehicles) != z || !Engine.Store.HasKey(FrontEndKeys.SelectVehicles))
                Engine.Store.SetInt(FrontEndKeys.SelectVehicles, z);
        }
        Show();
    }

    // Collects the shown vehicle's materials, sets the picker (its record when owned, the grey when not), shows the model and its button.
    private void Show()
    {
        if (z < 0 || z >= Count) return;
        UISelectColor?.SetActive(Owned(z));
        if (Lum_ExampleScript is { } lum)
        {
            lum.materials = [];
            VehicleOf(z)?.ApplyColor();
        }
        var colour = Owned(z) && VehicleOf(z) is { } paint ? paint.Record : PaintMaterials.Grey;
        if (noxColorPicker is not null) noxColorPicker.Color = colour;
        else VehicleOf(z)?.SelectColor(colour.X, colour.Y, colour.Z, colour.W);
        for (int k = 0; k < Count; k++)
        {
            Vehicles[k]?.SetActive(k == z);
            if (k < Buttons.Length) Buttons[k]?.SetActive(k == z && !Owned(k));
        }
        if (Caption is not null && z < Labels.Length)
        {
            var (name, price) = Labels[z];
            Caption.Text = Owned(z) ? name : name + " - " + LobbyManager.FormatarValorMonetario(price);
        }
    }

    /// <summary>A buy button's command: "1,index,price" buys for money, "0,index" unlocks by a rewarded advert.</summary>
    public void Save(string command)
    {
        var fields = command.Split(',');
        if (fields.Length < 2 || !int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int kind)
            || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index < 0 || index >= Count)
        {
            Log.Warning($"The garage's buy command \"{command}\" is not a kind and a vehicle index; ignored.");
            return;
        }
        if (kind == 1) Buy(index, fields);
        else if (kind == 0) Unlock(index);
        else Log.Warning($"The garage's buy command \"{command}\" has the unknown kind {kind}; ignored.");
    }

    private void Buy(int index, string[] fields)
    {
        if (fields.Length < 3 || !int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int price) || price < 0)
        {
            Log.Warning($"The garage's buy command for vehicle {index} has no usable price; ignored.");
            return;
        }
        if (Owned(index) || index >= Names.Length) return;
        var store = SavePlayerPref is { IsAlive: true } s ? s : SavePlayerPref = Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true);
        if (store is null) return;
        if (store.Money < price)
        {
            RefusalLine.Say(Engine, RefusalLine.NoMoney);
            return;
        }
        // The goods first, saved by the money's own save.
        Engine.Store.SetInt(Names[index], FrontEndKeys.OwnedValue);
        Engine.Store.SetInt(FrontEndKeys.SelectVehicles, index);
        store.MoneySystem(price, -1);
        Engine.Store.Save();
        i[index] = Engine.Store.GetInt(Names[index]);
        z = index;
        Show();
    }

    private void Unlock(int index)
    {
        if (Owned(index)) return;
        // The unlock stands only if a rewarded advert really shows; with none to show the button says so.
        ADS = ADS is { IsAlive: true } a ? a : Engine.FindObjectOfType<ADS>(includeInactive: true);
        if (ADS is null || !ADS.ShowRewardedAd(FrontEnd.ADS.NoReward))
        {
            Log.Info($"No rewarded advert could be shown; vehicle {index} stays locked.");
            if (Caption is not null) Caption.Text = "Anúncio indisponível no momento";
            return;
        }
        Buttons[index]?.SetActive(false);
        i[index] = FrontEndKeys.OwnedValue; // this run only: nothing is stored
        if (Engine.GetService<GarageRunUnlocks>() is not { } unlocks) Engine.SetService(unlocks = new GarageRunUnlocks());
        unlocks.Vehicles.Add(index);
        Engine.Store.SetInt(FrontEndKeys.SelectVehicles, index);
        z = index;
        Show();
    }

    /// <summary>The paint panel's save button: stores the shown vehicle's paint and saves at once.</summary>
    public void Save()
    {
        if (Shown is not { } paint || !Owned(z)) return;
        PaintMaterials.Store(Engine.Store, z, paint.Record);
        Engine.Store.Save();
    }

    /// <summary>Restores the shown vehicle's stored paint on its materials, its record and the picker.</summary>
    public void Cancelar()
    {
        if (Shown is not { } paint) return;
        var c = Owned(z) ? PaintMaterials.Stored(Engine.Store, z) : PaintMaterials.Grey;
        // The record and the picker go back too: kept, the picker went on showing the dropped colour and the next
        // "Salvar" stored it under the stored paint the bike showed.
        paint.Record = c;
        paint.SelectColor(c.X, c.Y, c.Z, c.W);
        if (noxColorPicker is not null) noxColorPicker.Color = c;
    }

    private VehicleColors? VehicleOf(int k) => k >= 0 && k < VehicleColors.Length && VehicleColors[k] is { IsAlive: true } v ? v : null;
}

/// <summary>
/// Vehicles unlocked by an advert (kept as an engine service; never stored). An unlock holds for the city visit that
/// follows it: the garage's loads before that visit (back from the HUD editor, a refused room) keep it, the first load
/// after the player has been in the city ends it.
/// </summary>
public sealed class GarageRunUnlocks
{
    private bool _visited;

    /// <summary>The unlocked vehicle indices.</summary>
    public HashSet<int> Vehicles { get; } = new();

    /// <summary>The player is in the city (the world's bootstrap spawned them).</summary>
    public void CityVisited() => _visited = Vehicles.Count > 0;

    /// <summary>The garage loads: the unlocks end if the city has been visited since they were made.</summary>
    public void Spend()
    {
        if (!_visited) return;
        Vehicles.Clear();
        _visited = false;
    }
}

/// <summary>The garage's panel that slides between two positions.</summary>
public sealed class PainelCars : Component
{
    /// <summary>The positions; entries 0 and 1 are used.</summary>
    public Vector2[] Positioin = [Vector2.Zero, Vector2.Zero];

    /// <summary>The index of the position to move to.</summary>
    public int A;

    /// <summary>The easing rate.</summary>
    public int C = 8;

    /// <summary>Whether the panel is out.</summary>
    public bool Active;

    /// <summary>The panel's own rectangle, found at the first frame.</summary>
    public RectTransform? B;

    /// <inheritdoc />
    protected override void OnFirstFrame() => B = GetComponent<RectTransform>();

    /// <summary>Toggles the panel.</summary>
    public void ButtonPosition()
    {
        Active = !Active;
        A = Active ? 1 : 0;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (B is null || Positioin.Length < 2) return;
        var target = Positioin[Math.Clamp(A, 0, 1)];
        float t = Math.Clamp(Time.DeltaTime * C, 0f, 1f);
        B.AnchoredPosition += (target - B.AnchoredPosition) * t;
    }
}

/// <summary>Whether the player owns a garage vehicle: stored as owned, or unlocked by an advert in this run.</summary>
public static class GarageOwnership
{
    /// <summary>True when vehicle k is owned.</summary>
    public static bool Owns(Engine engine, int k)
    {
        var vehicles = Content.GarageCatalogue.Default.Vehicles;
        if (k < 0 || k >= vehicles.Length) return false;
        // A first run that went straight to the city has not written the keys yet: the garage's defaults stand.
        return engine.Store.GetInt(vehicles[k].OwnershipKey, vehicles[k].Owned ? FrontEndKeys.OwnedValue : 0) == FrontEndKeys.OwnedValue
            || (engine.GetService<GarageRunUnlocks>()?.Vehicles.Contains(k) ?? false);
    }
}
