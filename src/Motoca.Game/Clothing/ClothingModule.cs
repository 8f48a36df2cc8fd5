using Motoca.Game.Controls;
using Motoca.Game.Scenes;

namespace Motoca.Game.Clothing;

/// <summary>
/// The clothing's front door. Beside it: the outfits and their textures, the front end's clothing screen
/// (<c>WardrobePanel.cs</c>), its keys and the backpack's (<c>GameBindings.Clothing.cs</c>), the backpack button on the
/// HUD (<c>ClothingHud.cs</c>) and the router's clothing side (<c>Intermediary.Clothing.cs</c>). It adds the backpack
/// button to the city's HUD and hands the router the player's clothing at spawn.
/// </summary>
public sealed class ClothingModule : IGameModule
{
    /// <inheritdoc />
    public void FitCity(CityFitting city) => ClothingHud.Bind(city.Engine, city.Router, city.Hud);

    /// <inheritdoc />
    public IEnumerable<SpawnStep> SpawnSteps => [new(SpawnStage.Clothing, (router, _, play) => router.WireClothing(play))];
}
