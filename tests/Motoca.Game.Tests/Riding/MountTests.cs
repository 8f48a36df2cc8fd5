using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.FrontEnd;
using Motoca.Game.Player;
using Motoca.Game.Riding;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.IK;
using Motoca.Platform.Input;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Tests.Riding;

public class MountTests
{
    private static void NoErrors(MountWorld w)
        => Assert.DoesNotContain(w.Host.Log.Captured, e => e.Level == LogLevel.Error);

    [Fact]
    public void The_bike_button_acts_on_the_bike_in_range_and_does_nothing_without_one()
    {
        using var w = new MountWorld();
        var bike = w.Bikes[1];
        var moto = bike.MotoController!;

        // No zone entered yet: the button is hidden and its operations have nothing to act on.
        Assert.False(w.Hud.ButtonBike.ActiveSelf);
        w.PressBikeKey();
        w.Router.ButtonInteractionBike();
        w.Router.Grau();
        w.Router.ButtonHandBrake();
        w.Router.i();
        w.Router.ButtonSetManobra(3);
        w.Frames(2);
        Assert.False(w.Riding);
        Assert.True(w.Hud.Person.ActiveSelf);
        Assert.False(w.Hud.Bike.ActiveSelf);
        Assert.Null(w.Player.Transform.Parent);

        // In the zone: the router and the stick point at this bike, and the button shows.
        w.StepBeside(bike);
        Assert.True(w.Hud.ButtonBike.ActiveSelf);
        Assert.Same(moto, w.Router.MotoController);
        Assert.Same(w.Mount, w.Router.EnterBike);
        Assert.Same(w.Animator, w.Router.PlayerAnimator);
        Assert.Same(moto, w.Hud.UIVirtualJoystick.MotoController);
        Assert.Same(w.Mount.MotoProceduralIKHandler, w.Hud.UIVirtualJoystick.MotoProceduralIKHandler);
        Assert.Same(bike.BodyPlayer, w.Mount.BodyPlayer);
        Assert.Same(bike.ExitPlayer, w.Mount.ExitPlayer);

        // The bike's own switches now reach it: the wheelie mode flips between 0 and 1 (2 counts as not 1).
        foreach (var (before, after) in new[] { (2, 1), (1, 0), (0, 1) })
        {
            moto.engineSettings.Grau = before;
            w.Router.Grau();
            Assert.Equal(after, moto.engineSettings.Grau);
        }
        w.Router.ButtonHandBrake();
        Assert.True(moto.HandBrake);
        w.Router.ButtonHandBrake();

        // Leaving hides the button but keeps the bike; coming back shows it, and its key mounts.
        w.StepAway();
        Assert.False(w.Hud.ButtonBike.ActiveSelf);
        Assert.Same(bike, w.Router.BikeInteractionsComponentes);
        w.StepBeside(bike);
        w.PressBikeKey();
        Assert.True(w.Riding);
        Assert.True(w.Animator.GetBool(P.Enter)); // published for the riding animations and the parameter stream
        Assert.False(w.Hud.Person.ActiveSelf);
        Assert.True(w.Hud.Bike.ActiveSelf);
        Assert.Same(bike.BodyPlayer!.Transform, w.Player.Transform.Parent);
        NoErrors(w);
    }

    // A fall beside a bike (the fall key) left the bike button on while the body lay there.
    [Fact]
    public void A_fall_beside_a_bike_hides_the_bike_button_until_the_character_stands()
    {
        using var w = new MountWorld();
        // Facing along the bike, so that the body falls and stands up inside the zone.
        w.Player.Transform.Rotation = w.Bikes[1].Transform.Rotation;
        w.StepBeside(w.Bikes[1]);
        Assert.True(w.Hud.ButtonBike.ActiveInHierarchy);
        var walk = w.Player.GetComponent<ThirdPersonController>()!;
        w.Host.Input.Tap(GameBindings.Ragdoll.Key);
        Assert.True(w.Until(() => walk.StateRagdoll, 10));
        int down = 0, shownDown = 0;
        for (int k = 0; k < 60; k++)
        {
            w.Frames(1);
            down++;
            if (w.Hud.ButtonBike.ActiveInHierarchy) shownDown++;
        }
        w.Host.Input.Tap(GameBindings.Ragdoll.Key); // up again
        Assert.True(w.Until(() =>
        {
            if (!walk.StateRagdoll) return true;
            down++;
            if (w.Hud.ButtonBike.ActiveInHierarchy) shownDown++;
            return false;
        }, 900), "the character never got up");
        Assert.True(shownDown == 0, $"the bike button showed in {shownDown} of the {down} frames the character was down");
        w.Frames(5);
        var local = w.Bikes[1].Transform.InverseTransformPoint(w.Player.Transform.Position);
        Assert.True(MathF.Abs(local.X) < BikeFittings.ZoneSize.X / 2 && MathF.Abs(local.Z) < BikeFittings.ZoneSize.Z / 2, $"stood up out of the zone, at {local} from the bike");
        Assert.True(w.Hud.ButtonBike.ActiveInHierarchy, "standing in the zone again, no bike button");
    }

    // A body that fell in a bike's zone and slid out of it while down stood up away from the bike with the bike
    // button on (the collider is off while down, so the zone never saw it go), and its key mounted from there.
    [Fact]
    public void A_body_that_slides_out_of_a_bikes_zone_while_down_stands_up_without_the_bike_button()
    {
        using var w = new MountWorld();
        var bike = w.Bikes[1];
        w.StepBeside(bike);
        var walk = w.Player.GetComponent<ThirdPersonController>()!;
        var tev = w.Player.GetComponent<Motoca.Game.Health.TevRagdoll>()!;
        w.Host.Input.Tap(GameBindings.Ragdoll.Key);
        Assert.True(w.Until(() => walk.StateRagdoll, 10));
        var away = -bike.Transform.Right * 6f;
        for (int k = 0; k < 45; k++)
        {
            tev.ApplyVelocity(away);
            w.Frames(1);
        }
        w.Seconds(1);
        w.Host.Input.Tap(GameBindings.Ragdoll.Key); // up again
        Assert.True(w.Until(() => !walk.StateRagdoll, 900), "the character never got up");
        w.Frames(5);
        float off = Vector3.Distance(w.Player.Transform.Position with { Y = 0 }, bike.Transform.Position with { Y = 0 });
        Assert.True(off > 3f, $"the body stood up only {off} m from the bike");
        Assert.False(w.Hud.ButtonBike.ActiveInHierarchy, $"the bike button shows {off} m from the bike");
        w.PressBikeKey();
        Assert.False(w.Riding, "mounted from outside the bike's zone");
    }

    [Fact]
    public void With_the_garage_screen_open_the_bike_button_says_to_close_it_first()
    {
        using var w = new MountWorld();
        var bike = w.Bikes[1];
        // The garage's zone round the parked bike: stepping beside the bike opens the garage screen too.
        var garage = w.Engine.FindObjectOfType<Motoca.Game.Garage.EnterColliderGaragem>()!;
        garage.Transform.Position = bike.Transform.Position;
        w.Frames(2);
        w.StepBeside(bike);
        Assert.True(w.Until(() => garage.IsOpen, 30));
        Assert.True(w.Hud.ButtonBike.ActiveSelf);

        // Mounting under it would bring the riding controls up under the garage's own (E, Space) with its camera held.
        w.PressBikeKey();
        Assert.False(w.Riding);
        Assert.Equal(Intermediary.GarageOpenText, RefusalLine.Of(w.Engine)?.Showing);

        w.Host.Input.Tap(GameBindings.FecharGaragem.Key);
        w.Frames(2);
        Assert.False(garage.IsOpen);
        w.PressBikeKey();
        Assert.True(w.Riding);
    }

    // A mount with the weapon wheel open rode on at a quarter speed under the wheel; with a gun in the hand or while
    // aiming, the aim's camera and sight came along onto the bike. Each is refused and said; once put right, it mounts.
    [Theory]
    [InlineData("wheel open")]
    [InlineData("gun in the hand")]
    [InlineData("aiming")]
    public void A_mount_with_the_weapon_wheel_open_a_gun_drawn_or_aiming_is_refused_and_said(string state)
    {
        using var w = new MountWorld(e => Combat.ShootingWorld.Owning()(e.Store));
        w.Frames(60);
        void Tap(Key key) { w.Host.Input.Tap(key); w.Frames(3); }
        w.StepBeside(w.Bikes[1]);
        string expected;
        Action putRight;
        switch (state)
        {
            case "wheel open":
                Tap(Key.Tab);
                expected = Intermediary.WheelOpenText;
                putRight = () => Tap(Key.Tab);
                break;
            case "gun in the hand":
                Tap(Key.Tab);
                Tap(Key.Digit1);
                expected = Intermediary.GunInHandText;
                putRight = () => { Tap(Key.Tab); Tap(Key.Digit3); }; // back to the fists
                break;
            default:
                Tap(GameBindings.Mira.Key);
                expected = Intermediary.AimingText;
                putRight = () => Tap(GameBindings.Mira.Key);
                break;
        }
        w.Frames(20);
        w.PressBikeKey();
        w.Frames(30);
        Assert.False(w.Riding);
        Assert.Equal(expected, RefusalLine.Of(w.Engine)?.Showing);
        putRight();
        w.Frames(20);
        w.PressBikeKey();
        Assert.True(w.Riding);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_bike_ridden_by_someone_else_offers_no_button_and_ignores_the_toggle()
    {
        using var w = new MountWorld();
        var bike = w.Bikes[1];
        var net = FakeBikeNetwork.AddTo(bike, spawnedHere: false);
        net.Enter = true;
        w.StepBeside(bike);
        Assert.False(w.Hud.ButtonBike.ActiveSelf);
        w.Router.ButtonInteractionBike();
        w.Frames(2);
        Assert.False(w.Riding);
        Assert.Null(w.Player.Transform.Parent);

        // Once the other rider is off it, the bike is free again.
        net.Enter = false;
        w.Router.ActiveButtonBike();
        Assert.True(w.Hud.ButtonBike.ActiveSelf);
    }

    public enum Network { None, SpawnedHere, SpawnedElsewhere }

    [Theory]
    // bike's network side, player online, tank at the mount, stored before, gauge at the dismount,
    // then: gauge and stored key after the mount, stored key after the dismount, the calls the bike received
    [InlineData(Network.None, false, 0f, null, 0.005f, 0.01f, 0.01f, 0.005f, "")]
    [InlineData(Network.None, false, 0.6f, 0.9f, 0.4f, 0.6f, 0.6f, 0.4f, "")]
    [InlineData(Network.None, true, 0.6f, null, 0.4f, 0.6f, 0.6f, 0.4f, "")]
    [InlineData(Network.SpawnedHere, true, 0f, null, 0.3f, 0.01f, 0.01f, 0.3f, "OnSetIKTransform|Bool True|Gasolina 0.01|Bool False|Gasolina 0.3")]
    // Another device's bike: its level is published, never written into this device's stored settings.
    [InlineData(Network.SpawnedElsewhere, true, 0.5f, 0.9f, 0.2f, 0.5f, 0.9f, 0.9f, "OnSetIKTransform|Bool True|Gasolina 0.5|Bool False|Gasolina 0.2")]
    // A networked bike under a player without a network view mounts offline.
    [InlineData(Network.SpawnedElsewhere, false, 0.5f, null, 0.2f, 0.5f, -1f, -1f, "")]
    public void Fuel_goes_from_the_bike_to_the_gauge_and_back(Network network, bool online, float tank, float? storedBefore,
        float gaugeAtDismount, float gaugeAfterMount, float storedAfterMount, float storedAfterDismount, string calls)
    {
        using var w = new MountWorld();
        var store = w.Engine.Store;
        store.SetInt(FrontEndKeys.SelectVehicles, 2);
        string key = RidingKeys.Gasolina(2);
        if (storedBefore is { } s) store.SetFloat(key, s);
        var bike = w.Bikes[1];
        var moto = bike.MotoController!;
        var net = network == Network.None ? null : FakeBikeNetwork.AddTo(bike, network == Network.SpawnedHere);
        if (net is null) MountWorld.TakeNetworkOff(bike);
        if (online) w.GoOnline();
        moto.GasolinaAtual = tank;

        w.StepBeside(bike);
        w.Router.ButtonInteractionBike();
        Assert.Same(w.Hud.Gasolina, moto.Gasolina);
        Assert.Equal(gaugeAfterMount, w.Hud.Gasolina.FillAmount, 5);
        Assert.Equal(storedAfterMount, store.GetFloat(key, -1f), 5);
        Assert.Same(bike.Iks[0]!.Transform, w.Player.GetComponent<BipedIK>()!.LeftHand.Target);
        if (network != Network.None && online) Assert.Equal(1, net!.Transfers);
        w.UntilSeated();

        moto.Tank.Fill(gaugeAtDismount); // what the ride burnt
        w.Router.ButtonInteractionBike();
        Assert.Null(moto.Gasolina);
        // Offline the bike takes the level at once; online it arrives through its own call.
        Assert.Equal(gaugeAtDismount, moto.GasolinaAtual, 5);
        Assert.Equal(storedAfterDismount, store.GetFloat(key, -1f), 5);
        Assert.Equal(calls, net is null ? "" : string.Join("|", net.Calls));
        NoErrors(w);
    }

    [Fact]
    public void Mount_then_dismount_puts_back_every_part_the_mount_switched()
    {
        using var w = new MountWorld();
        var bike = w.Bikes[0];
        var body = w.Player;
        var walk = body.GetComponent<ThirdPersonController>()!;
        var inputs = body.GetComponent<CharacterInputs>()!;
        var device = body.GetComponent<PlayerInput>()!;
        var look = body.GetComponent<LookAtIK>()!;
        var feet = body.GetComponent<FootPlacementIK>()!;
        var spine = body.GetComponent<FabrikIK>()!;
        var limbs = body.GetComponent<BipedIK>()!;
        var pose = body.GetComponent<MotoProceduralIKHandler>()!;
        string State() => $"walk {walk.Enabled} inputs {inputs.Enabled} device {device.Enabled} collider {w.Collider.Enabled} look {look.Enabled} " +
            $"feet {feet.Enabled} spine {spine.Enabled} pose {pose.Enabled} root {w.Animator.ApplyRootMotion} parent {body.Transform.Parent?.SceneObject.Name ?? "-"}";

        w.StepBeside(bike);
        string onFoot = State();
        Assert.Equal("walk True inputs True device True collider True look True feet True spine False pose False root False parent -", onFoot);

        w.PressBikeKey();
        w.UntilSeated();
        Assert.Equal("walk False inputs False device False collider False look False feet False spine True pose True root False parent BodyPlayer", State());
        Assert.Equal(bike.BodyPlayer!.Transform.Position, body.Transform.Position);
        // Seated: the hands reach for the grips and the body for the seat.
        w.Frames(60);
        Assert.True(limbs.LeftHand.PositionWeight > 0.9f && limbs.RightHand.PositionWeight > 0.9f && limbs.Body.PositionWeight > 0.9f,
            $"hands {limbs.LeftHand.PositionWeight} {limbs.RightHand.PositionWeight}, body {limbs.Body.PositionWeight}");

        w.PressBikeKey();
        Assert.False(w.Hud.ButtonBike.ActiveSelf);
        Assert.False(w.Collider.Enabled); // back only when the dismount animation ends
        Assert.Equal(0, w.Animator.GetInteger(P.Enum));
        w.UntilStanding();
        w.Frames(30);
        Assert.Equal(onFoot, State());
        var exit = bike.ExitPlayer!.Transform.Position;
        Assert.True(Vector2.Distance(new(exit.X, exit.Z), new(body.Transform.Position.X, body.Transform.Position.Z)) < 0.05f,
            $"stood at {body.Transform.Position}, the exit is at {exit}");
        // Off the bike no limb keeps pulling toward its handles, and the bike's zone offers it again.
        Assert.All(new[] { limbs.LeftHand, limbs.RightHand, limbs.LeftFoot, limbs.RightFoot, limbs.Body }, e => Assert.True(e.PositionWeight < 0.01f));
        Assert.True(w.Hud.ButtonBike.ActiveSelf);
        NoErrors(w);
    }

    // Mounted from the air (a jump beside the bike, or its fall), the mount and the dismount still play, the collider
    // comes back with the dismount and the character walks away; it used to stand with its collider off, walking in place.
    [Theory]
    [InlineData(2)]
    [InlineData(20)]
    public void Mounting_in_mid_jump_then_dismounting_leaves_a_character_that_walks(int framesAfterJump)
    {
        using var w = new MountWorld();
        var bike = w.Bikes[0];
        w.StepBeside(bike);
        w.Frames(30);
        w.Host.Input.Tap(Key.Space);
        Assert.True(w.Until(() => !w.Player.GetComponent<ThirdPersonController>()!.Grounded, 60), "the jump never left the ground");
        w.Frames(framesAfterJump);
        w.PressBikeKey();
        Assert.True(w.Riding);
        w.UntilSeated();
        w.PressBikeKey();
        w.UntilStanding();

        w.Player.Transform.Position = new Vector3(12f, 0f, -36f);
        w.Frames(10);
        var before = w.Player.Transform.Position;
        w.Host.Input.Press(Key.W);
        w.Frames(90);
        w.Host.Input.Release(Key.W);
        Assert.True(Vector3.Distance(before, w.Player.Transform.Position) > 1f, $"walked from {before} to {w.Player.Transform.Position}");
        NoErrors(w);
    }

    // Getting off while the mount animation still plays leaves the next mount to play from the ground: the body
    // used to jump straight onto the seat in the first frame of the next mount.
    [Theory]
    [InlineData(2)]
    [InlineData(20)]
    public void Getting_off_during_the_mount_animation_leaves_the_next_mount_to_blend_onto_the_seat(int framesIntoMount)
    {
        using var w = new MountWorld();
        var bike = w.Bikes[0];
        var seat = bike.BodyPlayer!.Transform;
        w.StepBeside(bike);
        w.Frames(30);
        w.PressBikeKey();
        Assert.True(w.Until(() => w.Animator.GetCurrentStateInfo(0).IsName(P.StateEnterBike), 60), "the mount animation never started");
        w.Frames(framesIntoMount);
        Assert.True(w.Animator.GetCurrentStateInfo(0).IsName(P.StateEnterBike), "the mount animation was over before the dismount");
        w.PressBikeKey();
        Assert.False(w.Riding);
        w.UntilStanding();
        w.StepBeside(bike);
        w.Frames(30);

        float start = Vector3.Distance(w.Player.Transform.Position, seat.Position);
        w.PressBikeKey();
        float early = Vector3.Distance(w.Player.Transform.Position, seat.Position);
        Assert.True(w.Riding);
        Assert.True(early > 0.5f * start, $"just after the key the body was {early} m from the seat (from {start} m)");
        w.UntilSeated();
        Assert.Equal(seat.Position, w.Player.Transform.Position);
        NoErrors(w);
    }

    [Fact]
    public void Walking_into_a_second_bikes_zone_then_mounting_leaves_the_first_bike_untouched()
    {
        using var w = new MountWorld();
        var first = w.Bikes[0];
        var second = w.Bikes[1];
        // The first bike is networked and the player online: the second, which has no network side, must still mount
        // offline and never send anything on the first bike's view.
        var firstNet = FakeBikeNetwork.AddTo(first, spawnedHere: true);
        MountWorld.TakeNetworkOff(second);
        w.GoOnline();
        float firstTank = first.MotoController!.GasolinaAtual = 0.7f;
        second.MotoController!.GasolinaAtual = 0.4f;

        w.StepBeside(first);
        Assert.Same(firstNet, w.Mount.OnBikeController);
        w.StepBeside(second);
        Assert.Null(w.Mount.OnBikeController);
        w.PressBikeKey();
        w.UntilSeated();

        Assert.Same(second.BodyPlayer!.Transform, w.Player.Transform.Parent);
        Assert.Same(second.Iks, w.Mount.IKs);
        Assert.Same(w.Hud.Gasolina, second.MotoController.Gasolina);
        Assert.Equal(0.4f, w.Hud.Gasolina.FillAmount, 5);
        Assert.Empty(firstNet.Calls);
        Assert.Equal(0, firstNet.Transfers);
        Assert.Null(first.MotoController.Gasolina);
        Assert.Equal(firstTank, first.MotoController.GasolinaAtual);
        Assert.Equal(0, first.BodyPlayer!.Transform.ChildCount);

        second.MotoController.Tank.Fill(0.35f);
        w.PressBikeKey();
        Assert.Equal(0.35f, second.MotoController.GasolinaAtual, 5);
        Assert.Equal(firstTank, first.MotoController.GasolinaAtual);
        Assert.Empty(firstNet.Calls);
        NoErrors(w);
    }

    [Fact]
    public void A_bike_without_a_physics_component_mounts_and_dismounts()
    {
        using var w = new MountWorld();
        var bike = w.Bikes[1];
        bike.MotoController = null;
        w.StepBeside(bike);
        w.Router.ButtonInteractionBike();
        Assert.True(w.Riding);
        Assert.Same(bike.BodyPlayer!.Transform, w.Player.Transform.Parent);
        w.UntilSeated();
        // Nothing tells the router the bike's speed: the button stays so that the rider can get off.
        Assert.True(w.Hud.ButtonBike.ActiveSelf);
        w.Router.ButtonInteractionBike();
        w.UntilStanding();
        NoErrors(w);
    }

    [Theory]
    // speed, reversing, gear, then: speed text, gear text, bike button
    [InlineData(0.9f, false, 0, "3", "[N]", true)]
    [InlineData(1f, false, 1, "4", "[1]", true)]
    [InlineData(1.01f, false, 1, "4", "[1]", false)]
    [InlineData(1.5f, false, 4, "5", "[4]", false)]
    [InlineData(3.7f, false, 2, "13", "[2]", false)]
    [InlineData(27.78f, false, 5, "100", "[5]", false)]
    [InlineData(0.5f, true, 1, "2", "[1]", false)] // reversing slowly leaves the button as it was
    public void Riding_readouts_show_the_speed_in_kmh_and_the_gear(float speed, bool reversing, int gear, string shownSpeed, string shownGear, bool button)
    {
        using var w = new MountWorld();
        // A bike with no body keeps whatever speed it is given.
        var bareBike = w.Engine.CreateObject("Bare bike");
        var bare = bareBike.AddComponent<MotoController>();
        var seat = bareBike.AddComponent<BikeInteractionsComponentes>();
        seat.MotoController = bare;
        w.State.SetMounted(true, seat);
        w.Hud.ButtonBike.SetActive(false);
        bare.currentSpeed = speed;
        bare.isReversing = reversing;
        bare.engineSettings.currentGear = gear;
        w.Frames(2);
        Assert.Equal(shownSpeed, w.Hud.Velocidade.Text);
        Assert.Equal(shownGear, w.Hud.Marcha.Text);
        Assert.Equal(button, w.Hud.ButtonBike.ActiveSelf);
    }
}
