using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Riding;
using Motoca.Platform.Input;

namespace Motoca.Game.Tests.Riding;

/// <summary>Faults found riding in the city, played through the keys and the HUD in the real loop.</summary>
public class RidingHudFaultTests
{
    [Theory]
    [InlineData(Key.W)]         // the throttle: the bike drove off by itself at the next mount
    [InlineData(Key.LeftShift)] // the wheelie: the next mount lifted the front wheel
    [InlineData(Key.S)]         // the brake: the next mount reversed
    public void A_riding_button_held_while_the_rider_gets_off_is_released_and_the_next_ride_starts_still(Key held)
    {
        using var w = new MountWorld();
        var bike = w.Bikes[0];
        var moto = bike.MotoController!;
        w.StepBeside(bike);
        w.PressBikeKey();
        w.UntilSeated();

        // The key goes down and the bike button's key follows at once, while the bike is still slow enough to leave.
        w.Host.Input.Press(held);
        w.Frames(1);
        Assert.Contains(w.Router.MobileButtonHandler, b => b!.buttonPressed != 0);
        w.PressBikeKey();
        Assert.False(w.Riding);
        Assert.All(w.Router.MobileButtonHandler, b => Assert.Equal(0, b!.buttonPressed));
        w.Host.Input.Release(held);
        w.UntilStanding();

        w.Player.Transform.Position = bike.Transform.Position - bike.Transform.Right * 1.1f;
        w.Frames(3);
        w.PressBikeKey();
        w.UntilSeated();
        var start = moto.Transform.Position;
        w.Host.RunSeconds(3);
        Assert.All(w.Router.MobileButtonHandler, b => Assert.Equal(0, b!.buttonPressed));
        Assert.True(Vector3.Distance(start, moto.Transform.Position) < 1f, $"the bike moved {Vector3.Distance(start, moto.Transform.Position)} m on its own");
        Assert.False(moto.wheelieInput);
    }

    [Fact]
    public void The_hand_brake_the_wheelie_mode_and_the_manoeuvres_have_buttons_pressed_by_their_keys_and_the_gamepad()
    {
        using var w = new MountWorld();
        var bike = w.Bikes[0];
        var moto = bike.MotoController!;
        var pose = w.Player.GetComponent<MotoProceduralIKHandler>()!;
        w.StepBeside(bike);
        w.PressBikeKey();
        w.UntilSeated();
        Assert.True(w.Hud.FreioDeMao.SceneObject.ActiveInHierarchy);

        void Tap(Key key) { w.Host.Input.Press(key); w.Frames(2); w.Host.Input.Release(key); w.Frames(2); }
        void Pad(GamepadButton b) { w.Host.Input.PressButton(b); w.Frames(2); w.Host.Input.ReleaseButton(b); w.Frames(2); }

        var look = w.Hud.FreioDeMao.GetComponent<Motoca.Platform.UI.ShapeImage>()!;
        var off = look.Color;
        Tap(GameBindings.FreioDeMao.Key);
        Assert.True(moto.HandBrake);
        Assert.NotEqual(off, look.Color); // the button shows the hand brake is on
        // With the hand brake on, a second and a half of throttle gets the bike far less speed than without it.
        w.Host.Input.Press(Key.W);
        w.Host.RunSeconds(1.5);
        w.Host.Input.Release(Key.W);
        float braked = moto.currentSpeed;
        Pad(GameBindings.FreioDeMao.Gamepad!.Value);
        Assert.False(moto.HandBrake);
        w.Frames(1);
        Assert.Equal(off, look.Color);
        w.Host.Input.Press(Key.S);
        Assert.True(w.Until(() => moto.currentSpeed < 0.3f, 400), "the bike never stopped");
        w.Host.Input.Release(Key.S);
        w.Frames(10);
        w.Host.Input.Press(Key.W);
        w.Host.RunSeconds(1.5);
        w.Host.Input.Release(Key.W);
        Assert.True(braked < moto.currentSpeed * 0.6f, $"{braked} m/s with the hand brake against {moto.currentSpeed} m/s without");
        w.Host.Input.Press(Key.S);
        Assert.True(w.Until(() => moto.currentSpeed < 0.3f, 400), "the bike never stopped");
        w.Host.Input.Release(Key.S);

        int mode = moto.engineSettings.Grau;
        Tap(GameBindings.ModoGrau.Key);
        Assert.Equal(mode == 1 ? 0 : 1, moto.engineSettings.Grau);
        Pad(GameBindings.ModoGrau.Gamepad!.Value);
        Assert.Equal(mode == 1 ? 1 : 0, moto.engineSettings.Grau);

        for (int i = 0; i < GameBindings.Manobras.Count; i++)
        {
            Tap(GameBindings.Manobras[i].Key);
            Assert.Equal(Motoca.Game.Player.AnimationParameters.ManobraIndices[i], pose.valorManobra);
        }
        Pad(GameBindings.Manobras[^1].Gamepad!.Value); // the chosen one again: none
        Assert.Equal(0, pose.valorManobra);
    }

    [Fact]
    public void P_pauses_only_while_riding_and_getting_off_ends_the_pause()
    {
        using var w = new MountWorld();
        var time = w.Engine.Time;
        void Tap(Key key) { w.Host.Input.Tap(key); w.Frames(2); }

        Tap(GameBindings.Pausa.Key);
        Assert.Equal(1f, time.TimeScale); // on foot: the parked bikes do not read it

        var bike = w.Bikes[0];
        w.StepBeside(bike);
        w.PressBikeKey();
        w.UntilSeated();
        Tap(GameBindings.Pausa.Key);
        Assert.Equal(0f, time.TimeScale);
        Tap(GameBindings.Pausa.Key);
        Assert.Equal(1f, time.TimeScale);

        Tap(GameBindings.Pausa.Key);
        Assert.Equal(0f, time.TimeScale);
        w.PressBikeKey();
        Assert.Equal(1f, time.TimeScale);
        w.UntilStanding();
    }

    [Fact]
    public void The_city_and_the_test_ground_show_the_same_speed_under_the_unit_they_name()
    {
        using (var w = new MountWorld())
        {
            var unit = w.Hud.Velocidade.Transform.Parent!.Find("Unidade")!.SceneObject.GetComponent<Motoca.Platform.UI.Label>()!;
            Assert.Equal(SpeedReadout.Unit, unit.Text);
        }
        using var ground = new RidingWorld();
        ground.SetSpeed(10f);
        ground.Host.Frame();
        var readout = ground.Engine.Find("Readout")!.GetComponent<Motoca.Platform.UI.Label>()!;
        Assert.StartsWith(SpeedReadout.Text(SpeedReadout.Kmh(ground.Moto.currentSpeed)) + " " + SpeedReadout.Unit, readout.Text);
        Assert.InRange(SpeedReadout.Kmh(ground.Moto.currentSpeed), 30, 40); // 10 m/s is 36 km/h
    }

    [Fact]
    public void With_the_phone_in_hand_the_digits_are_the_phones_and_no_manoeuvre_stays_on_unseen()
    {
        using var w = new MountWorld();
        var pose = w.Mount.MotoProceduralIKHandler!;
        var phone = w.Player.GetComponent<Motoca.Game.Phone.ActivePhone>()!;
        void Tap(Key key) { w.Host.Input.Tap(key); w.Frames(3); }
        var third = GameBindings.Manobras[^1];
        int chosen = Motoca.Game.Player.AnimationParameters.ManobraIndices[^1];
        w.StepBeside(w.Bikes[0]);
        w.PressBikeKey();
        w.UntilSeated();
        Tap(third.Key);
        Assert.Equal(chosen, pose.valorManobra);

        // The phone comes out over the bike's buttons: the manoeuvre goes off, and its digit no longer chooses one.
        Tap(GameBindings.Celular.Key);
        Assert.True(w.Until(() => phone.Phone!.ActiveSelf, 120), "the phone did not come out");
        w.Frames(2);
        Assert.Equal(0, pose.valorManobra);
        Tap(third.Key);
        Assert.Equal(0, pose.valorManobra);

        // Put away, the digits choose manoeuvres again.
        Tap(GameBindings.Celular.Key);
        Assert.True(w.Until(() => !phone.Phone!.ActiveSelf, 120), "the phone was not put away");
        w.Frames(2);
        Tap(third.Key);
        Assert.Equal(chosen, pose.valorManobra);

        // Getting off hides the manoeuvres: the one chosen goes off with them.
        w.PressBikeKey();
        w.UntilStanding();
        Assert.Equal(0, pose.valorManobra);
    }
}
