using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>When an action's key does something. Two actions of one context (or of a context and <see cref="Always"/>) never share a key or a gamepad button.</summary>
public enum ActionContext
{
    /// <summary>Whenever its control is on screen, whatever the player is doing.</summary>
    Always,

    /// <summary>On foot (the on-foot HUD group).</summary>
    OnFoot,

    /// <summary>On the bike (the on-bike HUD group, in the city and on the test ground).</summary>
    Riding,

    /// <summary>Only on the bike test ground.</summary>
    TestGround,

    /// <summary>While the weapon wheel or its shop is open (the on-foot controls are hidden then).</summary>
    WeaponWheel,

    /// <summary>Development shortcuts (debug cameras and drawing, jumps to places): only with the development option.</summary>
    Development,

    /// <summary>Anywhere in the city, on foot or riding (the minimap), but not on the test ground.</summary>
    City,

    /// <summary>While the full map is open: it covers the HUD and the HUD's keys rest until it closes.</summary>
    FullMap,

    /// <summary>The phone's home screen (its app icons), while the phone is out and no app is open.</summary>
    PhoneHome,

    /// <summary>The phone's bank app, while it is open.</summary>
    PhoneBank,

    /// <summary>The bank's keypad: on the transfer screen, on foot (it hides while riding and while the weapon wheel shows).</summary>
    PhoneKeypad,

    /// <summary>The phone's delivery app, while it is open.</summary>
    PhoneDelivery,

    /// <summary>On a garage screen (the city's garage, or the front end's garage): it hides the HUD's other controls.</summary>
    Garage,

    /// <summary>On the front end's clothing screen, which covers the lobby and the garage.</summary>
    Wardrobe,

    /// <summary>While a full-screen advert is up (every other HUD key rests then).</summary>
    Advert,

    /// <summary>The HUD layout editor and its way in from the front end (the HUD's own keys rest there).</summary>
    HudEditor,

    /// <summary>The front end's settings screen (it covers the lobby while open).</summary>
    Settings,

    /// <summary>The front end's lobby screen (hidden while the garage, the clothing or the settings screen covers it).</summary>
    Lobby,

    /// <summary>The lobby's room list, its create form and its password dialog, shown over the lobby once connected.</summary>
    Rooms,

    /// <summary>While the tutorial is up: its close keys are the world menu's, which rest under it.</summary>
    Tutorial,

    /// <summary>While the music player is open: it covers the HUD and the HUD's other keys rest (its own opening key closes it).</summary>
    MusicPlayer,

    /// <summary>While the chat's input row is open: the HUD's other keys rest (the chat key closes it).</summary>
    Chat,

    /// <summary>While the dialler covers the phone's screen: the HUD's other keys rest (its opening key closes it).</summary>
    Dialer,

    /// <summary>Wherever a text field is on screen (the lobby's, the clothing code, the music link, the chat).</summary>
    TextFields,

    /// <summary>While the on-screen keys show (a field typed in from the pad): every other control's pad buttons rest.</summary>
    TextPad,
}

/// <summary>
/// One action of the game: its name (the name of its HUD control's object, where it has one), when it applies, its
/// default key and second key, its gamepad button, and the words the tutorial and help lines use for it. With
/// <see cref="PadHeld"/> the gamepad's binding is a chord: that button held while <see cref="Gamepad"/> goes down.
/// </summary>
public sealed record GameAction(string Name, ActionContext Context, Key Key, Key AlternateKey = Key.None, GamepadButton? Gamepad = null, string Words = "",
    GamepadButton? PadHeld = null)
{
    /// <summary>"[key]", as the control's caption shows it.</summary>
    public string Caption => "[" + KeyName + "]";

    /// <summary>The key's name as the player reads it.</summary>
    public string KeyName => KeyPress.KeyName(Key);

    /// <summary>The keys and the gamepad binding, for the UI layer.</summary>
    public KeyBinding Binding => new(Key, AlternateKey, Gamepad, PadHeld);

    /// <summary>The gamepad binding's name as printed on the common pads ("LB+D-Cima" for a chord, "" without one).</summary>
    public string PadName => Gamepad is not { } b ? "" : PadHeld is { } h ? ButtonName(h) + "+" + ButtonName(b) : ButtonName(b);

    /// <summary>A gamepad button's name as printed on the common pads.</summary>
    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.Select => "Select",
        GamepadButton.Start => "Start",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        GamepadButton.DpadUp => "D-Cima",
        GamepadButton.DpadDown => "D-Baixo",
        GamepadButton.DpadLeft => "D-Esq.",
        GamepadButton.DpadRight => "D-Dir.",
        _ => button.ToString(),
    };

    /// <summary>True while a bound key or the gamepad binding is held (keys count only without a focused text field).</summary>
    public bool Held(InputState input)
        => (!input.TextFocus && (input.GetKey(Key) || (AlternateKey != Key.None && input.GetKey(AlternateKey))))
            || (Gamepad is { } b && PadAnswers(input) && input.GetButton(b) && PadHeldDown(input));

    /// <summary>
    /// True in the frame a bound key or the gamepad button goes down (<see cref="KeyBinding.Pressed"/>), with the gamepad button under the controls' chord rule: a button that a
    /// switched-on chord could use acts as it goes up, if no chord used it, and one a chord takes does not act. A
    /// development shortcut answers only when the game was started with them on.
    /// </summary>
    public bool Pressed(Engine engine)
        => (Context != ActionContext.Development || GameOptions.DevelopmentOn(engine)) && Binding.Pressed(engine.Input, engine.GetSystem<KeyPressSystem>());

    private bool PadHeldDown(InputState input) => PadHeld is not { } h || input.GetButton(h);

    // While the pad types in a field a button alone is the on-screen keys'; a chord still answers.
    private bool PadAnswers(InputState input) => !input.PadTyping || PadHeld is not null;
}

/// <summary>An axis of two opposite key pairs and a gamepad stick axis, -1..1.</summary>
public sealed record GameAxis(string Name, Key Negative, Key NegativeAlternate, Key Positive, Key PositiveAlternate, GamepadAxis Gamepad);

/// <summary>
/// The game's one list of actions with their default bindings. The HUD's key presses, the axes, the captions on
/// the buttons, the tutorial text and the test ground all read it. Adding an action is one line: its name (the HUD
/// control's object name), context, key, optional second key, gamepad button and the words that describe it. A
/// subsystem may keep its lines in a partial file of its own (<c>GameBindings.Phone.cs</c>).
/// </summary>
public static partial class GameBindings
{
    private static List<GameAction>? s_all;

    /// <summary>Every action, in the order declared.</summary>
    public static IReadOnlyList<GameAction> All => s_all ??= [];

    private static GameAction Add(string name, ActionContext context, Key key, Key alternate = Key.None, GamepadButton? pad = null, string words = "",
        GamepadButton? padHeld = null)
    {
        var action = new GameAction(name, context, key, alternate, pad, words, padHeld);
        (s_all ??= []).Add(action);
        return action;
    }

    // ---- Axes -----------------------------------------------------------------------------------------------------

    /// <summary>"Horizontal": A and D (or the arrows), the left stick's x.</summary>
    public static readonly GameAxis Horizontal = new("Horizontal", Key.A, Key.Left, Key.D, Key.Right, GamepadAxis.LeftX);

    /// <summary>"Vertical": S and W (or the arrows), the left stick's y.</summary>
    public static readonly GameAxis Vertical = new("Vertical", Key.S, Key.Down, Key.W, Key.Up, GamepadAxis.LeftY);

    /// <summary>The stick's keys on foot, in keyboard order: "[W A S D]".</summary>
    public static string WalkCaption { get; } = "[" + Name(Vertical.Positive) + " " + Name(Horizontal.Negative) + " " + Name(Vertical.Negative) + " " + Name(Horizontal.Positive) + "]";

    /// <summary>The stick's keys while riding (the vertical keys are the throttle and brake then): "[A D]".</summary>
    public static string SteerCaption { get; } = "[" + Name(Horizontal.Negative) + " " + Name(Horizontal.Positive) + "]";

    // ---- On foot ----------------------------------------------------------------------------------------------------

    /// <summary>Jump.</summary>
    public static readonly GameAction Pular = Add("Pular", ActionContext.OnFoot, Key.Space, pad: GamepadButton.South, words: "pular");
    /// <summary>Sprint (held).</summary>
    public static readonly GameAction Correr = Add("Correr", ActionContext.OnFoot, Key.LeftShift, Key.RightShift, GamepadButton.East, "correr");
    /// <summary>Fire.</summary>
    public static readonly GameAction Atirar = Add("Atirar", ActionContext.OnFoot, Key.E, pad: GamepadButton.RightTrigger, words: "atirar");
    /// <summary>Aim.</summary>
    public static readonly GameAction Mira = Add("Mira", ActionContext.OnFoot, Key.Q, pad: GamepadButton.LeftTrigger, words: "mirar");

    // ---- Both -----------------------------------------------------------------------------------------------------

    /// <summary>Get on the bike in range, or off the ridden one.</summary>
    public static readonly GameAction ButtonBike = Add("ButtonBike", ActionContext.Always, Key.F, pad: GamepadButton.North, words: "subir e descer da moto");
    /// <summary>Close the tutorial.</summary>
    public static readonly GameAction FecharTutorial = Add("FecharTutorial", ActionContext.Tutorial, Key.Enter, Key.Escape, GamepadButton.Start, "fechar");
    /// <summary>The world's menu: back to the lobby (leaving the room when online).</summary>
    public static readonly GameAction Menu = Add("Voltar", ActionContext.City, Key.Escape, pad: GamepadButton.Start, words: "voltar ao menu");

    // ---- Test ground and development ----------------------------------------------------------------------------------

    /// <summary>Steps the test ground's chase camera round the bike.</summary>
    public static readonly GameAction Camera = Add("Camera", ActionContext.TestGround, Key.C, pad: GamepadButton.RightStick, words: "câmera");
    /// <summary>Switches the city between the player's camera and the free development camera.</summary>
    public static readonly GameAction CameraLivre = Add("CameraLivre", ActionContext.Development, Key.F2, words: "câmera livre");
    /// <summary>Shows or hides the colliders.</summary>
    public static readonly GameAction Colisores = Add("Colisores", ActionContext.Development, Key.F3, words: "colisores");

    /// <summary>The action of that name, or null.</summary>
    public static GameAction? Find(string name)
    {
        foreach (var a in All)
            if (a.Name == name) return a;
        return null;
    }

    /// <summary>
    /// Puts a highlight over a set of controls on their panel (in reading order), moved and pressed by these actions:
    /// the way a pad reaches controls whose own keys it has no buttons for. With none of them shown, a move or the
    /// press says <paramref name="emptyText"/>.
    /// </summary>
    public static PadCursor Cursor(SceneObject panel, IEnumerable<Selectable> targets, GameAction? previous = null, GameAction? next = null,
        GameAction? up = null, GameAction? down = null, GameAction? press = null, string? emptyText = null)
    {
        var cursor = panel.AddComponent<PadCursor>();
        if (emptyText is not null) cursor.NothingShown = () => RefusalLine.Say(panel.Engine, emptyText);
        cursor.Targets.AddRange(targets);
        cursor.Previous = previous?.Binding ?? KeyBinding.None;
        cursor.Next = next?.Binding ?? KeyBinding.None;
        cursor.Up = up?.Binding ?? KeyBinding.None;
        cursor.Down = down?.Binding ?? KeyBinding.None;
        cursor.Press = press?.Binding ?? KeyBinding.None;
        return cursor;
    }

    /// <summary>Makes a control pressed by its action's keys and gamepad button, with the key shown on it.</summary>
    public static KeyPress Bind(SceneObject control, GameAction action, float fontSize = 22f, Color? color = null)
    {
        var key = KeyPress.Add(control, action.Key, action.AlternateKey, action.Gamepad, fontSize, color: color);
        key.GamepadHeld = action.PadHeld;
        if (key.Caption is { } caption) ClearOfCaption(control, caption);
        return key;
    }

    // The key caption takes a band along the control's bottom: the control's own texts start above that band, and a
    // text too tall for what is left gets smaller, so a caption never sits on the words it names.
    private static void ClearOfCaption(SceneObject control, Label caption)
    {
        if (control.GetComponent<RectTransform>() is not { } box) return;
        float band = Top(caption.RectTransform) - box.Rect.Y;
        foreach (var text in control.GetComponentsInChildren<Label>(includeInactive: true))
        {
            if (text == caption) continue;
            var rt = text.RectTransform;
            float lift = band - (Bottom(rt) - box.Rect.Y);
            if (lift <= 0f) continue;
            rt.OffsetMin += new Vector2(0f, lift);
            float room = rt.Size.Y / 1.2f;
            if (text.FontSize > room) text.FontSize = MathF.Max(12f, room);
        }

        float Top(RectTransform r) => box.Transform.InverseTransformPoint(r.Transform.TransformPoint(new Vector3(0f, r.Rect.YMax, 0f))).Y;
        float Bottom(RectTransform r) => box.Transform.InverseTransformPoint(r.Transform.TransformPoint(new Vector3(0f, r.Rect.Y, 0f))).Y;
    }

    private static string Name(Key key) => KeyPress.KeyName(key);
}
