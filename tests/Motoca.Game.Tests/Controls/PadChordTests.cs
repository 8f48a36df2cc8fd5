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

    private static SceneObject Control(Engine engine, string name, bool includeInactive)
        => engine.FindObjectsOfType<KeyPress>(includeInactive).First(k => k.SceneObject.Name == name).SceneObject;
}
