using Motoca.Game.Controls;
using Motoca.Game.Scenes;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Clothing;

/// <summary>The on-foot HUD's backpack button, pressed through the router.</summary>
public static class ClothingHud
{
    /// <summary>Adds the button to the on-foot group.</summary>
    public static Button Bind(Engine engine, Intermediary router, WorldHudRefs hud)
    {
        var b = hud.Layout.Button(engine, GameBindings.Mochila.Name, hud.Person.Transform, "Mochila", router.Ifoo, new Color(220, 30, 40, 220));
        GameBindings.Bind(b.SceneObject, GameBindings.Mochila);
        return b;
    }
}
