using Motoca.Game.Controls;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Controls;

/// <summary>A gamepad in a test's hands: an action's pad binding pressed as a player presses it, and the controls that must not answer.</summary>
internal static class PadInput
{
    /// <summary>Presses an action's pad binding: its held button first for a chord, then the button, a few frames each, and lets go.</summary>
    public static void Tap(HeadlessHost host, GameAction action)
    {
        var input = host.Input;
        input.GamepadConnected = true;
        if (action.PadHeld is { } held) { input.PressButton(held); host.RunFrames(2); }
        input.PressButton(action.Gamepad!.Value); host.RunFrames(2);
        input.ReleaseButton(action.Gamepad!.Value); host.RunFrames(2);
        if (action.PadHeld is { } h) { input.ReleaseButton(h); host.RunFrames(2); }
    }

    /// <summary>Every control on screen bound to one of these buttons alone, with the count of its clicks from now on.</summary>
    public static Dictionary<Button, int> CountClicks(Engine engine, params GamepadButton[] buttons)
    {
        var clicks = new Dictionary<Button, int>();
        foreach (var k in engine.FindObjectsOfType<KeyPress>())
            if (k.GamepadHeld is null && k.GamepadButton is { } b && buttons.Contains(b) && k.GetComponent<Button>() is { } button && !clicks.ContainsKey(button))
            {
                clicks[button] = 0;
                button.OnClick.AddListener(() => clicks[button]++);
            }
        return clicks;
    }
}
