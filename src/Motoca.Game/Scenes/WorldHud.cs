using System.Numerics;
using Motoca.Game.Combat;
using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Game.Riding;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Scenes;

/// <summary>
/// Every widget of the game world's HUD, for the components that drive it (the HUD router, the bike's hold
/// buttons, the sprint button, the wiring at spawn). Object fields are the objects the router shows and hides.
/// </summary>
public sealed partial record WorldHudRefs
{
    /// <summary>The combat widgets: crosshair, ammunition, reload, the weapon wheel and the shop.</summary>
    public required CombatHudRefs Combat { get; init; }

    /// <summary>The HUD's screen canvas (1920x1080 reference).</summary>
    public required Canvas Canvas { get; init; }

    /// <summary>The canvas's input bridge (on the canvas object); its <c>characterInputs</c> is set by the wiring.</summary>
    public required UICanvasControllerInput UICanvasControllerInput { get; init; }

    /// <summary>The on-screen stick, shown on foot and on the bike.</summary>
    public required UIVirtualJoystick UIVirtualJoystick { get; init; }

    /// <summary>The keyboard and gamepad hands on the stick.</summary>
    public required JoystickKeys JoystickKeys { get; init; }

    /// <summary>The on-foot group (jump, sprint, fire, aim).</summary>
    public required SceneObject Person { get; init; }

    /// <summary>The on-bike group (the five hold buttons and the dashboard).</summary>
    public required SceneObject Bike { get; init; }

    /// <summary>The bike button's object (mount and dismount; outside both groups, hidden until a bike is in range).</summary>
    public required SceneObject ButtonBike { get; init; }

    /// <summary>The bike button.</summary>
    public required Button ButtonBikeButton { get; init; }

    /// <summary>The jump button; its hold goes to the jump request.</summary>
    public required Button Pular { get; init; }

    /// <summary>The sprint button (where the sprint-and-jump component goes); its hold goes to the sprint request.</summary>
    public required Button Correr { get; init; }

    /// <summary>The fire button.</summary>
    public required Button Atirar { get; init; }

    /// <summary>The fire button's component; its <c>ArmaPerson</c> is set by the wiring.</summary>
    public required AtirarMobile AtirarMobile { get; init; }

    /// <summary>The aim button's object.</summary>
    public required SceneObject ButtonMira { get; init; }

    /// <summary>The aim button.</summary>
    public required Button Mira { get; init; }

    /// <summary>
    /// The five bike hold-button slots in index order: "Acelerar" (throttle), "Freio" (brake and reverse),
    /// "InclinarEsquerda", "InclinarDireita" (lean), "Grau" (wheelie).
    /// </summary>
    public required IReadOnlyList<Button> MobileButtonHandler { get; init; }

    /// <summary>The hand brake button (on the bike; toggles the hand brake).</summary>
    public required Button FreioDeMao { get; init; }

    /// <summary>The wheelie-mode button (on the bike; toggles the wheelie mode).</summary>
    public required Button ModoGrau { get; init; }

    /// <summary>The manoeuvre buttons, in the order of the manoeuvre indices they pass.</summary>
    public required IReadOnlyList<Button> Manobras { get; init; }

    /// <summary>The speed readout.</summary>
    public required Label Velocidade { get; init; }

    /// <summary>The gear readout.</summary>
    public required Label Marcha { get; init; }

    /// <summary>The fuel gauge (horizontal fill, 0 to 1).</summary>
    public required Image Gasolina { get; init; }

    /// <summary>The tutorial panel's object (hidden until shown).</summary>
    public required SceneObject Tutorial { get; init; }

    /// <summary>The tutorial's close button (it hides the panel).</summary>
    public required Button FecharTutorial { get; init; }

    /// <summary>The key presses of every control, by the control's object name.</summary>
    public required IReadOnlyDictionary<string, KeyPress> Keys { get; init; }

    /// <summary>The layout the HUD was built from (<c>Content/hud.layout.json</c>), with the controls made at its rectangles.</summary>
    public required ScreenLayout Layout { get; init; }

    /// <summary>The tutorial's canvas (its own, above the others).</summary>
    public required Canvas TutorialCanvas { get; init; }
}

/// <summary>
/// Builds the game world's touch HUD: the stick bottom left, the on-foot buttons and the on-bike buttons bottom right,
/// the bike button, the dashboard with speed, gear and fuel at the bottom centre, and the tutorial panel. Every
/// control shows its key and is pressed by it on a desktop.
/// </summary>
public static partial class WorldHud
{
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);
    private static readonly Color Ink = new(255, 255, 255, 235);
    private static readonly Color Rim = new(255, 255, 255, 110);
    private static readonly Color Glass = new(14, 18, 26, 150);

    /// <summary>The element order of the stored HUD layout (the layout editor lists the same elements in this order).</summary>
    public static readonly IReadOnlyList<string> LayoutOrder =
        ["Joystick", "Pular", "Correr", "Atirar", "Mira", "ButtonBike", "Acelerar", "Freio", "InclinarEsquerda", "InclinarDireita", "Grau", "Painel",
         "FreioDeMao", "ModoGrau", "Manobra1", "Manobra2", "Manobra3"];

    /// <summary>The HUD's layout file.</summary>
    public const string LayoutFile = "hud.layout.json";

    /// <summary>
    /// Builds the HUD on a new canvas from its layout (the shipped one unless given); the bike group starts hidden,
    /// the on-foot group shown.
    /// </summary>
    public static WorldHudRefs Build(Engine engine, ScreenLayout? hudLayout = null)
    {
        var L = hudLayout ?? ScreenLayout.Load(LayoutFile);
        var canvas = UiFactory.CreateCanvas(engine, "HUD", sortingOrder: 10);
        var root = canvas.Transform;
        var bridge = canvas.SceneObject.AddComponent<UICanvasControllerInput>();
        var keys = new Dictionary<string, KeyPress>();
        var layout = new Dictionary<string, RectTransform>();
        // Behind every control: dragging anywhere else turns the camera.
        var lookArea = BuildLookArea(engine, root);

        var (stick, stickKeys) = BuildStick(engine, L, root);
        stick.joystickOutputEvent.AddListener(bridge.VirtualMoveInput);
        layout["Joystick"] = stick.containerRect!;

        // On foot.
        var person = UiFactory.CreateStretched(engine, "Person", root).SceneObject;
        var pular = RoundButton(engine, L, person.Transform, "Pular", new Color(58, 126, 240, 175), "Pular");
        Arrow(engine, pular, new Vector2(0, 26), new Vector2(58, 42), 0f);
        keys["Pular"] = GameBindings.Bind(pular.SceneObject, GameBindings.Pular);
        pular.SceneObject.AddComponent<PressRelay>().Pressed.AddListener(bridge.VirtualJumpInput);

        var correr = RoundButton(engine, L, person.Transform, "Correr", new Color(242, 165, 30, 175), "Correr");
        Arrow(engine, correr, new Vector2(-13, 22), new Vector2(30, 34), -90f);
        Arrow(engine, correr, new Vector2(13, 22), new Vector2(30, 34), -90f);
        keys["Correr"] = GameBindings.Bind(correr.SceneObject, GameBindings.Correr);
        correr.SceneObject.AddComponent<PressRelay>().Pressed.AddListener(bridge.VirtualSprintInput);

        var atirar = RoundButton(engine, L, person.Transform, "Atirar", new Color(222, 58, 52, 180), "Atirar");
        Crosshair(engine, atirar, new Vector2(0, 24), 46f, true);
        keys["Atirar"] = GameBindings.Bind(atirar.SceneObject, GameBindings.Atirar);
        var fire = atirar.SceneObject.AddComponent<AtirarMobile>();

        var mira = RoundButton(engine, L, person.Transform, "Mira", new Color(44, 54, 70, 185), "Mira");
        Crosshair(engine, mira, new Vector2(0, 20), 40f, false);
        keys["Mira"] = GameBindings.Bind(mira.SceneObject, GameBindings.Mira, fontSize: 20f);

        // On the bike. The five hold-button slots in the order the bike's input mapper reads them.
        var bike = UiFactory.CreateStretched(engine, "Bike", root).SceneObject;
        var acelerar = RoundButton(engine, L, bike.Transform, "Acelerar", new Color(38, 168, 88, 180), "Acelerar");
        Arrow(engine, acelerar, new Vector2(0, 30), new Vector2(64, 48), 0f);
        keys["Acelerar"] = GameBindings.Bind(acelerar.SceneObject, GameBindings.Acelerar);

        var freio = RoundButton(engine, L, bike.Transform, "Freio", new Color(212, 52, 52, 180), "Freio");
        Bars(engine, freio, new Vector2(0, 24));
        keys["Freio"] = GameBindings.Bind(freio.SceneObject, GameBindings.Freio);

        var esquerda = RoundButton(engine, L, bike.Transform, "InclinarEsquerda", new Color(60, 84, 120, 185), "Inclinar");
        Arrow(engine, esquerda, new Vector2(0, 18), new Vector2(40, 32), 90f);
        keys["InclinarEsquerda"] = GameBindings.Bind(esquerda.SceneObject, GameBindings.InclinarEsquerda, fontSize: 18f);

        var direita = RoundButton(engine, L, bike.Transform, "InclinarDireita", new Color(60, 84, 120, 185), "Inclinar");
        Arrow(engine, direita, new Vector2(0, 18), new Vector2(40, 32), -90f);
        keys["InclinarDireita"] = GameBindings.Bind(direita.SceneObject, GameBindings.InclinarDireita, fontSize: 18f);

        var grau = RoundButton(engine, L, bike.Transform, "Grau", new Color(236, 150, 30, 180), "Grau");
        // A wheel with an arrow lifting it.
        Shape(engine, "Icone", grau.Transform, new Vector2(8, 16), new Vector2(36, 36), ShapeKind.Ring, Ink).Thickness = 6f;
        Arrow(engine, grau, new Vector2(-18, 36), new Vector2(28, 22), 0f);
        keys["Grau"] = GameBindings.Bind(grau.SceneObject, GameBindings.Grau, fontSize: 20f);

        // The bike's switches: the hand brake, the wheelie mode and the three manoeuvres (each a click).
        var freioDeMao = RoundButton(engine, L, bike.Transform, GameBindings.FreioDeMao.Name, new Color(150, 40, 40, 185), "Freio mão");
        Text(engine, "Icone", freioDeMao.Transform, "(P)", new Vector2(0, 22), new Vector2(90, 44), 34f, Ink, bold: true);
        keys[freioDeMao.Name] = GameBindings.Bind(freioDeMao.SceneObject, GameBindings.FreioDeMao, fontSize: 18f);
        var modoGrau = RoundButton(engine, L, bike.Transform, GameBindings.ModoGrau.Name, new Color(150, 96, 20, 185), "Modo");
        Shape(engine, "Icone", modoGrau.Transform, new Vector2(0, 20), new Vector2(30, 30), ShapeKind.Ring, Ink).Thickness = 5f;
        keys[modoGrau.Name] = GameBindings.Bind(modoGrau.SceneObject, GameBindings.ModoGrau, fontSize: 18f);
        var manobras = new List<Button>();
        for (int i = 0; i < GameBindings.Manobras.Count; i++)
        {
            var action = GameBindings.Manobras[i];
            var m = RoundButton(engine, L, bike.Transform, action.Name, new Color(90, 60, 150, 185), "Manobra");
            Text(engine, "Icone", m.Transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, 18), new Vector2(60, 44), 34f, Ink, bold: true);
            keys[m.Name] = GameBindings.Bind(m.SceneObject, action, fontSize: 18f);
            manobras.Add(m);
        }

        var (painel, velocidade, marcha, gasolina) = BuildDashboard(engine, L, bike.Transform);

        // The bike button serves both states (mount on foot, dismount on the bike), so it sits outside the groups,
        // left of both groups' columns and above the dashboard.
        var moto = RoundButton(engine, L, root, "ButtonBike", new Color(250, 192, 0, 200), "Moto", dark: true);
        MotoIcon(engine, moto, new Vector2(0, 24));
        keys["ButtonBike"] = GameBindings.Bind(moto.SceneObject, GameBindings.ButtonBike, color: new Color(30, 30, 30, 230));

        var cameraControls = BuildCameraControls(engine, L, root, person.Transform, bike.Transform, keys, lookArea);
        var health = BuildHealthControls(engine, L, root, person.Transform, correr, keys);

        var phone = BuildPhone(engine, L, root, keys);
        var combat = BuildCombat(engine, L, root, person, keys, layout);

        var (tutorial, fechar, tutorialCanvas) = BuildTutorial(engine, L);
        keys["FecharTutorial"] = GameBindings.Bind(fechar.SceneObject, GameBindings.FecharTutorial, fontSize: 20f);

        foreach (var b in new[] { pular, correr, atirar, mira, acelerar, freio, esquerda, direita, grau, moto, freioDeMao, modoGrau }.Concat(manobras))
            layout[b.Name] = b.GetComponent<RectTransform>()!;
        layout["Painel"] = painel;
        var elements = new RectTransform?[LayoutOrder.Count];
        for (int i = 0; i < elements.Length; i++) elements[i] = layout[LayoutOrder[i]];
        bridge.HudElements = elements;

        bike.SetActive(false);
        moto.SceneObject.SetActive(false);
        tutorial.SetActive(false);
        tutorial.AddComponent<ModalKeys>().Only = [];

        return new WorldHudRefs
        {
            CameraControls = cameraControls,
            Health = health,
            Canvas = canvas,
            UICanvasControllerInput = bridge,
            UIVirtualJoystick = stick,
            JoystickKeys = stickKeys,
            Person = person,
            Bike = bike,
            ButtonBike = moto.SceneObject,
            ButtonBikeButton = moto,
            Pular = pular,
            Correr = correr,
            Atirar = atirar,
            AtirarMobile = fire,
            ButtonMira = mira.SceneObject,
            Mira = mira,
            MobileButtonHandler = [acelerar, freio, esquerda, direita, grau],
            FreioDeMao = freioDeMao,
            ModoGrau = modoGrau,
            Manobras = manobras,
            Velocidade = velocidade,
            Marcha = marcha,
            Gasolina = gasolina,
            Tutorial = tutorial,
            FecharTutorial = fechar,
            Keys = keys,
            Phone = phone,
            Combat = combat,
            Layout = L,
            TutorialCanvas = tutorialCanvas,
        };
    }

    /// <summary>
    /// The canvases the HUD's layout covers once the city is built (the HUD's, the tutorial's and the social panels'):
    /// the HUD's other builders (the social controls, the gestures, the backpack, the menu) take their rectangles from
    /// it too.
    /// </summary>
    public static Transform[] LayoutRoots(WorldBuild world) =>
        [world.Hud.Canvas.Transform, world.Hud.TutorialCanvas.Transform, world.Social.MusicPanel.Transform.Parent!];

    /// <summary>Checks the built city's HUD against its layout (once per run, see <see cref="ScreenLayout.CheckBuilt"/>).</summary>
    public static void CheckLayout(Engine engine, WorldBuild world)
        => world.Hud.Layout.CheckBuilt(engine, LayoutRoots(world), world.Hud.Phone!.PhoneCanvas.Screen!.Layout);

    private static (UIVirtualJoystick, JoystickKeys) BuildStick(Engine engine, ScreenLayout L, Transform root)
    {
        var area = L.Create(engine, "Joystick", root);
        var hit = area.SceneObject.AddComponent<ShapeImage>();
        hit.Color = Color.Clear; // the whole round area takes the finger, drawn or not
        Shape(engine, "Base", area.Transform, Vector2.Zero, new Vector2(300, 300), ShapeKind.Circle, new Color(14, 18, 26, 120));
        Shape(engine, "Rim", area.Transform, Vector2.Zero, new Vector2(300, 300), ShapeKind.Ring, new Color(255, 255, 255, 150)).Thickness = 5f;
        Shape(engine, "Inner", area.Transform, Vector2.Zero, new Vector2(176, 176), ShapeKind.Ring, new Color(255, 255, 255, 45)).Thickness = 3f;
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI * 0.5f;
            var at = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 124f;
            Shape(engine, "Mark", area.Transform, at, new Vector2(26, 16), ShapeKind.Triangle, new Color(255, 255, 255, 130)).Direction = i * 90f;
        }
        var handle = Shape(engine, "Handle", area.Transform, Vector2.Zero, new Vector2(128, 128), ShapeKind.Circle, new Color(236, 240, 246, 225));
        Shape(engine, "HandleRim", handle.Transform, Vector2.Zero, new Vector2(128, 128), ShapeKind.Ring, new Color(255, 255, 255, 255)).Thickness = 4f;
        Shape(engine, "HandleDot", handle.Transform, Vector2.Zero, new Vector2(44, 44), ShapeKind.Circle, new Color(14, 18, 26, 60));
        var caption = Text(engine, "Key", area.Transform, JoystickKeys.FootCaption, new Vector2(0, -178), new Vector2(260, 32), 22f, new Color(255, 255, 255, 220), bold: true);

        var stick = area.SceneObject.AddComponent<UIVirtualJoystick>();
        stick.containerRect = area;
        stick.handleRect = handle.RectTransform;
        stick.joystickRange = 86f;
        FloatingStick.Add(engine, stick, handle.RectTransform);
        var keys = area.SceneObject.AddComponent<JoystickKeys>();
        keys.Caption = caption;
        return (stick, keys);
    }

    private static (RectTransform, Label, Label, Image) BuildDashboard(Engine engine, ScreenLayout L, Transform parent)
    {
        var panel = Shape(engine, L, "Painel", parent, ShapeKind.RoundedRect, Glass);
        panel.CornerRadius = 36f;
        panel.RaycastTarget = false;
        var p = panel.Transform;
        Shape(engine, "Rim", p, Vector2.Zero, new Vector2(460, 220), ShapeKind.RoundedRect, new Color(255, 255, 255, 28)).CornerRadius = 36f;
        var velocidade = Text(engine, "Velocidade", p, "0", new Vector2(-20, 52), new Vector2(300, 100), 92f, Ink, bold: true);
        Text(engine, "Unidade", p, SpeedReadout.Unit, new Vector2(-20, -4), new Vector2(200, 30), 24f, new Color(255, 255, 255, 170));
        var marcha = Text(engine, "Marcha", p, "[N]", new Vector2(165, 40), new Vector2(110, 60), 42f, new Color(255, 205, 60), bold: true);
        Text(engine, "MarchaTitulo", p, "marcha", new Vector2(165, 2), new Vector2(120, 26), 18f, new Color(255, 255, 255, 150));

        var back = UiFactory.CreateImage(engine, "GasolinaFundo", p, new Vector2(20, -52), new Vector2(330, 20), new Color(255, 255, 255, 45));
        back.RaycastTarget = false;
        var fuel = UiFactory.CreateImage(engine, "Gasolina", back.Transform, Vector2.Zero, new Vector2(330, 20), new Color(255, 184, 40));
        fuel.Type = ImageType.Filled;
        fuel.FillMethod = FillMethod.Horizontal;
        fuel.FillOrigin = 0;
        fuel.FillAmount = 1f;
        fuel.RaycastTarget = false;
        FuelIcon(engine, p, new Vector2(-180, -52));
        Text(engine, "GasolinaTitulo", p, "GASOLINA", new Vector2(20, -84), new Vector2(200, 24), 17f, new Color(255, 255, 255, 150), bold: true);
        return (panel.RectTransform, velocidade, marcha, fuel);
    }

    // The tutorial sits on a canvas of its own above the minimap's and the chat's, so nothing draws over it.
    private static (SceneObject, Button, Canvas) BuildTutorial(Engine engine, ScreenLayout L)
    {
        var canvas = UiFactory.CreateCanvas(engine, "Ajuda", sortingOrder: 15);
        var root = canvas.Transform;
        var shade = UiFactory.CreateStretched(engine, "Tutorial", root);
        var dim = shade.SceneObject.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 110); // takes the pointers while the panel is up
        var panel = Shape(engine, L, "Painel", shade.Transform, ShapeKind.RoundedRect, new Color(16, 21, 30, 235), "PainelAjuda");
        panel.CornerRadius = 40f;
        var p = panel.Transform;
        Text(engine, "Titulo", p, "Como jogar", new Vector2(0, 310), new Vector2(900, 70), 48f, Ink, bold: true);
        // The body fills the panel between the title and the close button.
        var body = UiFactory.CreateLabel(engine, "Texto", p, TutorialText(),
            new Vector2(0, 4), new Vector2(1060, 532), 27f, TextAnchor.UpperLeft, new Color(235, 238, 245));
        body.Wrap = true;
        var fecharBg = Shape(engine, L, GameBindings.FecharTutorial.Name, p, ShapeKind.RoundedRect, new Color(58, 126, 240, 235));
        fecharBg.CornerRadius = 42f;
        var fechar = fecharBg.SceneObject.AddComponent<Button>();
        Text(engine, "Texto", fecharBg.Transform, "Fechar", new Vector2(0, 10), new Vector2(260, 44), 32f, Ink, bold: true);
        var tutorial = shade.SceneObject;
        fechar.OnClick.AddListener(() => tutorial.SetActive(false));
        return (tutorial, fechar, canvas);
    }

    /// <summary>The tutorial's text, with the keys of the binding table.</summary>
    public static string TutorialText()
    {
        static string K(GameAction a) => a.KeyName;
        static string P(GameAction a) => a.PadName;
        return $"A pé: {GameBindings.WalkCaption[1..^1]} para andar, {K(GameBindings.Pular)} para pular, {K(GameBindings.Correr)} para correr, " +
            $"{K(GameBindings.Mira)} para mirar e {K(GameBindings.Atirar)} para atirar.\n\n" +
            $"Perto de uma moto, aperte {K(GameBindings.ButtonBike)} (ou o botão Moto) para subir.\n\n" +
            $"Na moto: {K(GameBindings.Acelerar)} acelera, {K(GameBindings.Freio)} freia, {GameBindings.SteerCaption[1..^1].Replace(" ", " e ")} viram, " +
            $"{K(GameBindings.InclinarEsquerda)} e {K(GameBindings.InclinarDireita)} inclinam, {K(GameBindings.Grau)} empina, " +
            $"{K(GameBindings.FreioDeMao)} puxa o freio de mão, {K(GameBindings.ModoGrau)} liga o modo grau, " +
            $"{K(GameBindings.Manobra1)} {K(GameBindings.Manobra2)} {K(GameBindings.Manobra3)} fazem manobras e {K(GameBindings.ButtonBike)} desce.\n\n" +
            $"{K(GameBindings.TrocarCamera)} troca a câmera, {K(GameBindings.Corte)} corta giro; arraste a tela (ou o botão direito do mouse) para olhar em volta. " +
            $"{K(GameBindings.Recarregar)} recarrega; {K(GameBindings.Armas)} abre as armas e a loja.\n\n" +
            $"No controle: {P(GameBindings.Acelerar)} acelera, {P(GameBindings.Freio)} freia, {P(GameBindings.Grau)} empina, " +
            $"{P(GameBindings.InclinarEsquerda)} e {P(GameBindings.InclinarDireita)} inclinam, {P(GameBindings.FreioDeMao)} freio de mão, " +
            $"{P(GameBindings.Manobra1)} {P(GameBindings.Manobra2)} {P(GameBindings.Manobra3)} manobras, {P(GameBindings.ButtonBike)} sobe e desce; " +
            $"a pé, {P(GameBindings.Acenar)} acena e {P(GameBindings.Comemorar)} comemora.\n\n" +
            "No celular, use o direcional à esquerda e os botões à direita.";
    }

    // A round, see-through button with a thin rim and a caption under its icon.
    private static Button RoundButton(Engine engine, ScreenLayout L, Transform parent, string name, Color color, string caption, bool dark = false)
    {
        var disc = Shape(engine, L, name, parent, ShapeKind.Circle, color);
        float diameter = disc.RectTransform.SizeDelta.X;
        disc.RaycastTarget = true;
        var button = disc.SceneObject.AddComponent<Button>();
        Shape(engine, "Rim", disc.Transform, Vector2.Zero, new Vector2(diameter), ShapeKind.Ring, dark ? new Color(255, 255, 255, 170) : Rim).Thickness = 3f;
        float font = MathF.Max(18f, MathF.Min(28f, diameter * 0.16f));
        Text(engine, "Texto", disc.Transform, caption, new Vector2(0, -diameter * 0.1f), new Vector2(diameter, font * 1.3f), font,
            dark ? new Color(30, 30, 30, 240) : Ink, bold: true);
        return button;
    }

    private static ShapeImage Shape(Engine engine, string name, Transform parent, Vector2 position, Vector2 size, ShapeKind kind, Color color, Vector2? anchor = null)
    {
        var rt = UiFactory.CreateRect(engine, name, parent, position, size, anchor);
        var s = rt.SceneObject.AddComponent<ShapeImage>();
        s.Shape = kind;
        s.Color = color;
        s.RaycastTarget = false;
        return s;
    }

    // A shape at the layout's rectangle of that name (or of rectName), recorded there.
    private static ShapeImage Shape(Engine engine, ScreenLayout L, string name, Transform parent, ShapeKind kind, Color color, string? rectName = null)
    {
        var s = L.Create(engine, name, parent, rectName).SceneObject.AddComponent<ShapeImage>();
        s.Shape = kind;
        s.Color = color;
        s.RaycastTarget = false;
        return s;
    }

    private static Label Text(Engine engine, string name, Transform parent, string text, Vector2 position, Vector2 size, float font, Color color, bool bold = false)
    {
        var label = UiFactory.CreateLabel(engine, name, parent, text, position, size, font, TextAnchor.MiddleCenter, color);
        label.Bold = bold;
        label.Wrap = false;
        return label;
    }

    private static void Arrow(Engine engine, Button on, Vector2 at, Vector2 size, float direction)
        => Shape(engine, "Icone", on.Transform, at, size, ShapeKind.Triangle, Ink).Direction = direction;

    private static void Crosshair(Engine engine, Button on, Vector2 at, float size, bool dot)
    {
        Shape(engine, "Icone", on.Transform, at, new Vector2(size), ShapeKind.Ring, Ink).Thickness = 4f;
        float arm = size * 0.28f, thick = 4f;
        Shape(engine, "Icone", on.Transform, at + new Vector2(0, size * 0.5f), new Vector2(thick, arm), ShapeKind.RoundedRect, Ink).CornerRadius = 1f;
        Shape(engine, "Icone", on.Transform, at - new Vector2(0, size * 0.5f), new Vector2(thick, arm), ShapeKind.RoundedRect, Ink).CornerRadius = 1f;
        Shape(engine, "Icone", on.Transform, at + new Vector2(size * 0.5f, 0), new Vector2(arm, thick), ShapeKind.RoundedRect, Ink).CornerRadius = 1f;
        Shape(engine, "Icone", on.Transform, at - new Vector2(size * 0.5f, 0), new Vector2(arm, thick), ShapeKind.RoundedRect, Ink).CornerRadius = 1f;
        if (dot) Shape(engine, "Icone", on.Transform, at, new Vector2(10), ShapeKind.Circle, Ink);
    }

    private static void Bars(Engine engine, Button on, Vector2 at)
    {
        Shape(engine, "Icone", on.Transform, at - new Vector2(11, 0), new Vector2(12, 40), ShapeKind.RoundedRect, Ink).CornerRadius = 4f;
        Shape(engine, "Icone", on.Transform, at + new Vector2(11, 0), new Vector2(12, 40), ShapeKind.RoundedRect, Ink).CornerRadius = 4f;
    }

    // Two wheels, a body and a handlebar: a motorbike seen from the side.
    private static void MotoIcon(Engine engine, Button on, Vector2 at)
    {
        var ink = new Color(30, 30, 30, 240);
        Shape(engine, "Icone", on.Transform, at + new Vector2(-24, -8), new Vector2(30, 30), ShapeKind.Ring, ink).Thickness = 5f;
        Shape(engine, "Icone", on.Transform, at + new Vector2(24, -8), new Vector2(30, 30), ShapeKind.Ring, ink).Thickness = 5f;
        Shape(engine, "Icone", on.Transform, at + new Vector2(-2, 6), new Vector2(40, 12), ShapeKind.RoundedRect, ink).CornerRadius = 6f;
        Shape(engine, "Icone", on.Transform, at + new Vector2(18, 14), new Vector2(6, 20), ShapeKind.RoundedRect, ink).CornerRadius = 3f;
    }

    // A fuel can: a body and its spout.
    private static void FuelIcon(Engine engine, Transform parent, Vector2 at)
    {
        var c = new Color(255, 184, 40);
        Shape(engine, "Icone", parent, at, new Vector2(20, 26), ShapeKind.RoundedRect, c).CornerRadius = 4f;
        Shape(engine, "Icone", parent, at + new Vector2(12, 8), new Vector2(8, 14), ShapeKind.RoundedRect, c).CornerRadius = 2f;
    }
}
