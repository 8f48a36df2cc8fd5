using Motoca.Game.Controls;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Controls;

public class PadChordTests
{
    // The city's controls whose pad binding is a chord, with the keys that bring each one on screen first (the dialler
    // and the phone's screens show with the phone out; the gun's buttons, the delivery offer and the pump table are switched on as their moments would).
    public static TheoryData<string, string> Chords => new()
    {
        { nameof(GameBindings.Recarregar), "show" },
        { nameof(GameBindings.Armas), "" },
        { nameof(GameBindings.Reacao), "show" },
        { nameof(GameBindings.Mochila), "" },
        { nameof(GameBindings.MinMap), "" },
        { nameof(GameBindings.ZoomMiniMapa), "" },
        { nameof(GameBindings.Celular), "" },
        { nameof(GameBindings.Discador), "phone" },
        { nameof(GameBindings.Duplicar), "show" },
        { nameof(GameBindings.FecharEntrega), "show" },
        { nameof(GameBindings.AppBanco), "phone" },
        { nameof(GameBindings.AppIfoo), "phone" },
        { nameof(GameBindings.OlhoBanco), "bank" },
        { nameof(GameBindings.Transferir), "bank" },
        { nameof(GameBindings.Disponibilidade), "ifoo" },
        { nameof(GameBindings.VerTotais), "ifoo" },
        { nameof(GameBindings.Abastecer), "show" },
        { nameof(GameBindings.Comprar), "show" },
        { nameof(GameBindings.CancelarAbastecer), "show" },
    };

    [Theory]
    [MemberData(nameof(Chords))]
    public void A_chord_presses_its_control_and_neither_button_alone_answers(string name, string before)
    {
        using var city = new HeadlessCity();
        var host = city.Host;
        var action = GameBindings.Find(name)!;
        if (before is "phone" or "bank" or "ifoo") { host.Input.Tap(GameBindings.Celular.Key); host.RunFrames(3); }
        if (before == "bank") { host.Input.Tap(GameBindings.AppBanco.Key); host.RunFrames(3); }
        if (before == "ifoo") { host.Input.Tap(GameBindings.AppIfoo.Key); host.RunFrames(3); }
        var control = Control(host.Engine, name, includeInactive: true);
        if (before == "show")
            for (var t = control.Transform; t is not null; t = t.Parent) t.SceneObject.SetActive(true);
        host.RunFrames(2);

        // Every control bound to either button alone, on screen now, counts its clicks.
        var clicks = new Dictionary<Button, int>();
        foreach (var k in host.Engine.FindObjectsOfType<KeyPress>())
            if (k.GamepadHeld is null && (k.GamepadButton == action.Gamepad || k.GamepadButton == action.PadHeld) || k.SceneObject.Name == name)
                if (k.GetComponent<Button>() is { } b && !clicks.ContainsKey(b)) { clicks[b] = 0; b.OnClick.AddListener(() => clicks[b]++); }
        var own = control.GetComponent<Button>()!;
        Assert.True(clicks.ContainsKey(own), name + " is on screen");

        host.Input.PressButton(action.PadHeld!.Value); host.RunFrames(2);
        host.Input.PressButton(action.Gamepad!.Value); host.RunFrames(2);
        host.Input.ReleaseButton(action.Gamepad!.Value); host.RunFrames(2);
        host.Input.ReleaseButton(action.PadHeld!.Value); host.RunFrames(2);

        Assert.Equal(1, clicks[own]);
        Assert.All(clicks.Where(c => c.Key != own), c => Assert.True(c.Value == 0, c.Key.SceneObject.Name + " answered " + action.PadName));
    }

    // Riding, the button held for a chord also has a job of its own read straight off the pad: RB leans the bike
    // (the lean's hold button), Select pauses. With the phone out, RB+D-Esq. opens the bank and Select+D-Cima puts the
    // phone away: neither chord may lean or pause on the way, while with no chord on the button the lean has no lag.
    [Theory]
    [InlineData("lean")]
    [InlineData("pause")]
    public void Riding_a_chord_neither_leans_nor_pauses_and_the_button_alone_still_does_its_job(string job)
    {
        using var w = new Motoca.Game.Tests.Riding.MountWorld();
        var input = w.Host.Input;
        var time = w.Engine.Time;
        var bike = w.Bikes[0];
        w.StepBeside(bike);
        w.PressBikeKey();
        w.UntilSeated();
        var lean = w.Router.MobileButtonHandler.Single(b => b!.SceneObject.Name == nameof(GameBindings.InclinarDireita))!;
        int leaned = 0;
        bool paused = false;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) { w.Frames(1); if (lean.buttonPressed != 0) leaned++; paused |= time.TimeScale == 0f; }
        }
        bool Shown(string control) => w.Engine.FindObjectsOfType<KeyPress>().Any(k => k.SceneObject.Name == control && k.IsActiveAndEnabled);
        void Pad(GamepadButton b, bool down, int frames) { if (down) input.PressButton(b); else input.ReleaseButton(b); Frames(frames); }

        if (job == "lean")
        {
            // No chord on either shoulder with the phone away: each lean answers in the frame its button goes down.
            var left = w.Router.MobileButtonHandler.Single(b => b!.SceneObject.Name == nameof(GameBindings.InclinarEsquerda))!;
            input.PressButton(GamepadButton.LeftShoulder); w.Frames(1);
            Assert.NotEqual(0, left.buttonPressed);
            Pad(GamepadButton.LeftShoulder, false, 2);
            Pad(GamepadButton.RightShoulder, true, 1);
            Assert.Equal(1, leaned);
            Pad(GamepadButton.RightShoulder, false, 2);

            input.Tap(GameBindings.Celular.Key); Frames(3);
            Assert.True(Shown(nameof(GameBindings.AppBanco)), "the phone is out");
            leaned = 0;
            Pad(GamepadButton.RightShoulder, true, 3);
            Pad(GamepadButton.DpadLeft, true, 2);
            Pad(GamepadButton.DpadLeft, false, 2);
            Pad(GamepadButton.RightShoulder, false, 2);
            Assert.Equal(0, leaned);
            Assert.True(Shown(nameof(GameBindings.VoltarBanco)), "RB+D-Esq. opened the bank");

            // RB held alone past the chord's moment leans the bike, phone out or not.
            Pad(GamepadButton.RightShoulder, true, 30);
            Assert.True(leaned > 0, "RB alone never leaned the bike with the phone out");
            Pad(GamepadButton.RightShoulder, false, 2);
            Assert.False(paused);
        }
        else
        {
            input.Tap(GameBindings.Celular.Key); Frames(3);
            Pad(GamepadButton.Select, true, 3);
            Pad(GamepadButton.DpadUp, true, 2);
            Pad(GamepadButton.DpadUp, false, 2);
            Pad(GamepadButton.Select, false, 2);
            Frames(60); // the phone's way down
            Assert.False(paused, "Select+D-Cima paused the game");
            Assert.False(Shown(nameof(GameBindings.AppBanco)), "Select+D-Cima put the phone away");

            // Select alone still pauses, and again resumes.
            Pad(GamepadButton.Select, true, 2);
            Pad(GamepadButton.Select, false, 2);
            Assert.Equal(0f, time.TimeScale);
            Pad(GamepadButton.Select, true, 2);
            Pad(GamepadButton.Select, false, 2);
            Assert.Equal(1f, time.TimeScale);
        }
    }

    // A button alone that the game reads itself (no control of its own) keeps the same chord rule: on the test ground
    // the text field chord, Select+R3, also stepped the chase camera round the bike (R3 alone).
    [Fact]
    public void A_chord_takes_its_second_button_from_an_action_the_game_reads_itself()
    {
        using var w = new Motoca.Game.Tests.Riding.RidingWorld();
        var camera = w.Engine.FindObjectOfType<Motoca.Sandbox.ChaseCamera>()!;
        PadInput.Tap(w.Host, GameBindings.CampoTexto);
        Assert.Equal(0, camera.View);
        PadInput.Tap(w.Host, GameBindings.Camera);
        Assert.Equal(1, camera.View);
    }

    private static SceneObject Control(Engine engine, string name, bool includeInactive)
        => engine.FindObjectsOfType<KeyPress>(includeInactive).First(k => k.SceneObject.Name == name).SceneObject;
}
