using System.Numerics;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Phone;

/// <summary>
/// The flat copy of the phone on the local player's HUD: the same screen as the model's, the rectangle that slides
/// into view while the phone is out, the order list, the minimap's route and the notification spot with its two
/// places (on the phone while it is out, at the screen's corner while it is away).
/// </summary>
public sealed class PhoneCanvas : Component
{
    /// <summary>The flat screen.</summary>
    public PhoneScreen? Screen;

    /// <summary>The flat phone's rectangle (local y 0 shown, -1000 hidden).</summary>
    public RectTransform? TranformPhone;

    /// <summary>[0] the parent of the order buttons.</summary>
    public Transform?[] OndeInstanciar = [];

    /// <summary>The minimap's delivery route (set by the minimap).</summary>
    public IDeliveryRoute? MiniMap;

    /// <summary>[0] the notification spot, [1] its place while the phone is out, [2] while it is away.</summary>
    public Transform?[] LugarNotifiction = [];

    /// <summary>The flat screen's order list scroll view.</summary>
    public ScrollRect? NormalizePositionCanvas => Screen?.NormalizePosition;

    /// <summary>The flat screen's balance text.</summary>
    public Label? MoneySystemCanvas => Screen?.MoneySystem;

    /// <summary>The flat screen's typed number.</summary>
    public Label? NID => Screen?.NID;

    /// <summary>The flat screen's typed amount.</summary>
    public Label? NRS => Screen?.NRS;
}

/// <summary>Puts the phone model in a character's right hand, with its screen, and the phone component on the character.</summary>
public static class PlayerPhone
{
    /// <summary>The model's size: thickness, height, width (metres, in the hand's frame).</summary>
    public static readonly Vector3 ModelSize = new(0.012f, 0.15f, 0.075f);

    /// <summary>Adds the phone to a character body.</summary>
    public static ActivePhone AddTo(PlayerBody body)
    {
        var root = body.Player;
        var engine = root.Engine;
        var hand = body.Rig.Skeleton.Bone(HumanBone.RightHand);
        var model = engine.CreateObject("Celular", hand);
        model.Transform.LocalPosition = new Vector3(0.015f, -0.085f, 0.035f);
        model.AddShape(PrimitiveShape.Box, new Color(22, 22, 26), size: ModelSize);

        // The screen is a world-space canvas on the model's face, drawn into its own texture.
        var canvas = UiFactory.CreateCanvas(engine, "TelaCelular", RenderMode.WorldSpace, worldSize: new Vector2(PhoneScreenBuilder.Width, PhoneScreenBuilder.Height));
        canvas.PixelsPerUnit = 1f;
        canvas.Transform.SetParent(model.Transform, keepWorldPose: false);
        canvas.Transform.LocalPosition = new Vector3(ModelSize.X / 2f + 0.0015f, 0f, 0f);
        // Facing out of the screen side (+x of the model), text upright along the model's height.
        canvas.Transform.LocalRotation = Platform.Mathematics.Rotation.Euler(0f, -90f, 0f);
        float scale = (ModelSize.Z - 0.006f) / PhoneScreenBuilder.Width;
        canvas.Transform.LocalScale = new Vector3(scale, scale, scale);
        // Nobody presses the model: pointers pass through it.
        canvas.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var screen = PhoneScreenBuilder.Build(engine, canvas.Transform);
        model.SetActive(false);

        var phone = root.AddComponent<ActivePhone>();
        phone.Box = body.Animator;
        phone.LookAtIK = body.LookAt;
        phone.IKPerson = root.GetComponent<Riding.IKPerson>();
        phone.Phone = model;
        phone.Screen3D = screen;
        phone.NormalizePositionPhone = screen.NormalizePosition;
        return phone;
    }
}
