/*
 * Opens the dialler in an offline city and checks its four displays against what was typed. Each
 * test builds its own PhoneWorld, takes the phone out first and then taps the dialler's key, so
 * input passes through the same key handling as a player's. The typed text is read back from the
 * displays and from numero, which must agree.
 */
using Motoca.Game.Controls;
using Motoca.Game.Phone;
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

        // The starting 0 stays in front: 9 and 2 give 092, Minus adds *, Equals adds a character
        // that Backspace removes, and the click on _07 ends it as 092*7.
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

    [Fact]
    public void A_digit_the_displays_have_no_room_for_is_refused_and_said()
    {
        using var w = new PhoneWorld();
        var dialer = w.Hud.Dialer;
        w.TakeOut();
        w.Keys(B.Discador.Key);
        // Forty digits are more than the displays can hold, so the last taps must be refused.
        for (int n = 0; n < 40; n++) w.Keys(Key.Digit8);
        Assert.Equal(Number.TooLongText, RefusalLine.Of(w.Host.Engine)?.Showing);
        string typed = dialer.numero;
        // Guards against a limit so tight that an ordinary number would not fit.
        Assert.True(typed.Length > 6, $"only \"{typed}\" was taken");
        foreach (var display in new[] { dialer.display0!, dialer.display1!, dialer.display2!, dialer.display3! })
        {
            Assert.Equal(typed, display.Text);
            Assert.True(display.PreferredWidth <= display.RectTransform.Rect.Width, $"{display.SceneObject.Name}: {display.PreferredWidth} px in {display.RectTransform.Rect.Width}");
        }
        // Erasing makes room again.
        w.Keys(Key.Backspace, Key.Digit1);
        Assert.Equal(typed[..^1] + "1", dialer.numero);
    }
}
