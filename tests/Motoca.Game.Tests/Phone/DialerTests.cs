using Motoca.Game.Tests.FrontEnd;
using Motoca.Platform.Input;

using B = Motoca.Game.Controls.GameBindings;

namespace Motoca.Game.Tests.Phone;

public sealed class DialerTests
{
    [Fact]
    public void The_dialler_types_erases_and_clears_on_its_four_displays_by_keys_and_by_the_pointer()
    {
        using var w = new PhoneWorld();
        var dialer = w.Hud.Dialer;
        w.TakeOut();
        w.Keys(B.Discador.Key);
        Assert.True(dialer.SceneObject.ActiveInHierarchy);
        string[] Displays() => [dialer.display0!.Text, dialer.display1!.Text, dialer.display2!.Text, dialer.display3!.Text];
        Assert.All(Displays(), d => Assert.Equal("0", d));

        w.Keys(Key.Digit9, Key.Digit2, Key.Minus, Key.Equals, Key.Backspace);
        WorldMenuTests.ClickOn(w.Host, "_07");
        Assert.All(Displays(), d => Assert.Equal("092*7", d));
        // The bank's keypad and the other HUD keys rest under it: the phone's own number fields took nothing.
        Assert.True(string.IsNullOrEmpty(w.Phone.Number));

        w.Keys(Key.Delete);
        Assert.All(Displays(), d => Assert.Equal("", d));
        w.Keys(B.Discador.Key);
        Assert.False(dialer.SceneObject.ActiveInHierarchy);
    }
}
