using Motoca.Game.Online;
using Motoca.Game.Riding;

namespace Motoca.Game.Controls;

public sealed partial class Intermediary
{
    /// <summary>The gameplay camera rig.</summary>
    public CameraController? CameraController;

    // The rig reads the player's animator for its look mode, and keeps the player's meshes and hips.
    internal void WireCamera(Play play)
    {
        if (Alive.Or(CameraController) is not { } rig) return;
        rig.AdvancedAnimator = Alive.Or(PlayerAnimator);
        rig.Riding = Alive.Or(Riding);
        rig.SkinnedMeshes = play.SkinnedMeshes;
        rig.Hips = play.Hips;
    }
}
