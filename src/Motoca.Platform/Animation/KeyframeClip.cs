using System.Numerics;

namespace Motoca.Platform.Animation;

/// <summary>
/// A humanoid clip made of key poses: per-bone rotations, hips offset and root motion at key times, joined by
/// smooth Hermite curves (flat at each local peak, so key poses are held without overshoot). Looping clips wrap
/// from the last key back to the first.
/// </summary>
public sealed class KeyframeClip : AnimationClip
{
    private const int B = HumanBones.Count;
    private readonly float[] _times;
    private readonly Quaternion[] _rot;
    private readonly Quaternion[] _rotTangent;
    private readonly Vector3[] _hips;
    private readonly Vector3[] _hipsTangent;
    private readonly Vector3[] _velocity;
    private readonly float[] _turn;
    private readonly bool[] _constantBone = new bool[B];

    /// <summary>Makes a clip from key poses at times in seconds (sorted here); a looping clip's keys lie in [0, length).</summary>
    public KeyframeClip(string name, float length, bool loop, IEnumerable<(float time, PoseSketch pose)> keys)
        : base(name, length, loop)
    {
        var list = keys.Select(k => (time: Math.Clamp(k.time, 0f, Length), k.pose)).OrderBy(k => k.time).ToList();
        if (list.Count == 0) list.Add((0f, new PoseSketch()));
        if (loop && list.Count > 1 && list[^1].time >= Length - 1e-5f) list.RemoveAt(list.Count - 1);
        int n = list.Count;
        _times = new float[n];
        _rot = new Quaternion[n * B];
        _rotTangent = new Quaternion[n * B];
        _hips = new Vector3[n];
        _hipsTangent = new Vector3[n];
        _velocity = new Vector3[n];
        _turn = new float[n];
        for (int k = 0; k < n; k++)
        {
            _times[k] = list[k].time;
            var p = list[k].pose;
            for (int b = 0; b < B; b++)
            {
                var q = Quaternion.Normalize(p.Rotations[b]);
                // Keep each key in the hemisphere of the one before, so the curve takes the short way.
                if (k > 0 && Quaternion.Dot(q, _rot[(k - 1) * B + b]) < 0f) q = -q;
                _rot[k * B + b] = q;
            }
            _hips[k] = p.HipsOffset;
            _velocity[k] = p.RootVelocity;
            _turn[k] = p.RootTurnRate;
        }
        for (int k = 0; k < n; k++)
        {
            for (int b = 0; b < B; b++)
            {
                var t = Tangent(k, i => AsVector(Aligned(i, k, b)));
                _rotTangent[k * B + b] = new Quaternion(t.X, t.Y, t.Z, t.W);
            }
            var h = Tangent(k, i => new Vector4(_hips[i], 0f));
            _hipsTangent[k] = new Vector3(h.X, h.Y, h.Z);
        }
        for (int b = 0; b < B; b++)
        {
            bool constant = true;
            for (int k = 1; k < n && constant; k++) constant = MathF.Abs(Quaternion.Dot(_rot[k * B + b], _rot[b])) > 0.999999f;
            _constantBone[b] = constant;
        }
    }

    // Key i's rotation of bone b in the hemisphere of key k (the loop's wrap can flip it).
    private Quaternion Aligned(int i, int k, int b)
    {
        var q = _rot[i * B + b];
        return Quaternion.Dot(q, _rot[k * B + b]) < 0f ? -q : q;
    }

    private static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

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
    private Vector4 Tangent(int k, Func<int, Vector4> value)
    {
        int n = _times.Length;
        if (n < 2) return Vector4.Zero;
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
            if (k == 0 || k == n - 1) return Vector4.Zero;
            prev = k - 1;
            next = k + 1;
            tPrev = _times[prev];
            tNext = _times[next];
        }
        float span = tNext - tPrev;
        if (span <= 1e-6f) return Vector4.Zero;
        Vector4 a = value(prev), p = value(k), c = value(next);
        var t = (c - a) / span;
        return new Vector4(Flatten(a.X, p.X, c.X, t.X), Flatten(a.Y, p.Y, c.Y, t.Y), Flatten(a.Z, p.Z, c.Z, t.Z), Flatten(a.W, p.W, c.W, t.W));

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
            if (_constantBone[b] || s <= 0f)
            {
                rotations[b] = _rot[a + b];
                continue;
            }
            var q1 = _rot[c + b];
            var t1 = _rotTangent[c + b];
            // The wrap from the last key to the first may cross hemispheres.
            if (Quaternion.Dot(_rot[a + b], q1) < 0f) { q1 = -q1; t1 = -t1; }
            var q = _rot[a + b] * h00 + _rotTangent[a + b] * h10 + q1 * h01 + t1 * h11;
            float len = q.Length();
            rotations[b] = len > 1e-8f ? q * (1f / len) : _rot[a + b];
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
/// A pose being designed: a rotation per bone, the hips offset and root motion, with helpers that speak in body
/// terms (an arm raised forward, a knee bent) so clips read like choreography. The skeleton's rest pose stands
/// straight with the arms hanging; every angle (degrees) is relative to it.
/// </summary>
public sealed class PoseSketch
{
    /// <summary>Local rotation per bone.</summary>
    public readonly Quaternion[] Rotations = new Quaternion[HumanBones.Count];

    /// <summary>Hips offset from rest in the character's frame, metres.</summary>
    public Vector3 HipsOffset;

    /// <summary>Root velocity in the character's frame, metres per second.</summary>
    public Vector3 RootVelocity;

    /// <summary>Root turn rate, degrees per second.</summary>
    public float RootTurnRate;

    /// <summary>The rest pose.</summary>
    public PoseSketch()
    {
        for (int i = 0; i < Rotations.Length; i++) Rotations[i] = Quaternion.Identity;
    }

    /// <summary>A copy.</summary>
    public PoseSketch Clone()
    {
        var p = new PoseSketch { HipsOffset = HipsOffset, RootVelocity = RootVelocity, RootTurnRate = RootTurnRate };
        Array.Copy(Rotations, p.Rotations, Rotations.Length);
        return p;
    }

    /// <summary>Sets a bone's rotation from Euler angles (heading, then pitch, then roll, each about the turned axes).</summary>
    public PoseSketch Set(HumanBone bone, float x, float y, float z)
    {
        Rotations[(int)bone] = KeyframeClip.EulerToQuaternion(new Vector3(x, y, z));
        return this;
    }

    /// <summary>Sets a bone's rotation.</summary>
    public PoseSketch SetRotation(HumanBone bone, Quaternion rotation)
    {
        Rotations[(int)bone] = Quaternion.Normalize(rotation);
        return this;
    }

    /// <summary>Hips: tilt forward, turn right, lean right (degrees) and offset (metres).</summary>
    public PoseSketch Hips(float forward = 0, float turn = 0, float leanRight = 0, Vector3? offset = null)
    {
        Set(HumanBone.Hips, forward, turn, -leanRight);
        if (offset.HasValue) HipsOffset = offset.Value;
        return this;
    }

    /// <summary>Spine and chest: bend forward, twist right and lean right, split between the two bones.</summary>
    public PoseSketch Torso(float forward = 0, float twist = 0, float leanRight = 0, float chestShare = 0.55f)
    {
        float s = 1f - chestShare;
        Set(HumanBone.Spine, forward * s, twist * s, -leanRight * s);
        Set(HumanBone.Chest, forward * chestShare, twist * chestShare, -leanRight * chestShare);
        return this;
    }

    /// <summary>Neck and head: nod down, turn right and tilt right, mostly in the head.</summary>
    public PoseSketch Head(float down = 0, float turn = 0, float tiltRight = 0)
    {
        Set(HumanBone.Neck, down * 0.4f, turn * 0.4f, -tiltRight * 0.4f);
        Set(HumanBone.Head, down * 0.6f, turn * 0.6f, -tiltRight * 0.6f);
        return this;
    }

    /// <summary>Shoulder girdle: raise (shrug) and push forward.</summary>
    public PoseSketch Shoulder(Side side, float raise = 0, float forward = 0)
    {
        float m = side == Side.Left ? -1f : 1f;
        return Set(side == Side.Left ? HumanBone.LeftShoulder : HumanBone.RightShoulder, 0, -m * forward, m * raise);
    }

    /// <summary>
    /// Upper arm: raised forward (degrees in the body's front-to-back plane: 90 points ahead, 180 straight up, negative
    /// behind), then moved outward (degrees out of that plane: 90 points to the side), then turned inward about its
    /// own length (with a bent elbow, positive brings the forearm across the body).
    /// </summary>
    public PoseSketch Arm(Side side, float forward = 0, float outward = 0, float inward = 0)
        => Limb(side == Side.Left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, side, forward, outward, -inward);

    /// <summary>Elbow bend (degrees) and forearm turn.</summary>
    public PoseSketch Elbow(Side side, float bend, float twist = 0)
    {
        float m = side == Side.Left ? -1f : 1f;
        return Set(side == Side.Left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, -bend, m * twist, 0);
    }

    /// <summary>Wrist: bend forward, twist and bend outward.</summary>
    public PoseSketch Wrist(Side side, float forward = 0, float twist = 0, float outward = 0)
    {
        float m = side == Side.Left ? -1f : 1f;
        return Set(side == Side.Left ? HumanBone.LeftHand : HumanBone.RightHand, -forward, m * twist, m * outward);
    }

    /// <summary>Thigh: raised forward, spread outward and turned out (toes outward), as <see cref="Arm"/>.</summary>
    public PoseSketch Thigh(Side side, float forward = 0, float outward = 0, float twistOut = 0)
        => Limb(side == Side.Left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, side, forward, outward, twistOut);

    private PoseSketch Limb(HumanBone bone, Side side, float forward, float outward, float twistOut)
    {
        float m = side == Side.Left ? -1f : 1f;
        float f = forward * MathF.PI / 180f, o = outward * MathF.PI / 180f;
        var dir = new Vector3(m * MathF.Sin(o), -MathF.Cos(o) * MathF.Cos(f), MathF.Cos(o) * MathF.Sin(f));
        var swing = SwingFromHanging(dir, f);
        var twist = Quaternion.CreateFromAxisAngle(Vector3.UnitY, m * twistOut * MathF.PI / 180f);
        Rotations[(int)bone] = Quaternion.Normalize(swing * twist);
        return this;
    }

    // The turn that takes a hanging limb to dir: a swing forward in the body's plane, then out to the side, so the
    // limb's front stays its front (an arm raised overhead keeps its palm side, not a half-turn of its own).
    private static Quaternion SwingFromHanging(Vector3 dir, float forwardRadians)
    {
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -forwardRadians);
        var inPlane = Vector3.Transform(-Vector3.UnitY, pitch);
        var side = Mathematics.Rotation.FromTo(inPlane, dir);
        return side * pitch;
    }

    /// <summary>
    /// Places a hand (or foot) at a point in the character's frame (root at the origin, facing +z) by turning the
    /// upper and lower limb, the elbow (or knee) bending toward the hint direction; optionally turns the hand to a
    /// rotation in the same frame. The rest of the sketch must be set first: the reach works from where it puts the
    /// shoulder.
    /// </summary>
    public PoseSketch Reach(Side side, Vector3 target, Vector3 bendHint, Quaternion? endRotation = null, bool leg = false, HumanoidProportions? proportions = null)
    {
        bool left = side == Side.Left;
        HumanBone upper = leg ? (left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg) : (left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm);
        HumanBone lower = (HumanBone)((int)upper + 1), end = (HumanBone)((int)upper + 2);
        Span<Vector3> pos = stackalloc Vector3[HumanBones.Count];
        Span<Quaternion> rot = stackalloc Quaternion[HumanBones.Count];
        (proportions ?? HumanoidProportions.Default).Solve(this, pos, rot);
        if (!IK.IKMath.TwoBoneDeltas(pos[(int)upper], pos[(int)lower], pos[(int)end], target, bendHint, out var rootDelta, out var midDelta))
            return this;
        var parentWorld = rot[HumanBones.Parent((int)upper)];
        var upperWorld = Quaternion.Normalize(rootDelta * rot[(int)upper]);
        var lowerWorld = Quaternion.Normalize(midDelta * rootDelta * rot[(int)lower]);
        Rotations[(int)upper] = Quaternion.Normalize(Quaternion.Inverse(parentWorld) * upperWorld);
        Rotations[(int)lower] = Quaternion.Normalize(Quaternion.Inverse(upperWorld) * lowerWorld);
        if (endRotation.HasValue) Rotations[(int)end] = Quaternion.Normalize(Quaternion.Inverse(lowerWorld) * endRotation.Value);
        return this;
    }

    /// <summary>A rotation in the character's frame from Euler angles (degrees): for <see cref="Reach"/>'s hand turn.</summary>
    public static Quaternion Frame(float x, float y, float z) => KeyframeClip.EulerToQuaternion(new Vector3(x, y, z));

    /// <summary>Knee bend (degrees).</summary>
    public PoseSketch Knee(Side side, float bend)
        => Set(side == Side.Left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, bend, 0, 0);

    /// <summary>Ankle: toes down (positive) or up (negative), and roll.</summary>
    public PoseSketch Ankle(Side side, float toesDown, float roll = 0)
    {
        float m = side == Side.Left ? -1f : 1f;
        return Set(side == Side.Left ? HumanBone.LeftFoot : HumanBone.RightFoot, toesDown, 0, m * roll);
    }

    /// <summary>Sets the ankle so the sole lies level on the ground (turned the way the leg points), plus a toes-down angle.</summary>
    public PoseSketch LevelFoot(Side side, float extraToesDown = 0)
    {
        bool left = side == Side.Left;
        var parent = Rotations[(int)HumanBone.Hips]
            * Rotations[(int)(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg)]
            * Rotations[(int)(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg)];
        var forward = Vector3.Transform(Vector3.UnitZ, parent);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        float heading = flat.LengthSquared() > 1e-8f ? MathF.Atan2(flat.X, flat.Z) : 0f;
        var wanted = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, extraToesDown * MathF.PI / 180f);
        Rotations[(int)(left ? HumanBone.LeftFoot : HumanBone.RightFoot)] = Quaternion.Normalize(Quaternion.Inverse(parent) * wanted);
        return this;
    }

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
            var q = Rotations[b];
            p.Rotations[(int)HumanBones.Mirror((HumanBone)b)] = new Quaternion(q.X, -q.Y, -q.Z, q.W);
        }
        return p;
    }

    /// <summary>A blend of two sketches.</summary>
    public static PoseSketch Lerp(PoseSketch a, PoseSketch b, float t)
    {
        var p = new PoseSketch
        {
            HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t),
            RootVelocity = Vector3.Lerp(a.RootVelocity, b.RootVelocity, t),
            RootTurnRate = a.RootTurnRate + (b.RootTurnRate - a.RootTurnRate) * t,
        };
        for (int i = 0; i < HumanBones.Count; i++) p.Rotations[i] = Pose.Nlerp(a.Rotations[i], b.Rotations[i], t);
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
