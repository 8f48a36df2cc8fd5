using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>Keeps its object pinned just under the hips bone, whatever re-parents it (a ride, a fall).</summary>
public sealed class IKBank : Component
{
    /// <summary>Where the object sits in the hips' frame, metres.</summary>
    public static readonly Vector3 Offset = new(0f, -0.017f, -0.018f);

    /// <summary>The character's hips bone.</summary>
    public Transform? Hips;

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (Hips is not { } hips || !hips.SceneObject.IsAlive || Transform.Parent == hips) return;
        var rotation = Transform.Rotation;
        Transform.SetParent(hips, keepWorldPose: false);
        Transform.Rotation = rotation;
        Transform.LocalPosition = Offset;
    }
}
