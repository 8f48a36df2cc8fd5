using Motoca.Platform.Input;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>
/// A form's back key while its text field has the keyboard: the key erases there, and only in a field that was
/// already empty before this frame's keys does it go back (erasing the last character leaves the field empty without
/// going back). Asked once a frame by the form that owns the field.
/// </summary>
public sealed class EmptyFieldBackKey(Key key)
{
    private bool _wasEmpty;

    /// <summary>The form has just given the field the keyboard: a back key in the next frame goes back if it is empty.</summary>
    public void Opened(InputField? field) => _wasEmpty = field is not { Text.Length: > 0 };

    /// <summary>True in the frame the key goes down in the focused field, empty before it.</summary>
    public bool Pressed(InputField? field, InputState input)
    {
        if (field is not { IsFocused: true }) return false;
        bool back = _wasEmpty && input.GetKeyDown(key);
        _wasEmpty = field.Text.Length == 0;
        return back;
    }
}
