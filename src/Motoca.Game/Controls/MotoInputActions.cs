using System.Collections;
using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

/// <summary>The handlers of the "Player" action set (see <see cref="MotoInputActions.PlayerActions.SetCallbacks"/>).</summary>
public interface IPlayerActions
{
    /// <summary>"Move" started, performed or cancelled.</summary>
    void OnMove(InputActionContext context);

    /// <summary>"Look" started, performed or cancelled.</summary>
    void OnLook(InputActionContext context);

    /// <summary>"Fire" started, performed or cancelled.</summary>
    void OnFire(InputActionContext context);

    /// <summary>"Wheelie" started, performed or cancelled.</summary>
    void OnWheelie(InputActionContext context);
}

/// <summary>The handlers of the "UI" action set.</summary>
public interface IUIActions
{
    /// <summary>"Navigate".</summary>
    void OnNavigate(InputActionContext context);

    /// <summary>"Submit".</summary>
    void OnSubmit(InputActionContext context);

    /// <summary>"Cancel".</summary>
    void OnCancel(InputActionContext context);

    /// <summary>"Point".</summary>
    void OnPoint(InputActionContext context);

    /// <summary>"Click".</summary>
    void OnClick(InputActionContext context);

    /// <summary>"ScrollWheel".</summary>
    void OnScrollWheel(InputActionContext context);

    /// <summary>"MiddleClick".</summary>
    void OnMiddleClick(InputActionContext context);

    /// <summary>"RightClick".</summary>
    void OnRightClick(InputActionContext context);

    /// <summary>"TrackedDevicePosition".</summary>
    void OnTrackedDevicePosition(InputActionContext context);

    /// <summary>"TrackedDeviceOrientation".</summary>
    void OnTrackedDeviceOrientation(InputActionContext context);
}

/// <summary>
/// The game's input-action map "MotoInputActions": the "Player" set (move, look, fire, wheelie) and the "UI" set
/// (menu navigation), bound for keyboard and mouse, gamepad, touch, joystick and XR through five control
/// schemes. Built from its JSON text on construction, with typed access to each set and action.
/// </summary>
public sealed class MotoInputActions : IDisposable, IEnumerable<InputAction>
{
    private static readonly Lazy<string> ShippedJson = new(() => Content.ContentFiles.ReadText("MotoInputActions.json"));

    /// <summary>The map as the JSON text the game ships (<c>Content/MotoInputActions.json</c>).</summary>
    public static string Json => ShippedJson.Value;

    private int _keyboardMouseSchemeIndex = -1;
    private int _gamepadSchemeIndex = -1;
    private int _touchSchemeIndex = -1;
    private int _joystickSchemeIndex = -1;
    private int _xrSchemeIndex = -1;

    /// <summary>Builds the map from <see cref="Json"/>; throws when a set or an action is missing or a keyboard, mouse or gamepad path is unknown.</summary>
    public MotoInputActions() : this(Json) { }

    /// <summary>Builds the map from another text with the same sets and actions (tests, modded maps).</summary>
    public MotoInputActions(string json)
    {
        asset = InputActionAsset.FromJson(json);
        // Paths of the devices a desktop has must all be understood: a misspelt key is an error here, not a dead binding.
        var unknown = asset.UnsupportedPaths.Where(p => p.StartsWith("<Keyboard>", StringComparison.Ordinal)
            || p.StartsWith("<Gamepad>", StringComparison.Ordinal) || p.StartsWith("<Mouse>", StringComparison.Ordinal)).ToList();
        if (unknown.Count > 0) throw new FormatException($"MotoInputActions: unknown control path(s) {string.Join(", ", unknown)}.");
        var player = asset.FindActionMap("Player") ?? throw new InvalidOperationException("MotoInputActions: the action set Player is missing.");
        var ui = asset.FindActionMap("UI") ?? throw new InvalidOperationException("MotoInputActions: the action set UI is missing.");
        Player = new PlayerActions(this, player);
        UI = new UIActions(this, ui);
    }

    /// <summary>The map.</summary>
    public InputActionAsset asset { get; }

    /// <summary>Only bindings of this group count (null: all).</summary>
    public string? bindingMask { get => asset.BindingMask; set => asset.BindingMask = value; }

    /// <summary>Only controls of these devices count (null: all).</summary>
    public IReadOnlyList<InputDevice>? devices { get => asset.Devices; set => asset.Devices = value; }

    /// <summary>The control schemes.</summary>
    public IReadOnlyList<InputControlScheme> controlSchemes => asset.ControlSchemes;

    /// <summary>Every binding of both sets.</summary>
    public IEnumerable<InputBinding> bindings => asset.AllBindings;

    /// <summary>The "Player" set.</summary>
    public PlayerActions Player { get; }

    /// <summary>The "UI" set.</summary>
    public UIActions UI { get; }

    /// <summary>The "Keyboard&amp;Mouse" scheme.</summary>
    public InputControlScheme KeyboardMouseScheme => Scheme(ref _keyboardMouseSchemeIndex, "Keyboard&Mouse");

    /// <summary>The "Gamepad" scheme.</summary>
    public InputControlScheme GamepadScheme => Scheme(ref _gamepadSchemeIndex, "Gamepad");

    /// <summary>The "Touch" scheme.</summary>
    public InputControlScheme TouchScheme => Scheme(ref _touchSchemeIndex, "Touch");

    /// <summary>The "Joystick" scheme.</summary>
    public InputControlScheme JoystickScheme => Scheme(ref _joystickSchemeIndex, "Joystick");

    /// <summary>The "XR" scheme.</summary>
    public InputControlScheme XRScheme => Scheme(ref _xrSchemeIndex, "XR");

    private InputControlScheme Scheme(ref int index, string name)
    {
        if (index == -1) index = asset.FindControlSchemeIndex(name);
        if (index < 0) throw new InvalidOperationException($"MotoInputActions: the control scheme {name} is missing.");
        return asset.ControlSchemes[index];
    }

    /// <summary>True when the action belongs to this map.</summary>
    public bool Contains(InputAction action) => asset.Contains(action);

    /// <summary>Switches both sets on.</summary>
    public void Enable() => asset.Enable();

    /// <summary>Switches both sets off.</summary>
    public void Disable() => asset.Disable();

    /// <summary>An action by "Set/Action" or by name, or null (or an exception when asked to throw).</summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
        => asset.FindAction(actionNameOrId) ?? (throwIfNotFound ? throw new ArgumentException($"No action {actionNameOrId}.") : null);

    /// <summary>
    /// The index among its action's bindings of the first binding matching every non-empty field of the mask
    /// (path, groups, action, name), with that action; -1 when none does.
    /// </summary>
    public int FindBinding(InputBinding mask, out InputAction? action)
    {
        foreach (var map in asset.ActionMaps)
            foreach (var a in map.Actions)
            {
                int i = 0;
                foreach (var b in a.Bindings)
                {
                    if ((mask.Path.Length == 0 || b.Path == mask.Path) && (mask.Groups.Length == 0 || b.Groups == mask.Groups)
                        && (mask.Action.Length == 0 || b.Action == mask.Action) && (mask.Name.Length == 0 || b.Name == mask.Name))
                    {
                        action = a;
                        return i;
                    }
                    i++;
                }
            }
        action = null;
        return -1;
    }

    /// <summary>Reads this frame's input (for code that drives the map itself).</summary>
    public void Update(InputState input, double now) => asset.Update(input, now);

    /// <inheritdoc />
    public IEnumerator<InputAction> GetEnumerator() => asset.AllActions.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <inheritdoc />
    public void Dispose() => asset.Dispose();

    /// <summary>Subscribes a set of handlers in slot order, replacing the previous ones.</summary>
    private sealed class Callbacks
    {
        private readonly List<(InputAction action, Action<InputActionContext> handler)> _subscribed = new();

        public void Replace(IReadOnlyList<InputAction> actions, IReadOnlyList<Action<InputActionContext>>? handlers)
        {
            foreach (var (a, h) in _subscribed)
            {
                a.StartedEvent -= h;
                a.PerformedEvent -= h;
                a.CanceledEvent -= h;
            }
            _subscribed.Clear();
            if (handlers is null) return;
            for (int i = 0; i < actions.Count; i++)
            {
                var a = actions[i];
                var h = handlers[i];
                a.StartedEvent += h;
                a.PerformedEvent += h;
                a.CanceledEvent += h;
                _subscribed.Add((a, h));
            }
        }
    }

    /// <summary>The "Player" set: move, look, fire, wheelie.</summary>
    public sealed class PlayerActions
    {
        private readonly InputActionMap _map;
        private readonly Callbacks _callbacks = new();
        private IPlayerActions? _instance;

        internal PlayerActions(MotoInputActions wrapper, InputActionMap map)
        {
            _map = map;
            Move = Need(map, "Move");
            Look = Need(map, "Look");
            Fire = Need(map, "Fire");
            Wheelie = Need(map, "Wheelie");
        }

        /// <summary>"Move" (2-vector).</summary>
        public InputAction Move { get; }

        /// <summary>"Look" (2-vector).</summary>
        public InputAction Look { get; }

        /// <summary>"Fire" (button).</summary>
        public InputAction Fire { get; }

        /// <summary>"Wheelie" (button).</summary>
        public InputAction Wheelie { get; }

        /// <summary>The set itself.</summary>
        public InputActionMap Get() => _map;

        /// <summary>Switches the set on.</summary>
        public void Enable() => _map.Enable();

        /// <summary>Switches the set off.</summary>
        public void Disable() => _map.Disable();

        /// <summary>Whether the set is on.</summary>
        public bool enabled => _map.Enabled;

        /// <summary>Replaces the registered handlers (null: none).</summary>
        public void SetCallbacks(IPlayerActions? instance)
        {
            _instance = instance;
            _callbacks.Replace(new[] { Move, Look, Fire, Wheelie },
                instance is null ? null : new Action<InputActionContext>[] { instance.OnMove, instance.OnLook, instance.OnFire, instance.OnWheelie });
        }

        /// <summary>The registered handlers, or null.</summary>
        public IPlayerActions? Callbacks => _instance;
    }

    /// <summary>The "UI" set: navigation, submit and cancel, pointing and clicking, tracked devices.</summary>
    public sealed class UIActions
    {
        private readonly InputActionMap _map;
        private readonly Callbacks _callbacks = new();
        private IUIActions? _instance;

        internal UIActions(MotoInputActions wrapper, InputActionMap map)
        {
            _map = map;
            Navigate = Need(map, "Navigate");
            Submit = Need(map, "Submit");
            Cancel = Need(map, "Cancel");
            Point = Need(map, "Point");
            Click = Need(map, "Click");
            ScrollWheel = Need(map, "ScrollWheel");
            MiddleClick = Need(map, "MiddleClick");
            RightClick = Need(map, "RightClick");
            TrackedDevicePosition = Need(map, "TrackedDevicePosition");
            TrackedDeviceOrientation = Need(map, "TrackedDeviceOrientation");
        }

        /// <summary>"Navigate".</summary>
        public InputAction Navigate { get; }

        /// <summary>"Submit".</summary>
        public InputAction Submit { get; }

        /// <summary>"Cancel".</summary>
        public InputAction Cancel { get; }

        /// <summary>"Point".</summary>
        public InputAction Point { get; }

        /// <summary>"Click".</summary>
        public InputAction Click { get; }

        /// <summary>"ScrollWheel".</summary>
        public InputAction ScrollWheel { get; }

        /// <summary>"MiddleClick".</summary>
        public InputAction MiddleClick { get; }

        /// <summary>"RightClick".</summary>
        public InputAction RightClick { get; }

        /// <summary>"TrackedDevicePosition".</summary>
        public InputAction TrackedDevicePosition { get; }

        /// <summary>"TrackedDeviceOrientation".</summary>
        public InputAction TrackedDeviceOrientation { get; }

        /// <summary>The set itself.</summary>
        public InputActionMap Get() => _map;

        /// <summary>Switches the set on.</summary>
        public void Enable() => _map.Enable();

        /// <summary>Switches the set off.</summary>
        public void Disable() => _map.Disable();

        /// <summary>Whether the set is on.</summary>
        public bool enabled => _map.Enabled;

        /// <summary>Replaces the registered handlers (null: none).</summary>
        public void SetCallbacks(IUIActions? instance)
        {
            _instance = instance;
            _callbacks.Replace(new[] { Navigate, Submit, Cancel, Point, Click, ScrollWheel, MiddleClick, RightClick, TrackedDevicePosition, TrackedDeviceOrientation },
                instance is null ? null : new Action<InputActionContext>[]
                {
                    instance.OnNavigate, instance.OnSubmit, instance.OnCancel, instance.OnPoint, instance.OnClick, instance.OnScrollWheel,
                    instance.OnMiddleClick, instance.OnRightClick, instance.OnTrackedDevicePosition, instance.OnTrackedDeviceOrientation,
                });
        }

        /// <summary>The registered handlers, or null.</summary>
        public IUIActions? Callbacks => _instance;
    }

    private static InputAction Need(InputActionMap map, string name)
        => map.FindAction(name) ?? throw new InvalidOperationException($"MotoInputActions: the action {map.Name}/{name} is missing.");
}
