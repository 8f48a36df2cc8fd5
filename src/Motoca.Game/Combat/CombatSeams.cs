using Motoca.Platform.Scene;

namespace Motoca.Game.Combat;

/// <summary>The weapon mode asked of the shooting component.</summary>
public enum QuaLArma
{
    /// <summary>The submachine gun.</summary>
    MSG = 0,

    /// <summary>The rifle.</summary>
    AK47 = 1,

    /// <summary>Fists.</summary>
    Soco = 2,
}

/// <summary>The rewarded advert the shop's discount asks for; the advert service answers through <see cref="RoletaArmas.DD"/>.</summary>
public interface IRewardedAdverts
{
    /// <summary>Asks for a rewarded advert with a reward code; false when none can be shown.</summary>
    bool ShowRewardedAd(int reward);
}

/// <summary>Small helpers of the combat code.</summary>
internal static class CombatX
{
    /// <summary>The first active object named <paramref name="name"/> under <paramref name="root"/> (depth first).</summary>
    public static SceneObject? FindActiveUnder(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            var o = child.SceneObject;
            if (!o.IsAlive || !o.ActiveSelf) continue;
            if (o.Name == name) return o;
            if (FindActiveUnder(child, name) is { } found) return found;
        }
        return null;
    }
}
