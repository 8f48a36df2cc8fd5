using Motoca.Platform.Input;

namespace Motoca.Platform.UI;

/// <summary>Where a binding answers beyond the common rule (see <see cref="KeyBinding.Pressed"/>).</summary>
[Flags]
public enum BindingUse
{
    /// <summary>Keys rest while a text field has the focus; a pad button alone rests while the pad types in a field.</summary>
    Common = 0,

    /// <summary>Its keys answer in a focused text field too (a key no field types with).</summary>
    KeysInField = 1,

    /// <summary>Its button alone answers while the pad types in a field (the on-screen keys' own buttons).</summary>
    WhilePadTypes = 2,
}

/// <summary>A key (and a second key) and a gamepad button, alone or held with another button (a chord).</summary>
public readonly record struct KeyBinding(Key Key, Key AlternateKey = Key.None, GamepadButton? Button = null, GamepadButton? Held = null)
{
    /// <summary>No key and no button.</summary>
    public static readonly KeyBinding None = new(Input.Key.None);

    /// <summary>
    /// True in the frame the binding is pressed: a key as it goes down (not while a text field has the focus, unless
    /// <paramref name="use"/> says so); a chord's button as it goes down with its held button down, after which both
    /// count as the chord's until they go up; a button alone under the controls' chord rule with
    /// <paramref name="chords"/> (it acts as it goes up where a switched-on chord could use it, and not at all when a
    /// chord takes it), or as it goes down without. A button alone rests while the pad types in a field.
    /// </summary>
    public bool Pressed(InputState input, KeyPressSystem? chords, BindingUse use = BindingUse.Common)
    {
        if ((!input.TextFocus || (use & BindingUse.KeysInField) != 0) && (Down(input, Key) || Down(input, AlternateKey))) return true;
        if (Button is not { } button) return false;
        if (Held is { } held)
        {
            if (!input.GetButtonDown(button) || !input.GetButton(held)) return false;
            chords?.UseForChord(held, button);
            return true;
        }
        if (input.PadTyping && (use & BindingUse.WhilePadTypes) == 0) return false;
        return chords is null ? input.GetButtonDown(button) : chords.OwnPressed(button, input) && !chords.TakenByChord(button, input);
    }

    /// <summary>True while the binding is a chord: its <see cref="Held"/> button held with <see cref="Button"/>.</summary>
    public bool IsChord => Button is not null && Held is not null;

    private static bool Down(InputState input, Key k) => k != Input.Key.None && input.GetKeyDown(k);
}
