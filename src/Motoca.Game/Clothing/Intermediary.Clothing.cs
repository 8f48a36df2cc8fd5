using Motoca.Game.Clothing;
using Motoca.Game.Online;
using Motoca.Platform.Scene;

namespace Motoca.Game.Controls;

// The clothing's part of the router: the player's clothing component and the delivery backpack's button.
public sealed partial class Intermediary
{
    /// <summary>The player's clothing component (wiring).</summary>
    public ClothingSystem? ClothingSystem;

    /// <summary>The delivery backpack on or off.</summary>
    public void Ifoo() => Alive.Or(ClothingSystem)?.Ifoo();

    internal void WireClothing(Play play) => ClothingSystem = play.ClothingSystem;
}
