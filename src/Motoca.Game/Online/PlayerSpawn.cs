using Motoca.Platform.Scene;

namespace Motoca.Game.Online;

/// <summary>
/// Receives the local player once it has been spawned in the game world (online or offline). The HUD router
/// implements it: it keeps <paramref name="play"/> and wires the player's components to the HUD.
/// </summary>
public interface IPlayerSpawnListener
{
    /// <summary>The local player was spawned; called once per spawn, after the camera rig was given its targets.</summary>
    void OnLocalPlayerSpawned(Play play);

    /// <summary>Another player's copy was created here, before its first frame.</summary>
    void OnRemotePlayerSpawned(Play play) { }
}

/// <summary>The gameplay camera rig as the game-world bootstrap sees it.</summary>
public interface IPlayerCameraRig
{
    /// <summary>The first-person parent on the local player's head (the object tagged "Parent").</summary>
    Transform? ParentCamera { get; set; }

    /// <summary>The local player's follow point (the object tagged "Target").</summary>
    Transform? FollowTarget { get; set; }

    /// <summary>The rig runs while enabled; the bootstrap enables it after the spawn.</summary>
    bool Enabled { get; set; }
}

/// <summary>Look-ups that stay inside one player's own objects, so that a remote player's copy is never taken.</summary>
public static class PlayerLookups
{
    /// <summary>The first object with the tag in the subtree of <paramref name="root"/> (depth first, root included), or null.</summary>
    public static Transform? FindTagged(Transform root, string tag)
    {
        if (root.SceneObject.CompareTag(tag)) return root;
        for (int i = 0; i < root.ChildCount; i++)
            if (FindTagged(root.GetChild(i), tag) is { } found) return found;
        return null;
    }
}
