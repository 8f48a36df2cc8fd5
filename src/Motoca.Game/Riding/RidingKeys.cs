using Motoca.Game.Economy;

namespace Motoca.Game.Riding;

/// <summary>Stored-settings keys of the motorcycles (see <see cref="EconomyKeys"/> for the rules every catalogue follows).</summary>
public static class RidingKeys
{
    /// <summary>Stem of a vehicle's fuel level (float, 0 to 1), indexed by the stored selected vehicle. Not saved at once.</summary>
    public const string GasolinaStem = "Gasolina-";

    /// <summary>Fuel level a bike keeps when its key is missing (full).</summary>
    public const float GasolinaFallback = 1f;

    /// <summary>"Gasolina-" followed by the vehicle index.</summary>
    public static string Gasolina(int vehicle) => StoredKeys.Indexed(GasolinaStem, vehicle);

    /// <summary>Every key of this catalogue.</summary>
    public static IReadOnlyList<StoredKey> All { get; } =
    [
        new(GasolinaStem, KeyForm.StemAndIndex, StoredType.Float, GasolinaFallback, null, SaveRule.Later),
    ];
}
