using Motoca.Game.Economy;

namespace Motoca.Game.Controls;

/// <summary>Stored-settings keys of the HUD (see <see cref="EconomyKeys"/> for the rules every catalogue follows).</summary>
public static class ControlsKeys
{
    /// <summary>A HUD layout has been stored (float, presence only; 1 is written). When missing the scene's own layout is saved first. Saved at once.</summary>
    public const string HUD = "HUD";

    /// <summary>Value written under <see cref="HUD"/>.</summary>
    public const float HUDWritten = 1f;

    /// <summary>Anchored x of a HUD element (float, missing 0), "{0}" the element index. Saved at once.</summary>
    public const string PositionXFormat = "PositionX_{0}";

    /// <summary>Anchored y of a HUD element (float, missing 0). Saved at once.</summary>
    public const string PositionYFormat = "PositionY_{0}";

    /// <summary>X scale of a HUD element (float, missing 1). Saved at once.</summary>
    public const string ScaleXFormat = "ScaleX_{0}";

    /// <summary>Y scale of a HUD element (float, missing 1). Saved at once.</summary>
    public const string ScaleYFormat = "ScaleY_{0}";

    /// <summary>Position fallback.</summary>
    public const float PositionFallback = 0f;

    /// <summary>Scale fallback.</summary>
    public const float ScaleFallback = 1f;

    /// <summary>The tutorial has been seen (int, presence only; 0 is written). Missing: the tutorial is shown. Not saved at once.</summary>
    public const string Tutorial = "Tutorial";

    /// <summary>Value written under <see cref="Tutorial"/>.</summary>
    public const int TutorialWritten = 0;

    /// <summary>"PositionX_" and the element index.</summary>
    public static string PositionX(int element) => StoredKeys.Formatted(PositionXFormat, element);

    /// <summary>"PositionY_" and the element index.</summary>
    public static string PositionY(int element) => StoredKeys.Formatted(PositionYFormat, element);

    /// <summary>"ScaleX_" and the element index.</summary>
    public static string ScaleX(int element) => StoredKeys.Formatted(ScaleXFormat, element);

    /// <summary>"ScaleY_" and the element index.</summary>
    public static string ScaleY(int element) => StoredKeys.Formatted(ScaleYFormat, element);

    /// <summary>Every key of this catalogue.</summary>
    public static IReadOnlyList<StoredKey> All { get; } =
    [
        new(HUD, KeyForm.Literal, StoredType.Float, null, HUDWritten, SaveRule.AtOnce, IsPresenceFlag: true),
        new(PositionXFormat, KeyForm.Format, StoredType.Float, PositionFallback, null, SaveRule.AtOnce),
        new(PositionYFormat, KeyForm.Format, StoredType.Float, PositionFallback, null, SaveRule.AtOnce),
        new(ScaleXFormat, KeyForm.Format, StoredType.Float, ScaleFallback, null, SaveRule.AtOnce),
        new(ScaleYFormat, KeyForm.Format, StoredType.Float, ScaleFallback, null, SaveRule.AtOnce),
        new(Tutorial, KeyForm.Literal, StoredType.Int, null, TutorialWritten, SaveRule.Later, IsPresenceFlag: true),
    ];
}
