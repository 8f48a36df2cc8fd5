using Motoca.Game.Maps;
using Motoca.Game.Riding;
using Motoca.Platform.Animation;
using Motoca.Platform.Scene;

namespace Motoca.Game.Controls;

// The map's part of the router: the minimap, and its share of the wiring at spawn.
public sealed partial class Intermediary
{
    /// <summary>The minimap (scene).</summary>
    public MiniMap? MiniMap;

    // The minimap follows the spawned character and cancels the phone's delivery route through its phone.
    internal void WireMap(SceneObject character)
    {
        if (Alive.Or(MiniMap) is not { } map) return;
        map.Person = character;
        map.ActivePhone = character.GetComponentInChildren<IRoutePhone>();
        map.Box = character.GetComponent<Animator>();
    }
}
