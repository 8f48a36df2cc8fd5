/*
 * Opens the city as a player on a first visit sees it and checks the HUD: which parts are on, how
 * the controls are named and ordered, and that each button has a key. It ends by closing the
 * tutorial, which changes the state checked at the start, so that step has to stay last.
 */
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Scenes;

public class WorldHudTests
{
    [Fact]
    public void TheCityOpensOnFootWithEveryControlShowingItsKey()
    {
        using var host = new HeadlessCity(tutorialSeen: false).Host;
        var hud = host.Engine.WorldHud();

        Assert.True(hud.Person.ActiveInHierarchy);
        Assert.False(hud.Bike.ActiveSelf);
        Assert.False(hud.ButtonBike.ActiveSelf);
        Assert.True(hud.Tutorial.ActiveSelf); // a first visit: no "Tutorial" key stored yet
        Assert.True(hud.UIVirtualJoystick.SceneObject.ActiveInHierarchy);
        // The names are compared in order, so moving a button within the handler's list fails here
        // just as renaming it does.
        Assert.Equal(["Acelerar", "Freio", "InclinarEsquerda", "InclinarDireita", "Grau"], hud.MobileButtonHandler.Select(b => b.Name));
        Assert.Equal("Velocidade", hud.Velocidade.Name);
        Assert.Equal("Marcha", hud.Marcha.Name);
        Assert.Equal("Gasolina", hud.Gasolina.Name);
        Assert.Equal(ImageType.Filled, hud.Gasolina.Type);
        Assert.Equal(WorldHud.LayoutOrder, hud.UICanvasControllerInput.HudElements.Select(r => r!.Name));

        // Every button of the HUD is pressed by a key and shows it.
        foreach (var button in hud.Canvas.SceneObject.GetComponentsInChildren<Button>(includeInactive: true))
        {
            // Inactive buttons are searched too, so one on a panel that is now hidden also needs
            // its key and caption.
            var key = button.GetComponent<KeyPress>();
            Assert.True(key is not null, $"{button.Name} has no key");
            Assert.StartsWith("[", key!.Caption!.Text);
        }

        // The tutorial's close button hides it and marks it seen.
        host.Input.Tap(Platform.Input.Key.Enter);
        host.RunFrames(2);
        Assert.False(hud.Tutorial.ActiveSelf);
        // The fallback of -1 tells a stored 0 from a key that was never written, which would
        // otherwise look the same.
        Assert.Equal(0, host.Engine.Store.GetInt(Motoca.Game.Controls.ControlsKeys.Tutorial, -1));
    }
}
