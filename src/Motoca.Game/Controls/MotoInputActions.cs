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
    /// <summary>The map as the JSON text the game ships.</summary>
    public const string Json = """
        {
            "name": "MotoInputActions",
            "maps": [
                {
                    "name": "Player",
                    "id": "0839e36b-68b9-584c-b6e5-b66373cd9534",
                    "actions": [
                        {"name": "Move", "type": "Value", "id": "73c8e0e5-7137-5654-8431-d04da46644d8", "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": true},
                        {"name": "Look", "type": "Value", "id": "0d94e388-1a86-50f7-8268-1cf733e0b0c6", "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": true},
                        {"name": "Fire", "type": "Button", "id": "b1259619-e0e2-5650-ab36-2d68711982cd", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false},
                        {"name": "Wheelie", "type": "Button", "id": "c07ec6cd-b8d6-5d0e-b12e-c52fb7bd24e2", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false}
                    ],
                    "bindings": [
                        {"name": "", "id": "937d72cc-7f46-5441-8386-efeb3f18e975", "path": "<Gamepad>/leftStick", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Move", "isComposite": false, "isPartOfComposite": false},
                        {"name": "WASD", "id": "58f88518-471f-58b1-8f60-fdc7f1057dbf", "path": "Dpad", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": true, "isPartOfComposite": false},
                        {"name": "up", "id": "42f73646-6701-509d-a905-606b078bc31c", "path": "<Keyboard>/w", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Move", "isComposite": false, "isPartOfComposite": true},
                        {"name": "up", "id": "2a674596-fc0a-5140-a59b-765c65e5e283", "path": "<Keyboard>/upArrow", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Move", "isComposite": false, "isPartOfComposite": true},
                        {"name": "down", "id": "d18390c5-6789-5eb0-9a06-19a7c7cce8b3", "path": "<Keyboard>/s", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Move", "isComposite": false, "isPartOfComposite": true},
                        {"name": "down", "id": "919e2758-e12e-54b1-9e14-da13667f6c0d", "path": "<Keyboard>/downArrow", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Move", "isComposite": false, "isPartOfComposite": true},
                        {"name": "left", "id": "5b306dbd-1432-5ea4-b654-6df3062d9cd2", "path": "<Keyboard>/a", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Move", "isComposite": false, "isPartOfComposite": true},
                        {"name": "left", "id": "b5e7095e-e901-565d-92d9-abcd5db0e2d0", "path": "<Keyboard>/leftArrow", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Move", "isComposite": false, "isPartOfComposite": true},
                        {"name": "right", "id": "526802dc-f3de-5ca9-83e8-fba98fdc143e", "path": "<Keyboard>/d", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Move", "isComposite": false, "isPartOfComposite": true},
                        {"name": "right", "id": "2ca025cc-0aff-54a7-af07-db2d629f3b0f", "path": "<Keyboard>/rightArrow", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Move", "isComposite": false, "isPartOfComposite": true},
                        {"name": "", "id": "decc4b77-007e-59e7-8416-d8c4e231a3e5", "path": "<XRController>/{Primary2DAxis}", "interactions": "", "processors": "", "groups": "XR", "action": "Move", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "b2fd0021-bda6-54a5-8787-e3b13fcf4721", "path": "<Joystick>/stick", "interactions": "", "processors": "", "groups": "Joystick", "action": "Move", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "abbb94bc-580d-533e-8018-1f86e7430016", "path": "<Gamepad>/rightStick", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Look", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "d71619ee-6962-5991-ba49-ab0ab65db174", "path": "<Pointer>/delta", "interactions": "", "processors": "", "groups": "Keyboard&Mouse;Touch", "action": "Look", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "67954d47-ef47-5bd5-828e-717b24926d7d", "path": "<Joystick>/{Hatswitch}", "interactions": "", "processors": "", "groups": "Joystick", "action": "Look", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "8bd90b82-8904-516d-8049-6a5f8876ebbe", "path": "<Gamepad>/rightTrigger", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Fire", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "bd856bd4-c7ad-5f14-8b97-eb5d406f7c2b", "path": "<Mouse>/leftButton", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Fire", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "e5258908-015d-53c3-a3ee-19d5b0ec2b64", "path": "<Touchscreen>/primaryTouch/tap", "interactions": "", "processors": "", "groups": "Touch", "action": "Fire", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "10e48daa-1775-5638-b8c5-3d7040a89037", "path": "<Joystick>/trigger", "interactions": "", "processors": "", "groups": "Joystick", "action": "Fire", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "4477a938-8d8d-593e-9477-d8d1a615b661", "path": "<XRController>/{PrimaryAction}", "interactions": "", "processors": "", "groups": "XR", "action": "Fire", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "af0e3f53-d0a5-57ed-8fc9-189cd146d2cc", "path": "<Keyboard>/leftShift", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Wheelie", "isComposite": false, "isPartOfComposite": false}
                    ]
                },
                {
                    "name": "UI",
                    "id": "1e928d43-b094-5381-93f3-b9ef29109b91",
                    "actions": [
                        {"name": "Navigate", "type": "Value", "id": "7b4fc98d-617a-562e-bb12-8aaf8c1da7f3", "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": true},
                        {"name": "Submit", "type": "Button", "id": "4d181833-cb25-5e00-98f9-fdb4565a4be6", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false},
                        {"name": "Cancel", "type": "Button", "id": "0ddd257a-6056-5a9d-aa6d-22b002665802", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false},
                        {"name": "Point", "type": "PassThrough", "id": "3727fa0b-09df-5a83-b4cb-ba19993fa1af", "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": false},
                        {"name": "Click", "type": "PassThrough", "id": "e3d47ceb-0720-5fd1-b5b0-b53a1e32e131", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false},
                        {"name": "ScrollWheel", "type": "PassThrough", "id": "3bbe971b-fff6-5185-8fc0-b36af4a07c5d", "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": false},
                        {"name": "MiddleClick", "type": "PassThrough", "id": "b1b3b1e6-00b2-54be-86b1-614345f79fab", "expectedControlType": "", "processors": "", "interactions": "", "initialStateCheck": false},
                        {"name": "RightClick", "type": "PassThrough", "id": "432870a1-3542-555c-8fda-297e24a049e4", "expectedControlType": "", "processors": "", "interactions": "", "initialStateCheck": false},
                        {"name": "TrackedDevicePosition", "type": "PassThrough", "id": "92b0ebe7-222a-56c5-b0a7-dbdc9e27b5a2", "expectedControlType": "Vector3", "processors": "", "interactions": "", "initialStateCheck": false},
                        {"name": "TrackedDeviceOrientation", "type": "PassThrough", "id": "a6f28526-33cd-575f-b9cc-b730e9ff3eed", "expectedControlType": "Quaternion", "processors": "", "interactions": "", "initialStateCheck": false}
                    ],
                    "bindings": [
                        {"name": "Gamepad", "id": "61a32b62-e0e2-56da-861d-c993af994f78", "path": "2DVector", "interactions": "", "processors": "", "groups": "", "action": "Navigate", "isComposite": true, "isPartOfComposite": false},
                        {"name": "up", "id": "0b5d1e71-d074-5c75-9b61-83ff2a0e11c7", "path": "<Gamepad>/leftStick/up", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "up", "id": "9141e1a3-fae3-54ee-b7c2-5d1b8bc6a526", "path": "<Gamepad>/rightStick/up", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "down", "id": "f36be596-373f-541f-8cca-2a04a314d43a", "path": "<Gamepad>/leftStick/down", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "down", "id": "d51b079c-c493-58f0-93c6-176e212ab777", "path": "<Gamepad>/rightStick/down", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "left", "id": "378b055a-e45d-5d68-99d4-b9f4cbd774b3", "path": "<Gamepad>/leftStick/left", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "left", "id": "aaac7d6d-2a30-556e-9c06-4c294366f857", "path": "<Gamepad>/rightStick/left", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "right", "id": "dab1fee6-823d-51e9-b04f-b9cfe59ae9a8", "path": "<Gamepad>/leftStick/right", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "right", "id": "6f6cc105-a9c7-5d6b-84a8-e7bdba0cb47d", "path": "<Gamepad>/rightStick/right", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "", "id": "eb6ad11b-9a9a-5815-8e0f-ac12b74ea454", "path": "<Gamepad>/dpad", "interactions": "", "processors": "", "groups": "Gamepad", "action": "Navigate", "isComposite": false, "isPartOfComposite": false},
                        {"name": "Joystick", "id": "e6d26943-df50-5c5c-9f1f-090bf01f7cf0", "path": "2DVector", "interactions": "", "processors": "", "groups": "", "action": "Navigate", "isComposite": true, "isPartOfComposite": false},
                        {"name": "up", "id": "9107dabe-43da-586e-911d-fdc5cc476020", "path": "<Joystick>/stick/up", "interactions": "", "processors": "", "groups": "Joystick", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "down", "id": "4a23e3ef-e91c-5ceb-a906-d43a598c6243", "path": "<Joystick>/stick/down", "interactions": "", "processors": "", "groups": "Joystick", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "left", "id": "1f2fab1c-e4c7-5f8d-b4e2-6c3d7746ac9a", "path": "<Joystick>/stick/left", "interactions": "", "processors": "", "groups": "Joystick", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "right", "id": "55f4d872-45b9-5403-b3e5-cf060c487e42", "path": "<Joystick>/stick/right", "interactions": "", "processors": "", "groups": "Joystick", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "Keyboard", "id": "acefac5b-5c98-5452-85c1-0e255897217d", "path": "2DVector", "interactions": "", "processors": "", "groups": "", "action": "Navigate", "isComposite": true, "isPartOfComposite": false},
                        {"name": "up", "id": "fe37d631-282b-51ba-9b14-a8cb64163e61", "path": "<Keyboard>/w", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "up", "id": "3ad053cf-4e2c-5649-adc0-3a6cdacc72f9", "path": "<Keyboard>/upArrow", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "down", "id": "31540b61-a015-526f-905d-aa25eeaffae9", "path": "<Keyboard>/s", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "down", "id": "c5f1469a-d247-56d4-a0e1-a7fcd7659426", "path": "<Keyboard>/downArrow", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "left", "id": "f02dc7f5-2d0e-5fc3-b8c4-979b5a8832f6", "path": "<Keyboard>/a", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "left", "id": "260651c9-fc32-594b-a58f-fd146364daad", "path": "<Keyboard>/leftArrow", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "right", "id": "82b5f60e-7bdf-5fac-8ef8-a29f97d20f80", "path": "<Keyboard>/d", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "right", "id": "65e10941-6fcc-54c1-a617-ef0c545fca41", "path": "<Keyboard>/rightArrow", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Navigate", "isComposite": false, "isPartOfComposite": true},
                        {"name": "", "id": "a11f8489-977e-58d9-8a68-3cfb3f5be62f", "path": "*/{Submit}", "interactions": "", "processors": "", "groups": "Keyboard&Mouse;Gamepad;Touch;Joystick;XR", "action": "Submit", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "8d40850e-71c2-516d-afde-27dfe59336a8", "path": "*/{Cancel}", "interactions": "", "processors": "", "groups": "Keyboard&Mouse;Gamepad;Touch;Joystick;XR", "action": "Cancel", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "c0e1d590-a418-5132-a149-f3405114638c", "path": "<Mouse>/position", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Point", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "77742a7d-5959-59f1-9ac5-848aaa309c06", "path": "<Pen>/position", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Point", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "291e13c9-9ed6-5999-a012-d39d11ded9dd", "path": "<Touchscreen>/touch*/position", "interactions": "", "processors": "", "groups": "Touch", "action": "Point", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "167c972a-e4b5-5593-bfbb-d24f5b33a896", "path": "<Mouse>/leftButton", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Click", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "ebb9e797-a123-5ee0-b90d-36ec893c5ede", "path": "<Pen>/tip", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "Click", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "50b8e17f-0004-52d9-871e-f23913c296da", "path": "<Touchscreen>/touch*/press", "interactions": "", "processors": "", "groups": "Touch", "action": "Click", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "0522d004-0e81-5e59-bbf7-60b875211994", "path": "<XRController>/trigger", "interactions": "", "processors": "", "groups": "XR", "action": "Click", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "211263c9-6b07-52a7-92fc-453e3a63bcc4", "path": "<Mouse>/scroll", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "ScrollWheel", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "826cda7d-9bcf-53a8-9486-533ad3066973", "path": "<Mouse>/middleButton", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "MiddleClick", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "a7741e7c-d5e7-5112-a176-473eb12d8342", "path": "<Mouse>/rightButton", "interactions": "", "processors": "", "groups": "Keyboard&Mouse", "action": "RightClick", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "6bab4a0b-22b1-598f-98bd-39bf6b7437d6", "path": "<XRController>/devicePosition", "interactions": "", "processors": "", "groups": "XR", "action": "TrackedDevicePosition", "isComposite": false, "isPartOfComposite": false},
                        {"name": "", "id": "6e2a891a-b895-55bd-ad07-b1f2ee4041a7", "path": "<XRController>/deviceRotation", "interactions": "", "processors": "", "groups": "XR", "action": "TrackedDeviceOrientation", "isComposite": false, "isPartOfComposite": false}
                    ]
                }
            ],
            "controlSchemes": [
                {"name": "Keyboard&Mouse", "bindingGroup": "Keyboard&Mouse", "devices": [{"devicePath": "<Keyboard>", "isOptional": false, "isOR": false}, {"devicePath": "<Mouse>", "isOptional": false, "isOR": false}]},
                {"name": "Gamepad", "bindingGroup": "Gamepad", "devices": [{"devicePath": "<Gamepad>", "isOptional": false, "isOR": false}]},
                {"name": "Touch", "bindingGroup": "Touch", "devices": [{"devicePath": "<Touchscreen>", "isOptional": false, "isOR": false}]},
                {"name": "Joystick", "bindingGroup": "Joystick", "devices": [{"devicePath": "<Joystick>", "isOptional": false, "isOR": false}]},
                {"name": "XR", "bindingGroup": "XR", "devices": [{"devicePath": "<XRController>", "isOptional": false, "isOR": false}]}
            ]
        }
        """;

    private int _keyboardMouseSchemeIndex = -1;
    private int _gamepadSchemeIndex = -1;
    private int _touchSchemeIndex = -1;
    private int _joystickSchemeIndex = -1;
    private int _xrSchemeIndex = -1;

    /// <summary>Builds the map from <see cref="Json"/>; throws when a set or an action is missing.</summary>
    public MotoInputActions() : this(Json) { }

    /// <summary>Builds the map from another text with the same sets and actions (tests, modded maps).</summary>
    public MotoInputActions(string json)
    {
        asset = InputActionAsset.FromJson(json);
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
