/*
 * Builds the phone's share of the game-world HUD and defines the records that carry its widgets to
 * other code. BuildPhone makes three things under the HUD root: the phone button, the flat phone
 * inside its sliding frame, and the after-delivery panel. It adds their key presses to the
 * dictionary it is given and returns the widgets as PhoneHudRefs, which the rest of the game reads
 * through WorldHudRefs.Phone. The flat phone and the panel both start inactive, so other code has
 * to show them.
 */
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Phone;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Scenes;

/// <summary>The phone's part of the HUD: its button, the flat phone and the after-delivery panel.</summary>
public sealed record PhoneHudRefs
{
    /// <summary>The phone button (out and away).</summary>
    public required Button ButtonPhone { get; init; }

    /// <summary>The flat phone (hidden until the phone comes out).</summary>
    public required PhoneCanvas PhoneCanvas { get; init; }

    /// <summary>The after-delivery panel with the double-pay offer (hidden).</summary>
    public required SceneObject Entrega { get; init; }

    /// <summary>The pay notice on the after-delivery panel.</summary>
    public required Label NoticeText { get; init; }

    /// <summary>The panel's message line.</summary>
    public required Label EntregaMensagem { get; init; }

    /// <summary>The double-pay button.</summary>
    public required Button Duplicar { get; init; }

    /// <summary>The panel's close button.</summary>
    public required Button FecharEntrega { get; init; }
}

public sealed partial record WorldHudRefs
{
    /// <summary>The phone's widgets.</summary>
    public PhoneHudRefs? Phone { get; init; }
}

public static partial class WorldHud
{
    /// <summary>Where the flat phone stands (from the bottom left): between the stick and the character, clear of the buttons.</summary>
    public static readonly Vector2 PhonePosition = new(700f, 560f);

    /// <summary>
    /// Entries go into the caller's dictionary under the control's object name, the rule
    /// WorldHudRefs.Keys keeps. Assigning by index means a repeated name would silently replace the
    /// earlier key press.
    /// </summary>
    private static PhoneHudRefs BuildPhone(Engine engine, Transform root, Dictionary<string, KeyPress> keys)
    {
        var button = RoundButton(engine, root, "Celular", new Vector2(-690, 560), 124, new Color(112, 42, 190, 190), "Celular");
        Shape(engine, "Icone", button.Transform, new Vector2(0, 24), new Vector2(26, 44), ShapeKind.RoundedRect, Ink).CornerRadius = 5f;
        // Drawn over the 26x44 body in the button's own purple, it leaves a light edge of 4 units
        // at the sides, 5 at the top and 9 at the bottom, which reads as a phone.
        Shape(engine, "Tela", button.Transform, new Vector2(0, 26), new Vector2(18, 30), ShapeKind.RoundedRect, new Color(112, 42, 190)).CornerRadius = 3f;
        keys["Celular"] = GameBindings.Bind(button.SceneObject, GameBindings.Celular, fontSize: 20f);

        // The flat phone: a holder at its place, and the sliding rectangle with the screen inside a dark frame.
        var holder = UiFactory.CreateRect(engine, "PhoneCanvas", root, PhonePosition, new Vector2(PhoneScreenBuilder.Width + 28, PhoneScreenBuilder.Height + 28), BottomLeft);
        var slide = UiFactory.CreateRect(engine, "TranformPhone", holder.Transform, Vector2.Zero, holder.SizeDelta);
        // The holder keeps its place while this child moves. With the holder 560 above the bottom
        // edge, the slide starts at 560 - 1000 = -440, below the screen.
        slide.Transform.LocalPosition = new Vector3(0f, -1000f, 0f);
        Shape(engine, "Moldura", slide.Transform, Vector2.Zero, holder.SizeDelta, ShapeKind.RoundedRect, new Color(16, 16, 20, 250)).CornerRadius = 40f;
        var screen = PhoneScreenBuilder.Build(engine, slide.Transform);
        var notifyOut = UiFactory.CreateRect(engine, "NotificacaoNoCelular", slide.Transform, new Vector2(0, -90), Vector2.Zero, new Vector2(0.5f, 1f));
        // Parented to the root and not to the slide, so this corner spot stays active while the
        // holder is hidden; notifyOut travels with the phone.
        var notifyAway = UiFactory.CreateRect(engine, "NotificacaoNoCanto", root, new Vector2(-250, -90), Vector2.Zero, new Vector2(1f, 1f));
        var spot = UiFactory.CreateRect(engine, "LugarNotifiction", notifyAway.Transform, Vector2.Zero, Vector2.Zero);
        var canvas = holder.SceneObject.AddComponent<PhoneCanvas>();
        // WorldHud.CheckLayout reads this screen's layout without a null check, so it must be set
        // during the build.
        canvas.Screen = screen;
        canvas.TranformPhone = slide;
        canvas.OndeInstanciar = [screen.OrderList.Transform];
        // The entries are told apart by index alone: the spot, then the place on the phone, then
        // the one in the corner.
        canvas.LugarNotifiction = [spot.Transform, notifyOut.Transform, notifyAway.Transform];
        holder.SceneObject.SetActive(false);

        // After a delivery: the pay and the double-pay offer.
        var panel = Shape(engine, "Entrega", root, new Vector2(330, -300), new Vector2(620, 260), ShapeKind.RoundedRect, new Color(250, 250, 252, 240), new Vector2(0.5f, 1f));
        panel.CornerRadius = 30f;
        // Shape turns pointer hits off, so the panel must turn them on to take touches on its
        // area.
        panel.RaycastTarget = true;
        Text(engine, "Titulo", panel.Transform, "Entrega concluída!", new Vector2(0, 90), new Vector2(560, 44), 36f, new Color(30, 32, 40), bold: true);
        // Starts empty; SceneCatalog hands this label to Cenas as its NoticeText.
        var notice = Text(engine, "Aviso", panel.Transform, "", new Vector2(0, 40), new Vector2(560, 44), 34f, new Color(30, 150, 80), bold: true);
        var message = Text(engine, "Mensagem", panel.Transform, "Assista a um anúncio e ganhe o dobro nas próximas 10 entregas.", new Vector2(0, -8), new Vector2(580, 30), 20f, new Color(90, 94, 106));
        var dobrar = PhonePanelButton(engine, panel.Transform, "Duplicar", "Ganhar o dobro", new Vector2(-150, -80), new Color(226, 36, 52));
        keys["Duplicar"] = CornerKey(dobrar, GameBindings.Duplicar);
        var fechar = PhonePanelButton(engine, panel.Transform, "FecharEntrega", "Fechar", new Vector2(150, -80), new Color(70, 80, 100));
        keys["FecharEntrega"] = CornerKey(fechar, GameBindings.FecharEntrega);
        var entrega = panel.SceneObject;
        // Closing only deactivates the panel, so the same object can be shown again after the next
        // delivery.
        fechar.OnClick.AddListener(() => entrega.SetActive(false));
        entrega.SetActive(false);

        return new PhoneHudRefs
        {
            ButtonPhone = button,
            PhoneCanvas = canvas,
            Entrega = entrega,
            NoticeText = notice,
            EntregaMensagem = message,
            Duplicar = dobrar,
            FecharEntrega = fechar,
        };
    }

    /// <summary>
    /// Takes the key, alternate key and gamepad input from the action, so the hint follows the
    /// binding table.
    /// </summary>
    private static KeyPress CornerKey(Button control, GameAction action) =>
        KeyPress.Add(control.SceneObject, action.Key, action.AlternateKey, action.Gamepad, 16f, new Vector2(1f, 0f), new Vector2(-30f, 12f));

    private static Button PhonePanelButton(Engine engine, Transform parent, string name, string caption, Vector2 at, Color color)
    {
        var bg = Shape(engine, name, parent, at, new Vector2(260, 70), ShapeKind.RoundedRect, color);
        // Half of the 70 height, which makes the ends full semicircles.
        bg.CornerRadius = 35f;
        bg.RaycastTarget = true;
        var button = bg.SceneObject.AddComponent<Button>();
        // Text does not wrap, so a caption has to fit 240 units on one line.
        Text(engine, "Texto", bg.Transform, caption, new Vector2(0, 4), new Vector2(240, 40), 26f, Ink, bold: true);
        return button;
    }
}
