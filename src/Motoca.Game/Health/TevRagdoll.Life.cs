using System.Globalization;
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.FrontEnd;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Game.Riding;
using Motoca.Platform.IK;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Network;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Health;

// The life of the player on the owner's device: fall detection and fall damage, death, the death countdown and the
// respawn, the revive, the voluntary ragdoll, and the calls that make every other copy follow.
public sealed partial class TevRagdoll
{
    /// <summary>Height of the fall probe above the ground from which a fall counts, metres.</summary>
    public const float FallHeight = 1.7f;

    /// <summary>Health a committed fall costs.</summary>
    public const float FallDamage = 5f;

    /// <summary>Seconds of the death countdown.</summary>
    public const float DeathCountdown = 60f;

    /// <summary>Hips speed under which a fallen body counts as at rest, metres per second.</summary>
    public const float RestSpeed = 0.1f;

    /// <summary>The HUD stamina and health component; its regeneration wait restarts on damage (wired).</summary>
    public DashBoard? DashBoard;

    /// <summary>The mount component, used to take a falling rider off the bike.</summary>
    public EnterBike? EnterBike;

    /// <summary>Last measured height of the fall probe above the ground.</summary>
    public float Distance;

    /// <summary>Fall detection armed; cleared when a fall is committed, set again at get-up.</summary>
    public bool RagdollDistance = true;

    /// <summary>The head look-at, off while a ragdoll.</summary>
    public LookAtIK? LookAtSolver;

    /// <summary>The fall probe: the ray starts at its position and points along its downward axis.</summary>
    public SceneObject? RaycastHi;

    /// <summary>The player holds the ragdoll with the HUD button; no get-up while set.</summary>
    public bool ActiveRagdollBoll;

    /// <summary>The character's IK blender.</summary>
    public IKPerson? IKPerson;

    /// <summary>The shooting component; its <c>SafeZone</c> flag blocks firing.</summary>
    public IRagdollShooter? ThirdPersonShooterController;

    /// <summary>The weapon wheel (wired).</summary>
    public IRagdollWeaponWheel? RoletaArmas;

    /// <summary>The walking controller.</summary>
    public ThirdPersonController? ThirdPersonController;

    /// <summary>Time the fall probe has spent above <see cref="FallHeight"/>, seconds.</summary>
    public float tempoDecorrido;

    /// <summary>Time above <see cref="FallHeight"/> that commits a fall, seconds.</summary>
    public float tempoDeAtraso;

    /// <summary>The HUD router (wired online): the countdown slider and text, the countdown panel and the spawn point.</summary>
    public Intermediary? Intermediary;

    /// <summary>A revive arrived while dead and waits for the next countdown step.</summary>
    public bool Levantar;

    /// <summary>The advert manager (found at first use).</summary>
    public ADS? ADS;

    /// <summary>This player's revive zone.</summary>
    public Levantar? Levanta;

    /// <summary>The local player's HUD revive button (wired online).</summary>
    public SceneObject? Button;

    /// <summary>The hold-to-fill part of that button (wired online).</summary>
    public ButtonLevantar? ButtonLevantar;

    /// <summary>1 after a revive until the next get-up, which then lets the player fire again.</summary>
    public int L;

    private bool _deathSent;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        tempoDeAtraso = 0.4f;
        _physics = Engine.GetOrAddPhysics();
        SetUpRagdoll();
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        // A shooting component fitted after the template was built takes over from the stand-in, flag and all.
        if (FiringLock.ShooterOf(SceneObject) is { } shooter && !ReferenceEquals(shooter, ThirdPersonShooterController))
        {
            if (ThirdPersonShooterController is { SafeZone: true }) shooter.SafeZone = true;
            ThirdPersonShooterController = shooter;
        }
        // The whole character is built now: its nodes are listed, with room for a few stuck on later (magazines,
        // decals), so that a get-up finds its list ready.
        CollectTransforms();
        _transforms.EnsureCapacity(_transforms.Count + 16);
        // The copy that simulates its falls has its joints made now, switched off, so that no fall builds them.
        if (IsOwner)
            foreach (var part in _rigids)
                if (part.Joint is { IsAlive: true } joint) joint.MakeReady();
    }

    // The riding state says whether this character rides (on another device's copy, what its owner published).
    private bool Mounted => Alive.Or(Alive.Or(EnterBike)?.Riding)?.Mounted == true;

    private bool Online => NetView is { IsAlive: true } && OnlinePlay.IsConnected(Engine);

    /// <inheritdoc />
    protected override void OnStep()
    {
        // Every copy keeps where it was lately: the owner's for the shots aimed at its older copies, a shooter's copy
        // for how far ahead of it the shooter really is.
        RecordPosition();
        if (!IsOwner) return;
        float dt = Time.DeltaTime;
        var anim = Alive.Or(_anim);
        bool riding = Mounted;
        if (!riding)
        {
            ProbeFall(dt);
            if (_state == RagdollState.WaitStablePosition && Alive.Or(_hipsTransformRigid) is { } hips
                && hips.Velocity.Length() < RestSpeed && !ActiveRagdollBoll && Vida > 0f && RoomToStand())
            {
                if (Online) RemoteCallCatalogue.Send(NetView!, RemoteCallCatalogue.GetUp);
                else GetUp();
            }
            if (_state == RagdollState.Animated && Distance > FallHeight && (anim?.GetBool(P.Grounded) ?? false))
            {
                tempoDecorrido += dt;
                if (tempoDecorrido >= tempoDeAtraso)
                {
                    if (!IsDead)
                    {
                        SetVida(MathF.Max(0f, Vida - FallDamage));
                        OnDamaged();
                        Publish();
                    }
                    // A fall that kills is that death's drop; the death below sends nothing more.
                    if (IsDead) _deathSent = true;
                    Fall();
                    tempoDecorrido = 0f;
                }
            }
        }
        // A death while already down still drops into the dead state (revive zone, no firing).
        if (IsDead && !_deathSent)
        {
            _deathSent = true;
            Fall();
        }
        if (Alive.Or(Intermediary) is { } router && IsDead) Countdown(router, dt);
    }

    private void ProbeFall(float dt)
    {
        if (Alive.Or(RaycastHi) is not { } probe || !RagdollDistance) return;
        if (Alive.Or(ThirdPersonController) is { Grounded: true }) return;
        var down = -probe.Transform.Up;
        if (!_physics!.Raycast(probe.Transform.Position, down, out var hit, float.PositiveInfinity, PlayerLayers.GroundMask)) return;
        Distance = hit.Distance;
        if (Distance >= FallHeight)
        {
            tempoDecorrido += dt;
            if (tempoDecorrido >= tempoDeAtraso) RagdollDistance = false; // committed: Distance stays frozen
        }
        else if (tempoDecorrido > 0f) tempoDecorrido = 0f;
    }

    // The owner drops the body and at once lets it wait for rest.
    private void Fall()
    {
        if (Online)
        {
            RemoteCallCatalogue.Send(NetView!, RemoteCallCatalogue.RagdollIn);
            RemoteCallCatalogue.Send(NetView!, RemoteCallCatalogue.RagdollOut);
            return;
        }
        RagdollIn();
        RagdollOutState();
    }

    private void Countdown(Intermediary router, float dt)
    {
        if (Alive.Or(router.Temp) is { } temp)
        {
            temp.Value -= dt;
            if (Alive.Or(router.TempoPercorrido) is { } text) text.Text = ConvertToTimeString(temp.Value);
            if (Alive.Or(router.Reviver) is { ActiveSelf: false } panel) panel.SetActive(true);
            if (temp.Value <= 0f)
            {
                temp.Value = DeathCountdown;
                Levantar = false; // a revive that came in this last step is spent by the respawn, not kept for the next death
                Alive.Or(router.Reviver)?.SetActive(false);
                ADS ??= Engine.FindObjectOfType<ADS>();
                Alive.Or(ADS)?.SetADS(0);
                var spot = Alive.Or(router.LocalSafeZone);
                Respawn(spot?.Position ?? Transform.Position, spot?.EulerAngles.Y ?? Transform.EulerAngles.Y);
                return;
            }
        }
        if (Levantar)
        {
            Levantar = false;
            if (Alive.Or(router.Temp) is { } t) t.Value = DeathCountdown;
            Alive.Or(router.Reviver)?.SetActive(false);
            if (Online) RemoteCallCatalogue.Send(NetView!, RemoteCallCatalogue.ResetVida);
            else ResetVida();
        }
    }

    // The countdown ran out: full health, and the whole body standing at the spawn point on every copy.
    private void Respawn(Vector3 position, float heading)
    {
        if (Online)
        {
            RemoteCallCatalogue.Send(NetView!, RemoteCallCatalogue.ResetVida);
            RemoteCallCatalogue.Send(NetView!, RemoteCallCatalogue.Renascer, position, heading);
            return;
        }
        ResetVida();
        StandAt(position, heading);
    }

    /// <summary>Minutes and seconds, "00:59" for 59.98.</summary>
    public static string ConvertToTimeString(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        int minutes = (int)MathF.Floor(seconds / 60f);
        int rest = (int)MathF.Floor(seconds % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, rest);
    }

    // ---- What every copy does ---------------------------------------------------------------------------------------

    /// <summary>Drops into ragdoll (a body already down stays where it lies).</summary>
    public void RagdollIn()
    {
        bool owner = IsOwner;
        if (Alive.Or(IKPerson) is { } ik) ik.BodyCorp = ik.RightArm = ik.LeftArm = ik.RightLag = ik.LeftLag = false;
        if (owner && IsDead && ThirdPersonShooterController is { } shooter) shooter.SafeZone = true;
        var anim = Alive.Or(_anim);
        if (Mounted)
        {
            if (owner && Alive.Or(Alive.Or(EnterBike)?.Intermediary) is { } router) router.ButtonInteractionBike();
            else if (Alive.Or(Alive.Or(EnterBike)?.FABRIK) is { } spine) spine.Enabled = false;
        }
        Distance = 0f;
        if (owner) anim?.SetBool(P.OnRagdoll, true);
        if (!owner && Alive.Or(Levanta)?.BoxLevantar is { IsAlive: true, Enabled: false } box && IsDead) box.Enabled = true;
        if (Alive.Or(LookAtSolver) is { } look) look.Enabled = false;
        if (Alive.Or(ThirdPersonController) is { } walk) walk.StateRagdoll = true;
        if (anim is not null && anim.GetBool(P.OnArm)) RoletaArmas?.Ragdoll();
        RoletaArmas?.CloseWheel(); // a body on the ground picks nothing, so the wheel would only hold the clock slowed
        if (Alive.Or(IKPerson) is { } blend) blend.IKCompleto = false;
        if (_state is RagdollState.Animated or RagdollState.BlendToAnim) Drop();
    }

    /// <summary>"RagdollIn" from the owner.</summary>
    [RemoteCall]
    public void RagdollIn(RemoteCallInfo info)
    {
        if (FromOwner(info, RemoteCallCatalogue.RagdollIn)) RagdollIn();
    }

    /// <summary>"RagdollOut" from the owner: Ragdolled becomes WaitStablePosition.</summary>
    [RemoteCall]
    public void RagdollOut(RemoteCallInfo info)
    {
        if (FromOwner(info, RemoteCallCatalogue.RagdollOut)) RagdollOutState();
    }

    /// <summary>Stands up from where the body lies.</summary>
    public void GetUp()
    {
        if (_state is not (RagdollState.WaitStablePosition or RagdollState.Ragdolled)) return;
        bool owner = IsOwner;
        if (owner)
        {
            After(1f, _invok ??= Invok);
            if (Alive.Or(_anim) is { } anim && anim.GetBool(P.Rolando)) anim.SetBool(P.Rolando, false);
        }
        if (L == 1)
        {
            if (ThirdPersonShooterController is { } shooter) shooter.SafeZone = false;
            L = 0;
        }
        if (!owner) Alive.Or(Levanta)?.Close();
        RagdollDistance = true;
        if (Alive.Or(LookAtSolver) is { } look) look.Enabled = true;
        if (Alive.Or(IKPerson) is { } ik) ik.IKCompleto = true;
        StandUp();
    }

    /// <summary>"GetUp" from the owner.</summary>
    [RemoteCall]
    public void GetUp(RemoteCallInfo info)
    {
        if (FromOwner(info, RemoteCallCatalogue.GetUp)) GetUp();
    }

    /// <summary>Full health.</summary>
    public void ResetVida()
    {
        SetVida(MaxVida);
        if (VidaSlider is { IsAlive: true } bar) bar.Value = MaxVida;
        _deathSent = false;
        if (!IsOwner) Alive.Or(Levanta)?.Close();
    }

    /// <summary>"ResetVida" from the owner.</summary>
    [RemoteCall]
    public void ResetVida(RemoteCallInfo info)
    {
        if (FromOwner(info, RemoteCallCatalogue.ResetVida)) ResetVida();
    }

    /// <summary>
    /// A rescuer's revive. Only the owner's copy acts, and only on a player who is dead when it arrives; a revive for
    /// a player already standing is dropped, never kept for a later death.
    /// </summary>
    [RemoteCall]
    public void Reviver(bool levantar, RemoteCallInfo info)
    {
        if (!IsOwner) return;
        if (!IsDead)
        {
            Log.Info($"{this}: a revive from actor {info.SenderActor} arrived while alive; dropped.");
            return;
        }
        if (ReviveRefused(info.SenderActor) is { } why)
        {
            OnlinePlay.Refused(Engine, $"{this}: a revive from actor {info.SenderActor}, {why}; dropped.");
            return;
        }
        Levantar = levantar;
        L = 1;
    }

    /// <summary>"Renascer" from the owner: the whole body stands at the spawn point.</summary>
    [RemoteCall]
    public void Renascer(Vector3 position, float heading, RemoteCallInfo info)
    {
        if (!FromOwner(info, RemoteCallCatalogue.Renascer)) return;
        if (!MathX.IsFinite(position) || !float.IsFinite(heading))
        {
            Log.Warning($"{this}: a respawn at {position} heading {heading} from actor {info.SenderActor}; dropped.");
            return;
        }
        StandAt(position, heading);
    }

    // The body leaves the ragdoll at once and stands, animated, at that place: root and hips alike.
    private void StandAt(Vector3 position, float heading)
    {
        ActivateRagdollParts(false);
        var anim = Alive.Or(_anim);
        if (anim is not null)
        {
            anim.Enabled = true;
            if (IsOwner) anim.SetBool(P.OnRagdoll, false);
            anim.Play(CharacterAnimation.Locomotion, 0, 0f);
            anim.Skeleton?.ResetPose();
        }
        Transform.SetPositionAndRotation(position, Rotation.Euler(0f, heading, 0f));
        _state = RagdollState.Animated;
        Distance = 0f;
        tempoDecorrido = 0f;
        RagdollDistance = true;
        ActiveRagdollBoll = false;
        if (Alive.Or(ThirdPersonController) is { } walk) walk.StateRagdoll = false;
        if (Alive.Or(LookAtSolver) is { } look) look.Enabled = true;
        if (Alive.Or(IKPerson) is { } ik) ik.IKCompleto = true;
        if (!IsOwner) Alive.Or(Levanta)?.Close();
    }

    private bool FromOwner(RemoteCallInfo info, string call)
    {
        if (info.SenderActor == info.View.OwnerActorNumber) return true;
        Log.Warning($"{this}: \"{call}\" from actor {info.SenderActor}, who does not own this player; dropped.");
        return false;
    }

    /// <summary>The walking controller takes over again (the get-up animations call this as the character stands).</summary>
    public void OffRagdoll()
    {
        if (Alive.Or(ThirdPersonController) is { } walk) walk.StateRagdoll = false;
    }

    /// <summary>Clears the IK blender's body, arm and leg flags (called by the get-up animations).</summary>
    public void IK()
    {
        if (Alive.Or(IKPerson) is { } ik) ik.BodyCorp = ik.RightArm = ik.LeftArm = ik.RightLag = ik.LeftLag = false;
    }

    /// <summary>Clears the animator's ragdoll flag (a second after a get-up).</summary>
    public void Invok() => Alive.Or(_anim)?.SetBool(P.OnRagdoll, false);

    private Action? _invok;

    /// <summary>The HUD ragdoll button: drops the player on this copy, or lets a held ragdoll stand up.</summary>
    public void OnButtonRagdoll()
    {
        ActiveRagdollBoll = !ActiveRagdollBoll;
        if (!ActiveRagdollBoll) return;
        if (Alive.Or(_anim) is { } anim)
        {
            if (anim.GetBool(P.OnMira)) ThirdPersonShooterController?.OnPointerUp();
            if (anim.GetBool(P.OnArm))
            {
                // Back to fists through the wheel, as every other fall does: the gun away and its pick usable again.
                if (RoletaArmas is { } wheel) wheel.Ragdoll();
                else ThirdPersonShooterController?.Active();
                anim.SetBool(P.OnArm, false);
                anim.SetBool(P.AK47, false);
            }
        }
        // Online every copy drops with it, so that the others see the same body (and its get-up) as this device.
        Fall();
    }

    /// <summary>The hold toggle: flips the ragdoll hold while the body is a ragdoll.</summary>
    public void ActiveBollRgdoll()
    {
        if (Alive.Or(_anim) is { Enabled: false }) ActiveRagdollBoll = !ActiveRagdollBoll;
    }

    partial void OnDamaged()
    {
        if (Alive.Or(DashBoard) is { } dash) dash.RestartRegeneration();
    }
}
