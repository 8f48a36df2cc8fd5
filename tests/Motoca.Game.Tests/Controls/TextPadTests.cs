using Motoca.Game.Controls;
using Motoca.Game.FrontEnd;
using Motoca.Game.Scenes;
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

    // The chord answers on every screen, so Select waits for it everywhere: where a control has Select alone and no
    // other chord holds Select (the HUD editor's save, the garage's way back, the full map's route cancel), Select put
    // that control down at once, before the chord's R3 came and said there was no field.
    [Theory]
    [InlineData(HudEditorScene.Name, nameof(GameBindings.SalvarHud))]
    [InlineData(FrontEndScene.Name, nameof(GameBindings.Garagem))]
    [InlineData(WorldScene.Name, nameof(GameBindings.CancelarRota))]
    public void Where_select_alone_has_a_control_the_chord_presses_none_and_select_alone_still_does(string scene, string select)
    {
        using var screen = new HeadlessCity(scene: scene);
        var host = screen.Host;
        var opens = scene == WorldScene.Name ? GameBindings.MinMap : scene == FrontEndScene.Name ? GameBindings.Garagem : null;
        if (opens is not null) { host.Input.Tap(opens.Key); host.RunFrames(3); }
        var clicks = PadInput.CountClicks(host.Engine, GamepadButton.Select, GamepadButton.RightStick);
        var own = clicks.Keys.Where(b => b.SceneObject.Name == select).ToList();
        Assert.NotEmpty(own);

        // Select goes down first and waits for the chord: its control is not pressed down before R3 comes.
        var input = host.Input;
        input.GamepadConnected = true;
        input.PressButton(GamepadButton.Select); host.RunFrames(2);
        Assert.All(own, b => Assert.False(b.GetComponent<KeyPress>()!.IsHeld, select + " went down before the chord's moment"));
        input.PressButton(GamepadButton.RightStick); host.RunFrames(2);
        input.ReleaseButton(GamepadButton.RightStick); host.RunFrames(2);
        input.ReleaseButton(GamepadButton.Select); host.RunFrames(2);
        Assert.Equal(GameBindings.NoTextFieldText, RefusalLine.Of(host.Engine)?.Showing);
        Assert.All(clicks, c => Assert.True(c.Value == 0, c.Key.SceneObject.Name + " answered the chord"));

        PadInput.Tap(host, GameBindings.Find(select)!);
        Assert.Equal(1, own.Sum(b => clicks[b]));
    }
}
