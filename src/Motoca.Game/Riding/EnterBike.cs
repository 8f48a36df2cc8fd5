using Motoca.Game.Controls;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.IK;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Riding;

/// <summary>
/// The player character's mount: <see cref="PersonEnterBike"/> and <see cref="PersonExitBike"/> put the character on
/// the bike and take it off (the walking parts off and the spine IK on, and back), <see cref="SetIKTransform"/> binds
/// the limb IK to the bike's nine handles, and after each frame the character is blended onto the seat or off to the
/// exit point while the mount or dismount animation plays. From the mount to the dismount the HUD gauge shows the
/// bike's tank; the level is published and stored at both.
/// </summary>
public sealed class EnterBike : Component
{
    /// <summary>The character's riding state, which holds the bike, the gauge and the mounted flag this reads.</summary>
    public RidingState? Riding;

    /// <summary>The bike being mounted or ridden (the riding state's bike of the last mount toggle).</summary>
    public BikeInteractionsComponentes? BikeInteractionsComponentes => Alive.Or(Riding)?.Ridden;

    /// <summary>The character's rider pose.</summary>
    public MotoProceduralIKHandler? MotoProceduralIKHandler;

    /// <summary>The walking controller.</summary>
    public ThirdPersonController? ThirdPersonController;

    /// <summary>The character's collider and mover.</summary>
    public CharacterController? characterCollider;

    /// <summary>The on-foot input state.</summary>
    public CharacterInputs? CharacterInputs;

    /// <summary>The network side of the bike whose zone was entered last (empty for a bike without one).</summary>
    public IBikeNetwork? OnBikeController => Alive.Or(Riding)?.BikeNetwork;

    /// <summary>The character's limb solver (hands, feet, bend goals).</summary>
    public BipedIK? BipedIK;

    /// <summary>The HUD router; written by the wiring at spawn.</summary>
    public Intermediary? Intermediary;

    /// <summary>The device-input component.</summary>
    public PlayerInput? PlayerInput;

    /// <summary>Seat anchor of the current bike; written on zone entry (empty on other devices' copies).</summary>
    public SceneObject? BodyPlayer;

    /// <summary>The player's network view; present means online.</summary>
    public NetworkView? NetView;

    /// <summary>Dismount anchor of the current bike; written on zone entry.</summary>
    public SceneObject? ExitPlayer;

    /// <summary>The character's root object, parented to the seat while riding.</summary>
    public SceneObject? Player;

    /// <summary>The on-foot head look-at.</summary>
    public LookAtIK? LookAtIK;

    /// <summary>The character's animator.</summary>
    public Animator? Animator;

    /// <summary>The handles the IK is bound to: the bike's own array, shared.</summary>
    public SceneObject?[]? IKs;

    /// <summary>The HUD fuel gauge (the riding state's, given by the wiring at spawn).</summary>
    public Image? Gasolina => Alive.Or(Alive.Or(Riding)?.FuelGauge);

    /// <summary>The on-foot foot placement.</summary>
    public FootPlacementIK? FootIK;

    /// <summary>The rider's spine solver.</summary>
    public FabrikIK? FABRIK;

    /// <summary>The limb blender; its left hand goes back to the grip at the end of the mount.</summary>
    public IKPerson? IKPerson;

    /// <summary>The seat blend ran in an earlier frame of this mount (cleared once seated or off the bike).</summary>
    public bool i;

    /// <summary>The exit blend ran in an earlier frame of this dismount (cleared once standing or mounted again).</summary>
    public bool ii;

    /// <summary>The level an empty tank gets at the mount, so that the bike can still be moved.</summary>
    public const float EmptyTankFill = 0.01f;

    private const float SeatBlendRate = 7f;
    private const float ExitBlendRate = 5f;

    /// <summary>
    /// The mount sequence. The caller has set the riding state mounted on <see cref="BikeInteractionsComponentes"/>
    /// and the rider pose's bike. Everything acts on that bike; a bike without a network side (or a player without
    /// one) mounts offline.
    /// </summary>
    public void PersonEnterBike()
    {
        var bike = Alive.Or(BikeInteractionsComponentes);
        if (bike is null)
        {
            Log.Warning($"{this}: no bike to mount.");
            return;
        }
        var network = Online(bike, out var view);
        if (network is not null)
        {
            RemoteCallCatalogue.Send(network.View!, RemoteCallCatalogue.OnSetIKTransform, view!.ViewId);
            network.TransferOwnership(view);
            RemoteCallCatalogue.Send(network.View!, RemoteCallCatalogue.Bool, true);
        }
        else SetIKTransform(bike.Iks);

        var moto = Alive.Or(bike.MotoController);
        var gauge = Alive.Or(Gasolina);
        if (moto is not null && gauge is not null)
        {
            moto.Gasolina = gauge;
            if (moto.Tank.Level == 0f) moto.Tank.Fill(EmptyTankFill);
            FuelGauge.Of(gauge).Show(moto.Tank);
            float fill = moto.Tank.Level;
            if (network is not null) RemoteCallCatalogue.Send(network.View!, RemoteCallCatalogue.Gasolina, fill);
            if (KeepsStoredFuel(bike)) StoreFuel(fill);
        }

        Alive.Or(MotoProceduralIKHandler)?.ApplyStart();

        // Anchors of the bike being mounted (the zone wrote them too; a scene button may mount without a zone).
        BodyPlayer = Alive.Or(bike.BodyPlayer) ?? BodyPlayer;
        ExitPlayer = Alive.Or(bike.ExitPlayer) ?? ExitPlayer;
        if (Alive.Or(Player) is { } player && Alive.Or(BodyPlayer) is { } seat) player.Transform.SetParent(seat.Transform);

        SetOnFoot(false);
        if (Alive.Or(characterCollider) is { } collider) collider.Enabled = false;
        if (Alive.Or(FABRIK) is { } spine) spine.Enabled = true;
    }

    /// <summary>
    /// The dismount sequence. The caller has set the riding state dismounted; <see cref="BikeInteractionsComponentes"/>
    /// is still the bike.
    /// </summary>
    public void PersonExitBike()
    {
        var bike = Alive.Or(BikeInteractionsComponentes);
        var network = bike is null ? null : Online(bike, out _);
        if (network is not null) RemoteCallCatalogue.Send(network.View!, RemoteCallCatalogue.Bool, false);
        Alive.Or(Animator)?.SetInteger(P.Enum, 0);
        if (Alive.Or(Player) is { } player) player.Transform.SetParent(null);

        // The tank kept the level while riding; it is published and stored, and the gauge lets the tank go.
        var moto = Alive.Or(bike?.MotoController);
        if (moto is not null && Alive.Or(Gasolina) is { } gauge)
        {
            float fill = moto.Tank.Level;
            if (network is not null) RemoteCallCatalogue.Send(network.View!, RemoteCallCatalogue.Gasolina, fill);
            if (KeepsStoredFuel(bike!)) StoreFuel(fill);
            FuelGauge.Of(gauge).Show(null);
        }
        if (moto is not null) moto.Gasolina = null;

        SetOnFoot(true);
        if (Alive.Or(MotoProceduralIKHandler) is { } pose) pose.Enabled = false;
        if (Alive.Or(FABRIK) is { } spine) spine.Enabled = false;
    }

    /// <summary>Binds the limb IK to a bike's nine handles (grips, elbows, pegs, knees, chest) and keeps the array.</summary>
    public void SetIKTransform(SceneObject?[]? handles)
    {
        if (handles is null || handles.Length < BikeInteractionsComponentes.HandleCount)
        {
            Log.Warning($"{this}: a bike's IK handles must be {BikeInteractionsComponentes.HandleCount}; got {handles?.Length ?? 0}. The IK stays as it was.");
            return;
        }
        if (Alive.Or(BipedIK) is { } limbs)
        {
            limbs.LeftHand.Target = TransformOf(handles[0]);
            limbs.LeftArm.BendGoal = TransformOf(handles[1]);
            limbs.RightHand.Target = TransformOf(handles[2]);
            limbs.RightArm.BendGoal = TransformOf(handles[3]);
            limbs.LeftFoot.Target = TransformOf(handles[4]);
            limbs.LeftLeg.BendGoal = TransformOf(handles[5]);
            limbs.RightFoot.Target = TransformOf(handles[6]);
            limbs.RightLeg.BendGoal = TransformOf(handles[7]);
        }
        if (Alive.Or(FABRIK) is { } spine) spine.Target = TransformOf(handles[8]);
        if (Alive.Or(MotoProceduralIKHandler) is { } pose) pose.chestIKTarget = handles[8];
        IKs = handles;
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        NetView ??= GetComponent<NetworkView>();
        Riding ??= GetComponent<RidingState>();
    }

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        var animator = Alive.Or(Animator);
        if (animator is null) return;
        float dt = Time.DeltaTime;

        if (Alive.Or(NetView) is { IsMine: false })
        {
            Alive.Or(MotoProceduralIKHandler)?.OnObterEstadoComBaseNaManobra(animator.GetInteger(P.Enum));
            if (Alive.Or(FABRIK) is { } spine) spine.PositionWeight = MathX.Ease(spine.PositionWeight, animator.GetFloat(P.FABRIK), 3f, dt);
        }

        var player = Alive.Or(Player);
        var state = animator.GetCurrentStateInfo(0);
        if (Alive.Or(Riding)?.Mounted == true)
        {
            ii = false; // a mount during the dismount animation drops what was left of the exit blend
            // The gun may have taken the left hand; riding puts it back on the grip.
            if (IKs is { Length: > 0 } handles && Alive.Or(handles[0]) is { } grip && Alive.Or(BipedIK) is { } limbs)
            {
                limbs.LeftHand.Target = grip.Transform;
                limbs.LeftArm.BendGoal = handles.Length > 1 ? TransformOf(handles[1]) : null;
            }
            if (state.IsName(P.StateEnterBike))
            {
                if (Alive.Or(BodyPlayer) is { } seat && player is not null) BlendToward(player.Transform, seat.Transform, SeatBlendRate, dt);
                i = true;
            }
            else if (i)
            {
                if (Alive.Or(IKPerson) is { } ik) ik.LeftArm = true;
                i = false;
                if (Alive.Or(FABRIK) is { } spine) spine.Enabled = true;
                if (Alive.Or(BodyPlayer) is { } seat)
                {
                    if (Alive.Or(MotoProceduralIKHandler) is { } pose) pose.Enabled = true;
                    player?.Transform.SetPositionAndRotation(seat.Transform.Position, seat.Transform.Rotation);
                }
            }
        }
        else
        {
            // A dismount during the mount animation drops the seat blend, so the next mount starts it afresh.
            i = false;
            if (state.IsName(P.StateExitBike))
            {
                if (Alive.Or(ExitPlayer) is { } exit && player is not null) BlendToward(player.Transform, exit.Transform, ExitBlendRate, dt);
                ii = true;
            }
            else if (ii)
            {
                ii = false;
                if (Alive.Or(FABRIK) is { } spine) spine.Enabled = false;
                if (Alive.Or(ExitPlayer) is { } exit) player?.Transform.SetPositionAndRotation(exit.Transform.Position, exit.Transform.Rotation);
                if (Alive.Or(NetView) is null or { IsMine: true } && Alive.Or(characterCollider) is { } collider) collider.Enabled = true;
            }
        }
    }

    // Online only when both the player and the bike being mounted have a network side.
    private IBikeNetwork? Online(BikeInteractionsComponentes bike, out NetworkView? view)
    {
        view = Alive.Or(NetView);
        var network = Alive.Or(bike.OnBikeController);
        return view is not null && network?.View is { IsAlive: true } ? network : null;
    }

    // Only the device that spawned the bike keeps its level in the stored settings (the room's first for the city's
    // bikes); a bike without a network side is always this device's. Other riders only publish it.
    private static bool KeepsStoredFuel(BikeInteractionsComponentes bike) => Alive.Or(bike.OnBikeController) is not { } spawner || spawner.i;

    private void StoreFuel(float fill) => StoredFuel.Store(Engine.Store, fill);

    private void SetOnFoot(bool on)
    {
        if (Alive.Or(ThirdPersonController) is { } walk) walk.Enabled = on;
        if (Alive.Or(CharacterInputs) is { } inputs) inputs.Enabled = on;
        if (Alive.Or(Animator) is { } animator) animator.ApplyRootMotion = on;
        if (Alive.Or(PlayerInput) is { } input) input.Enabled = on;
        if (Alive.Or(LookAtIK) is { } look) look.Enabled = on;
        if (Alive.Or(FootIK) is { } feet) feet.Enabled = on;
    }

    private static void BlendToward(Transform t, Transform anchor, float rate, float dt)
    {
        float k = MathX.Clamp01(rate * dt);
        t.SetPositionAndRotation(System.Numerics.Vector3.Lerp(t.Position, anchor.Position, k), Rotation.Nlerp(t.Rotation, anchor.Rotation, k));
    }

    private static Transform? TransformOf(SceneObject? o) => o is { IsAlive: true } ? o.Transform : null;
}
