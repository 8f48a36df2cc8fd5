using System.Numerics;
using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Phone;

/// <summary>
/// The widgets of one face of the phone's screen. The phone model's screen and the flat copy on the local player's
/// HUD are the same tree built by <see cref="PhoneScreenBuilder"/>, so every step of the phone changes both the same
/// way. Indices follow the phone's panel catalogue: bank [0] balance shown, [1] balance hidden, [2] home, [3]
/// transfer; delivery [0] information shown, [1] hidden, [2] screen 1, [3] screen 2, [4] screen 3.
/// </summary>
public sealed class PhoneScreen
{
    /// <summary>The screen's rectangle (360 x 720 units).</summary>
    public required RectTransform Root { get; init; }

    /// <summary>The home screen with the two app icons (hidden while an app is open, so its keys rest).</summary>
    public required SceneObject Home { get; init; }

    /// <summary>The transfer screen's digits (the flat copy hides them while riding).</summary>
    public required SceneObject Keypad { get; init; }

    /// <summary>The black cover over the whole screen (opaque while the phone is away).</summary>
    public required Image TelaPreta { get; init; }

    /// <summary>The balance text.</summary>
    public required Label MoneySystem { get; init; }

    /// <summary>The phone's own number.</summary>
    public required Label MeuID { get; init; }

    /// <summary>The owner's name texts.</summary>
    public required Label[] NamePerson { get; init; }

    /// <summary>The salary countdown, "MM:SS".</summary>
    public required Label timerText { get; init; }

    /// <summary>The salary countdown as a bar (time left over the interval).</summary>
    public required Slider timerSlider { get; init; }

    /// <summary>The typed number, "ID " and the number.</summary>
    public required Label NID { get; init; }

    /// <summary>The caption under the typed number: "número", and whose phone it is when a player in the room has it.</summary>
    public required Label NIDDono { get; init; }

    /// <summary>The typed amount as money text.</summary>
    public required Label NRS { get; init; }

    /// <summary>The transfer approved screen.</summary>
    public required SceneObject Aprovado { get; init; }

    /// <summary>The approved screen's detail line.</summary>
    public required Label AprovadoTexto { get; init; }

    /// <summary>The transfer refused screen (no such number in the room, or not enough balance).</summary>
    public required SceneObject Recusado { get; init; }

    /// <summary>The refused screen's reason.</summary>
    public required Label RecusadoTexto { get; init; }

    /// <summary>The app panels: [0] bank, [1] delivery.</summary>
    public required SceneObject[] Apps { get; init; }

    /// <summary>One object per app, active while that app is open (its header bar).</summary>
    public required SceneObject[] LoaddingApps { get; init; }

    /// <summary>The bank's four panels.</summary>
    public required SceneObject[] AppBancoInteractions { get; init; }

    /// <summary>[0] the bank's eye icon.</summary>
    public required Image[] OlhoBanco { get; init; }

    /// <summary>[0] the bank's eye label.</summary>
    public required Label[] TextBancoInf { get; init; }

    /// <summary>The delivery app's five panels.</summary>
    public required SceneObject[] AppEntregadorInteractions { get; init; }

    /// <summary>[0] eye icon, [1] availability icon, [2] route icon.</summary>
    public required Image[] OlhoEntregador { get; init; }

    /// <summary>[0] availability, [1] orders waiting, [2] deliveries made, [3] total earned, [4] route status.</summary>
    public required Label[] TextOnifooInf { get; init; }

    /// <summary>[0] the delivery app's note field, mirrored between the two faces.</summary>
    public required InputField[] inputFields { get; init; }

    /// <summary>The order list's scroll view.</summary>
    public required ScrollRect NormalizePosition { get; init; }

    /// <summary>The parent of the order buttons.</summary>
    public required RectTransform OrderList { get; init; }

    /// <summary>Every button of the screen, by object name (the keys and the tests press them by name).</summary>
    public required IReadOnlyDictionary<string, Button> Buttons { get; init; }

    /// <summary>The layout the screen was built from (<c>Content/phone.layout.json</c>), with the controls made at its rectangles.</summary>
    public required ScreenLayout Layout { get; init; }
}

/// <summary>What the phone's buttons call: the HUD router's phone operations (the flat copy) or nothing (the model).</summary>
public sealed record PhoneActions(
    Action<int> EnterAPP,
    Action<int> EnterInteractionAPP,
    Action ExitAPP,
    Action ID,
    Action Dinheiro,
    Action<int> DiscNumber,
    Action RemoveLastID,
    Action RemoverLastDi);

/// <summary>Builds one face of the phone's screen: a status bar, the home screen with the two apps and both apps' screens.</summary>
public static class PhoneScreenBuilder
{
    /// <summary>Width of the screen in its units.</summary>
    public const float Width = 360f;

    /// <summary>Height of the screen in its units.</summary>
    public const float Height = 720f;

    /// <summary>The on colour (available, on route).</summary>
    public static readonly Color On = new(46, 190, 104);

    /// <summary>The off colour (unavailable, no route).</summary>
    public static readonly Color Off = new(222, 70, 64);

    private static readonly Color Wallpaper = new(24, 30, 44);
    private static readonly Color Bank = new(112, 42, 190);
    private static readonly Color Ifoo = new(226, 36, 52);
    private static readonly Color Card = new(255, 255, 255, 235);
    private static readonly Color Ink = new(30, 32, 40);
    private static readonly Color Soft = new(110, 116, 130);
    private static readonly Vector2 Top = new(0.5f, 1f);

    // The erase button at a field's right end (Content/phone.layout.json): its arrow on the left, its key on the right.
    private static readonly Vector2 EraseArrow = new(-16, 0);

    // A key caption's gap from its control's right and bottom edges.
    private const float KeyMargin = 6f;

    /// <summary>The screen's layout file.</summary>
    public const string LayoutFile = "phone.layout.json";

    /// <summary>
    /// Builds a screen under <paramref name="parent"/> from its layout (the shipped one unless given), filling a
    /// 360 x 720 rectangle at its centre. Its buttons do nothing until <see cref="Bind"/> gives them the phone's
    /// operations (the flat copy only).
    /// </summary>
    public static PhoneScreen Build(Engine engine, Transform parent, ScreenLayout? layout = null)
    {
        var L = layout ?? ScreenLayout.Load(LayoutFile);
        var buttons = new Dictionary<string, Button>();
        var root = L.Create(engine, "Tela", parent);
        Box(engine, "Fundo", root.Transform, Vector2.Zero, new Vector2(Width, Height), Wallpaper, 28f);

        // Status bar: own number, salary countdown and its bar.
        var meuId = Text(engine, L, "MeuID", root.Transform, "92 ----", 22f, Color.White, TextAnchor.MiddleLeft);
        meuId.Bold = true;
        Text(engine, L, "SalarioTitulo", root.Transform, "salário em", 14f, new Color(200, 205, 220), TextAnchor.MiddleRight);
        var timer = Text(engine, L, "Timer", root.Transform, "10:00", 22f, new Color(255, 214, 90), TextAnchor.MiddleRight);
        timer.Bold = true;
        var sliderAt = L["TimerSlider"];
        var slider = L.Place(UiFactory.CreateSlider(engine, "TimerSlider", root.Transform, sliderAt.At, sliderAt.Extent, 0f, 1f, 1f, anchor: sliderAt.AnchorPoint));
        slider.Interactable = false;
        var names = new List<Label>();
        var name = Text(engine, L, "NamePerson", root.Transform, "", 24f, Color.White);
        name.Bold = true;
        names.Add(name);

        // Home: the two apps.
        var homeScreen = UiFactory.CreateStretched(engine, "Home", root.Transform).SceneObject;
        AppIcon(engine, L, homeScreen.Transform, "AppBanco", "Banco", Bank, buttons);
        AppIcon(engine, L, homeScreen.Transform, "AppIfoo", "Ifoó", Ifoo, buttons);
        Text(engine, L, "Dica", homeScreen.Transform, "Toque num app", 18f, new Color(200, 205, 220));

        // ---- The bank ----
        var bank = Panel(engine, root.Transform, "PainelBanco", new Color(244, 242, 250));
        var bankHeader = Header(engine, L, bank, "Banco", Bank, buttons, "VoltarBanco", "CabecalhoBanco");
        var home = UiFactory.CreateStretched(engine, "Inicio", bank.Transform).SceneObject;
        Box(engine, "Cartao", home.Transform, new Vector2(0, -190), new Vector2(320, 150), Card, 18f, Top);
        Text(engine, L, "SaldoTitulo", home.Transform, "Saldo disponível", 20f, Soft, TextAnchor.MiddleLeft);
        var shown = L.Create(engine, "SaldoVisivel", home.Transform).SceneObject;
        var balance = Text(engine, "Saldo", shown.Transform, "R$ 0,00", Vector2.Zero, new Vector2(300, 50), 38f, Ink, null, TextAnchor.MiddleLeft);
        balance.Bold = true;
        var hidden = L.Create(engine, "SaldoOculto", home.Transform).SceneObject;
        Text(engine, "Pontos", hidden.Transform, "R$ • • • • •", Vector2.Zero, new Vector2(300, 50), 38f, Ink, null, TextAnchor.MiddleLeft).Bold = true;
        hidden.SetActive(false);
        var eyeButton = Button(engine, L, home.Transform, "OlhoBanco", new Color(0, 0, 0, 0), buttons);
        var eye = Eye(engine, eyeButton.Transform, new Vector2(-130, 0), Bank);
        eye.Color = Bank.WithAlpha(0.5f);
        var eyeLabel = Text(engine, "TextoOlho", eyeButton.Transform, "Saldo em conta", new Vector2(20, 0), new Vector2(240, 30), 20f, Bank, null, TextAnchor.MiddleLeft);
        var pix = Button(engine, L, home.Transform, "Transferir", Bank, buttons);
        Text(engine, "Texto", pix.Transform, "Transferir", Vector2.Zero, new Vector2(280, 40), 28f, Color.White).Bold = true;
        Text(engine, L, "Nota", home.Transform, "Envie dinheiro para o número de um jogador da sala.", 17f, Soft).Wrap = true;

        var transfer = UiFactory.CreateStretched(engine, "Transferencia", bank.Transform).SceneObject;
        var idField = Button(engine, L, transfer.Transform, "CampoID", Card, buttons);
        var nid = Text(engine, "NID", idField.Transform, "ID ", new Vector2(-50, 0), new Vector2(200, 40), 26f, Ink, null, TextAnchor.MiddleLeft);
        nid.Bold = true;
        var nidOwner = Text(engine, "Legenda", idField.Transform, BankApp.NumberCaption, new Vector2(-50, 20), new Vector2(200, 16), 13f, Soft, null, TextAnchor.MiddleLeft);
        var delId = Button(engine, L, idField.Transform, "ApagarID", new Color(230, 226, 240), buttons);
        Text(engine, "X", delId.Transform, "<", EraseArrow, new Vector2(40, 40), 26f, Bank).Bold = true;
        var amountField = Button(engine, L, transfer.Transform, "CampoValor", Card, buttons);
        var nrs = Text(engine, "NRS", amountField.Transform, "R$ 0,00", new Vector2(-50, 0), new Vector2(200, 40), 26f, Ink, null, TextAnchor.MiddleLeft);
        nrs.Bold = true;
        Text(engine, "Legenda", amountField.Transform, "valor", new Vector2(-50, 20), new Vector2(200, 16), 13f, Soft, null, TextAnchor.MiddleLeft);
        var delAmount = Button(engine, L, amountField.Transform, "ApagarValor", new Color(230, 226, 240), buttons);
        Text(engine, "X", delAmount.Transform, "<", EraseArrow, new Vector2(40, 40), 26f, Bank).Bold = true;
        var keypad = UiFactory.CreateStretched(engine, "Teclado", transfer.Transform).SceneObject;
        for (int d = 0; d <= 9; d++)
        {
            var key = Button(engine, L, keypad.Transform, "Tecla" + d, new Color(255, 255, 255, 250), buttons);
            Text(engine, "Digito", key.Transform, d.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(80, 48), 30f, Ink).Bold = true;
        }
        var confirm = Button(engine, L, transfer.Transform, "Confirmar", Bank, buttons);
        Text(engine, "Texto", confirm.Transform, "Confirmar", Vector2.Zero, new Vector2(280, 40), 28f, Color.White).Bold = true;
        transfer.SetActive(false);

        var (approved, approvedText) = Overlay(engine, L, bank.Transform, "Aprovado", "Transferência aprovada", On);
        var (refused, refusedText) = Overlay(engine, L, bank.Transform, "Recusado", "Transferência recusada", Off);
        bank.SetActive(false);
        bankHeader.SetActive(false);

        // ---- The delivery app ----
        var ifoo = Panel(engine, root.Transform, "PainelIfoo", new Color(250, 246, 244));
        var ifooHeader = Header(engine, L, ifoo, "Ifoó", Ifoo, buttons, "VoltarIfoo", "CabecalhoIfoo");
        var infoShown = L.Create(engine, "InfoVisivel", ifoo.Transform).SceneObject;
        Box(engine, "Cartao", infoShown.Transform, Vector2.Zero, new Vector2(320, 110), Card, 16f);
        var delivered = Text(engine, "Entregas", infoShown.Transform, "0", new Vector2(-80, 12), new Vector2(140, 44), 34f, Ink);
        delivered.Bold = true;
        Text(engine, "EntregasTitulo", infoShown.Transform, "entregas", new Vector2(-80, -28), new Vector2(140, 24), 17f, Soft);
        var earned = Text(engine, "Ganhos", infoShown.Transform, "R$ 0,00", new Vector2(70, 12), new Vector2(170, 44), 26f, Ink);
        earned.Bold = true;
        Text(engine, "GanhosTitulo", infoShown.Transform, "ganhos", new Vector2(70, -28), new Vector2(170, 24), 17f, Soft);
        var infoHidden = L.Create(engine, "InfoOculta", ifoo.Transform).SceneObject;
        Box(engine, "Cartao", infoHidden.Transform, Vector2.Zero, new Vector2(320, 110), Card, 16f);
        Text(engine, "Pontos", infoHidden.Transform, "• • •      R$ • • •", Vector2.Zero, new Vector2(300, 44), 30f, Ink).Bold = true;
        infoHidden.SetActive(false);
        var ifooEyeButton = Button(engine, L, ifoo.Transform, "OlhoIfoo", new Color(0, 0, 0, 0), buttons);
        var ifooEye = Eye(engine, ifooEyeButton.Transform, new Vector2(-130, 0), Ifoo);
        ifooEye.Color = Ifoo.WithAlpha(0.5f);
        Text(engine, "TextoOlho", ifooEyeButton.Transform, "Seu desempenho", new Vector2(20, 0), new Vector2(240, 28), 18f, Ifoo, null, TextAnchor.MiddleLeft);

        // Screen 1: availability, route, and the way to the orders and the totals.
        var screen1 = L.Create(engine, "Tela1", ifoo.Transform).SceneObject;
        var available = Button(engine, L, screen1.Transform, "Disponibilidade", Card, buttons);
        var availableIcon = Dot(engine, available.Transform, new Vector2(-130, 0), Off);
        var availableText = Text(engine, "Estado", available.Transform, "Indisponível", new Vector2(20, 0), new Vector2(240, 40), 26f, Off, null, TextAnchor.MiddleLeft);
        availableText.Bold = true;
        var routeBox = Box(engine, L, "Rota", screen1.Transform, Card, 16f);
        var routeIcon = Dot(engine, routeBox.Transform, new Vector2(-130, 0), Off);
        var routeText = Text(engine, "RotaEstado", routeBox.Transform, "Sem Rota", new Vector2(20, 0), new Vector2(240, 36), 22f, Off, null, TextAnchor.MiddleLeft);
        var toOrders = Button(engine, L, screen1.Transform, "VerPedidos", Ifoo, buttons);
        Text(engine, "Texto", toOrders.Transform, "Pedidos", new Vector2(-30, 0), new Vector2(200, 40), 28f, Color.White).Bold = true;
        var waiting = Text(engine, "Aguardando", toOrders.Transform, "0", new Vector2(96, 0), new Vector2(60, 40), 28f, Color.White);
        waiting.Bold = true;
        var toTotals = Button(engine, L, screen1.Transform, "VerTotais", Card, buttons);
        Text(engine, "Texto", toTotals.Transform, "Meus ganhos", Vector2.Zero, new Vector2(280, 36), 24f, Ifoo).Bold = true;

        // Screen 2: the orders waiting.
        var screen2 = L.Create(engine, "Tela2", ifoo.Transform).SceneObject;
        Text(engine, L, "Titulo", screen2.Transform, "Pedidos esperando", 22f, Ink, rectName: "TituloPedidos").Bold = true;
        var listAt = L["ListaPedidos"];
        var scroll = L.Place(UiFactory.CreateScrollView(engine, "ListaPedidos", screen2.Transform, listAt.At, listAt.Extent, out var content, 8f, listAt.AnchorPoint));
        if (scroll.GetComponent<Image>() is { } scrollBack) scrollBack.Color = new Color(238, 232, 230);
        var noteAt = L["Observacao"];
        var note = L.Place(UiFactory.CreateInputField(engine, "Observacao", screen2.Transform, "Anotação da entrega", noteAt.At, noteAt.Extent, anchor: noteAt.AnchorPoint));
        var toTotals2 = Button(engine, L, screen2.Transform, "VerTotais", Card, buttons);
        Text(engine, "Texto", toTotals2.Transform, "Meus ganhos", Vector2.Zero, new Vector2(280, 30), 20f, Ifoo).Bold = true;
        screen2.SetActive(false);

        // Screen 3: the totals.
        var screen3 = L.Create(engine, "Tela3", ifoo.Transform).SceneObject;
        Text(engine, L, "Titulo", screen3.Transform, "Meus ganhos", 24f, Ink, rectName: "TituloGanhos").Bold = true;
        Text(engine, L, "Explica", screen3.Transform, "Cada entrega paga o preço do pedido direto na sua conta do Banco.", 18f, Soft).Wrap = true;
        screen3.SetActive(false);
        ifoo.SetActive(false);
        ifooHeader.SetActive(false);

        var cover = UiFactory.CreateStretched(engine, "TelaPreta", root.Transform).SceneObject.AddComponent<Image>();
        cover.Color = Color.Black;
        cover.RaycastTarget = false;
        L.CheckBuilt(engine, [root.Transform]);

        return new PhoneScreen
        {
            Root = root,
            Home = homeScreen,
            Keypad = keypad,
            TelaPreta = cover,
            MoneySystem = balance,
            MeuID = meuId,
            NamePerson = names.ToArray(),
            timerText = timer,
            timerSlider = slider,
            NID = nid,
            NIDDono = nidOwner,
            NRS = nrs,
            Aprovado = approved,
            AprovadoTexto = approvedText,
            Recusado = refused,
            RecusadoTexto = refusedText,
            Apps = [bank, ifoo],
            LoaddingApps = [bankHeader, ifooHeader],
            AppBancoInteractions = [shown, hidden, home, transfer],
            OlhoBanco = [eye],
            TextBancoInf = [eyeLabel],
            AppEntregadorInteractions = [infoShown, infoHidden, screen1, screen2, screen3],
            OlhoEntregador = [ifooEye, availableIcon, routeIcon],
            TextOnifooInf = [availableText, waiting, delivered, earned, routeText],
            inputFields = [note],
            NormalizePosition = scroll,
            OrderList = content,
            Buttons = buttons,
            Layout = L,
        };
    }

    /// <summary>Binds the screen's buttons to the phone's operations and gives each its key from the binding table.</summary>
    public static void Bind(PhoneScreen screen, PhoneActions a)
    {
        void On(string name, Action action) => screen.Buttons[name].OnClick.AddListener(action);
        On("AppBanco", () => a.EnterAPP(0));
        On("AppIfoo", () => a.EnterAPP(1));
        On("VoltarBanco", a.ExitAPP);
        On("VoltarIfoo", a.ExitAPP);
        On("OlhoBanco", () => a.EnterInteractionAPP(0));
        On("Transferir", () => a.EnterInteractionAPP(1));
        On("CampoID", a.ID);
        On("ApagarID", a.RemoveLastID);
        On("CampoValor", a.Dinheiro);
        On("ApagarValor", a.RemoverLastDi);
        On("Confirmar", () => a.EnterInteractionAPP(2));
        for (int d = 0; d <= 9; d++)
        {
            int digit = d;
            On("Tecla" + d, () => a.DiscNumber(digit));
        }
        On("OlhoIfoo", () => a.EnterInteractionAPP(0));
        On("Disponibilidade", () => a.EnterInteractionAPP(4));
        On("VerPedidos", () => a.EnterInteractionAPP(2));
        On("VerTotais", () => a.EnterInteractionAPP(3));
        On("VerTotais2", () => a.EnterInteractionAPP(3));
        // Typing on the flat copy shows on the phone model of the same device.
        screen.inputFields[0].OnEndEdit.AddListener(_ => a.EnterInteractionAPP(5));
        AddKeys(screen.Buttons);
        GameBindings.Cursor(screen.Keypad, Enumerable.Range(1, 9).Append(0).Select(d => (Selectable)screen.Buttons["Tecla" + d.ToString(System.Globalization.CultureInfo.InvariantCulture)]),
            GameBindings.TeclaAnterior, GameBindings.TeclaProxima, press: GameBindings.TeclaApertar);
    }

    // The flat copy's controls and their actions in the binding table (a control is pressed by its key only while it shows).
    private static GameAction? ActionOf(string button) => button switch
    {
        "VerTotais2" => GameBindings.VerTotais,
        _ when button.StartsWith("Tecla", StringComparison.Ordinal) => GameBindings.Teclas[button[^1] - '0'],
        _ => GameBindings.Find(button),
    };

    private static void AddKeys(IReadOnlyDictionary<string, Button> buttons)
    {
        foreach (var (name, b) in buttons)
        {
            if (ActionOf(name) is not { } action) continue;
            // Each control shows its key small in its bottom right corner, in an ink that reads on the control's own
            // colour; a control holding a button of its own (a field's erase button) shows it left of that button.
            var kp = KeyPress.Add(b.SceneObject, action.Key, action.AlternateKey, action.Gamepad, fontSize: 16f, anchor: new Vector2(1f, 0f), color: KeyInk(b.SceneObject));
            kp.GamepadHeld = action.PadHeld;
            var caption = kp.Caption!;
            caption.RaycastTarget = false;
            caption.Alignment = TextAnchor.MiddleRight;
            float inner = 0f;
            foreach (var child in b.Transform.Children)
                if (child.SceneObject.GetComponent<Button>() is not null && child.SceneObject.GetComponent<RectTransform>() is { } rt)
                    inner = MathF.Max(inner, rt.SizeDelta.X + KeyMargin);
            var size = caption.RectTransform.SizeDelta;
            caption.RectTransform.AnchoredPosition = new Vector2(-KeyMargin - inner - size.X / 2f, KeyMargin / 2f + size.Y / 2f);
        }
    }

    /// <summary>The ink of a key caption on a control: white on a dark or strong colour, dark grey on a light one.</summary>
    public static Color KeyInk(SceneObject control)
    {
        var back = control.GetComponent<Graphic>()?.Color ?? Color.White;
        float light = 0.299f * back.R + 0.587f * back.G + 0.114f * back.B;
        return back.A < 60 || light > 170f ? new Color(70, 74, 92, 240) : new Color(255, 255, 255, 225);
    }

    private static SceneObject AppIcon(Engine engine, ScreenLayout L, Transform parent, string name, string caption, Color color, Dictionary<string, Button> buttons)
    {
        var b = Button(engine, L, parent, name, color, buttons);
        if (b.GetComponent<ShapeImage>() is { } s) s.CornerRadius = 30f;
        Text(engine, "Letra", b.Transform, caption[..1], new Vector2(0, 10), new Vector2(100, 70), 60f, Color.White).Bold = true;
        // The app's name under its icon, beside the button.
        Text(engine, L, "Nome", parent, caption, 22f, Color.White, rectName: "Nome" + name).Bold = true;
        return b.SceneObject;
    }

    private static SceneObject Panel(Engine engine, Transform parent, string name, Color color)
    {
        var rt = UiFactory.CreateStretched(engine, name, parent);
        var bg = rt.SceneObject.AddComponent<ShapeImage>();
        bg.Shape = ShapeKind.RoundedRect;
        bg.CornerRadius = 28f;
        bg.Color = color;
        bg.RaycastTarget = true; // the home screen under an open app takes no touch
        return rt.SceneObject;
    }

    // The app's header bar with its back button; active while the app is open.
    private static SceneObject Header(Engine engine, ScreenLayout L, SceneObject panel, string title, Color color, Dictionary<string, Button> buttons, string backName, string rectName)
    {
        var bar = Box(engine, L, "Cabecalho", panel.Transform, color, 28f, rectName);
        Text(engine, "Titulo", bar.Transform, title, new Vector2(20, -18), new Vector2(220, 40), 32f, Color.White).Bold = true;
        var back = Button(engine, L, bar.Transform, backName, new Color(255, 255, 255, 50), buttons);
        Text(engine, "Seta", back.Transform, "<", new Vector2(-12, 0), new Vector2(40, 48), 34f, Color.White).Bold = true;
        return bar.SceneObject;
    }

    private static (SceneObject, Label) Overlay(Engine engine, ScreenLayout L, Transform parent, string name, string title, Color color)
    {
        var rt = L.Create(engine, name, parent);
        var bg = rt.SceneObject.AddComponent<ShapeImage>();
        bg.Shape = ShapeKind.RoundedRect;
        bg.CornerRadius = 24f;
        bg.Color = Color.White;
        bg.RaycastTarget = true;
        Shape(engine, "Selo", rt.Transform, new Vector2(0, 100), new Vector2(110, 110), ShapeKind.Circle, color);
        Text(engine, "Marca", rt.Transform, color == On ? "$" : "!", new Vector2(0, 100), new Vector2(100, 90), 64f, Color.White).Bold = true;
        Text(engine, "Titulo", rt.Transform, title, new Vector2(0, 10), new Vector2(300, 40), 26f, color).Bold = true;
        var detail = Text(engine, "Detalhe", rt.Transform, "", new Vector2(0, -70), new Vector2(290, 110), 22f, Ink);
        detail.Wrap = true;
        Text(engine, "Voltar", rt.Transform, "Toque em < para voltar", new Vector2(0, -170), new Vector2(290, 30), 16f, Soft);
        rt.SceneObject.SetActive(false);
        return (rt.SceneObject, detail);
    }

    // A button named after its action at its rectangle; a second control of the same action is listed (and laid
    // out) as name + "2".
    private static Button Button(Engine engine, ScreenLayout L, Transform parent, string name, Color color, Dictionary<string, Button> buttons)
    {
        string listed = buttons.ContainsKey(name) ? name + "2" : name;
        var s = L.Create(engine, name, parent, listed).SceneObject.AddComponent<ShapeImage>();
        s.Shape = ShapeKind.RoundedRect;
        s.Color = color;
        s.CornerRadius = MathF.Min(18f, s.RectTransform.SizeDelta.Y / 2f);
        s.RaycastTarget = true;
        var b = s.SceneObject.AddComponent<Button>();
        buttons[listed] = b;
        return b;
    }

    private static ShapeImage Box(Engine engine, ScreenLayout L, string name, Transform parent, Color color, float radius, string? rectName = null)
    {
        var s = L.Create(engine, name, parent, rectName).SceneObject.AddComponent<ShapeImage>();
        s.Shape = ShapeKind.RoundedRect;
        s.Color = color;
        s.RaycastTarget = false;
        s.CornerRadius = radius;
        return s;
    }

    private static ShapeImage Box(Engine engine, string name, Transform parent, Vector2 at, Vector2 size, Color color, float radius, Vector2? anchor = null)
    {
        var s = Shape(engine, name, parent, at, size, ShapeKind.RoundedRect, color, anchor);
        s.CornerRadius = radius;
        return s;
    }

    private static Image Eye(Engine engine, Transform parent, Vector2 at, Color color)
    {
        var img = UiFactory.CreateImage(engine, "Olho", parent, at, new Vector2(30, 18), color);
        img.RaycastTarget = false;
        Shape(engine, "Pupila", img.Transform, Vector2.Zero, new Vector2(12, 12), ShapeKind.Circle, Color.White);
        return img;
    }

    private static Image Dot(Engine engine, Transform parent, Vector2 at, Color color)
    {
        var img = UiFactory.CreateImage(engine, "Icone", parent, at, new Vector2(22, 22), color);
        img.RaycastTarget = false;
        return img;
    }

    private static ShapeImage Shape(Engine engine, string name, Transform parent, Vector2 at, Vector2 size, ShapeKind kind, Color color, Vector2? anchor = null)
    {
        var rt = UiFactory.CreateRect(engine, name, parent, at, size, anchor);
        var s = rt.SceneObject.AddComponent<ShapeImage>();
        s.Shape = kind;
        s.Color = color;
        s.RaycastTarget = false;
        return s;
    }

    // A label at the layout's rectangle of that name (or of rectName), recorded there.
    private static Label Text(Engine engine, ScreenLayout L, string name, Transform parent, string text, float font, Color color, TextAnchor align = TextAnchor.MiddleCenter, string? rectName = null)
    {
        var r = L[rectName ?? name];
        return L.Place(Text(engine, name, parent, text, r.At, r.Extent, font, color, r.AnchorPoint, align), rectName ?? name);
    }

    private static Label Text(Engine engine, string name, Transform parent, string text, Vector2 at, Vector2 size, float font, Color color, Vector2? anchor = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var label = UiFactory.CreateLabel(engine, name, parent, text, at, size, font, align, color, anchor);
        label.Wrap = false;
        label.RaycastTarget = false;
        return label;
    }
}
