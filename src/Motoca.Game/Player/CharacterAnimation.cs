using System.Numerics;
using Motoca.Platform.Animation;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Player;

/// <summary>
/// The character's animator controller: every parameter of the shared catalogue; a base layer with locomotion,
/// crouching, aiming on the move, jumping, rolling, the motorcycle (see <see cref="RiderAnimation"/>), dying and the
/// "GetUp" sub-machine; an upper-body layer for guns, fists and reloading; and a gestures layer (arms and head) for
/// the phone and the HUD's one-shots. The clips call the catalogue's operations by event. One controller serves
/// every character.
/// </summary>
public static class CharacterAnimation
{
    /// <summary>Name of the base layer.</summary>
    public const string BaseLayer = "Base";
    /// <summary>Name of the upper-body layer (guns, fists, reloading).</summary>
    public const string UpperBodyLayer = "UpperBody";
    /// <summary>Name of the gestures layer (the phone and the HUD's one-shots): arms and head only, so a rider keeps leaning.</summary>
    public const string GesturesLayer = "Gestures";

    /// <summary>Base state: standing, walking, running and sprinting by "Speed".</summary>
    public const string Locomotion = "Locomotion";
    /// <summary>Base state: crouched, still or walking by "Speed".</summary>
    public const string Crouch = "Crouch";
    /// <summary>Base state: moving while aiming, by "InputX" and "InputY", carried by root motion.</summary>
    public const string AimMove = "AimMove";
    /// <summary>Base state: the take-off of a jump.</summary>
    public const string JumpState = "Jump";
    /// <summary>Base state: in the air.</summary>
    public const string Fall = "Fall";
    /// <summary>Base state: landing.</summary>
    public const string Land = "Land";
    /// <summary>Base state: the combat roll.</summary>
    public const string Roll = "Roll";
    /// <summary>Base state: collapsing when the character becomes a ragdoll.</summary>
    public const string Death = "Death";

    /// <summary>Upper-body state: nothing (the base layer shows through).</summary>
    public const string Empty = "Empty";
    /// <summary>Upper-body state: the base layer shows through while rolling or fallen.</summary>
    public const string Free = "Free";

    private static readonly Lazy<(AnimatorController controller, HumanoidClips clips)> Shared = new(() =>
    {
        var clips = HumanoidClips.Create();
        return (Build(clips), clips);
    });

    /// <summary>The controller every character plays.</summary>
    public static AnimatorController Controller => Shared.Value.controller;

    /// <summary>The clips of the shared controller (with the game's events on them).</summary>
    public static HumanoidClips Clips => Shared.Value.clips;

    /// <summary>Declares the catalogue's character parameters with their defaults.</summary>
    public static void AddParameters(AnimatorController c)
    {
        foreach (var name in new[] { P.Enter, P.OnMira, P.OnArm, P.RecarArm, P.SMG, P.AK47, P.Rolando, P.RunArm, P.StatArm,
                     P.OnAtirando, P.Phone, P.OnFirst, P.Agachar, P.Run, P.Jump, P.FreeFall, P.OnRagdoll, P.IsReversing })
            c.AddBool(name);
        c.AddBool(P.Grounded, true);
        c.AddInt(P.Reacoes);
        c.AddInt(P.ZelkID);
        c.AddInt(P.Manobra, P.ManobraStopped);
        c.AddInt(P.Enum);
        c.AddFloat(P.Speed);
        c.AddFloat(P.InputX);
        c.AddFloat(P.InputY);
        c.AddFloat(P.FABRIK);
        foreach (var t in P.HudTriggers) c.AddTrigger(t);
    }

    /// <summary>Builds a character controller from a set of clips (adding the game's events to them).</summary>
    public static AnimatorController Build(HumanoidClips clips)
    {
        AddEvents(clips);
        var c = new AnimatorController("Character");
        AddParameters(c);
        BuildBase(c.AddLayer(BaseLayer), clips);
        BuildUpperBody(c.AddLayer(UpperBodyLayer, 1f, BoneMask.UpperBody()), clips);
        BuildGestures(c.AddLayer(GesturesLayer, 1f, new BoneMask(
            HumanBone.Neck, HumanBone.Head,
            HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
            HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand)), clips);
        return c;
    }

    private static void AddEvents(HumanoidClips clips)
    {
        clips.Reload.AddEvent(0.05f, P.EventSoundTrue)
            .AddEvent(0.4f, P.EventRemoverPente)
            .AddEvent(1.1f, P.EventColocarPente)
            .AddEvent(1.45f, P.EventPuxar)
            .AddEvent(1.6f, P.EventSoundFalse)
            .AddEvent(1.85f, P.EventFalse)
            .AddEvent(1.95f, P.EventVerificationInteractionMira);
        clips.Roll.AddEvent(0.86f, P.EventRolandoFalse);
        clips.Holster.AddEvent(0.38f, P.EventOffArm);
        clips.PhoneOut.AddEvent(0.3f, P.EventPhoneOn);
        clips.PhoneIn.AddEvent(0.25f, P.EventPhoneOn);
        // The get-ups clear the limb flags as they start and hand back to the walking controller as they end.
        foreach (var getUp in new[] { clips.GetUpFromBelly, clips.GetUpFromBack })
            getUp.AddEvent(0.05f, P.EventIK).AddEvent(2.2f, P.EventOffRagdoll);
        // On the seat the body effector takes the hips; it lets go as the rider stands to leave.
        clips.EnterBike.AddEvent(1.1f, P.EventBoolBodyCorp, "1");
        clips.ExitBike.AddEvent(0.05f, P.EventBoolBodyCorp, "0");
        // The right hand takes its grip as the leg comes over; standing up to leave, both hands and feet let go.
        clips.EnterBike.AddEvent(0.95f, P.EventBoolRightArm, "1");
        clips.ExitBike.AddEvent(0.05f, P.EventBoolRightArm, "0")
            .AddEvent(0.05f, P.EventBoolLeftArm, "0")
            .AddEvent(0.05f, P.EventBoolLeftLeg, "0")
            .AddEvent(0.05f, P.EventBoolRightLeg, "0");
    }

    private static void BuildBase(AnimatorLayer layer, HumanoidClips clips)
    {
        var m = layer.StateMachine;
        var locomotion = m.AddState(Locomotion, new BlendTree1D("Locomotion", P.Speed)
            .Add(clips.Idle, 0f).Add(clips.Walk, 2f).Add(clips.Run, 3.6f).Add(clips.Sprint, 5.335f));
        var crouch = m.AddState(Crouch, new BlendTree1D("Crouch", P.Speed).Add(clips.CrouchIdle, 0f).Add(clips.CrouchWalk, 2f));
        var aim = m.AddState(AimMove, new BlendTree2D("AimMove", P.InputX, P.InputY)
            .Add(clips.AimStand, Vector2.Zero)
            .Add(clips.AimWalkForward, new Vector2(0, 1))
            .Add(clips.AimWalkBack, new Vector2(0, -1))
            .Add(clips.AimWalkLeft, new Vector2(-1, 0))
            .Add(clips.AimWalkRight, new Vector2(1, 0)));
        var jump = m.AddState(JumpState, clips.Jump);
        var fall = m.AddState(Fall, clips.Fall);
        var land = m.AddState(Land, clips.Land);
        var roll = m.AddState(Roll, clips.Roll);
        var death = m.AddState(Death, clips.Death);
        var getUp = m.AddStateMachine(P.StateMachineGetUp);
        var fromBelly = getUp.AddState("GetUpFromBelly", clips.GetUpFromBelly);
        var fromBack = getUp.AddState("GetUpFromBack", clips.GetUpFromBack);
        m.DefaultState = locomotion;

        locomotion.AddTransition(crouch).If(P.Agachar).Fade(0.25f);
        crouch.AddTransition(locomotion).IfNot(P.Agachar).Fade(0.25f);
        locomotion.AddTransition(aim).If(P.OnMira).Fade(0.2f);
        aim.AddTransition(locomotion).IfNot(P.OnMira).Fade(0.25f);

        foreach (var ground in new[] { locomotion, aim })
            ground.AddTransition(jump).If(P.Jump).Fade(0.1f);
        foreach (var ground in new[] { locomotion, crouch, aim })
            ground.AddTransition(fall).If(P.FreeFall).Fade(0.2f);
        jump.AddTransition(fall).AtExitTime(0.95f).Fade(0.15f);
        jump.AddTransition(land).If(P.Grounded).IfNot(P.Jump).AtExitTime(0.7f).Fade(0.1f);
        fall.AddTransition(land).If(P.Grounded).Fade(0.1f);
        land.AddTransition(aim).If(P.OnMira).AtExitTime(0.3f).Fade(0.2f);
        land.AddTransition(locomotion).Greater(P.Speed, 1f).AtExitTime(0.35f).Fade(0.2f);
        land.AddTransition(locomotion).AtExitTime(0.85f).Fade(0.2f);

        foreach (var from in new[] { locomotion, aim })
            from.AddTransition(roll).If(P.Rolando).Fade(0.1f);
        roll.AddTransition(aim).If(P.OnMira).AtExitTime(0.95f).Fade(0.15f);
        roll.AddTransition(locomotion).AtExitTime(0.95f).Fade(0.2f);

        // The bike button mounts from any state the character can be in on its feet or in the air: a mount from a
        // state the enter animation is not reached from would never play it nor, later, the dismount's, and the
        // character collider they switch back on would stay off.
        var riding = RiderAnimation.AddTo(m, clips, locomotion, new[] { locomotion, crouch, aim, jump, fall, land, roll, fromBelly, fromBack });

        foreach (var from in new[] { locomotion, crouch, aim, jump, fall, land, roll })
            from.AddTransition(death).If(P.OnRagdoll).Fade(0.15f);
        // A ragdoll flag cleared without a get-up being played still brings the character to its feet.
        death.AddTransition(fromBack).IfNot(P.OnRagdoll).Fade(0.3f);
        fromBelly.AddExitTransition().AtExitTime(1f).Fade(0.25f);
        fromBack.AddExitTransition().AtExitTime(1f).Fade(0.25f);
        _ = riding;
    }

    private static void BuildUpperBody(AnimatorLayer layer, HumanoidClips clips)
    {
        var m = layer.StateMachine;
        var empty = m.AddState(Empty);
        var free = m.AddState(Free);
        var draw = m.AddState("Draw", clips.Draw);
        var holster = m.AddState("Holster", clips.Holster);
        var armedOne = m.AddState("ArmedOne", clips.ArmedOneHanded);
        var armedTwo = m.AddState("ArmedTwo", clips.ArmedTwoHanded);
        var aimOne = m.AddState("AimOne", clips.AimOneHanded);
        var aimTwo = m.AddState("AimTwo", clips.AimTwoHanded);
        var fists = m.AddState("Fists", clips.Fists);
        var reload = m.AddState("Reload", clips.Reload);
        var gunUp = m.AddState("ReactionGunUp", clips.ReactionGunUp);
        var oneHand = m.AddState("ReactionOneHand", clips.ReactionOneHand);
        m.DefaultState = empty;

        // Rolling and lying let the whole body follow the base layer.
        m.AddAnyStateTransition(free).If(P.Rolando).Fade(0.1f);
        m.AddAnyStateTransition(free).If(P.OnRagdoll).Fade(0.1f);
        free.AddTransition(aimOne).IfNot(P.Rolando).IfNot(P.OnRagdoll).If(P.OnMira).If(P.SMG).Fade(0.2f);
        free.AddTransition(aimTwo).IfNot(P.Rolando).IfNot(P.OnRagdoll).If(P.OnMira).If(P.AK47).Fade(0.2f);
        free.AddTransition(empty).IfNot(P.Rolando).IfNot(P.OnRagdoll).Fade(0.2f);

        empty.AddTransition(draw).If(P.OnArm).If(P.SMG).Fade(0.1f);
        empty.AddTransition(draw).If(P.OnArm).If(P.AK47).Fade(0.1f);
        empty.AddTransition(fists).If(P.OnArm).IfNot(P.SMG).IfNot(P.AK47).Fade(0.2f);
        empty.AddTransition(fists).If(P.OnMira).IfNot(P.SMG).IfNot(P.AK47).Fade(0.2f);
        draw.AddTransition(armedOne).If(P.SMG).AtExitTime(1f).Fade(0.1f);
        draw.AddTransition(armedTwo).If(P.AK47).AtExitTime(1f).Fade(0.1f);
        draw.AddTransition(fists).AtExitTime(1f).Fade(0.15f);
        fists.AddTransition(empty).IfNot(P.OnArm).IfNot(P.OnMira).Fade(0.25f);
        fists.AddTransition(draw).If(P.OnArm).If(P.SMG).Fade(0.1f);
        fists.AddTransition(draw).If(P.OnArm).If(P.AK47).Fade(0.1f);

        foreach (var (armed, aimed, gun, other, otherArmed) in new[] { (armedOne, aimOne, P.SMG, P.AK47, armedTwo), (armedTwo, aimTwo, P.AK47, P.SMG, armedOne) })
        {
            armed.AddTransition(aimed).If(P.OnMira).Fade(0.18f);
            aimed.AddTransition(armed).IfNot(P.OnMira).Fade(0.25f);
            armed.AddTransition(otherArmed).If(other).Fade(0.2f);
            foreach (var s in new[] { armed, aimed, gunUp, oneHand })
            {
                s.AddTransition(holster).IfNot(P.OnArm).IfNot(P.OnMira).Fade(0.1f);
                s.AddTransition(fists).IfNot(P.SMG).IfNot(P.AK47).Fade(0.2f);
            }
            foreach (var s in new[] { armed, aimed })
                s.AddTransition(reload).If(P.RecarArm).Fade(0.15f);
            reload.AddTransition(aimed).If(gun).If(P.OnMira).AtExitTime(1f).Fade(0.2f);
            reload.AddTransition(armed).If(gun).AtExitTime(1f).Fade(0.2f);
            reload.AddTransition(armed).If(gun).IfNot(P.RecarArm).AtExitTime(0.95f).Fade(0.2f);
            armed.AddTransition(gunUp).Greater(P.Reacoes, 0).NotEqual(P.Reacoes, P.ReacaoMaoLivre).Fade(0.25f);
            armed.AddTransition(oneHand).Equal(P.Reacoes, P.ReacaoMaoLivre).Fade(0.25f);
            gunUp.AddTransition(armed).Equal(P.Reacoes, 0).If(gun).Fade(0.25f);
            oneHand.AddTransition(armed).Equal(P.Reacoes, 0).If(gun).Fade(0.25f);
            gunUp.AddTransition(aimed).If(P.OnMira).If(gun).Fade(0.18f);
            oneHand.AddTransition(aimed).If(P.OnMira).If(gun).Fade(0.18f);
        }
        reload.AddTransition(holster).IfNot(P.OnArm).AtExitTime(0.9f).Fade(0.15f);
        reload.AddTransition(empty).AtExitTime(1f).Fade(0.2f);
        gunUp.AddTransition(oneHand).Equal(P.Reacoes, P.ReacaoMaoLivre).Fade(0.25f);
        oneHand.AddTransition(gunUp).Greater(P.Reacoes, 0).NotEqual(P.Reacoes, P.ReacaoMaoLivre).Fade(0.25f);
        holster.AddTransition(empty).AtExitTime(1f).Fade(0.15f);

    }

    private static void BuildGestures(AnimatorLayer layer, HumanoidClips clips)
    {
        var m = layer.StateMachine;
        var empty = m.AddState(Empty);
        var free = m.AddState(Free);
        var phoneOut = m.AddState("PhoneOut", clips.PhoneOut);
        var phoneHold = m.AddState("PhoneHold", clips.PhoneHold);
        var phoneIn = m.AddState("PhoneIn", clips.PhoneIn);
        var wave = m.AddState(P.TriggerAcenar, clips.Wave);
        var cheer = m.AddState(P.TriggerComemorar, clips.Cheer);
        m.DefaultState = empty;

        m.AddAnyStateTransition(free).If(P.Rolando).Fade(0.1f);
        m.AddAnyStateTransition(free).If(P.OnRagdoll).Fade(0.1f);
        free.AddTransition(empty).IfNot(P.Rolando).IfNot(P.OnRagdoll).Fade(0.2f);

        empty.AddTransition(phoneOut).If(P.Phone).Fade(0.15f);
        phoneOut.AddTransition(phoneHold).AtExitTime(1f).Fade(0.15f);
        phoneOut.AddTransition(phoneIn).IfNot(P.Phone).Fade(0.15f);
        phoneHold.AddTransition(phoneIn).IfNot(P.Phone).Fade(0.15f);
        phoneIn.AddTransition(empty).AtExitTime(1f).Fade(0.15f);

        // The one-shots wait for free hands: no phone, no gun.
        empty.AddTransition(wave).If(P.TriggerAcenar).IfNot(P.OnArm).IfNot(P.Phone).Fade(0.2f);
        empty.AddTransition(cheer).If(P.TriggerComemorar).IfNot(P.OnArm).IfNot(P.Phone).Fade(0.2f);
        wave.AddTransition(empty).AtExitTime(1f).Fade(0.25f);
        cheer.AddTransition(empty).AtExitTime(1f).Fade(0.25f);
    }
}
