using System.Numerics;
using System.Reflection;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Input;

/// <summary>The value an action message carries; valid during the call it is passed to.</summary>
public sealed class InputValue
{
    internal InputAction? Action { get; set; }

    /// <summary>The action's value as float, bool, Vector2, Vector3 or Quaternion.</summary>
    public T Get<T>() where T : struct => Action is null ? default : Action.ReadValue<T>();

    /// <summary>True while the action's control is pressed past half way.</summary>
    public bool IsPressed => Action?.IsPressed() ?? false;
}

/// <summary>
/// The player's device input: one action set of an input-action map is active, bindings are limited to the
/// current control scheme, and each performed or cancelled action sends the message "On" + the action's name
/// (with an <see cref="InputValue"/>, or none) to the components on this object. When a device outside the
/// current scheme is used, the scheme switches to one that has it, unless <see cref="NeverAutoSwitchControlSchemes"/>.
/// </summary>
public sealed class PlayerInput : Component
{
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();
    private readonly Dictionary<string, string> _messageNames = new();
    private readonly Dictionary<(Component, string), Delegate?> _receivers = new();
    private readonly InputValue _value = new();
    private InputActionAsset? _actions;
    private InputActionMap? _map;
    private string? _scheme;

    /// <summary>The input-action map.</summary>
    public InputActionAsset? Actions
    {
        get => _actions;
        set
        {
            if (_actions == value) return;
            if (_actions is not null) { _actions.ActionTriggered -= OnActionTriggered; _map?.Disable(); }
            _actions = value;
            _map = null;
            if (value is not null)
            {
                value.ActionTriggered += OnActionTriggered;
                if (IsActiveAndEnabled) Activate();
            }
        }
    }

    /// <summary>The action set enabled at start.</summary>
    public string DefaultActionMap { get; set; } = "Player";

    /// <summary>The scheme used at start (the first scheme when null).</summary>
    public string? DefaultControlScheme { get; set; }

    /// <summary>Keeps the current scheme whatever device is used.</summary>
    public bool NeverAutoSwitchControlSchemes { get; set; }

    /// <summary>The scheme in force, or null.</summary>
    public string? CurrentControlScheme => _scheme;

    /// <summary>The enabled action set, or null.</summary>
    public InputActionMap? CurrentActionMap => _map;

    /// <summary>Raised after the control scheme changed.</summary>
    public event Action<PlayerInput>? ControlsChanged;

    /// <summary>Switches to the named scheme (unknown names are logged and ignored).</summary>
    public void SwitchCurrentControlScheme(string scheme)
    {
        if (_actions is null) return;
        var s = FindScheme(scheme);
        if (s is null) { Log.Warning($"{this}: no control scheme named {scheme}."); return; }
        SetScheme(s);
    }

    /// <summary>Enables the named action set in place of the current one.</summary>
    public void SwitchCurrentActionMap(string map)
    {
        var m = _actions?.FindActionMap(map);
        if (m is null) { Log.Warning($"{this}: no action map named {map}."); return; }
        _map?.Disable();
        _map = m;
        if (IsActiveAndEnabled) m.Enable();
    }

    /// <inheritdoc />
    protected override void OnAttached() => InputActionSystem.Get(Engine).Add(this);

    /// <inheritdoc />
    protected override void OnDetached() => InputActionSystem.Get(Engine).Remove(this);

    /// <inheritdoc />
    protected override void OnEnabled() => Activate();

    /// <inheritdoc />
    protected override void OnDisabled() => _map?.Disable();

    private void Activate()
    {
        if (_actions is null) return;
        if (_scheme is null)
        {
            var s = (DefaultControlScheme is null ? null : FindScheme(DefaultControlScheme)) ?? (_actions.ControlSchemes.Count > 0 ? _actions.ControlSchemes[0] : null);
            if (s is not null) { _scheme = s.Name; _actions.BindingMask = s.BindingGroup; }
        }
        _map ??= _actions.FindActionMap(DefaultActionMap);
        if (_map is null) { Log.Warning($"{this}: no action map named {DefaultActionMap}."); return; }
        _map.Enable();
    }

    private InputControlScheme? FindScheme(string name)
    {
        foreach (var s in _actions!.ControlSchemes) if (s.Name == name) return s;
        return null;
    }

    private void SetScheme(InputControlScheme s)
    {
        if (_scheme == s.Name) return;
        _scheme = s.Name;
        _actions!.BindingMask = s.BindingGroup;
        try { ControlsChanged?.Invoke(this); }
        catch (Exception e) { Log.Error($"{this}: a controls-changed listener failed: {e}"); }
        Send("OnControlsChanged", null);
    }

    internal void Update(InputState input, double now)
    {
        if (_actions is null || _map is null || !IsActiveAndEnabled) return;
        if (!NeverAutoSwitchControlSchemes) AutoSwitch(input);
        _actions.Update(input, now);
    }

    private void AutoSwitch(InputState input)
    {
        var used = UsedDevice(input);
        if (used == InputDevice.None) return;
        var current = _scheme is null ? null : FindScheme(_scheme);
        if (current is not null && current.Uses(used)) return;
        foreach (var s in _actions!.ControlSchemes)
            if (s.Uses(used)) { SetScheme(s); return; }
    }

    // The device that produced fresh input this frame (a press, a movement), by priority.
    private static InputDevice UsedDevice(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
            if (input.Touches[i].Phase == TouchPhase.Began) return InputDevice.Touchscreen;
        if (input.GamepadConnected)
        {
            for (int b = 0; b < (int)GamepadButton.Count; b++)
                if (input.GetButtonDown((GamepadButton)b)) return InputDevice.Gamepad;
            for (int a = 0; a < (int)GamepadAxis.Count; a++)
                if (MathF.Abs(input.GetAxis((GamepadAxis)a)) > 0.5f) return InputDevice.Gamepad;
        }
        if (!input.TextFocus)
            for (int k = 1; k < (int)Key.Count; k++)
                if (input.GetKeyDown((Key)k)) return InputDevice.Keyboard;
        if (input.TouchCount == 0 && (input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right) || input.MouseWheel != 0f))
            return InputDevice.Mouse;
        return InputDevice.None;
    }

    private void OnActionTriggered(InputActionContext ctx)
    {
        if (ctx.Action.Map != _map || ctx.Phase == InputActionPhase.Started) return;
        Send(MessageOf(ctx.Action), ctx.Action);
    }

    private string MessageOf(InputAction action)
    {
        if (!_messageNames.TryGetValue(action.Name, out var message))
        {
            message = "On" + action.Name;
            _messageNames[action.Name] = message;
        }
        return message;
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        // The receivers of every action of the map are found now, so an action's first use finds them ready.
        if (_map is null) return;
        var comps = SceneObject.Components;
        foreach (var action in _map.Actions)
        {
            string message = MessageOf(action);
            for (int i = 0; i < comps.Count; i++) ReceiverOf(comps[i], message);
        }
    }

    private Delegate? ReceiverOf(Component c, string message)
    {
        if (_receivers.TryGetValue((c, message), out var d)) return d;
        var m = FindMethod(c.GetType(), message);
        d = m is null ? null
            : m.GetParameters().Length == 1 ? m.CreateDelegate<Action<InputValue>>(c) : m.CreateDelegate<Action>(c);
        _receivers[(c, message)] = d;
        return d;
    }

    // Calls the named method on every active component of this object that has one.
    private void Send(string message, InputAction? action)
    {
        if (!IsAlive) return;
        var comps = SceneObject.Components;
        _value.Action = action;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (ReceiverOf(c, message) is not { } d) continue;
            try
            {
                if (d is Action<InputValue> withValue) withValue(_value);
                else ((Action)d)();
            }
            catch (Exception e) { Log.Error($"{c}.{message}: {e}"); }
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            m = null;
            for (var t = type; t is not null && m is null; t = t.BaseType)
                foreach (var candidate in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name != name) continue;
                    var ps = candidate.GetParameters();
                    if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(InputValue))) { m = candidate; break; }
                }
            MethodCache[(type, name)] = m;
            return m;
        }
    }
}

/// <summary>Updates every player-input component (and any asset registered by hand) in the input phase, after the UI takes its keys.</summary>
public sealed class InputActionSystem : EngineSystem
{
    private readonly List<PlayerInput> _players = new();
    private readonly List<InputActionAsset> _assets = new();

    /// <inheritdoc />
    public override int Order => -850;

    /// <summary>The engine's input-action system (added on first use).</summary>
    public static InputActionSystem Get(Engine engine) => engine.GetSystem<InputActionSystem>() ?? engine.AddSystem(new InputActionSystem());

    internal void Add(PlayerInput p) => _players.Add(p);

    internal void Remove(PlayerInput p) => _players.Remove(p);

    /// <summary>Updates an asset every frame (for code that uses an action map without a player-input component).</summary>
    public void Register(InputActionAsset asset) { if (!_assets.Contains(asset)) _assets.Add(asset); }

    /// <summary>Stops updating an asset.</summary>
    public void Unregister(InputActionAsset asset) => _assets.Remove(asset);

    /// <inheritdoc />
    public override void ReadInput()
    {
        var input = Engine.Input;
        double now = Engine.Time.UnscaledTimeSinceStart;
        for (int i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            try { p.Update(input, now); }
            catch (Exception e) { Engine.Log.Error($"{p}.Update: {e}"); }
        }
        for (int i = 0; i < _assets.Count; i++) _assets[i].Update(input, now);
    }
}
