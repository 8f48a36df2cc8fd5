/*
 * Builds two canvases over a plain ground and a fixed camera: one holds four titled panels of
 * widgets, the other stands in the world as a small screen. Build runs once and calls one builder
 * per panel; each makes its panel through Column and hangs its widgets on it. After that only
 * event handlers act, and the state they change lives in captured locals such as the click
 * counters. The one link between panels is the list of gauge images, which the buttons panel makes
 * and the choices panel's slider drives. HoldReadout is the only part here with per-frame work.
 */
using Motoca.Game.Scenes;
using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Sandbox;

/// <summary>A development scene that shows every widget of the UI toolkit, usable with the mouse.</summary>
public static class UiGalleryScene
{
    /// <summary>The scene's name on the command line.</summary>
    public const string Name = "ui-gallery";

    /// <summary>
    /// Alpha 235 of 255 lets a little of the 3D scene show through the panels.
    /// </summary>
    private static readonly Color Panel = new(250, 251, 253, 235);
    private static readonly Color Accent = new(66, 133, 244);

    /// <summary>Builds the scene.</summary>
    public static void Build(Engine engine)
    {
        SceneKit.AddSun(engine);
        var ground = engine.CreateObject("Ground");
        // The box is 0.1 thick and centred at -0.05, so its top face lies at height 0. Centred on
        // z 4 and 30 deep, it runs from -11 to 19 and so passes under the camera at z -3.
        ground.AddShape(PrimitiveShape.Box, new Color(96, 140, 86), new Vector3(0, -0.05f, 4), new Vector3(30, 0.1f, 30));
        var cam = engine.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        // The camera gets no moving component, so the world-space phone at z 1.2 stays 4.2 units
        // ahead of it along z.
        cam.Transform.Position = new Vector3(0, 1.6f, -3f);
        cam.Transform.Rotation = Rotation.Euler(8, 0, 0);

        var canvas = UiFactory.CreateCanvas(engine, "Gallery");
        var root = canvas.Transform;
        UiFactory.CreateLabel(engine, "Title", root, "Galeria de interface — ação, opções e informação", new Vector2(60, -40),
            new Vector2(1400, 60), 44, TextAnchor.MiddleLeft, Color.White, new Vector2(0, 1), new Vector2(0, 1)).Bold = true;

        // Must run before BuildChoices, whose fill slider needs the gauge images returned here.
        var gauges = BuildButtons(engine, root);
        BuildChoices(engine, root, gauges);
        BuildFields(engine, root);
        BuildList(engine, root);
        BuildPhone(engine);
    }

    /// <summary>
    /// Anchor and pivot are both the top-left corner, so x and y place the panel's own corner and
    /// negative y goes down. Callers lay out a 2 by 2 grid by hand: a panel at y -120 and 440 high
    /// ends at -560, 30 above the next row at -590. A changed height or width means moving the
    /// neighbours too.
    /// </summary>
    private static RectTransform Column(Engine engine, Transform root, string name, float x, float y, float w, float h, string title)
    {
        var panel = UiFactory.CreateImage(engine, name, root, new Vector2(x, y), new Vector2(w, h), Panel, new Vector2(0, 1), new Vector2(0, 1));
        UiFactory.CreateLabel(engine, "Heading", panel.Transform, title, new Vector2(24, -16), new Vector2(w - 48, 44), 32,
            TextAnchor.MiddleLeft, Accent, new Vector2(0, 1), new Vector2(0, 1)).Bold = true;
        return panel.RectTransform;
    }

    /// <summary>
    /// Anchor for widgets inside a panel. Those given no pivot are placed by their centre, so their
    /// x is the 24 margin plus half the width: 24 + 120 for a button 240 wide.
    /// </summary>
    private static Vector2 TopLeft => new(0, 1);

    private static List<Image> BuildButtons(Engine engine, Transform root)
    {
        var col = Column(engine, root, "Buttons", 60, -120, 560, 440, "Botões e imagens").Transform;
        int clicks = 0;
        // The button's handler captures this variable, not its present value. The label is
        // assigned just below, before a click can run the handler, so the null is not seen.
        Label count = null!;
        var button = UiFactory.CreateButton(engine, "Click Button", col, "Clique aqui", new Vector2(24 + 120, -110), new Vector2(240, 64),
            () => count.Text = $"Cliques: {++clicks}", anchor: TopLeft);
        count = UiFactory.CreateLabel(engine, "Clicks", col, "Cliques: 0", new Vector2(290, -110), new Vector2(240, 50), 28, TextAnchor.MiddleLeft, null, TopLeft, new Vector2(0, 0.5f));

        var hold = UiFactory.CreateButton(engine, "Hold Button", col, "Segure", new Vector2(24 + 120, -190), new Vector2(240, 64), color: new Color(46, 160, 90), anchor: TopLeft);
        var holdLabel = UiFactory.CreateLabel(engine, "Hold State", col, "Solto", new Vector2(290, -190), new Vector2(240, 50), 28, TextAnchor.MiddleLeft, null, TopLeft, new Vector2(0, 0.5f));
        // The readout sits on the button's own object so that it receives that button's pointer
        // events.
        hold.SceneObject.AddComponent<HoldReadout>().Init(hold, holdLabel);

        var off = UiFactory.CreateButton(engine, "Disabled Button", col, "Desativado", new Vector2(24 + 120, -270), new Vector2(240, 64), () => { }, anchor: TopLeft);
        off.Interactable = false;

        // Fill gauges driven by a slider, and a textured image.
        var gauges = new List<Image>();
        string[] names = { "Horizontal", "Vertical", "Radial" };
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at 74, 194 and 314, leaving 20 between squares 100 wide; the textured
            // swatch at 434 continues the row.
            var back = UiFactory.CreateImage(engine, names[i] + " Back", col, new Vector2(24 + 50 + i * 120, -360), new Vector2(100, 100), new Color(220, 224, 230), TopLeft);
            var fill = UiFactory.CreateImage(engine, names[i] + " Fill", back.Transform, Vector2.Zero, new Vector2(100, 100), i == 2 ? new Color(240, 160, 40) : Accent);
            fill.Type = ImageType.Filled;
            // The index doubles as the enum value, so the order of the names must match the order
            // of FillMethod.
            fill.FillMethod = (FillMethod)i;
            fill.FillOrigin = i == 2 ? 2 : 0;
            // Matches the start value and the hand-written text of the fill slider in
            // BuildChoices; change all three together.
            fill.FillAmount = 0.65f;
            fill.RaycastTarget = false;
            gauges.Add(fill);
        }
        var tex = new Texture2D(2, 2) { Name = "gradient" };
        tex.SetPixel(0, 0, Color.Black); tex.SetPixel(1, 0, Color.Black);
        tex.SetPixel(0, 1, Color.White); tex.SetPixel(1, 1, new Color(230, 40, 60));
        tex.Apply();
        var swatch = UiFactory.CreateImage(engine, "Texture", col, new Vector2(24 + 410, -360), new Vector2(100, 100), Color.White, TopLeft);
        // The rect runs from 0.5 to 1.5 on both axes, from texel centre to texel centre of the 2
        // by 2 texture, so the blend between the four colours fills the image.
        swatch.Sprite = new Sprite(tex, new Rect(0.5f, 0.5f, 1, 1), new Vector2(0.5f), "gradient");
        return gauges;
    }

    private static void BuildChoices(Engine engine, Transform root, List<Image> gauges)
    {
        var col = Column(engine, root, "Choices", 60, -590, 560, 430, "Opções e controles").Transform;
        UiFactory.CreateToggle(engine, "Sound Toggle", col, "Som ligado", new Vector2(24 + 200, -100), new Vector2(400, 44), true, TopLeft);
        // Only the day and night toggles join the group; the sound toggle stays independent. One
        // is created on and the other off, so the group starts with a single choice.
        var group = col.SceneObject.AddComponent<ToggleGroup>();
        var a = UiFactory.CreateToggle(engine, "Day Toggle", col, "Dia", new Vector2(24 + 100, -160), new Vector2(200, 44), true, TopLeft);
        var b = UiFactory.CreateToggle(engine, "Night Toggle", col, "Noite", new Vector2(24 + 320, -160), new Vector2(200, 44), false, TopLeft);
        a.Group = group;
        b.Group = group;

        var volumeLabel = UiFactory.CreateLabel(engine, "Volume Value", col, "Volume: 50", new Vector2(24, -220), new Vector2(400, 40), 28, TextAnchor.MiddleLeft, null, TopLeft, new Vector2(0, 0.5f));
        var volume = UiFactory.CreateSlider(engine, "Volume Slider", col, new Vector2(24 + 250, -265), new Vector2(500, 40), 0, 100, 50, true, TopLeft);
        // The label changes only when the slider does, so its first text, 50, is written by hand
        // to equal the slider's start value.
        volume.OnValueChanged.AddListener(v => volumeLabel.Text = $"Volume: {v:0}");

        var fillLabel = UiFactory.CreateLabel(engine, "Fill Value", col, "Preenchimento: 0,65", new Vector2(24, -320), new Vector2(400, 40), 28, TextAnchor.MiddleLeft, null, TopLeft, new Vector2(0, 0.5f));
        var fill = UiFactory.CreateSlider(engine, "Fill Slider", col, new Vector2(24 + 250, -365), new Vector2(500, 40), 0, 1, 0.65f, false, TopLeft);
        fill.OnValueChanged.AddListener(v =>
        {
            // The culture is fixed so that the decimal comma does not depend on the machine: 0.65
            // reads 0,65, like the label's first text.
            fillLabel.Text = "Preenchimento: " + v.ToString("0.00", System.Globalization.CultureInfo.GetCultureInfo("pt-BR"));
            foreach (var g in gauges) g.FillAmount = v;
        });
    }

    private static void BuildFields(Engine engine, Transform root)
    {
        var col = Column(engine, root, "Fields", 660, -120, 560, 440, "Campos de texto").Transform;
        var echo = UiFactory.CreateLabel(engine, "Submitted", col, "Digite e tecle Enter.", new Vector2(24, -380), new Vector2(512, 80), 26, TextAnchor.UpperLeft, new Color(90, 96, 110), TopLeft, new Vector2(0, 0.5f));
        (string name, string hint, ContentType type, int limit)[] fields =
        {
            ("Name Field", "Seu nome (até 16)", ContentType.Standard, 16),
            ("Amount Field", "Valor em R$ (decimal)", ContentType.DecimalNumber, 10),
            ("Number Field", "Número inteiro", ContentType.IntegerNumber, 6),
            ("Pin Field", "Senha numérica", ContentType.Pin, 4),
        };
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            var field = UiFactory.CreateInputField(engine, f.name, col, f.hint, new Vector2(24 + 256, -100 - i * 72), new Vector2(512, 56), f.type, f.limit, TopLeft);
            // Declared inside the loop, so each handler keeps its own field's hint.
            string label = f.hint;
            field.OnSubmit.AddListener(t => echo.Text = $"{label}: {t}");
        }
        // Looked up by the name given in the table above; renaming that entry makes this line
        // throw. The 15 characters set next fit the field's limit of 16.
        var first = col.Find("Name Field")!.SceneObject.GetComponent<InputField>()!;
        first.Text = "Ação já começou";
    }

    private static void BuildList(Engine engine, Transform root)
    {
        var col = Column(engine, root, "List", 660, -590, 560, 430, "Lista com rolagem").Transform;
        var scroll = UiFactory.CreateScrollView(engine, "Scroll View", col, new Vector2(24 + 256, -80 - 160), new Vector2(512, 320), out var content, 6f, TopLeft);
        string[] places = { "São Paulo", "Belém", "Maceió", "Florianópolis", "Goiânia", "Cuiabá", "João Pessoa", "Brasília", "Vitória", "Macapá" };
        for (int i = 0; i < 20; i++)
        {
            // Ten places serve twenty rows, so rows 1 and 11 both show São Paulo. Each row's
            // handler captures its own caption.
            string caption = $"Entrega {i + 1} — {places[i % places.Length]}";
            UiFactory.CreateButton(engine, $"Item {i + 1}", content.Transform, caption, Vector2.Zero, new Vector2(0, 52),
                () => engine.Log.Info($"Escolhido: {caption}"), color: i % 2 == 0 ? new Color(90, 110, 140) : new Color(110, 130, 160));
        }
        // Set after the rows are added, because a normalized position is relative to the content's
        // full height.
        scroll.VerticalNormalizedPosition = 1f;
    }

    // A flat screen standing in the world, as the phone's screen is drawn on its model.
    private static void BuildPhone(Engine engine)
    {
        var phone = UiFactory.CreateCanvas(engine, "Phone Screen", RenderMode.WorldSpace, worldSize: new Vector2(400, 720));
        phone.PixelsPerUnit = 1f;
        phone.Transform.Position = new Vector3(1.55f, 1.15f, 1.2f);
        phone.Transform.Rotation = Rotation.Euler(0, 18, 0);
        // At one pixel per unit, this scale makes the 400 by 720 canvas 0.64 by 1.152 world units.
        phone.Transform.LocalScale = new Vector3(0.0016f, 0.0016f, 0.0016f);
        var screen = phone.Transform;
        var bg = UiFactory.CreateStretched(engine, "Background", screen).SceneObject.AddComponent<Image>();
        bg.Color = new Color(20, 24, 32);
        UiFactory.CreateLabel(engine, "Clock", screen, "12:30", new Vector2(0, -60), new Vector2(360, 80), 64, TextAnchor.MiddleCenter, Color.White, new Vector2(0.5f, 1)).Bold = true;
        UiFactory.CreateLabel(engine, "Balance", screen, "Saldo: R$ 1.250,00", new Vector2(0, -150), new Vector2(360, 50), 32, TextAnchor.MiddleCenter, new Color(180, 230, 190), new Vector2(0.5f, 1));
        int taps = 0;
        // Captured before it is assigned, like the click counter's label in BuildButtons.
        Label tapLabel = null!;
        UiFactory.CreateButton(engine, "Phone Button", screen, "Banco", new Vector2(0, 80), new Vector2(280, 90), () => tapLabel.Text = $"Toques: {++taps}");
        tapLabel = UiFactory.CreateLabel(engine, "Taps", screen, "Toques: 0", new Vector2(0, -40), new Vector2(300, 50), 30, TextAnchor.MiddleCenter, Color.White);
    }
}

/// <summary>Shows whether the gallery's hold button is held (pointer down until pointer up).</summary>
public sealed class HoldReadout : Component, IPointerDownHandler, IPointerUpHandler
{
    private Label? _label;
    private Button? _button;
    /// <summary>
    /// Seconds held. Pointer down resets it, OnFrame adds to it, and release leaves it alone so
    /// that OnPointerUp can show the total.
    /// </summary>
    private float _held;

    /// <summary>Wires the readout.</summary>
    public void Init(Button button, Label label)
    {
        _button = button;
        _label = label;
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e) => _held = 0f;

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e)
    {
        if (_label is not null) _label.Text = $"Solto após {_held:0.0} s";
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // Does nothing until Init has run. After release it also stops here, so the final text
        // from OnPointerUp is not overwritten.
        if (_button is null || _label is null || !_button.IsPressed) return;
        // Unscaled time keeps the count in real seconds even if game time is slowed or paused.
        _held += Time.UnscaledDeltaTime;
        _label.Text = $"Segurando… {_held:0.0} s";
    }
}
