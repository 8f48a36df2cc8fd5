using System.Numerics;
using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Game.Health;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

// Stays in Scenes: it holds parts of WorldHud and WorldHudRefs, whose other parts live there.
namespace Motoca.Game.Scenes;

/// <summary>The HUD's health controls: the health and stamina bars, the death countdown, the revive button and the on-foot crouch, roll and ragdoll buttons.</summary>
public sealed record HealthHudRefs
{
    /// <summary>The health bar (0 to 100).</summary>
    public required Slider Vida { get; init; }

    /// <summary>The stamina bar (0 to 60) and its owner.</summary>
    public required DashBoard DashBoard { get; init; }

    /// <summary>The death-countdown panel (hidden until dead, online).</summary>
    public required SceneObject Reviver { get; init; }

    /// <summary>The countdown in seconds (0 to 60).</summary>
    public required Slider Temp { get; init; }

    /// <summary>The countdown as minutes:seconds.</summary>
    public required Label TempoPercorrido { get; init; }

    /// <summary>The revive button's object (shown near a downed player).</summary>
    public required SceneObject ButtonLevantar { get; init; }

    /// <summary>Its hold-to-fill component.</summary>
    public required ButtonLevantar ButtonLevanta { get; init; }

    /// <summary>The sprint button's sprint-and-jump component (on the sprint button).</summary>
    public required SprintJump SprintJump { get; init; }

    /// <summary>The crouch button's component.</summary>
    public required Crouch Crouch { get; init; }

    /// <summary>The crouch, roll, ragdoll and ragdoll-hold buttons.</summary>
    public required Button Agachar { get; init; }

    /// <summary>The roll button.</summary>
    public required Button Rolar { get; init; }

    /// <summary>The ragdoll button.</summary>
    public required Button Ragdoll { get; init; }

    /// <summary>The ragdoll hold button.</summary>
    public required Button SegurarRagdoll { get; init; }
}

public sealed partial record WorldHudRefs
{
    /// <summary>The health controls.</summary>
    public required HealthHudRefs Health { get; init; }
}

public static partial class WorldHud
{
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static HealthHudRefs BuildHealthControls(Engine engine, ScreenLayout L, Transform root, Transform person, Button correr, Dictionary<string, KeyPress> keys)
    {
        // The bars, top left above the minimap and clear of the chat's log (from x = 430 when open).
        var panel = Shape(engine, L, "Barras", root, ShapeKind.RoundedRect, Glass);
        panel.CornerRadius = 22f;
        var vida = Bar(engine, L, "Vida", panel.Transform, new Color(222, 58, 52), TevRagdoll.MaxVida);
        var stamina = Bar(engine, L, "Stamina", panel.Transform, new Color(250, 192, 0), 60f);
        Shape(engine, "IconeVida", panel.Transform, new Vector2(-178, 20), new Vector2(22, 22), ShapeKind.Circle, new Color(222, 58, 52));
        Shape(engine, "IconeStamina", panel.Transform, new Vector2(-178, -20), new Vector2(18, 22), ShapeKind.Triangle, new Color(250, 192, 0));
        var dash = panel.SceneObject.AddComponent<DashBoard>();
        dash.StaminaSlider = stamina;
        dash.Vida = vida;

        // The death countdown, in the middle of the screen.
        var reviver = Shape(engine, L, "Reviver", root, ShapeKind.RoundedRect, new Color(16, 21, 30, 220));
        reviver.CornerRadius = 30f;
        Text(engine, "Titulo", reviver.Transform, "Você caiu", new Vector2(0, 80), new Vector2(600, 60), 44f, Ink, bold: true);
        var tempo = Text(engine, "TempoPercorrido", reviver.Transform, "01:00", new Vector2(0, 10), new Vector2(400, 80), 64f, new Color(255, 205, 60), bold: true);
        var temp = Bar(engine, L, "Temp", reviver.Transform, new Color(255, 205, 60), TevRagdoll.DeathCountdown);
        temp.Value = TevRagdoll.DeathCountdown;
        Text(engine, "Dica", reviver.Transform, "Espere ou peça a alguém para reviver você", new Vector2(0, -100), new Vector2(600, 30), 22f, new Color(235, 238, 245));
        reviver.SceneObject.SetActive(false);

        // The revive button, shown near a downed player: hold until it fills.
        var levantar = RoundButton(engine, L, root, GameBindings.Levantar.Name, new Color(38, 168, 88, 200), "Reviver");
        var fill = UiFactory.CreateImage(engine, "Progresso", levantar.Transform, Vector2.Zero, new Vector2(150, 150), new Color(255, 255, 255, 120));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var hold = levantar.SceneObject.AddComponent<ButtonLevantar>();
        hold.Button = levantar.SceneObject;
        hold.Levantar = fill;
        keys[GameBindings.Levantar.Name] = GameBindings.Bind(levantar.SceneObject, GameBindings.Levantar);
        levantar.SceneObject.SetActive(false);

        // On foot: crouch, roll and the ragdoll buttons; the sprint button also jumps and rolls on a double press.
        var sprint = correr.SceneObject.AddComponent<SprintJump>();
        sprint.DashBoard = dash;
        dash.Control = sprint;

        var agachar = RoundButton(engine, L, person, GameBindings.Agachar.Name, new Color(44, 54, 70, 185), "Agachar");
        Shape(engine, "Icone", agachar.Transform, new Vector2(0, 16), new Vector2(34, 20), ShapeKind.Triangle, Ink).Direction = 180f;
        keys[GameBindings.Agachar.Name] = GameBindings.Bind(agachar.SceneObject, GameBindings.Agachar, fontSize: 18f);
        var crouch = agachar.SceneObject.AddComponent<Crouch>();

        var rolar = RoundButton(engine, L, person, GameBindings.Rolar.Name, new Color(44, 54, 70, 185), "Rolar");
        Shape(engine, "Icone", rolar.Transform, new Vector2(0, 16), new Vector2(34, 34), ShapeKind.Ring, Ink).Thickness = 5f;
        keys[GameBindings.Rolar.Name] = GameBindings.Bind(rolar.SceneObject, GameBindings.Rolar, fontSize: 18f);

        var ragdoll = RoundButton(engine, L, person, GameBindings.Ragdoll.Name, new Color(44, 54, 70, 185), "Cair");
        Shape(engine, "Icone", ragdoll.Transform, new Vector2(0, 16), new Vector2(44, 14), ShapeKind.RoundedRect, Ink).CornerRadius = 6f;
        keys[GameBindings.Ragdoll.Name] = GameBindings.Bind(ragdoll.SceneObject, GameBindings.Ragdoll, fontSize: 18f);

        var segurar = RoundButton(engine, L, person, GameBindings.SegurarRagdoll.Name, new Color(44, 54, 70, 185), "Ficar");
        Shape(engine, "Icone", segurar.Transform, new Vector2(0, 14), new Vector2(30, 30), ShapeKind.Circle, Ink);
        keys[GameBindings.SegurarRagdoll.Name] = GameBindings.Bind(segurar.SceneObject, GameBindings.SegurarRagdoll, fontSize: 18f);

        return new HealthHudRefs
        {
            Vida = vida,
            DashBoard = dash,
            Reviver = reviver.SceneObject,
            Temp = temp,
            TempoPercorrido = tempo,
            ButtonLevantar = levantar.SceneObject,
            ButtonLevanta = hold,
            SprintJump = sprint,
            Crouch = crouch,
            Agachar = agachar,
            Rolar = rolar,
            Ragdoll = ragdoll,
            SegurarRagdoll = segurar,
        };
    }

    // A bar that shows a value: a slider nobody drags, without a handle.
    private static Slider Bar(Engine engine, ScreenLayout L, string name, Transform parent, Color color, float max)
    {
        var r = L[name];
        var slider = L.Place(UiFactory.CreateSlider(engine, name, parent, r.At, r.Extent, 0f, max, max, anchor: r.AnchorPoint));
        slider.Interactable = false;
        if (slider.HandleRect is { } handle) handle.SceneObject.SetActive(false);
        if (slider.FillRect?.GetComponent<Image>() is { } fill) fill.Color = color;
        foreach (var image in slider.SceneObject.GetComponentsInChildren<Image>()) image.RaycastTarget = false;
        if (slider.Transform.Find("Background")?.SceneObject.GetComponent<Image>() is { } back) back.Color = new Color(255, 255, 255, 45);
        return slider;
    }
}

/// <summary>Binds the HUD's health controls to the router and puts the city's safe zones and respawn point in place.</summary>
public static class HealthHud
{
    /// <summary>Hands the router the health widgets and points the buttons at it.</summary>
    public static void Bind(Intermediary router, HealthHudRefs refs)
    {
        router.Vida = refs.Vida;
        router.DashBoard = refs.DashBoard;
        router.Reviver = refs.Reviver;
        router.Temp = refs.Temp;
        router.TempoPercorrido = refs.TempoPercorrido;
        router.ButtonLevantar = refs.ButtonLevantar;
        router.ButtonLevanta = refs.ButtonLevanta;
        router.SprintJump = refs.SprintJump;
        router.Crouch = refs.Crouch;
        refs.Agachar.OnClick.AddListener(router.Crouc);
        refs.Rolar.OnClick.AddListener(router.Rolar);
        refs.Ragdoll.OnClick.AddListener(router.OnButtonRagdoll);
        refs.SegurarRagdoll.OnClick.AddListener(router.ActiveBollRgdoll);
        refs.SprintJump.UIVirtualJoystick = router.UIVirtualJoystick;
        if (router.UIVirtualJoystick is { } stick)
        {
            stick.DashBoard = refs.DashBoard;
            stick.SprintJump = refs.SprintJump;
        }
    }
}
