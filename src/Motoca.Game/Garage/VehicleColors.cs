using System.Globalization;
using System.Numerics;
using Motoca.Game.Economy;
using Motoca.Game.FrontEnd;
using Motoca.Game.Online;
using Motoca.Platform.Network;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Garage;

/// <summary>
/// One vehicle's paint: its paint meshes and its colour record. In the game world the spawned vehicle takes the
/// stored paint of the selected vehicle at its first frame; online its spawner sends it to every copy, late joiners
/// included, with the buffered "SelectColor". In the front end's garage it hands its paint materials to the picker's
/// applier when it is shown.
/// </summary>
public sealed class VehicleColors : Component
{
    /// <summary>The paint applier of the front end's garage (empty in the game world).</summary>
    public Lum_ExampleScript? lumExampleScript;

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public float SliderRotate;

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public float SliderPosition;

    /// <summary>The vehicle's network view in the game world; empty in the garage and offline.</summary>
    public NetworkView? NetView;

    /// <summary>The meshes that carry paint.</summary>
    public MeshRenderer?[] Tinta = [];

    /// <summary>The colour record.</summary>
    public float r, g, b, a;

    /// <summary>The vehicle index as text, set at the first frame.</summary>
    public new string Name = "";

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public int Star;

    /// <summary>When false the first-frame paint does nothing (the garage's showcase models).</summary>
    public bool i = true;

    /// <summary>The colour record as one value.</summary>
    public Vector4 Record
    {
        get => new(r, g, b, a);
        set => (r, g, b, a) = (value.X, value.Y, value.Z, value.W);
    }

    /// <summary>The paint materials of <see cref="Tinta"/>, in order.</summary>
    public IEnumerable<Material> Materials => PaintMaterials.Of(Tinta);

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (!i) return;
        int index = Engine.Store.GetInt(FrontEndKeys.SelectVehicles);
        Name = index.ToString(CultureInfo.InvariantCulture);
        var view = NetView is { IsAlive: true, ViewId: not 0 } && Engine.GetSystem<NetworkSystem>() is { InRoom: true } ? NetView : null;
        // Only the spawner's copy knows the spawner's phone and paint; other copies are named and painted by it.
        if (view is not null && !view.IsMine) return;
        NameVehicle(Engine.Store.GetInt(EconomyKeys.IDNumberPhone));
        Record = PaintMaterials.Stored(Engine.Store, index);
        if (view is null) SelectColor(r, g, b, a);
        else RemoteCallCatalogue.Send(view, RemoteCallCatalogue.SelectColor, r, g, b, a);
    }

    /// <summary>Paints every paint material ("_SpecColor" and the main colour); the colour record is left.</summary>
    public void SelectColor(float r, float g, float b, float a)
    {
        var c = new Vector4(r, g, b, a);
        foreach (var m in Materials) PaintMaterials.Paint(m, c);
    }

    /// <summary>The spawner's paint: accepted only from the actor who spawned the vehicle, and only as colours from 0 to 1.</summary>
    [RemoteCall]
    public void SelectColor(float r, float g, float b, float a, RemoteCallInfo info)
    {
        // The creator, not the current owner: a rider who takes the bike later does not repaint it, and a late joiner
        // still accepts the spawner's buffered call.
        int creator = info.View.CreatorActorNumber;
        if (creator != 0 && info.SenderActor != creator)
        {
            Log.Warning($"{this}: paint from actor {info.SenderActor}, who did not spawn this vehicle; dropped.");
            return;
        }
        if (!PaintMaterials.Usable(new Vector4(r, g, b, a)))
        {
            Log.Warning($"{this}: paint ({r}, {g}, {b}, {a}) from actor {info.SenderActor} is not four numbers from 0 to 1; dropped.");
            return;
        }
        SelectColor(r, g, b, a);
    }

    /// <summary>Hands this vehicle's paint materials to the applier, in order.</summary>
    public void ApplyColor()
    {
        if (lumExampleScript is not { IsAlive: true } lum) return;
        foreach (var m in Materials) lum.AddMaterial(m);
    }

    /// <summary>Names the vehicle's object "92 " + the number + "-Vehicle".</summary>
    public void NameVehicle(int ID) => SceneObject.Name = SavePlayerPref.PhoneNumberPrefix + ID.ToString(CultureInfo.InvariantCulture) + "-Vehicle";

    /// <summary>The colour record := the stored paint of the index in <see cref="Name"/>, then paints with it.</summary>
    public void LoadVehicleColors()
    {
        if (!int.TryParse(Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) return;
        Record = PaintMaterials.Stored(Engine.Store, index);
        SelectColor(r, g, b, a);
    }
}

/// <summary>A lighter offline painter: at its first frame, offline only, sets "_SpecColor" of the paint materials to the selected vehicle's stored paint.</summary>
public sealed class ApplyColors : Component
{
    /// <summary>The paint meshes.</summary>
    public MeshRenderer?[] Tinta = [];

    /// <summary>The vehicle index as text.</summary>
    public new string Name = "";

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (OnlinePlay.IsConnected(Engine)) return;
        int index = Engine.Store.GetInt(FrontEndKeys.SelectVehicles);
        Name = index.ToString(CultureInfo.InvariantCulture);
        var c = PaintMaterials.Stored(Engine.Store, index);
        SelectColor(c.X, c.Y, c.Z, c.W);
    }

    /// <summary>Sets only "_SpecColor" of each paint material.</summary>
    public void SelectColor(float r, float g, float b, float a)
    {
        foreach (var m in PaintMaterials.Of(Tinta)) PaintMaterials.Paint(m, new Vector4(r, g, b, a), specOnly: true);
    }
}

/// <summary>The link from the colour picker to the garage's shown vehicle: every picked colour paints its materials and writes its record.</summary>
public sealed class Lum_ExampleScript : Component
{
    /// <summary>The garage.</summary>
    public SelectVehicles? SelectVehicles;

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public bool getStartingColorFromMaterial;

    /// <summary>The paint materials of the shown vehicle.</summary>
    public Material[] materials = [];

    /// <summary>The shown vehicle's record := the colour; every material gets it as "_SpecColor" and main colour.</summary>
    public void OnChangeColor(Vector4 color)
    {
        if (SelectVehicles is { IsAlive: true } garage && garage.Shown is { } shown) shown.Record = color;
        foreach (var m in materials) PaintMaterials.Paint(m, color);
    }

    /// <summary>Appends a material.</summary>
    public void AddMaterial(Material newMaterial) => materials = [.. materials, newMaterial];
}
