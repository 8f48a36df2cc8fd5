namespace Motoca.Game.Riding;

/// <summary>
/// A bike's fuel tank: the one owner of its level (0 empty to 1 full). The riding step burns from it, the pump, the
/// stored level and the bike's owner fill it, and the HUD gauge only shows it (<see cref="FuelGauge"/>).
/// </summary>
public sealed class FuelTank
{
    /// <summary>The level, 0 to 1.</summary>
    public float Level { get; private set; } = 1f;

    /// <summary>Raised with the new level whenever it changes.</summary>
    public event Action<float>? Changed;

    /// <summary>Takes an amount out (never below empty); a negative or non-finite amount is ignored.</summary>
    public void Burn(float amount)
    {
        if (amount > 0f && float.IsFinite(amount)) Set(Level - amount);
    }

    /// <summary>Sets the level (clamped to 0..1); a non-finite level is ignored and reported false.</summary>
    public bool Fill(float level)
    {
        if (!float.IsFinite(level)) return false;
        Set(level);
        return true;
    }

    private void Set(float level)
    {
        level = Math.Clamp(level, 0f, 1f);
        if (level == Level) return;
        Level = level;
        Changed?.Invoke(level);
    }
}
