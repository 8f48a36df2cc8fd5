using System.Numerics;
using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Game.Phone;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

// Stays in Scenes: it holds parts of WorldHud and WorldHudRefs, whose other parts live there.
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

    /// <summary>The dialler over the phone's screen (its object is the panel, hidden until its button opens it).</summary>
    public required Number Dialer { get; init; }
}

public sealed partial record WorldHudRefs
{
    /// <summary>The phone's widgets.</summary>
    public PhoneHudRefs? Phone { get; init; }
}

public static partial class WorldHud
{
    private static PhoneHudRefs BuildPhone(Engine engine, ScreenLayout L, Transform root, Dictionary<string, KeyPress> keys)
    {
        var button = RoundButton(engine, L, root, "Celular", new Color(112, 42, 190, 190), "Celular");
        Shape(engine, "Icone", button.Transform, new Vector2(0, 24), new Vector2(26, 44), ShapeKind.RoundedRect, Ink).CornerRadius = 5f;
        Shape(engine, "Tela", button.Transform, new Vector2(0, 26), new Vector2(18, 30), ShapeKind.RoundedRect, new Color(112, 42, 190)).CornerRadius = 3f;
        keys["Celular"] = GameBindings.Bind(button.SceneObject, GameBindings.Celular, fontSize: 20f);

        // The flat phone: a holder at its place (between the stick and the character, clear of the buttons), and the
        // sliding rectangle with the screen inside a dark frame.
        var holder = L.Create(engine, "PhoneCanvas", root);
        var slide = UiFactory.CreateRect(engine, "TranformPhone", holder.Transform, Vector2.Zero, holder.SizeDelta);
        slide.Transform.LocalPosition = new Vector3(0f, -1000f, 0f);
        Shape(engine, "Moldura", slide.Transform, Vector2.Zero, holder.SizeDelta, ShapeKind.RoundedRect, new Color(16, 16, 20, 250)).CornerRadius = 40f;
        var screen = PhoneScreenBuilder.Build(engine, slide.Transform);
        // With the phone in hand a banner shows beside it, by its top right corner, so it hides nothing of the open app.
        var notifyOut = UiFactory.CreateRect(engine, "NotificacaoNoCelular", slide.Transform, new Vector2(218, -114), Vector2.Zero, new Vector2(1f, 1f));
        var notifyAway = UiFactory.CreateRect(engine, "NotificacaoNoCanto", root, new Vector2(-250, -90), Vector2.Zero, new Vector2(1f, 1f));
        var spot = UiFactory.CreateRect(engine, "LugarNotifiction", notifyAway.Transform, Vector2.Zero, Vector2.Zero);
        var canvas = holder.SceneObject.AddComponent<PhoneCanvas>();
        canvas.Screen = screen;
        canvas.TranformPhone = slide;
        canvas.OndeInstanciar = [screen.OrderList.Transform];
        canvas.LugarNotifiction = [spot.Transform, notifyOut.Transform, notifyAway.Transform];
        var dialer = BuildDialer(engine, L, slide.Transform, keys);
        holder.SceneObject.SetActive(false);

        // After a delivery: the pay and the double-pay offer.
        var panel = Shape(engine, L, "Entrega", root, ShapeKind.RoundedRect, new Color(250, 250, 252, 240));
        panel.CornerRadius = 30f;
        panel.RaycastTarget = true;
        Text(engine, "Titulo", panel.Transform, "Entrega concluída!", new Vector2(0, 90), new Vector2(560, 44), 36f, new Color(30, 32, 40), bold: true);
        var notice = Text(engine, "Aviso", panel.Transform, "", new Vector2(0, 40), new Vector2(560, 44), 34f, new Color(30, 150, 80), bold: true);
        var message = Text(engine, "Mensagem", panel.Transform, "Assista a um anúncio e ganhe o dobro nas próximas 10 entregas.", new Vector2(0, -8), new Vector2(612, 30), 20f, new Color(90, 94, 106));
        var dobrar = PhonePanelButton(engine, L, panel.Transform, "Duplicar", "Ganhar o dobro", new Color(226, 36, 52));
        keys["Duplicar"] = CornerKey(dobrar, GameBindings.Duplicar);
        var fechar = PhonePanelButton(engine, L, panel.Transform, "FecharEntrega", "Fechar", new Color(70, 80, 100));
        keys["FecharEntrega"] = CornerKey(fechar, GameBindings.FecharEntrega);
        var entrega = panel.SceneObject;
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
            Dialer = dialer,
        };
    }

    // The dialler: a keypad of its own over the phone's screen (this device's HUD only; it changes nothing of the
    // phone), opened by a button under the phone. While it is open the HUD's other keys rest, so it has the digits.
    private static Number BuildDialer(Engine engine, ScreenLayout L, Transform phone, Dictionary<string, KeyPress> keys)
    {
        var panel = Shape(engine, L, "Discagem", phone, ShapeKind.RoundedRect, new Color(18, 22, 30, 252));
        panel.CornerRadius = 30f;
        panel.RaycastTarget = true;
        var p = panel.Transform;
        var number = panel.SceneObject.AddComponent<Number>();
        number.display3 = Text(engine, "Display3", p, "", new Vector2(0, 330), new Vector2(320, 30), 18f, new Color(255, 255, 255, 150));
        number.display0 = Text(engine, "Display0", p, "", new Vector2(0, 270), new Vector2(330, 70), 46f, Ink, bold: true);
        var buttons = new Button[14];
        // The pad: 1 2 3 / 4 5 6 / 7 8 9 / * 0 #, then erase and clear.
        int[] order = [1, 2, 3, 4, 5, 6, 7, 8, 9, 12, 0, 13, 11, 10];
        string[] faces = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "C", "<", "*", "#"];
        for (int k = 0; k < order.Length; k++)
        {
            int i = order[k];
            var key = Shape(engine, L, GameBindings.Discagem[i].Name, p, ShapeKind.RoundedRect, new Color(52, 60, 78, 240));
            key.CornerRadius = 42f;
            key.RaycastTarget = true;
            buttons[i] = key.SceneObject.AddComponent<Button>();
            Text(engine, "Texto", key.Transform, faces[i], new Vector2(0, 8), new Vector2(90, 50), 36f, Ink, bold: true);
            GameBindings.Bind(key.SceneObject, GameBindings.Discagem[i], 15f, new Color(255, 255, 255, 170));
        }
        GameBindings.Cursor(panel.SceneObject, order.Select(i => (Selectable)buttons[i]), GameBindings.DiscagemAnterior, GameBindings.DiscagemProxima,
            GameBindings.DiscagemCima, GameBindings.DiscagemBaixo, GameBindings.DiscagemApertar);
        (number._00, number._01, number._02, number._03, number._04, number._05, number._06, number._07, number._08, number._09) =
            (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5], buttons[6], buttons[7], buttons[8], buttons[9]);
        (number._c, number._x, number._asterisco, number._hashtag) = (buttons[10], buttons[11], buttons[12], buttons[13]);
        var call = Shape(engine, L, "Numero", p, ShapeKind.RoundedRect, new Color(38, 168, 88, 240));
        call.CornerRadius = 25f;
        number.display2 = Text(engine, "Display2", call.Transform, "", Vector2.Zero, new Vector2(280, 40), 24f, Ink, bold: true);

        // Its button under the phone, which shows the number typed while the dialler is closed.
        var toggleBg = Shape(engine, L, GameBindings.Discador.Name, phone, ShapeKind.RoundedRect, new Color(52, 60, 78, 230));
        toggleBg.CornerRadius = 30f;
        toggleBg.RaycastTarget = true;
        var toggle = toggleBg.SceneObject.AddComponent<Button>();
        Text(engine, "Texto", toggleBg.Transform, "Discador", new Vector2(-40, 8), new Vector2(120, 36), 22f, Ink, bold: true);
        number.display1 = Text(engine, "Display1", toggleBg.Transform, "", new Vector2(60, 8), new Vector2(100, 36), 18f, new Color(140, 230, 160));
        keys[GameBindings.Discador.Name] = GameBindings.Bind(toggleBg.SceneObject, GameBindings.Discador, 15f);
        var dialer = panel.SceneObject;
        toggle.OnClick.AddListener(() => dialer.SetActive(!dialer.ActiveSelf));
        dialer.SetActive(false);
        dialer.AddComponent<ModalKeys>().Keep.Add(toggleBg.SceneObject);
        return number;
    }

    // The key in the button's lower right corner, its text clear of the rounded corner (it once ran off the shape).
    private static KeyPress CornerKey(Button control, GameAction action)
    {
        var key = KeyPress.Add(control.SceneObject, action.Key, action.AlternateKey, action.Gamepad, 16f, new Vector2(1f, 0f), new Vector2(-30f, 14f));
        key.GamepadHeld = action.PadHeld;
        if (key.Caption is { } caption) caption.RectTransform.AnchoredPosition = new Vector2(-(CornerKeyInset + caption.PreferredWidth / 2f), 14f);
        return key;
    }

    // How far the corner key's text ends from its button's right edge: past the panel buttons' rounded corner (radius 35) at its height.
    private const float CornerKeyInset = 22f;

    private static Button PhonePanelButton(Engine engine, ScreenLayout L, Transform parent, string name, string caption, Color color)
    {
        var bg = Shape(engine, L, name, parent, ShapeKind.RoundedRect, color);
        bg.CornerRadius = 35f;
        bg.RaycastTarget = true;
        var button = bg.SceneObject.AddComponent<Button>();
        Text(engine, "Texto", bg.Transform, caption, new Vector2(0, 4), new Vector2(240, 40), 26f, Ink, bold: true);
        return button;
    }
}
