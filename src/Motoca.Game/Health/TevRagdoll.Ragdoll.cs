using System.Numerics;
using System.Runtime.InteropServices;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Health;

/// <summary>Where the body is between animation and simulation.</summary>
public enum RagdollState
{
    /// <summary>The animator drives the skeleton; the parts are kinematic triggers.</summary>
    Animated = 0,
    /// <summary>A ragdoll waiting to come to rest before it may stand up.</summary>
    WaitStablePosition = 1,
    /// <summary>A ragdoll just dropped.</summary>
    Ragdolled = 2,
    /// <summary>Blending from the ragdoll's pose into the get-up animation.</summary>
    BlendToAnim = 3,
}

/// <summary>One node of the character's hierarchy and the poses the get-up blend moves it between.</summary>
public struct TransformComponent(Transform node)
{
    /// <summary>The bone or object.</summary>
    public readonly Transform Node = node;
    /// <summary>Local rotation written by the last blend step.</summary>
    public Quaternion PrivRotation;
    /// <summary>Local rotation of the ragdoll pose at get-up.</summary>
    public Quaternion StoredRotation;
    /// <summary>Local position written by the last blend step.</summary>
    public Vector3 PrivPosition;
    /// <summary>Local position of the ragdoll pose at get-up.</summary>
    public Vector3 StoredPosition;
}

/// <summary>One body part: its rigid body, the joint on the same object and that joint's connected anchor at set-up.</summary>
public readonly record struct RigidComponent(Rigidbody Body, CharacterJoint? Joint, Vector3 ConnectedAnchorDefault);

// The physical ragdoll: the parts switched between animated and simulated, the joints loosened and eased back at
// each drop, and the get-up that puts the root under the fallen body and blends into the get-up animation.
public sealed partial class TevRagdoll
{
    /// <summary>Length of the blend from the ragdoll's pose into the get-up animation, seconds.</summary>
    public const float RagdollToAnimBlendTime = 0.5f;

    /// <summary>Time over which a loosened joint returns to its rest anchor and limits, seconds.</summary>
    public const float JointEaseTime = 0.3f;

    private const string ColliderRotatorSuffix = "_ColliderRotator";
    private const float LooseLimit = 177f;

    /// <summary>The get-up animation from the belly.</summary>
    public string _animationGetUpFromBelly = "GetUp.GetUpFromBelly";

    /// <summary>The get-up animation from the back.</summary>
    public string _animationGetUpFromBack = "GetUp.GetUpFromBack";

    /// <summary>The character's animator.</summary>
    public Animator? _anim;

    /// <summary>Streams the parts' poses from the owner while the body is a ragdoll.</summary>
    public RagdollBoneStream? BoneSync;

    private CharacterController? _tevRagdollCharacter;
    private RagdollState _state = RagdollState.Animated;
    private float _ragdollingEndTime;
    private readonly List<RigidComponent> _rigids = new();
    private readonly List<TransformComponent> _transforms = new();
    private Transform? _hipsTransform;
    private Rigidbody? _hipsTransformRigid;
    private Vector3 _storedHipsPosition;
    private Vector3 _storedHipsPositionPrivAnim;
    private Vector3 _storedHipsPositionPrivBlend;
    private PhysicsSystem? _physics;
    private RaycastHit[] _floorHits = new RaycastHit[16];

    /// <summary>The body's current state.</summary>
    public RagdollState State => _state;

    /// <summary>The body parts.</summary>
    public IReadOnlyList<RigidComponent> Parts => _rigids;

    /// <summary>The hips bone.</summary>
    public Transform? Hips => _hipsTransform;

    /// <summary>The hips' rigid body.</summary>
    public Rigidbody? HipsBody => _hipsTransformRigid;

    private void SetUpRagdoll()
    {
        _anim ??= GetComponent<Animator>();
        _hipsTransform = _anim?.Skeleton is { IsBuilt: true } skeleton ? skeleton.Hips : Transform.FindDeep(Platform.Animation.HumanBones.HipsObjectName);
        _hipsTransformRigid = _hipsTransform?.SceneObject.GetComponent<Rigidbody>();
        _tevRagdollCharacter = GetComponent<CharacterController>();
        _rigids.Clear();
        foreach (var rb in SceneObject.GetComponentsInChildren<Rigidbody>())
        {
            if (rb.SceneObject == SceneObject || !rb.SceneObject.ActiveInHierarchy) continue;
            var joint = rb.GetComponent<CharacterJoint>();
            _rigids.Add(new RigidComponent(rb, joint, joint?.ConnectedAnchor ?? Vector3.Zero));
        }
        // The player's own set-up switches the character collider on for the copy this device controls.
        SetParts(false, touchCollider: false);
        CollectTransforms();
    }

    // Every live node under the character, the root included. Refreshed at each get-up, so that objects added or
    // destroyed since (a magazine dropped, a decal) are neither missed nor touched once dead; the entries are values
    // written over in place (their poses are all written afresh after this), so a get-up builds nothing.
    private void CollectTransforms()
    {
        int n = 0;
        Collect(Transform);
        _transforms.RemoveRange(n, _transforms.Count - n);

        void Collect(Transform t)
        {
            if (!t.SceneObject.IsAlive || !t.SceneObject.ActiveInHierarchy) return;
            if (n == _transforms.Count) _transforms.Add(new TransformComponent(t));
            else if (_transforms[n].Node != t) _transforms[n] = new TransformComponent(t);
            n++;
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
        }
    }

    /// <summary>Switches the parts between simulated (true) and animated (false).</summary>
    public void ActivateRagdollParts(bool activate) => SetParts(activate, touchCollider: true);

    private void SetParts(bool activate, bool touchCollider)
    {
        bool owner = IsOwner;
        if (owner && touchCollider && _tevRagdollCharacter is { IsAlive: true } character) character.Enabled = !activate;
        // A joint's easing starts from the loosened pose in the next frame (this one when dropped between frames).
        long easeFrom = Engine.InFrame ? Time.FrameCount + 1 : Time.FrameCount;
        foreach (var part in _rigids)
        {
            var rb = part.Body;
            if (!rb.IsAlive) continue;
            if (PartCollider(rb) is { } collider) collider.IsTrigger = !activate;
            if (!activate)
            {
                if (part.Joint is { IsAlive: true } j) j.Enabled = false;
                rb.IsKinematic = true;
                continue;
            }
            if (!owner) continue; // other copies follow the owner's bones; their parts stay kinematic
            rb.IsKinematic = false;
            rb.WakeUp();
            if (part.Joint is { IsAlive: true } joint)
            {
                joint.Enabled = true;
                if (Loosen(part, easeFrom) is { } ease) _eases.Add(ease);
            }
        }
        if (BoneSync is { IsAlive: true } sync) sync.Enabled = activate;
    }

    private static Collider? PartCollider(Rigidbody rb)
    {
        if (rb.GetComponent<Collider>() is { } own) return own;
        var rotator = rb.Transform.Find(rb.Name + ColliderRotatorSuffix);
        return rotator?.SceneObject.GetComponent<Collider>();
    }

    // A joint loosened at a drop: where its anchor started, its rest anchor and the limits it eases back to; how far
    // its easing has come, the first frame it runs in, and once its anchor is home the fixed time it got there (else
    // -1). Each joint keeps the timing of the drop that loosened it, so a later drop leaves it running.
    private struct JointEase
    {
        public CharacterJoint Joint;
        public Vector3 Start, Rest;
        public SoftJointLimit High, Low, Swing1, Swing2;
        public float T;
        public long From;
        public double HomeAt;

        public readonly void Apply(float k)
        {
            Joint.ConnectedAnchor = Start + (Rest - Start) * k;
            Joint.HighTwistLimit = High with { Limit = LooseLimit + (High.Limit - LooseLimit) * k };
            Joint.LowTwistLimit = Low with { Limit = -LooseLimit + (Low.Limit + LooseLimit) * k };
            Joint.Swing1Limit = Swing1 with { Limit = LooseLimit + (Swing1.Limit - LooseLimit) * k };
            Joint.Swing2Limit = Swing2 with { Limit = LooseLimit + (Swing2.Limit - LooseLimit) * k };
        }
    }

    // The joints still easing back after the drops that loosened them (empty when none eases).
    private readonly List<JointEase> _eases = new();

    // Loosens a part's joint at the drop: its anchor where the part now is, its limits wide open. Not for a joint
    // whose easing from an earlier drop still runs.
    private static JointEase? Loosen(RigidComponent part, long from)
    {
        var joint = part.Joint;
        if (joint is not { IsAlive: true } || !joint.AutoConfigureConnectedAnchor || joint.ConnectedBody is not { IsAlive: true } connected) return null;
        var ease = new JointEase
        {
            Joint = joint,
            Start = Vector3.Transform(joint.Transform.Position - connected.Transform.Position, Quaternion.Inverse(connected.Transform.Rotation)),
            Rest = part.ConnectedAnchorDefault,
            High = joint.HighTwistLimit,
            Low = joint.LowTwistLimit,
            Swing1 = joint.Swing1Limit,
            Swing2 = joint.Swing2Limit,
            From = from,
            HomeAt = -1,
        };
        joint.AutoConfigureConnectedAnchor = false;
        ease.Apply(0f);
        return ease;
    }

    // Each frame eases every loosened joint back to its rest anchor and limits over JointEaseTime; a fixed step after
    // its anchor is home, the joint places its anchor itself again and leaves the list.
    private void StepEasing()
    {
        if (_eases.Count == 0) return;
        var eases = CollectionsMarshal.AsSpan(_eases);
        int kept = 0;
        for (int i = 0; i < eases.Length; i++)
            if (!StepEase(ref eases[i])) eases[kept++] = eases[i];
        _eases.RemoveRange(kept, eases.Length - kept);
    }

    // One frame of a joint's easing; true once it is over (or the joint is gone).
    private bool StepEase(ref JointEase e)
    {
        var joint = e.Joint;
        if (!joint.IsAlive) return true;
        if (Time.FrameCount < e.From) return false;
        if (e.HomeAt >= 0)
        {
            if (Time.FixedTime <= e.HomeAt) return false;
            joint.AutoConfigureConnectedAnchor = true;
            joint.HighTwistLimit = e.High;
            joint.LowTwistLimit = e.Low;
            joint.Swing1Limit = e.Swing1;
            joint.Swing2Limit = e.Swing2;
            return true;
        }
        e.T += Time.DeltaTime / JointEaseTime;
        if (e.T < 1f) e.Apply(e.T);
        else
        {
            joint.ConnectedAnchor = e.Rest;
            e.HomeAt = Time.FixedTime;
        }
        return false;
    }

    // The drop: the parts take over from the animator, carrying the character's velocity.
    private void Drop()
    {
        var velocity = _tevRagdollCharacter is { IsAlive: true } c ? c.Velocity : Vector3.Zero;
        ActivateRagdollParts(true);
        if (_anim is { IsAlive: true } anim) anim.Enabled = false;
        _state = RagdollState.Ragdolled;
        ApplyVelocity(velocity);
    }

    /// <summary>Ragdolled becomes WaitStablePosition; any other state is left as it is.</summary>
    private void RagdollOutState()
    {
        if (_state == RagdollState.Ragdolled) _state = RagdollState.WaitStablePosition;
    }

    /// <summary>Gives every simulated part that velocity.</summary>
    public void ApplyVelocity(Vector3 velocity)
    {
        if (!MathX.IsFinite(velocity)) return;
        foreach (var part in _rigids)
            if (part.Body is { IsAlive: true, IsKinematic: false } rb) rb.Velocity = velocity;
    }

    // The get-up: the root under the hips on the floor, facing along the body, the get-up animation from the back
    // or the belly, and the blend from the lying pose into it.
    private void StandUp()
    {
        if (_hipsTransform is not { } hips || !hips.SceneObject.IsAlive) return;
        _ragdollingEndTime = Time.Now;
        if (_anim is { IsAlive: true } anim) anim.Enabled = true;
        _state = RagdollState.BlendToAnim;
        _storedHipsPositionPrivAnim = Vector3.Zero;
        _storedHipsPositionPrivBlend = Vector3.Zero;
        _storedHipsPosition = hips.Position;
        var shift = hips.Position - Transform.Position;
        // Where the upright body fits: under the hips when there is room, else the nearest spot that has it.
        if (StandingSpot(out var feet)) shift = feet - Transform.Position;
        else shift.Y = GetDistanceToFloor(shift.Y);
        bool onBack = CheckIfLieOnBack();
        MoveNodeWithoutChildren(shift, onBack);
        CollectTransforms();
        foreach (ref var tc in CollectionsMarshal.AsSpan(_transforms))
        {
            tc.StoredRotation = tc.PrivRotation = tc.Node.LocalRotation;
            tc.StoredPosition = tc.PrivPosition = tc.Node.LocalPosition;
        }
        _anim?.Play(onBack ? _animationGetUpFromBack : _animationGetUpFromBelly, 0, 0f);
        ActivateRagdollParts(false);
    }

    // While no spot near the body has room, the search runs again at most this often.
    private const float RoomRetry = 0.5f;
    private float _nextRoomCheck;

    // The owner's get-up waits for room to stand (a body under a low shelf stays down until it has some).
    private bool RoomToStand()
    {
        if (Time.Now < _nextRoomCheck) return false;
        if (StandingSpot(out _)) return true;
        _nextRoomCheck = Time.Now + RoomRetry;
        return false;
    }

    private bool StandingSpot(out Vector3 feet)
    {
        feet = default;
        if (_hipsTransform is not { } hips || _tevRagdollCharacter is not { IsAlive: true } shape) return false;
        _physics ??= Engine.GetOrAddPhysics();
        return StandingRoom.Find(_physics, hips.Position, shape.Radius, shape.Center.Y, shape.Height, Transform, out feet);
    }

    /// <summary>
    /// The height of the floor under the hips relative to the root: the highest hit of a downward ray from the hips
    /// on anything that is not part of this character, or <paramref name="offset"/> when there is none.
    /// </summary>
    public float GetDistanceToFloor(float offset)
    {
        if (_hipsTransform is not { } hips) return offset;
        _physics ??= Engine.GetOrAddPhysics();
        int n;
        while ((n = _physics.RaycastNonAlloc(hips.Position, -Vector3.UnitY, _floorHits)) == _floorHits.Length)
            _floorHits = new RaycastHit[_floorHits.Length * 2];
        float best = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            var hit = _floorHits[i];
            if (hit.Collider is not { IsAlive: true } c || c.Transform.IsChildOf(Transform)) continue;
            best = MathF.Max(best, hit.Point.Y);
        }
        return float.IsNegativeInfinity(best) ? offset : best - Transform.Position.Y;
    }

    /// <summary>Moves the root by <paramref name="shift"/> and turns it along the body, leaving the body where it lies.</summary>
    public void MoveNodeWithoutChildren(Vector3 shift) => MoveNodeWithoutChildren(shift, CheckIfLieOnBack());

    private void MoveNodeWithoutChildren(Vector3 shift, bool onBack)
    {
        if (_hipsTransform is not { } hips) return;
        var direction = GetRagdollDirection(onBack);
        var hipsPosition = hips.Position;
        var hipsRotation = hips.Rotation;
        var forward = Transform.Forward;
        Transform.Position += shift;
        if (direction != Vector3.Zero) Transform.Rotation = FromTo(forward, direction) * Transform.Rotation;
        // The root moved under the body: the hips go back where they lay.
        hips.SetPositionAndRotation(hipsPosition, hipsRotation);
    }

    /// <summary>The way the body lies: from the head toward the hips on its back, the other way on its belly.</summary>
    public Vector3 GetRagdollDirection() => GetRagdollDirection(CheckIfLieOnBack());

    private Vector3 GetRagdollDirection(bool onBack)
    {
        if (_hipsTransform is not { } hips || _anim?.Skeleton is not { IsBuilt: true } skeleton) return Vector3.Zero;
        var d = hips.Position - skeleton.Bone(HumanBone.Head).Position;
        d.Y = 0f;
        d = d.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        return onBack ? d : -d;
    }

    /// <summary>True when the body lies on its back (read from where the thighs are about the hips).</summary>
    public bool CheckIfLieOnBack()
    {
        if (_hipsTransform is not { } hips || _anim?.Skeleton is not { IsBuilt: true } skeleton) return true;
        var left = skeleton.Bone(HumanBone.LeftUpperLeg).Position - hips.Position;
        var right = skeleton.Bone(HumanBone.RightUpperLeg).Position - hips.Position;
        left.Y = 0f;
        right.Y = 0f;
        var turned = Vector3.Transform(right, FromTo(left, Vector3.UnitX));
        return turned.Z < 0f;
    }

    // The shortest rotation taking one direction onto another (identity for zero vectors, a half turn about up
    // for opposite ones).
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = MathX.SafeNormalize(from);
        to = MathX.SafeNormalize(to);
        if (from == Vector3.Zero || to == Vector3.Zero) return Quaternion.Identity;
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Normalize(Vector3.Cross(from, MathF.Abs(from.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            return Quaternion.CreateFromAxisAngle(axis, MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        StepEasing();
        if (_state != RagdollState.BlendToAnim || _hipsTransform is not { } hips) return;
        float a = 1f - MathX.Clamp01((Time.Now - _ragdollingEndTime) / RagdollToAnimBlendTime);
        if (Vector3.DistanceSquared(_storedHipsPositionPrivBlend, hips.Position) >= 1e-10f) _storedHipsPositionPrivAnim = hips.Position;
        _storedHipsPositionPrivBlend = _storedHipsPositionPrivAnim + (_storedHipsPosition - _storedHipsPositionPrivAnim) * a;
        hips.Position = _storedHipsPositionPrivBlend;
        foreach (ref var tc in CollectionsMarshal.AsSpan(_transforms))
        {
            var node = tc.Node;
            if (!node.SceneObject.IsAlive) continue; // destroyed since the get-up began
            if (Quaternion.Dot(tc.PrivRotation, node.LocalRotation) <= 0.999999f)
            {
                tc.PrivRotation = Quaternion.Slerp(node.LocalRotation, tc.StoredRotation, a);
                node.LocalRotation = tc.PrivRotation;
            }
            if (Vector3.DistanceSquared(tc.PrivPosition, node.LocalPosition) >= 1e-10f)
            {
                tc.PrivPosition = SlerpVector(node.LocalPosition, tc.StoredPosition, a);
                node.LocalPosition = tc.PrivPosition;
            }
        }
        if (a < float.Epsilon) _state = RagdollState.Animated;
    }

    // Spherical interpolation of vectors: the direction turns and the length is interpolated.
    private static Vector3 SlerpVector(Vector3 from, Vector3 to, float t)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-6f || lt < 1e-6f) return Vector3.Lerp(from, to, t);
        var df = from / lf;
        var dt = to / lt;
        float dot = Math.Clamp(Vector3.Dot(df, dt), -1f, 1f);
        float angle = MathF.Acos(dot);
        Vector3 dir;
        if (angle < 1e-4f) dir = Vector3.Normalize(Vector3.Lerp(df, dt, t));
        else
        {
            float s = MathF.Sin(angle);
            dir = df * (MathF.Sin((1f - t) * angle) / s) + dt * (MathF.Sin(t * angle) / s);
        }
        return dir * (lf + (lt - lf) * t);
    }
}
