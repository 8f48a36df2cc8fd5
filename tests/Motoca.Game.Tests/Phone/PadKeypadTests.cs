using Motoca.Game.Controls;
using Motoca.Game.Tests.Controls;
using Motoca.Platform.Input;
using Motoca.Platform.UI;

using B = Motoca.Game.Controls.GameBindings;

namespace Motoca.Game.Tests.Phone;

// The bank's keypad and the dialler had keys and the pointer only: a pad moves a highlight over their keys and presses
// the one highlighted, and no other control answers the buttons on the way.
public sealed class PadKeypadTests
{
    private static void Pad(PhoneWorld w, GameAction action) => PadInput.Tap(w.Host, action);

    private static Dictionary<Button, int> CountClicks(PhoneWorld w, params GamepadButton[] buttons) => PadInput.CountClicks(w.Host.Engine, buttons);

    [Fact]
    public void On_the_transfer_screen_RB_with_the_triggers_moves_over_the_digits_and_RB_with_LB_types_one()
    {
        using var w = new PhoneWorld();
        w.TakeOut();
        w.Keys(B.AppBanco.Key, B.Transferir.Key, B.CampoID.Key);
        var cursor = w.Flat.Keypad.GetComponent<PadCursor>()!;
        var clicks = CountClicks(w, GamepadButton.LeftShoulder, GamepadButton.LeftTrigger, GamepadButton.RightTrigger, GamepadButton.RightShoulder);

        Pad(w, B.TeclaProxima); // the first press lights the first digit, 1
        Pad(w, B.TeclaProxima);
        Assert.Equal("Tecla2", cursor.Current?.SceneObject.Name);
        Assert.Same(cursor.Current!.GetComponent<RectTransform>(), cursor.Frame.Target);
        Pad(w, B.TeclaApertar);
        Pad(w, B.TeclaAnterior);
        Pad(w, B.TeclaAnterior); // from 1 round to 0, the last
        Pad(w, B.TeclaApertar);
        Assert.Equal("20", w.Phone.Number);
        Assert.All(clicks, c => Assert.True(c.Value == 0, c.Key.SceneObject.Name + " answered a keypad chord"));
        Assert.Null(RefusalLine.Of(w.Host.Engine)?.Showing);

        // Its keys do the same.
        w.Keys(B.TeclaProxima.Key, B.TeclaApertar.Key);
        Assert.Equal("20 1", w.Phone.Number);
    }

    [Fact]
    public void In_the_dialler_the_d_pad_moves_over_its_keys_and_A_presses_one()
    {
        using var w = new PhoneWorld();
        var dialer = w.Hud.Dialer;
        w.TakeOut();
        w.Keys(B.Discador.Key);
        var cursor = dialer.SceneObject.GetComponent<PadCursor>()!;
        var clicks = CountClicks(w, GamepadButton.South, GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight);
        Assert.DoesNotContain(clicks, c => c.Key.SceneObject.ActiveInHierarchy && c.Key.Transform.IsChildOf(dialer.Transform));

        // 1 first, then down twice to 7, right to 8, down to 0, A; up from 0 to 8, left to 7, A; the erase key, A.
        foreach (var step in new[] { B.DiscagemProxima, B.DiscagemBaixo, B.DiscagemBaixo, B.DiscagemProxima, B.DiscagemBaixo })
            Pad(w, step);
        Assert.Equal("_00", cursor.Current?.SceneObject.Name);
        Pad(w, B.DiscagemApertar);
        Pad(w, B.DiscagemCima);
        Pad(w, B.DiscagemAnterior);
        Pad(w, B.DiscagemApertar);
        Assert.Equal("007", dialer.numero);
        Pad(w, B.DiscagemBaixo);
        Pad(w, B.DiscagemBaixo);
        Assert.Equal("_x", cursor.Current?.SceneObject.Name);
        Pad(w, B.DiscagemApertar);
        Assert.Equal("00", dialer.numero);
        Assert.All(clicks, c => Assert.True(c.Value == 0, c.Key.SceneObject.Name + " answered the dialler's pad"));

        // Closed and opened again, the highlight starts afresh.
        w.Keys(B.Discador.Key, B.Discador.Key);
        Assert.Null(cursor.Current);
        Assert.Null(cursor.Frame.Target);
    }
}
