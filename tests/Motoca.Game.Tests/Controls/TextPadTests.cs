using Motoca.Game.Controls;
using Motoca.Platform.Input;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Controls;

// The on-screen keys are the UI layer's, one set for every field: in the city the music link is typed and erased from
// the pad as from the keyboard (its empty field's erase goes back, as Backspace does), and with no field on screen
// the chord says so and presses neither of its buttons' own controls.
public sealed class TextPadTests
{
    [Fact]
    public void The_pad_types_in_the_music_link_as_the_keyboard_does_and_with_no_field_the_chord_says_so()
    {
        using var city = new HeadlessCity();
        var host = city.Host;
        void Pad(GameAction a) => PadInput.Tap(host, a);
        // It answers on every screen: no other action may have its key (PgDn once also stepped the dialler and the HUD editor).
        Assert.Single(GameBindings.All, a => a.Key == GameBindings.CampoTexto.Key || a.AlternateKey == GameBindings.CampoTexto.Key);
        var clicks = PadInput.CountClicks(host.Engine, GamepadButton.Select, GamepadButton.RightStick);
        Pad(GameBindings.CampoTexto);
        Assert.Equal(GameBindings.NoTextFieldText, RefusalLine.Of(host.Engine)?.Showing);
        Assert.All(clicks, c => Assert.True(c.Value == 0, c.Key.SceneObject.Name + " answered the chord"));

        var music = host.Engine.SocialHud().MusicPlayer;
        var keys = TextPad.Get(host.Engine);
        Pad(GameBindings.Musica);
        Pad(GameBindings.Adicionar); // the form opens with its field focused, and the pad was used: the keys show
        Assert.True(music.musicUrlInput!.IsFocused && keys.Showing);
        Pad(GameBindings.TecladoDigitar);
        Pad(GameBindings.TecladoDireita);
        Pad(GameBindings.TecladoDigitar);
        Assert.Equal("12", music.musicUrlInput.Text);
        Pad(GameBindings.TecladoApagar);
        Pad(GameBindings.TecladoApagar);
        Assert.True(music.ButtonsInteractMusic[3]!.ActiveSelf, "the erase of the last character went back");
        Pad(GameBindings.TecladoApagar);
        Assert.False(music.ButtonsInteractMusic[3]!.ActiveSelf, "erase in the empty field did not go back as Backspace does");
        Assert.False(keys.Showing);

        // A keyboard key hides the keys and the keyboard types on.
        Pad(GameBindings.Adicionar);
        Assert.True(keys.Showing);
        host.Input.Type("h");
        host.RunFrames(2);
        Assert.False(keys.Showing);
        Assert.Equal("h", music.musicUrlInput.Text);
    }
}
