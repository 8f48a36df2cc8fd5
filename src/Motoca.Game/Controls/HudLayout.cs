using System.Numerics;
using Motoca.Platform.Storage;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>The stored HUD layout: each element's anchored position and scale under its index.</summary>
public static class HudLayout
{
    /// <summary>
    /// Places and scales each element as stored. An element with no stored position or scale keeps the one it was
    /// designed with (an element added to the HUD after a layout was saved stays where its design puts it).
    /// </summary>
    public static void Apply(SettingsStore store, IReadOnlyList<RectTransform?> elements)
    {
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i] is not { IsAlive: true } rt) continue;
            var p = rt.AnchoredPosition;
            var s = rt.LocalScale;
            rt.AnchoredPosition = new Vector2(Read(store, ControlsKeys.PositionX(i), p.X), Read(store, ControlsKeys.PositionY(i), p.Y));
            rt.LocalScale = new Vector3(Read(store, ControlsKeys.ScaleX(i), s.X), Read(store, ControlsKeys.ScaleY(i), s.Y), 1f);
        }
    }

    /// <summary>Stores every element's anchored position and scale, then "HUD" = 1, and saves.</summary>
    public static void Save(SettingsStore store, IReadOnlyList<RectTransform?> elements)
    {
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i] is not { IsAlive: true } rt) continue;
            store.SetFloat(ControlsKeys.PositionX(i), rt.AnchoredPosition.X);
            store.SetFloat(ControlsKeys.PositionY(i), rt.AnchoredPosition.Y);
            store.SetFloat(ControlsKeys.ScaleX(i), rt.LocalScale.X);
            store.SetFloat(ControlsKeys.ScaleY(i), rt.LocalScale.Y);
        }
        store.SetInt(ControlsKeys.HUD, 1);
        store.Save();
    }

    private static float Read(SettingsStore store, string key, float designed)
    {
        float v = store.HasKey(key) ? store.GetFloat(key, designed) : designed;
        return float.IsFinite(v) ? v : designed;
    }

    /// <summary>A scale axis times a factor, kept within 0.3..1.6 (or -1.6..-0.3 for a mirrored axis).</summary>
    public static float ClampScale(float current, float scaled)
        => current >= 0f ? Math.Clamp(scaled, HUD.MinScalePositive, HUD.MaxScalePositive) : Math.Clamp(scaled, HUD.MinScaleNegative, HUD.MaxScaleNegative);
}
