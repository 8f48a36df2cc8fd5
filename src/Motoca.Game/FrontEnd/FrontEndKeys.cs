using Motoca.Game.Economy;

namespace Motoca.Game.FrontEnd;

/// <summary>
/// Stored-settings keys of the front end: garage, paint, button groups, clothing and graphics (see
/// <see cref="EconomyKeys"/> for the rules every catalogue follows, the purchase order among them). Four kinds of
/// key are named by lists the scenes give (each vehicle's ownership key, each post-processing toggle, each
/// volume row, each button group other than the two below); only their values are fixed here.
/// </summary>
public static class FrontEndKeys
{
    /// <summary>Index of the selected vehicle (int, missing 0; the garage writes 0 on a first run). Not saved at once.</summary>
    public const string SelectVehicles = "SelectVehicles";

    /// <summary>Value of a scene-named ownership key when the vehicle is owned (int). Not saved at once.</summary>
    public const int OwnedValue = 1;

    /// <summary>Stem of a vehicle's paint red (float). Saved after a paint change, not on the first run.</summary>
    public const string VehicleColorsRStem = "VehicleColors-Recorder-";

    /// <summary>Stem of a vehicle's paint green (float). Saved as the red.</summary>
    public const string VehicleColorsGStem = "VehicleColors-G-";

    /// <summary>Stem of a vehicle's paint blue (float). Saved as the red.</summary>
    public const string VehicleColorsBStem = "VehicleColors-B-";

    /// <summary>Stem of a vehicle's paint alpha (float). Saved as the red.</summary>
    public const string VehicleColorsAStem = "VehicleColors-A-";

    /// <summary>Red, green and blue of the grey paint written on a first run.</summary>
    public const float PaintGreyFirstRun = 0.782364f;

    /// <summary>Alpha written on a first run.</summary>
    public const float PaintAlphaFirstRun = 1f;

    /// <summary>Object name of the chosen frame-rate button (string holding a whole number). Not saved at once.</summary>
    public const string SelectedButtonFPS = "SelectedButtonFPS";

    /// <summary>Frame rate when <see cref="SelectedButtonFPS"/> is missing.</summary>
    public const int SelectedButtonFPSFallback = 30;

    /// <summary>Object name of the chosen room-size button (string holding a whole number). Not saved at once.</summary>
    public const string SelectedButtonsSalas = "SelectedButtonsSalas";

    /// <summary>Room size when <see cref="SelectedButtonsSalas"/> is missing.</summary>
    public const int SelectedButtonsSalasFallback = 5;

    /// <summary>The character (int: 0 man, 1 woman; missing 0). Not saved at once.</summary>
    public const string Character = "Character";

    /// <summary>Faction outfit code (int). Saved when the clothing is saved.</summary>
    public const string FAC = "FAC";

    /// <summary>Faction code written on a first run: no faction.</summary>
    public const int FACFirstRun = 999;

    /// <summary>The police outfit is unlocked (int, 0 or 1; missing 0). Saved when the clothing is saved.</summary>
    public const string KDWQLSVHY = "KD-WQL-SV-HY";

    /// <summary>Stem of the chosen piece per clothing slot, by character index (string of whole numbers joined by ","). Presence marks the first run done. Saved at once.</summary>
    public const string SavedArrayStem = "SavedArray-";

    /// <summary>Stem of the chosen texture per clothing slot, by character index (string as above). Saved at once.</summary>
    public const string SavedArrayTextureStem = "SavedArrayTexture-";

    /// <summary>Separator of the clothing strings.</summary>
    public const string SavedArraySeparator = ",";

    /// <summary>Shadow quality step (int, 1 to 4; missing 2). Saved at once.</summary>
    public const string VSombra = "VSombra";

    /// <summary>Shadow step when missing: 2, medium shadows to 10 m. A stored step is kept as the player left it.</summary>
    public const int VSombraFallback = 2;

    /// <summary>Render-resolution step (int, 1 to 4; missing 4). Saved at once.</summary>
    public const string VResolucao = "VResolução";

    /// <summary>Resolution step when missing.</summary>
    public const int VResolucaoFallback = 4;

    /// <summary>Quality-level step (int, 1 to 4; missing 3). Saved at once.</summary>
    public const string VTextura = "VTextura";

    /// <summary>Quality step when missing.</summary>
    public const int VTexturaFallback = 3;

    /// <summary>Forced anisotropic filtering (int, 0 or 1; 0 written at first start). Not saved at once.</summary>
    public const string ForceTexture = "ForceTexture";

    /// <summary>The device's native width (int, written once at first start). Not saved at once.</summary>
    public const string NativeWidth = "nativeWidth";

    /// <summary>The device's native height (int, written once at first start). Not saved at once.</summary>
    public const string NativeHeight = "nativeHeight";

    /// <summary>Value of a scene-named post-processing toggle written at first start (int, 0 or 1). Not saved at once.</summary>
    public const int PostProcessingFirstRun = 0;

    /// <summary>A settings volume row's level (float 0..1, missing 1): the row's action name. Not saved at once.</summary>
    public static string Volume(Controls.GameAction row) => row.Name;

    /// <summary>"VehicleColors-Recorder-" followed by the vehicle index.</summary>
    public static string VehicleColorsR(int vehicle) => StoredKeys.Indexed(VehicleColorsRStem, vehicle);

    /// <summary>"VehicleColors-G-" followed by the vehicle index.</summary>
    public static string VehicleColorsG(int vehicle) => StoredKeys.Indexed(VehicleColorsGStem, vehicle);

    /// <summary>"VehicleColors-B-" followed by the vehicle index.</summary>
    public static string VehicleColorsB(int vehicle) => StoredKeys.Indexed(VehicleColorsBStem, vehicle);

    /// <summary>"VehicleColors-A-" followed by the vehicle index.</summary>
    public static string VehicleColorsA(int vehicle) => StoredKeys.Indexed(VehicleColorsAStem, vehicle);

    /// <summary>"SavedArray-" followed by the character index.</summary>
    public static string SavedArray(int character) => StoredKeys.Indexed(SavedArrayStem, character);

    /// <summary>"SavedArrayTexture-" followed by the character index.</summary>
    public static string SavedArrayTexture(int character) => StoredKeys.Indexed(SavedArrayTextureStem, character);

    /// <summary>Every key of this catalogue (the scene-named keys are not listed).</summary>
    public static IReadOnlyList<StoredKey> All { get; } =
    [
        new(SelectVehicles, KeyForm.Literal, StoredType.Int, 0, 0, SaveRule.Later),
        new(VehicleColorsRStem, KeyForm.StemAndIndex, StoredType.Float, 0f, PaintGreyFirstRun, SaveRule.AtOnce),
        new(VehicleColorsGStem, KeyForm.StemAndIndex, StoredType.Float, 0f, PaintGreyFirstRun, SaveRule.AtOnce),
        new(VehicleColorsBStem, KeyForm.StemAndIndex, StoredType.Float, 0f, PaintGreyFirstRun, SaveRule.AtOnce),
        new(VehicleColorsAStem, KeyForm.StemAndIndex, StoredType.Float, 0f, PaintAlphaFirstRun, SaveRule.AtOnce),
        new(SelectedButtonFPS, KeyForm.Literal, StoredType.String, SelectedButtonFPSFallback, null, SaveRule.Later),
        new(SelectedButtonsSalas, KeyForm.Literal, StoredType.String, SelectedButtonsSalasFallback, null, SaveRule.Later),
        new(Character, KeyForm.Literal, StoredType.Int, 0, null, SaveRule.Later),
        new(FAC, KeyForm.Literal, StoredType.Int, 0, FACFirstRun, SaveRule.WithItsGroup),
        new(KDWQLSVHY, KeyForm.Literal, StoredType.Int, 0, null, SaveRule.WithItsGroup),
        new(SavedArrayStem, KeyForm.StemAndIndex, StoredType.String, "", "the scene's current choice", SaveRule.AtOnce),
        new(SavedArrayTextureStem, KeyForm.StemAndIndex, StoredType.String, "", "the scene's current choice", SaveRule.AtOnce),
        new(VSombra, KeyForm.Literal, StoredType.Int, VSombraFallback, null, SaveRule.AtOnce),
        new(VResolucao, KeyForm.Literal, StoredType.Int, VResolucaoFallback, null, SaveRule.AtOnce),
        new(VTextura, KeyForm.Literal, StoredType.Int, VTexturaFallback, null, SaveRule.AtOnce),
        new(ForceTexture, KeyForm.Literal, StoredType.Int, 0, 0, SaveRule.Later),
        new(NativeWidth, KeyForm.Literal, StoredType.Int, 0, "the device's resolution", SaveRule.Later),
        new(NativeHeight, KeyForm.Literal, StoredType.Int, 0, "the device's resolution", SaveRule.Later),
    ];
}
