using System.Numerics;

namespace Motoca.Platform.Animation;

/// <summary>
/// A humanoid pose: the local rotation of every bone (relative to its parent; the rest pose is identity), the hips'
/// offset from their rest place in the character's frame, and the root motion the pose carries (local velocity and
/// turn rate). Poses are scratch buffers owned by an animator; sampling and blending write into them in place.
/// </summary>
public sealed class Pose
{
    /// <summary>Local rotation per bone, indexed by <see cref="HumanBone"/>.</summary>
    public readonly Quaternion[] Rotations = new Quaternion[HumanBones.Count];

    /// <summary>Hips offset from their rest position, in the character's frame (metres).</summary>
    public Vector3 HipsOffset;

    /// <summary>Root velocity in the character's frame (metres per second).</summary>
    public Vector3 RootVelocity;

    /// <summary>Root turn rate about the vertical (degrees per second, positive to the right).</summary>
    public float RootTurnRate;

    /// <summary>A pose at rest.</summary>
    public Pose() => SetRest();

    /// <summary>Resets to the rest pose with no motion.</summary>
    public void SetRest()
    {
        for (int i = 0; i < Rotations.Length; i++) Rotations[i] = Quaternion.Identity;
        HipsOffset = Vector3.Zero;
        RootVelocity = Vector3.Zero;
        RootTurnRate = 0f;
    }

    /// <summary>Copies another pose into this one.</summary>
    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        HipsOffset = other.HipsOffset;
        RootVelocity = other.RootVelocity;
        RootTurnRate = other.RootTurnRate;
    }

    /// <summary>Zeroes every channel so weighted poses can be summed into it with <see cref="Accumulate"/>.</summary>
    public void ClearForAccumulation()
    {
        for (int i = 0; i < Rotations.Length; i++) Rotations[i] = default;
        HipsOffset = Vector3.Zero;
        RootVelocity = Vector3.Zero;
        RootTurnRate = 0f;
    }

    /// <summary>Adds a weighted pose to an accumulating sum (rotations kept in one hemisphere).</summary>
    public void Accumulate(Pose other, float weight)
    {
        for (int i = 0; i < Rotations.Length; i++)
        {
            var q = other.Rotations[i];
            var acc = Rotations[i];
            if (Quaternion.Dot(acc, q) < 0f) q = -q;
            Rotations[i] = acc + q * weight;
        }
        HipsOffset += other.HipsOffset * weight;
        RootVelocity += other.RootVelocity * weight;
        RootTurnRate += other.RootTurnRate * weight;
    }

    /// <summary>Finishes an accumulation whose weights summed to totalWeight.</summary>
    public void FinishAccumulation(float totalWeight)
    {
        if (totalWeight <= 1e-6f)
        {
            SetRest();
            return;
        }
        for (int i = 0; i < Rotations.Length; i++)
        {
            var q = Rotations[i];
            float len = q.Length();
            Rotations[i] = len > 1e-8f ? q * (1f / len) : Quaternion.Identity;
        }
        float inv = 1f / totalWeight;
        HipsOffset *= inv;
        RootVelocity *= inv;
        RootTurnRate *= inv;
    }

    /// <summary>Moves this pose toward another by t (0 keeps this, 1 takes the other), on the masked bones only when a mask is given.</summary>
    public void BlendToward(Pose other, float t, BoneMask? mask = null, bool includeHipsAndRoot = true)
    {
        if (t <= 0f) return;
        if (t > 1f) t = 1f;
        for (int i = 0; i < Rotations.Length; i++)
        {
            if (mask is not null && !mask[i]) continue;
            Rotations[i] = Nlerp(Rotations[i], other.Rotations[i], t);
        }
        if (!includeHipsAndRoot) return;
        HipsOffset = Vector3.Lerp(HipsOffset, other.HipsOffset, t);
        RootVelocity = Vector3.Lerp(RootVelocity, other.RootVelocity, t);
        RootTurnRate += (other.RootTurnRate - RootTurnRate) * t;
    }

    internal static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = a + (b - a) * t;
        float len = q.Length();
        return len > 1e-8f ? q * (1f / len) : Quaternion.Identity;
    }
}
