using Motoca.Game.Health;
using Motoca.Platform.Network;

namespace Motoca.Game.Scenes;

/// <summary>The health and ragdoll parts of a player character (template data).</summary>
public static class PlayerHealth
{
    /// <summary>Adds the health component to a character body; <paramref name="view"/> is empty on the offline template.</summary>
    public static TevRagdoll AddTo(PlayerBody body, NetworkView? view)
    {
        var tev = body.Player.AddComponent<TevRagdoll>();
        tev.NetView = view;
        return tev;
    }
}
