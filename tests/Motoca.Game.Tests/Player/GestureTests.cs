/*
 * Checks that the two gestures reach the player's animator from the keyboard, from a HUD button
 * and from gamepad chords. The tests send input through the headless host, then poll Playing frame
 * by frame until the gesture's state starts or ends. The chord test also counts clicks on the HUD
 * buttons whose pad buttons could overlap with the chords, first expecting none and then one for a
 * button pressed alone.
 */
using Motoca.Game.Controls;
using Motoca.Game.Player;
using Motoca.Game.Tests.FrontEnd;
using Motoca.Platform.Animation;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.UI;
using AP = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Tests.Player;

public class GestureTests
{
    /// <summary>
    /// Searches every animator layer, since the caller does not say which one holds the state, and
    /// returns false when no layer is currently in it.
    /// </summary>
    private static bool Playing(Animator a, string state)
    {
        for (int l = 0; l < a.Controller!.Layers.Count; l++)
            if (a.GetCurrentStateInfo(l).IsName(state)) return true;
        return false;
    }

    [Fact]
    public void The_wave_key_and_a_click_on_the_cheer_button_play_the_gestures_on_the_player()
    {
        using var host = new HeadlessCity().Host;
        var animator = host.Engine.Find(PlayerTemplate.OfflineName + "(Clone)")!.GetComponent<Animator>()!;

        host.Input.Tap(GameBindings.Acenar.Key);
        Assert.True(host.RunUntil(() => Playing(animator, Motoca.Game.Player.AnimationParameters.TriggerAcenar), 60), "the wave plays");
        // Waiting for the end as well shows that one tap does not leave the wave looping.
        Assert.True(host.RunUntil(() => !Playing(animator, Motoca.Game.Player.AnimationParameters.TriggerAcenar), 600), "and ends");

        WorldMenuTests.ClickOn(host, GameBindings.Comemorar.Name);
        Assert.True(host.RunUntil(() => Playing(animator, Motoca.Game.Player.AnimationParameters.TriggerComemorar), 60), "the cheer plays");
    }

    [Fact]
    public void The_pad_plays_the_gestures_as_chords_and_the_buttons_alone_keep_their_own_jobs()
    {
        using var host = new HeadlessCity().Host;
        var animator = host.Engine.Find(PlayerTemplate.OfflineName + "(Clone)")!.GetComponent<Animator>()!;
        var clicks = new Dictionary<string, int>();
        foreach (var action in new[] { GameBindings.Voz, GameBindings.SegurarRagdoll, GameBindings.Ragdoll })
        {
            // Inactive objects are included so that a hidden control is still found, and Single
            // fails the test unless exactly one KeyPress bears the action's name.
            var button = host.Engine.FindObjectsOfType<KeyPress>(includeInactive: true).Single(k => k.SceneObject.Name == action.Name).GetComponent<Button>()!;
            // The entry must exist before the first click, because the increment reads the key. It
            // also gives the later zero check something to examine when nothing was clicked.
            clicks[action.Name] = 0;
            button.OnClick.AddListener(() => clicks[action.Name]++);
        }
        // Two frames follow each change, so a press and its release are not collapsed into the
        // same frame.
        void Press(GamepadButton b) { host.Input.PressButton(b); host.RunFrames(2); }
        void Release(GamepadButton b) { host.Input.ReleaseButton(b); host.RunFrames(2); }

        foreach (var (gesture, trigger) in new[] { (GameBindings.Acenar, AP.TriggerAcenar), (GameBindings.Comemorar, AP.TriggerComemorar) })
        {
            // The held button goes down first and comes up last, so the second button is never
            // down alone. For the wave that means LB down, D-Cima down, D-Cima up, LB up.
            Press(gesture.PadHeld!.Value);
            Press(gesture.Gamepad!.Value);
            Release(gesture.Gamepad!.Value);
            Release(gesture.PadHeld!.Value);
            Assert.True(host.RunUntil(() => Playing(animator, trigger), 60), gesture.PadName + " plays " + trigger);
            Assert.True(host.RunUntil(() => !Playing(animator, trigger), 600), trigger + " ends");
        }
        // Neither the held button's control (the voice) nor the d-pad's alone answered to the chords.
        Assert.All(clicks, c => Assert.Equal(0, c.Value));

        // Alone, the voice's button still clicks its control, and a d-pad press with it held afterwards is the chord's.
        Press(GameBindings.Voz.Gamepad!.Value);
        Release(GameBindings.Voz.Gamepad!.Value);
        // The chords left this count at zero, so exactly one means the lone press clicked once.
        Assert.Equal(1, clicks[GameBindings.Voz.Name]);
        Press(GameBindings.SegurarRagdoll.Gamepad!.Value);
        Release(GameBindings.SegurarRagdoll.Gamepad!.Value);
        Assert.Equal(1, clicks[GameBindings.SegurarRagdoll.Name]);
        Assert.Equal("LB+D-Cima", GameBindings.Acenar.PadName);
    }
}
