using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>
/// On a panel that covers the HUD (the full map, the music player, the chat's input row, the tutorial): while the
/// panel is shown the keys of every control outside it rest, except the ones kept (the control that closes it), so
/// the panel's own controls can use keys and buttons the HUD uses; they come back when it hides. A panel that names
/// the controls it rests (the tutorial, whose close keys are the world menu's) rests only those.
/// </summary>
public sealed class ModalKeys : Component
{
    private readonly List<KeyDrivenPointer> _rested = new();

    /// <summary>Controls outside the panel whose keys keep working (the button that opened it and closes it again).</summary>
    public List<SceneObject> Keep { get; } = new();

    /// <summary>When set, the only controls whose keys rest (null: every control outside the panel).</summary>
    public List<SceneObject>? Only { get; set; }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        foreach (var key in Engine.FindObjectsOfType<KeyDrivenPointer>(includeInactive: true))
        {
            if (!key.Enabled || Under(key.Transform) || (Only is not null && !Only.Contains(key.SceneObject))) continue;
            key.Enabled = false;
            _rested.Add(key);
        }
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        foreach (var key in _rested)
            if (key.IsAlive) key.Enabled = true;
        _rested.Clear();
    }

    private bool Under(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p.SceneObject, SceneObject) || Keep.Contains(p.SceneObject)) return true;
        return false;
    }
}
