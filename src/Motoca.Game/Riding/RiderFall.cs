using System.Numerics;
using Motoca.Game.Health;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Riding;

/// <summary>
/// The rider thrown off a crashing bike. With the player's ragdoll (<see cref="TevRagdoll"/>) the body drops as a
/// ragdoll (on every copy online; the drop dismounts through the HUD router) carrying the bike's speed, and stands up
/// once at rest. Without one, a simple fall stands in: dismounted, the rider flies on, lands on its back, slides to a
/// stop, lies a moment and gets up. Either way, once the rider stands it gives the bike back (clears its crash
/// state) so the bike is put on its stand.
/// </summary>
public sealed class RiderFall : Component, IRiderCrash
{
    /// <summary>The character's mount.</summary>
    public EnterBike? EnterBike;

    /// <summary>The character's riding state.</summary>
    public RidingState? Riding;

    /// <summary>The character's animator.</summary>
    public Animator? Animator;

    /// <summary>The walking controller (held off while falling).</summary>
    public ThirdPersonController? ThirdPersonController;

    /// <summary>The character's collider and mover (held off while falling).</summary>
    public CharacterController? CharacterCollider;

    /// <summary>How long the rider lies still before getting up, seconds.</summary>
    public float LieTime = 1.6f;

    /// <summary>How long getting up takes, seconds.</summary>
    public float GetUpTime = 1.4f;

    /// <summary>Share of the bike's speed the rider keeps when thrown.</summary>
    public float Carry = 0.75f;

    /// <summary>Layers the rider lands on and stops against.</summary>
    public int GroundMask = PlayerLayers.GroundMask;

    private readonly RaycastHit[] _hits = new RaycastHit[8];
    private MotoStatus? _bike;
    private Vector3 _velocity;
    private float _still;
    private bool _grounded;

    /// <summary>True from the throw until the rider stands again.</summary>
    public bool Falling { get; private set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Riding ??= GetComponent<RidingState>();
        EnterBike ??= GetComponent<EnterBike>();
        Animator ??= GetComponent<Animator>();
    }

    /// <summary>The player's ragdoll, when it has one (found on the character).</summary>
    public TevRagdoll? Ragdoll;

    /// <inheritdoc />
    public SceneObject? ThrowOff(MotoStatus bike, Vector3 velocity)
    {
        if (Falling || !MathX.IsFinite(velocity)) return null;
        Ragdoll ??= GetComponent<TevRagdoll>();
        if (Alive.Or(Ragdoll) is { State: RagdollState.Animated, IsDead: false, IsOwner: true } ragdoll && ragdoll.Parts.Count > 0)
        {
            _bike = bike;
            Falling = true;
            ragdoll.OnButtonRagdoll(); // drops, and dismounts while riding
            if (ragdoll.ActiveRagdollBoll) ragdoll.OnButtonRagdoll(); // ...and stands once at rest
            ragdoll.ApplyVelocity(velocity * Carry + Vector3.UnitY * 2.5f);
            StartRoutine(RagdollFall(ragdoll));
            return SceneObject;
        }
        var riding = Alive.Or(Riding);
        var router = Alive.Or(Alive.Or(EnterBike)?.Intermediary);
        // Dismounted the way the bike button does it, so the HUD, the fuel and the riding parts all go back.
        if (router is not null && riding is { Mounted: true } && riding.BikeInRange is { } inRange && inRange.SceneObject == bike.SceneObject) router.ButtonInteractionBike();
        else if (riding is { Mounted: true } && Alive.Or(EnterBike) is { } mount)
        {
            riding.SetMounted(false, riding.Ridden);
            mount.PersonExitBike();
        }
        if (Transform.Parent is not null) Transform.SetParent(null);
        _bike = bike;
        _velocity = velocity * Carry + Vector3.UnitY * 2.5f;
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        if (flat.LengthSquared() > 0.01f) Transform.Rotation = Rotation.LookRotation(-Vector3.Normalize(flat));
        _still = 0f;
        _grounded = false;
        Falling = true;
        SetWalking(false);
        if (Alive.Or(Animator) is { } animator)
        {
            animator.SetBool(P.OnRagdoll, true);
            animator.CrossFade(CharacterAnimation.Death, 0.1f);
        }
        StartRoutine(Fall());
        return SceneObject;
    }

    private IEnumerator<object?> RagdollFall(TevRagdoll ragdoll)
    {
        yield return null;
        yield return Wait.Until(() => !ragdoll.IsAlive || ragdoll.State == RagdollState.Animated || ragdoll.IsDead);
        Falling = false;
        if (Alive.Or(_bike) is { } bike) bike.dislodged = false;
        _bike = null;
    }

    private IEnumerator<object?> Fall()
    {
        while (!_grounded || _velocity.LengthSquared() > 0.04f) yield return null;
        yield return Wait.Seconds(LieTime);
        Alive.Or(Animator)?.SetBool(P.OnRagdoll, false);
        yield return Wait.Seconds(GetUpTime);
        Falling = false;
        SetWalking(true);
        if (Alive.Or(_bike) is { } bike) bike.dislodged = false;
        _bike = null;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!Falling) return;
        float dt = Time.DeltaTime;
        var physics = Engine.GetSystem<PhysicsSystem>();
        var p = Transform.Position;
        var step = _velocity * dt;
        var flat = new Vector3(step.X, 0f, step.Z);
        // A wall stops the slide.
        if (physics is not null && flat.LengthSquared() > 1e-8f && Hit(physics, p + Vector3.UnitY * 0.4f, flat, flat.Length() + 0.3f, out _))
        {
            _velocity.X = _velocity.Z = 0f;
            step.X = step.Z = 0f;
        }
        p += step;
        float ground = physics is not null && Hit(physics, p + Vector3.UnitY * 1.2f, -Vector3.UnitY, 30f, out float d) ? p.Y + 1.2f - d : float.NegativeInfinity;
        if (p.Y <= ground && _velocity.Y <= 0f)
        {
            p.Y = ground;
            _velocity.Y = 0f;
            _grounded = true;
            var slide = new Vector3(_velocity.X, 0f, _velocity.Z);
            _velocity = MathX.MoveTowards(slide, Vector3.Zero, 7f * dt);
        }
        else
        {
            _grounded = false;
            _velocity.Y -= 9.81f * dt;
        }
        _still += dt;
        Transform.Position = p;
    }

    private bool Hit(PhysicsSystem physics, Vector3 from, Vector3 direction, float length, out float distance)
    {
        distance = float.PositiveInfinity;
        int n = physics.RaycastNonAlloc(from, Vector3.Normalize(direction), _hits, length, GroundMask);
        for (int i = 0; i < n; i++)
        {
            if (_hits[i].Collider is not { } c || c.Transform.Root == Transform.Root) continue;
            if (_bike is { IsAlive: true } bike && c.Transform.Root == bike.Transform.Root) continue;
            distance = MathF.Min(distance, _hits[i].Distance);
        }
        return float.IsFinite(distance);
    }

    private void SetWalking(bool on)
    {
        if (Alive.Or(ThirdPersonController) is { } walk) walk.Enabled = on;
        if (Alive.Or(CharacterCollider) is { } collider && (Alive.Or(EnterBike)?.NetView is null or { IsMine: true })) collider.Enabled = on;
    }
}
