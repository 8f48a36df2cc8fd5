/*
 * Plays the city scene without a window and taps keys and pad buttons to check the music player
 * panel. While the panel is open its keys drive the list, the form, playback and volume, and the A
 * key does not walk; after the panel closes, A walks again. It is one long run on one host, so
 * each step relies on the state the step before it left behind.
 */
using Motoca.Game.Controls;
using Motoca.Game.Player;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;

namespace Motoca.Game.Tests.Social;

public class MusicPlayerKeysTests
{
    [Fact]
    public void The_music_players_keys_work_while_it_is_open_and_the_walk_keys_rest_until_it_closes()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        // Stored before the scene starts, so the tutorial already counts as written when the world
        // loads.
        host.Engine.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten);
        host.Start(WorldScene.Name);
        host.RunFrames(3);
        var social = host.Engine.SocialHud();
        var player = host.Engine.Find(PlayerTemplate.OfflineName + "(Clone)")!.Transform;
        var list = social.MusicPlayer.ButtonsInteractMusic[2]!;
        var form = social.MusicPlayer.ButtonsInteractMusic[3]!;
        // The frames after the tap let the scene react before the next assertion reads it.
        void Tap(Platform.Input.Key k) { host.Input.Tap(k); host.RunFrames(3); }

        Tap(GameBindings.Musica.Key);
        Assert.True(social.MusicPanel.ActiveSelf);
        var before = player.Position;
        Tap(GameBindings.Adicionar.Key); // A: the form, not a step to the left
        Assert.True(form.ActiveSelf && !list.ActiveSelf);
        Tap(GameBindings.VoltarLista.Key);
        Assert.True(list.ActiveSelf && !form.ActiveSelf);
        Assert.True(System.Numerics.Vector3.Distance(before, player.Position) < 0.05f, "the player stood still");

        // With nothing in the list, play, next and previous say so; the play button stays.
        foreach (var key in new[] { GameBindings.Tocar.Key, GameBindings.Proxima.Key, GameBindings.Anterior.Key })
        {
            // Cleared on each pass, so the text found afterwards must come from this key and not
            // from the one before.
            RefusalLine.Clear(host.Engine, Motoca.Game.Music.MusicPlayer.EmptyText);
            Tap(key);
            Assert.Equal(Motoca.Game.Music.MusicPlayer.EmptyText, RefusalLine.Of(host.Engine)?.Showing);
            Assert.True(social.MusicPlayer.ButtonsInteractMusic[1]!.ActiveSelf && !social.MusicPlayer.ButtonsInteractMusic[0]!.ActiveSelf, $"{key} left the pause button up");
        }

        // The volume steps down by its key and its pad button (its slider took only the pointer); the sound follows.
        var volume = social.MusicPlayer.SliderVolume!;
        Assert.Equal(1f, volume.Value);
        Tap(GameBindings.VolumePlayer.Key);
        Assert.Equal(0.75f, volume.Value);
        Assert.Equal(0.75f, social.MusicPlayer.audioSource!.Volume);
        host.Input.GamepadConnected = true;
        // Held over two frames yet expected to count as one step: 0.75 goes to 0.5, not 0.25.
        host.Input.PressButton(GameBindings.VolumePlayer.Gamepad!.Value);
        host.RunFrames(2);
        host.Input.ReleaseButton(GameBindings.VolumePlayer.Gamepad!.Value);
        host.RunFrames(2);
        Assert.Equal(0.5f, volume.Value);

        Tap(GameBindings.Musica.Key); // its own key closes it
        Assert.False(social.MusicPanel.ActiveSelf);
        host.Input.Press(GameBindings.Adicionar.Key);
        // The key is held for half a second, because a short tap might not cover the 0.3 units
        // asked for below.
        host.RunSeconds(0.5);
        host.Input.Release(GameBindings.Adicionar.Key);
        Assert.True(System.Numerics.Vector3.Distance(before, player.Position) > 0.3f, "A walks again once it is closed");
    }
}
