using Motoca.Game.Controls;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.FrontEnd;

/// <summary>
/// Gives the room list's shown rows the keys of their places (1 to 9, top first), as the search shows, hides and
/// reorders them; a row past the ninth has no key and shows none (the list's highlight reaches every row).
/// </summary>
public sealed class RoomRowKeys : Component
{
    private static readonly string[] Captions = GameBindings.SalasListadas.Select(a => a.Caption).ToArray();

    private int _lastOrder;

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        // The rows' keys change only when rows come, go, hide, show or move: nothing is looked up in between.
        int order = Transform.ChildCount;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            order = HashCode.Combine(order, child, child.SceneObject.ActiveSelf);
        }
        if (order == _lastOrder) return;
        _lastOrder = order;
        int place = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var row = Transform.GetChild(i);
            if (row.SceneObject.GetComponent<KeyPress>() is not { } key) continue;
            bool shown = row.SceneObject.ActiveSelf;
            var action = shown && place < Captions.Length ? GameBindings.SalasListadas[place] : null;
            if (action is not null)
            {
                if (key.Key != action.Key || key.Caption!.Text != Captions[place])
                {
                    key.Key = action.Key;
                    key.GamepadButton = action.Gamepad;
                    key.GamepadHeld = action.PadHeld;
                    key.Caption!.Text = Captions[place];
                }
                key.Caption!.SceneObject.SetActive(true);
                place++;
            }
            else if (key.Key != Key.None)
            {
                key.Key = Key.None;
                key.GamepadButton = null;
                key.GamepadHeld = null;
                key.Caption!.SceneObject.SetActive(false);
            }
        }
    }
}
