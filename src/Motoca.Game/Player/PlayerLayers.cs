using Motoca.Platform.Physics;

namespace Motoca.Game.Player;

/// <summary>The layers of the player characters and the masks their queries use.</summary>
public static class PlayerLayers
{
    /// <summary>The local player's skeleton objects (outside the default query mask).</summary>
    public const int LocalSkeleton = PhysicsLayers.IgnoreRaycast;

    /// <summary>The characters' own colliders; left out of the ground check so that a character never stands on itself.</summary>
    public const int Character = 9;

    /// <summary>Every remote player's skeleton objects (shots hit players on this layer).</summary>
    public const int RemoteSkeleton = 10;

    /// <summary>What the walking controller counts as ground: everything queries see but the characters themselves.</summary>
    public const int GroundMask = PhysicsLayers.DefaultRaycastLayers & ~(1 << Character) & ~(1 << RemoteSkeleton);
}
