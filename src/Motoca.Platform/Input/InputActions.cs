using System.Numerics;
using System.Text.Json;

namespace Motoca.Platform.Input;

/// <summary>How an action turns its controls into events.</summary>
public enum InputActionType
{
    /// <summary>Started and performed when the control leaves rest, performed on each change, cancelled back at rest.</summary>
    Value,
    /// <summary>Started and performed when pressed past half way, cancelled when released.</summary>
    Button,
    /// <summary>Performed on every change of value, rest included.</summary>
    PassThrough,
}

/// <summary>Where an action is in its cycle.</summary>
public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>What an action's listeners receive.</summary>
public readonly struct InputActionContext
{
    internal InputActionContext(InputAction action, InputActionPhase phase)
    {
        Action = action;
        Phase = phase;
    }

    /// <summary>The action.</summary>
    public InputAction Action { get; }

    /// <summary>The phase this call reports.</summary>
    public InputActionPhase Phase { get; }

    /// <summary>True for the started call.</summary>
    public bool Started => Phase == InputActionPhase.Started;

    /// <summary>True for the performed call.</summary>
    public bool Performed => Phase == InputActionPhase.Performed;

    /// <summary>True for the cancelled call.</summary>
    public bool Canceled => Phase == InputActionPhase.Canceled;

    /// <summary>The action's value now.</summary>
    public T ReadValue<T>() where T : struct => Action.ReadValue<T>();

    /// <summary>The value as a button: pressed past half way.</summary>
    public bool ReadValueAsButton() => Action.IsPressed();
}

/// <summary>One binding of an action: a control path (or a composite and its parts) and the schemes it belongs to.</summary>
public sealed class InputBinding
{
    /// <summary>The part name inside a composite ("up", "down"...), or the composite's name.</summary>
    public string Name { get; init; } = "";

    /// <summary>The binding's identifier.</summary>
    public string Id { get; init; } = "";

    /// <summary>The control path, or the composite kind ("Dpad", "2DVector").</summary>
    public string Path { get; init; } = "";

    /// <summary>Interactions (none are used by this game's maps).</summary>
    public string Interactions { get; init; } = "";

    /// <summary>Processors (none are used by this game's maps).</summary>
    public string Processors { get; init; } = "";

    /// <summary>The control schemes (binding groups) it belongs to, separated by ';'.</summary>
    public string Groups
    {
        get => _groups;
        init
        {
            _groups = value ?? "";
            _groupList = _groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
    }

    private readonly string _groups = "";

    // Split once: bindings are matched against the mask every frame.
    private readonly string[] _groupList = Array.Empty<string>();

    /// <summary>The action's name.</summary>
    public string Action { get; init; } = "";

    /// <summary>True for the head of a composite.</summary>
    public bool IsComposite { get; init; }

    /// <summary>True for a part of the composite before it.</summary>
    public bool IsPartOfComposite { get; init; }

    internal InputControlPath? Control { get; set; }

    /// <summary>True when the binding belongs to the group (a binding in no group belongs to none, unless no mask is set).</summary>
    public bool InGroup(string? group)
    {
        if (group is null) return true;
        foreach (var g in _groupList)
            if (g == group) return true;
        return false;
    }
}

/// <summary>A named set of devices that bindings are grouped by ("Keyboard&amp;Mouse", "Gamepad"...).</summary>
public sealed class InputControlScheme
{
    /// <summary>The scheme's name.</summary>
    public string Name { get; init; } = "";

    /// <summary>The binding group that selects its bindings.</summary>
    public string BindingGroup { get; init; } = "";

    /// <summary>Device paths ("&lt;Keyboard&gt;") with their optional and either-or flags.</summary>
    public IReadOnlyList<(string DevicePath, bool IsOptional, bool IsOR)> Devices { get; init; } = Array.Empty<(string, bool, bool)>();

    /// <summary>True when the scheme lists a device of that kind.</summary>
    public bool Uses(InputDevice device)
    {
        if (_kinds is null)
        {
            var kinds = new List<InputDevice>();
            foreach (var d in Devices)
                if (InputControlPath.Parse(d.DevicePath, out _) is { } parsed) kinds.Add(parsed.Device);
            _kinds = kinds.ToArray();
        }
        foreach (var k in _kinds)
            if (k == device || (k == InputDevice.Pointer && device is InputDevice.Mouse or InputDevice.Touchscreen)) return true;
        return false;
    }

    private InputDevice[]? _kinds;
}

/// <summary>
/// An action: a value read from its bindings (the most actuated wins) and started, performed and cancelled
/// events as the value changes (see <see cref="InputActionType"/>).
/// </summary>
public sealed class InputAction
{
    private readonly List<(int head, int count)> _sources = new();
    private Vector2 _value;
    private bool _wasPressed;
    private bool _pressedThisFrame;
    private bool _releasedThisFrame;

    internal InputAction(InputActionMap map, string name, string id, InputActionType type, string expectedControlType, bool initialStateCheck)
    {
        Map = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
        InitialStateCheck = initialStateCheck;
    }

    /// <summary>The set it belongs to.</summary>
    public InputActionMap Map { get; }

    /// <summary>The action's name.</summary>
    public string Name { get; }

    /// <summary>The action's identifier.</summary>
    public string Id { get; }

    /// <summary>Value, button or pass-through.</summary>
    public InputActionType Type { get; }

    /// <summary>The control type it expects ("Vector2", "Button"...).</summary>
    public string ExpectedControlType { get; }

    /// <summary>Whether a control already actuated when the action is enabled counts at once.</summary>
    public bool InitialStateCheck { get; }

    /// <summary>The phase now.</summary>
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>Whether the action is enabled.</summary>
    public bool Enabled => Phase != InputActionPhase.Disabled;

    /// <summary>The device of the control that set the value last.</summary>
    public InputDevice ActiveDevice { get; private set; }

    /// <summary>Raised when the action starts.</summary>
    public event Action<InputActionContext>? StartedEvent;

    /// <summary>Raised when the action performs.</summary>
    public event Action<InputActionContext>? PerformedEvent;

    /// <summary>Raised when the action is cancelled.</summary>
    public event Action<InputActionContext>? CanceledEvent;

    /// <summary>The bindings of this action, in order.</summary>
    public IEnumerable<InputBinding> Bindings
    {
        get
        {
            foreach (var b in Map.Bindings) if (b.Action == Name) yield return b;
        }
    }

    internal void AddSource(int head, int count) => _sources.Add((head, count));

    /// <summary>The value as float, bool, Vector2 or Vector3 (z 0) or Quaternion (identity).</summary>
    public T ReadValue<T>() where T : struct
    {
        if (typeof(T) == typeof(Vector2)) return (T)(object)_value;
        if (typeof(T) == typeof(float)) return (T)(object)(IsVectorAction ? _value.Length() : _value.X);
        if (typeof(T) == typeof(bool)) return (T)(object)IsPressed();
        if (typeof(T) == typeof(Vector3)) return (T)(object)new Vector3(_value, 0f);
        if (typeof(T) == typeof(Quaternion)) return (T)(object)Quaternion.Identity;
        throw new NotSupportedException($"Action {Name} cannot be read as {typeof(T).Name}.");
    }

    private bool IsVectorAction => ExpectedControlType is "Vector2" or "Stick" or "Dpad";

    /// <summary>Actuated past half way.</summary>
    public bool IsPressed() => Magnitude >= 0.5f;

    /// <summary>Became pressed this frame.</summary>
    public bool WasPressedThisFrame() => _pressedThisFrame;

    /// <summary>Stopped being pressed this frame.</summary>
    public bool WasReleasedThisFrame() => _releasedThisFrame;

    private float Magnitude => IsVectorAction ? _value.Length() : MathF.Abs(_value.X) + MathF.Abs(_value.Y);

    /// <summary>Switches the action on.</summary>
    public void Enable()
    {
        if (Enabled) return;
        Phase = InputActionPhase.Waiting;
        _value = Vector2.Zero;
        _wasPressed = false;
    }

    /// <summary>Switches the action off, cancelling what is in progress.</summary>
    public void Disable()
    {
        if (!Enabled) return;
        bool inProgress = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        _value = Vector2.Zero;
        if (inProgress) Raise(InputActionPhase.Canceled);
        Phase = InputActionPhase.Disabled;
    }

    internal void Update(InputState input, in TouchGestures gestures, string? mask)
    {
        if (!Enabled) return;
        var best = Vector2.Zero;
        float bestMag = 0f;
        var device = ActiveDevice;
        var bindings = Map.BindingList;
        foreach (var (head, count) in _sources)
        {
            var b = bindings[head];
            Vector2 v;
            InputDevice dev;
            if (b.IsComposite)
            {
                if (!CompositeInGroup(bindings, head, count, mask)) continue;
                v = ReadComposite(Map.Asset, bindings, head, count, input, gestures, mask, out dev);
            }
            else
            {
                if (!b.InGroup(mask) || b.Control is null || !Map.Asset.AllowsDevice(b.Control.Device)) continue;
                v = b.Control.Read(input, gestures);
                dev = b.Control.Device;
            }
            float mag = v.Length();
            if (mag > bestMag) { bestMag = mag; best = v; device = dev; }
        }
        var old = _value;
        _value = best;
        if (bestMag > 0f) ActiveDevice = device;
        bool pressed = IsPressed();
        _pressedThisFrame = pressed && !_wasPressed;
        _releasedThisFrame = !pressed && _wasPressed;
        _wasPressed = pressed;

        switch (Type)
        {
            case InputActionType.Button:
                if (_pressedThisFrame) { Raise(InputActionPhase.Started); Raise(InputActionPhase.Performed); }
                else if (_releasedThisFrame) { Raise(InputActionPhase.Canceled); Phase = InputActionPhase.Waiting; }
                break;
            case InputActionType.Value:
                bool rest = bestMag <= 1e-6f;
                if (Phase == InputActionPhase.Waiting && !rest) { Raise(InputActionPhase.Started); Raise(InputActionPhase.Performed); }
                else if (Phase == InputActionPhase.Performed && rest) { Raise(InputActionPhase.Canceled); Phase = InputActionPhase.Waiting; }
                else if (Phase == InputActionPhase.Performed && best != old) Raise(InputActionPhase.Performed);
                break;
            default:
                if (best != old) Raise(InputActionPhase.Performed);
                break;
        }
    }

    private static bool CompositeInGroup(List<InputBinding> bindings, int head, int count, string? mask)
    {
        for (int i = head + 1; i < head + count; i++) if (bindings[i].InGroup(mask)) return true;
        return bindings[head].InGroup(mask);
    }

    // Dpad and 2DVector composites: up, down, left and right parts (several bindings may feed one part).
    private static Vector2 ReadComposite(InputActionAsset asset, List<InputBinding> bindings, int head, int count, InputState input, in TouchGestures gestures, string? mask, out InputDevice device)
    {
        float up = 0, down = 0, left = 0, right = 0;
        device = InputDevice.None;
        for (int i = head + 1; i < head + count; i++)
        {
            var part = bindings[i];
            if (part.Control is null || !part.InGroup(mask) || !asset.AllowsDevice(part.Control.Device)) continue;
            float v = part.Control.Read(input, gestures).X;
            if (v <= 0f) continue;
            device = part.Control.Device;
            switch (part.Name)
            {
                case "up": up = MathF.Max(up, v); break;
                case "down": down = MathF.Max(down, v); break;
                case "left": left = MathF.Max(left, v); break;
                case "right": right = MathF.Max(right, v); break;
            }
        }
        var r = new Vector2(right - left, up - down);
        return r.LengthSquared() > 1f ? Vector2.Normalize(r) : r;
    }

    private void Raise(InputActionPhase phase)
    {
        Phase = phase;
        var ctx = new InputActionContext(this, phase);
        var handler = phase switch
        {
            InputActionPhase.Started => StartedEvent,
            InputActionPhase.Performed => PerformedEvent,
            _ => CanceledEvent,
        };
        handler?.Invoke(ctx);
        Map.Asset.OnActionTriggered(ctx);
    }

    /// <inheritdoc />
    public override string ToString() => $"{Map.Name}/{Name}";
}

/// <summary>A named set of actions with their bindings ("Player", "UI").</summary>
public sealed class InputActionMap
{
    internal InputActionMap(InputActionAsset asset, string name, string id)
    {
        Asset = asset;
        Name = name;
        Id = id;
    }

    /// <summary>The asset it belongs to.</summary>
    public InputActionAsset Asset { get; }

    /// <summary>The set's name.</summary>
    public string Name { get; }

    /// <summary>The set's identifier.</summary>
    public string Id { get; }

    internal List<InputAction> ActionList { get; } = new();

    internal List<InputBinding> BindingList { get; } = new();

    /// <summary>The actions, in order.</summary>
    public IReadOnlyList<InputAction> Actions => ActionList;

    /// <summary>The bindings, in order (a composite's parts follow it).</summary>
    public IReadOnlyList<InputBinding> Bindings => BindingList;

    /// <summary>True while every action is enabled.</summary>
    public bool Enabled => ActionList.Count > 0 && ActionList.TrueForAll(a => a.Enabled);

    /// <summary>The action of that name, or null.</summary>
    public InputAction? FindAction(string name) => ActionList.Find(a => a.Name == name);

    /// <summary>Switches every action on.</summary>
    public void Enable() { foreach (var a in ActionList) a.Enable(); }

    /// <summary>Switches every action off.</summary>
    public void Disable() { foreach (var a in ActionList) a.Disable(); }

    internal void Update(InputState input, in TouchGestures gestures, string? mask)
    {
        for (int i = 0; i < ActionList.Count; i++) ActionList[i].Update(input, gestures, mask);
    }
}

/// <summary>
/// An input-action map as data: action sets, their bindings and the control schemes, read from the JSON layout
/// the game ships ("name", "maps" with "actions" and "bindings", "controlSchemes"). Call <see cref="Update"/>
/// once per frame (the input-action system does it for registered assets).
/// </summary>
public sealed class InputActionAsset : IDisposable
{
    private readonly List<InputActionMap> _maps = new();
    private readonly List<InputControlScheme> _schemes = new();
    private TouchGestures _gestures;

    /// <summary>The asset's name.</summary>
    public string Name { get; private set; } = "";

    /// <summary>The action sets.</summary>
    public IReadOnlyList<InputActionMap> ActionMaps => _maps;

    /// <summary>The control schemes.</summary>
    public IReadOnlyList<InputControlScheme> ControlSchemes => _schemes;

    /// <summary>Only bindings of this group count (null: all of them).</summary>
    public string? BindingMask { get; set; }

    /// <summary>Only controls of these devices count (null: every device).</summary>
    public IReadOnlyList<InputDevice>? Devices { get; set; }

    internal bool AllowsDevice(InputDevice d)
    {
        var list = Devices;
        if (list is null || d == InputDevice.Any) return true;
        for (int i = 0; i < list.Count; i++)
            if (list[i] == d || (d == InputDevice.Pointer && list[i] is InputDevice.Mouse or InputDevice.Touchscreen)) return true;
        return false;
    }

    /// <summary>Raised for every started, performed and cancelled call of any action.</summary>
    public event Action<InputActionContext>? ActionTriggered;

    /// <summary>Binding paths that name controls this layer does not read (kept for diagnostics).</summary>
    public List<string> UnsupportedPaths { get; } = new();

    internal void OnActionTriggered(InputActionContext ctx) => ActionTriggered?.Invoke(ctx);

    /// <summary>Reads an asset from its JSON text; a malformed text throws a <see cref="FormatException"/> that says what is wrong.</summary>
    public static InputActionAsset FromJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"Input actions: the text is not JSON ({e.Message})."); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("Input actions: the text is not an object.");
            var asset = new InputActionAsset { Name = Str(root, "name") };
            if (!root.TryGetProperty("maps", out var maps) || maps.ValueKind != JsonValueKind.Array)
                throw new FormatException("Input actions: \"maps\" is missing.");
            foreach (var m in maps.EnumerateArray())
            {
                var map = new InputActionMap(asset, Str(m, "name"), Str(m, "id"));
                if (map.Name.Length == 0) throw new FormatException("Input actions: a map has no name.");
                if (m.TryGetProperty("actions", out var actions) && actions.ValueKind == JsonValueKind.Array)
                    foreach (var a in actions.EnumerateArray())
                    {
                        var type = Str(a, "type") switch
                        {
                            "Value" => InputActionType.Value,
                            "Button" => InputActionType.Button,
                            "PassThrough" => InputActionType.PassThrough,
                            var t => throw new FormatException($"Input actions: action {Str(a, "name")} has an unknown type \"{t}\"."),
                        };
                        bool check = a.TryGetProperty("initialStateCheck", out var c) && c.ValueKind == JsonValueKind.True;
                        map.ActionList.Add(new InputAction(map, Str(a, "name"), Str(a, "id"), type, Str(a, "expectedControlType"), check));
                    }
                if (m.TryGetProperty("bindings", out var bindings) && bindings.ValueKind == JsonValueKind.Array)
                    foreach (var b in bindings.EnumerateArray())
                        map.BindingList.Add(new InputBinding
                        {
                            Name = Str(b, "name"), Id = Str(b, "id"), Path = Str(b, "path"), Interactions = Str(b, "interactions"),
                            Processors = Str(b, "processors"), Groups = Str(b, "groups"), Action = Str(b, "action"),
                            IsComposite = Bool(b, "isComposite"), IsPartOfComposite = Bool(b, "isPartOfComposite"),
                        });
                asset.Resolve(map);
                asset._maps.Add(map);
            }
            if (root.TryGetProperty("controlSchemes", out var schemes) && schemes.ValueKind == JsonValueKind.Array)
                foreach (var s in schemes.EnumerateArray())
                {
                    var devices = new List<(string, bool, bool)>();
                    if (s.TryGetProperty("devices", out var ds) && ds.ValueKind == JsonValueKind.Array)
                        foreach (var d in ds.EnumerateArray()) devices.Add((Str(d, "devicePath"), Bool(d, "isOptional"), Bool(d, "isOR")));
                    asset._schemes.Add(new InputControlScheme { Name = Str(s, "name"), BindingGroup = Str(s, "bindingGroup"), Devices = devices });
                }
            return asset;
        }
    }

    private void Resolve(InputActionMap map)
    {
        var list = map.BindingList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            var action = map.FindAction(b.Action) ?? throw new FormatException($"Input actions: a binding of map {map.Name} names unknown action \"{b.Action}\".");
            if (b.IsPartOfComposite) throw new FormatException($"Input actions: part \"{b.Name}\" of map {map.Name} has no composite before it.");
            int count = 1;
            if (b.IsComposite)
            {
                if (b.Path is not ("Dpad" or "2DVector")) throw new FormatException($"Input actions: composite kind \"{b.Path}\" is not supported.");
                while (i + count < list.Count && list[i + count].IsPartOfComposite)
                {
                    ParseControl(list[i + count]);
                    count++;
                }
            }
            else ParseControl(b);
            action.AddSource(i, count);
            i += count - 1;
        }
    }

    private void ParseControl(InputBinding b)
    {
        var control = InputControlPath.Parse(b.Path, out var error) ?? throw new FormatException($"Input actions: {error}");
        b.Control = control;
        if (!control.Supported) UnsupportedPaths.Add(b.Path);
    }

    private static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static bool Bool(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>The set of that name, or null.</summary>
    public InputActionMap? FindActionMap(string name) => _maps.Find(m => m.Name == name);

    /// <summary>An action by "Map/Action" or by its name alone (first match), or null.</summary>
    public InputAction? FindAction(string name)
    {
        int slash = name.IndexOf('/');
        if (slash >= 0) return FindActionMap(name[..slash])?.FindAction(name[(slash + 1)..]);
        foreach (var m in _maps)
        {
            var a = m.FindAction(name);
            if (a is not null) return a;
        }
        return null;
    }

    /// <summary>The index of a control scheme by name, or -1.</summary>
    public int FindControlSchemeIndex(string name) => _schemes.FindIndex(s => s.Name == name);

    /// <summary>Every action of every set.</summary>
    public IEnumerable<InputAction> AllActions
    {
        get { foreach (var m in _maps) foreach (var a in m.ActionList) yield return a; }
    }

    /// <summary>Every binding of every set.</summary>
    public IEnumerable<InputBinding> AllBindings
    {
        get { foreach (var m in _maps) foreach (var b in m.BindingList) yield return b; }
    }

    /// <summary>True when the action belongs to this asset.</summary>
    public bool Contains(InputAction action) => action.Map.Asset == this;

    /// <summary>Switches every set on.</summary>
    public void Enable() { foreach (var m in _maps) m.Enable(); }

    /// <summary>Switches every set off.</summary>
    public void Disable() { foreach (var m in _maps) m.Disable(); }

    /// <summary>True when every set is on.</summary>
    public bool Enabled => _maps.Count > 0 && _maps.TrueForAll(m => m.Enabled);

    /// <summary>Reads this frame's input into every enabled action.</summary>
    public void Update(InputState input, double now)
    {
        _gestures.Update(input, now);
        for (int i = 0; i < _maps.Count; i++) _maps[i].Update(input, _gestures, BindingMask);
    }

    /// <inheritdoc />
    public void Dispose() => Disable();
}
