using System.Numerics;

namespace Motoca.Platform.Animation;

/// <summary>
/// A humanoid clip made of key poses: per-bone Euler angles, hips offset and root motion at key times, joined by
/// smooth Hermite curves (flat at each local peak, so key poses are held without overshoot). Looping clips wrap
/// from the last key back to the first.
/// </summary>
public sealed class KeyframeClip : AnimationClip
{
    private const int B = HumanBones.Count;
    private readonly float[] _times;
    private readonly Vector3[] _euler;
    private readonly Vector3[] _eulerTangent;
    private readonly Vector3[] _hips;
    private readonly Vector3[] _hipsTangent;
    private readonly Vector3[] _velocity;
    private readonly float[] _turn;
    private readonly bool[] _constantBone = new bool[B];
    private readonly Quaternion[] _constantRotation = new Quaternion[B];

    /// <summary>Makes a clip from key poses at times in seconds (sorted here); a looping clip's keys lie in [0, length).</summary>
    public KeyframeClip(string name, float length, bool loop, IEnumerable<(float time, PoseSketch pose)> keys)
        : base(name, length, loop)
    {
        var list = keys.Select(k => (time: Math.Clamp(k.time, 0f, Length), k.pose)).OrderBy(k => k.time).ToList();
        if (list.Count == 0) list.Add((0f, new PoseSketch()));
        if (loop && list.Count > 1 && list[^1].time >= Length - 1e-5f) list.RemoveAt(list.Count - 1);
        int n = list.Count;
        _times = new float[n];
        _euler = new Vector3[n * B];
        _eulerTangent = new Vector3[n * B];
        _hips = new Vector3[n];
        _hipsTangent = new Vector3[n];
        _velocity = new Vector3[n];
        _turn = new float[n];
        for (int k = 0; k < n; k++)
        {
            _times[k] = list[k].time;
            var p = list[k].pose;
            for (int b = 0; b < B; b++) _euler[k * B + b] = p.Euler[b];
            _hips[k] = p.HipsOffset;
            _velocity[k] = p.RootVelocity;
            _turn[k] = p.RootTurnRate;
        }
        for (int k = 0; k < n; k++)
        {
            for (int b = 0; b < B; b++)
                _eulerTangent[k * B + b] = Tangent(k, i => _euler[i * B + b]);
            _hipsTangent[k] = Tangent(k, i => _hips[i]);
        }
        for (int b = 0; b < B; b++)
        {
            bool constant = true;
            for (int k = 1; k < n && constant; k++) constant = _euler[k * B + b] == _euler[b];
            _constantBone[b] = constant;
            _constantRotation[b] = EulerToQuaternion(_euler[b]);
        }
    }

    /// <summary>A clip sampled from a function of the clip time at evenly spaced keys.</summary>
    public static KeyframeClip FromFunction(string name, float length, bool loop, int keys, Func<float, PoseSketch> poseAt)
    {
        keys = Math.Max(2, keys);
        var list = new List<(float, PoseSketch)>(keys);
        int last = loop ? keys : keys - 1;
        for (int i = 0; i < keys; i++)
        {
            float t = length * i / last;
            list.Add((t, poseAt(t)));
        }
        return new KeyframeClip(name, length, loop, list);
    }

    /// <inheritdoc />
    public override bool HasPose => true;

    /// <summary>Number of keys.</summary>
    public int KeyCount => _times.Length;

    // Finite-difference tangent per unit time, flattened at local peaks to avoid overshoot.
    private Vector3 Tangent(int k, Func<int, Vector3> value)
    {
        int n = _times.Length;
        if (n < 2) return Vector3.Zero;
        int prev, next;
        float tPrev, tNext;
        if (IsLooping)
        {
            prev = (k - 1 + n) % n;
            next = (k + 1) % n;
            tPrev = k == 0 ? _times[prev] - Length : _times[prev];
            tNext = k == n - 1 ? _times[next] + Length : _times[next];
        }
        else
        {
            if (k == 0 || k == n - 1) return Vector3.Zero;
            prev = k - 1;
            next = k + 1;
            tPrev = _times[prev];
            tNext = _times[next];
        }
        float span = tNext - tPrev;
        if (span <= 1e-6f) return Vector3.Zero;
        Vector3 a = value(prev), p = value(k), c = value(next);
        var t = (c - a) / span;
        return new Vector3(Flatten(a.X, p.X, c.X, t.X), Flatten(a.Y, p.Y, c.Y, t.Y), Flatten(a.Z, p.Z, c.Z, t.Z));

        static float Flatten(float a, float p, float c, float slope) => (p - a) * (c - p) <= 0f ? 0f : slope;
    }

    /// <inheritdoc />
    public override void SamplePose(float time, Pose pose)
    {
        int n = _times.Length;
        int i0, i1;
        float s, dt;
        if (n == 1)
        {
            i0 = i1 = 0;
            s = 0f;
            dt = 0f;
        }
        else if (IsLooping)
        {
            i0 = n - 1;
            for (int k = 0; k < n - 1; k++)
                if (time < _times[k + 1]) { i0 = k; break; }
            if (time < _times[0]) i0 = n - 1;
            i1 = (i0 + 1) % n;
            float t0 = _times[i0];
            float t1 = i1 == 0 ? Length + _times[0] : _times[i1];
            float local = time < t0 ? time + Length : time;
            dt = t1 - t0;
            s = dt > 1e-6f ? (local - t0) / dt : 0f;
        }
        else if (time <= _times[0])
        {
            i0 = i1 = 0;
            s = 0f;
            dt = 0f;
        }
        else if (time >= _times[n - 1])
        {
            i0 = i1 = n - 1;
            s = 0f;
            dt = 0f;
        }
        else
        {
            i0 = 0;
            while (i0 < n - 2 && time >= _times[i0 + 1]) i0++;
            i1 = i0 + 1;
            dt = _times[i1] - _times[i0];
            s = dt > 1e-6f ? (time - _times[i0]) / dt : 0f;
        }

        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = (s3 - 2f * s2 + s) * dt;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = (s3 - s2) * dt;
        int a = i0 * B, c = i1 * B;
        var rotations = pose.Rotations;
        for (int b = 0; b < B; b++)
        {
            if (_constantBone[b])
            {
                rotations[b] = _constantRotation[b];
                continue;
            }
            var e = _euler[a + b] * h00 + _eulerTangent[a + b] * h10 + _euler[c + b] * h01 + _eulerTangent[c + b] * h11;
            rotations[b] = EulerToQuaternion(e);
        }
        pose.HipsOffset = _hips[i0] * h00 + _hipsTangent[i0] * h10 + _hips[i1] * h01 + _hipsTangent[i1] * h11;
        pose.RootVelocity = Vector3.Lerp(_velocity[i0], _velocity[i1], s);
        pose.RootTurnRate = _turn[i0] + (_turn[i1] - _turn[i0]) * s;
    }

    /// <summary>Euler angles in degrees to a rotation, composed as roll first, then pitch, then heading.</summary>
    public static Quaternion EulerToQuaternion(Vector3 degrees)
    {
        const float halfRad = MathF.PI / 360f;
        var (sx, cx) = MathF.SinCos(degrees.X * halfRad);
        var (sy, cy) = MathF.SinCos(degrees.Y * halfRad);
        var (sz, cz) = MathF.SinCos(degrees.Z * halfRad);
        return new Quaternion(
            cz * cy * sx + sz * cx * sy,
            cz * cx * sy - sz * cy * sx,
            sz * cx * cy - cz * sx * sy,
            cx * cy * cz + sx * sy * sz);
    }
}

/// <summary>Which side of the body.</summary>
public enum Side
{
    /// <summary>The character's left (−x).</summary>
    Left,
    /// <summary>The character's right (+x).</summary>
    Right,
}

/// <summary>
/// A pose being designed: Euler angles per bone in degrees, hips offset and root motion, with helpers that speak in
/// body terms (an arm swung forward, a knee bent) so clips read like choreography. The skeleton's rest pose stands
/// straight with the arms hanging; every angle is relative to it.
/// </summary>
public sealed class PoseSketch
{
    /// <summary>Euler angles per bone (x pitch, y heading, z roll), degrees.</summary>
    public readonly Vector3[] Euler = new Vector3[HumanBones.Count];

    /// <summary>Hips offset from rest in the character's frame, metres.</summary>
    public Vector3 HipsOffset;

    /// <summary>Root velocity in the character's frame, metres per second.</summary>
    public Vector3 RootVelocity;

    /// <summary>Root turn rate, degrees per second.</summary>
    public float RootTurnRate;

    /// <summary>A copy.</summary>
    public PoseSketch Clone()
    {
        var p = new PoseSketch { HipsOffset = HipsOffset, RootVelocity = RootVelocity, RootTurnRate = RootTurnRate };
        Array.Copy(Euler, p.Euler, Euler.Length);
        return p;
    }

    /// <summary>Sets a bone's raw Euler angles.</summary>
    public PoseSketch Set(HumanBone bone, float x, float y, float z)
    {
        Euler[(int)bone] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>Adds to a bone's raw Euler angles.</summary>
    public PoseSketch Add(HumanBone bone, float x, float y, float z)
    {
        Euler[(int)bone] += new Vector3(x, y, z);
        return this;
    }

    /// <summary>Hips: tilt forward, turn right, lean right (degrees) and offset (metres).</summary>
    public PoseSketch Hips(float forward = 0, float turn = 0, float leanRight = 0, Vector3? offset = null)
    {
        Euler[(int)HumanBone.Hips] = new Vector3(forward, turn, -leanRight);
        if (offset.HasValue) HipsOffset = offset.Value;
        return this;
    }

    /// <summary>Spine and chest: bend forward, twist right and lean right, split between the two bones.</summary>
    public PoseSketch Torso(float forward = 0, float twist = 0, float leanRight = 0, float chestShare = 0.55f)
    {
        float s = 1f - chestShare;
        Euler[(int)HumanBone.Spine] = new Vector3(forward * s, twist * s, -leanRight * s);
        Euler[(int)HumanBone.Chest] = new Vector3(forward * chestShare, twist * chestShare, -leanRight * chestShare);
        return this;
    }

    /// <summary>Neck and head: nod down, turn right and tilt right, mostly in the head.</summary>
    public PoseSketch Head(float down = 0, float turn = 0, float tiltRight = 0)
    {
        Euler[(int)HumanBone.Neck] = new Vector3(down * 0.4f, turn * 0.4f, -tiltRight * 0.4f);
        Euler[(int)HumanBone.Head] = new Vector3(down * 0.6f, turn * 0.6f, -tiltRight * 0.6f);
        return this;
    }

    /// <summary>Shoulder girdle: raise (shrug) and push forward.</summary>
    public PoseSketch Shoulder(Side side, float raise = 0, float forward = 0)
    {
        float m = side == Side.Left ? -1f : 1f;
        Euler[(int)(side == Side.Left ? HumanBone.LeftShoulder : HumanBone.RightShoulder)] = new Vector3(0, -m * forward, m * raise);
        return this;
    }

    /// <summary>Upper arm: swing forward, raise outward and twist (degrees from hanging).</summary>
    public PoseSketch Arm(Side side, float forward = 0, float outward = 0, float twist = 0)
    {
        float m = side == Side.Left ? -1f : 1f;
        Euler[(int)(side == Side.Left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm)] = new Vector3(-forward, m * twist, m * outward);
        return this;
    }

    /// <summary>Elbow bend (degrees).</summary>
    public PoseSketch Elbow(Side side, float bend, float twist = 0)
    {
        float m = side == Side.Left ? -1f : 1f;
        Euler[(int)(side == Side.Left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm)] = new Vector3(-bend, m * twist, 0);
        return this;
    }

    /// <summary>Wrist: bend forward, twist and bend outward.</summary>
    public PoseSketch Wrist(Side side, float forward = 0, float twist = 0, float outward = 0)
    {
        float m = side == Side.Left ? -1f : 1f;
        Euler[(int)(side == Side.Left ? HumanBone.LeftHand : HumanBone.RightHand)] = new Vector3(-forward, m * twist, m * outward);
        return this;
    }

    /// <summary>Thigh: swing forward, spread outward and twist out.</summary>
    public PoseSketch Thigh(Side side, float forward = 0, float outward = 0, float twist = 0)
    {
        float m = side == Side.Left ? -1f : 1f;
        Euler[(int)(side == Side.Left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg)] = new Vector3(-forward, -m * twist, m * outward);
        return this;
    }

    /// <summary>Knee bend (degrees).</summary>
    public PoseSketch Knee(Side side, float bend)
    {
        Euler[(int)(side == Side.Left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg)] = new Vector3(bend, 0, 0);
        return this;
    }

    /// <summary>Ankle: toes down (positive) or up (negative).</summary>
    public PoseSketch Ankle(Side side, float toesDown, float roll = 0)
    {
        float m = side == Side.Left ? -1f : 1f;
        Euler[(int)(side == Side.Left ? HumanBone.LeftFoot : HumanBone.RightFoot)] = new Vector3(toesDown, 0, m * roll);
        return this;
    }

    /// <summary>The foot pitch that keeps the sole level for the leg's current thigh and knee.</summary>
    public float LevelFootPitch(Side side)
    {
        var thigh = Euler[(int)(side == Side.Left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg)];
        var knee = Euler[(int)(side == Side.Left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg)];
        var hips = Euler[(int)HumanBone.Hips];
        return -(hips.X + thigh.X + knee.X);
    }

    /// <summary>Sets the ankle so the sole is level, plus an extra toes-down angle.</summary>
    public PoseSketch LevelFoot(Side side, float extraToesDown = 0)
        => Ankle(side, LevelFootPitch(side) + extraToesDown);

    /// <summary>Sets both sides from one description, mirrored.</summary>
    public PoseSketch Both(Action<PoseSketch, Side> describe)
    {
        describe(this, Side.Left);
        describe(this, Side.Right);
        return this;
    }

    /// <summary>The mirror image (left and right swapped).</summary>
    public PoseSketch Mirrored()
    {
        var p = new PoseSketch
        {
            HipsOffset = new Vector3(-HipsOffset.X, HipsOffset.Y, HipsOffset.Z),
            RootVelocity = new Vector3(-RootVelocity.X, RootVelocity.Y, RootVelocity.Z),
            RootTurnRate = -RootTurnRate,
        };
        for (int b = 0; b < HumanBones.Count; b++)
        {
            var e = Euler[b];
            p.Euler[(int)HumanBones.Mirror((HumanBone)b)] = new Vector3(e.X, -e.Y, -e.Z);
        }
        return p;
    }

    /// <summary>Component-wise blend of two sketches.</summary>
    public static PoseSketch Lerp(PoseSketch a, PoseSketch b, float t)
    {
        var p = new PoseSketch
        {
            HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t),
            RootVelocity = Vector3.Lerp(a.RootVelocity, b.RootVelocity, t),
            RootTurnRate = a.RootTurnRate + (b.RootTurnRate - a.RootTurnRate) * t,
        };
        for (int i = 0; i < HumanBones.Count; i++) p.Euler[i] = Vector3.Lerp(a.Euler[i], b.Euler[i], t);
        return p;
    }

    /// <summary>Raises or lowers the hips so the lowest point of the feet touches the floor.</summary>
    public PoseSketch GroundFeet(HumanoidProportions? proportions = null, float clearance = 0f)
    {
        float low = HumanoidProportions.LowestPoint(this, proportions ?? HumanoidProportions.Default, feetOnly: true);
        HipsOffset.Y += clearance - low;
        return this;
    }

    /// <summary>Raises or lowers the hips so the lowest point of the whole body touches the floor (lying, kneeling, rolling).</summary>
    public PoseSketch GroundBody(HumanoidProportions? proportions = null)
    {
        float low = HumanoidProportions.LowestPoint(this, proportions ?? HumanoidProportions.Default, feetOnly: false);
        HipsOffset.Y -= low;
        return this;
    }
}
