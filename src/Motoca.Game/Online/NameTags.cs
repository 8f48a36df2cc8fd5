using System.Numerics;
using Motoca.Platform.Audio;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Network;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using Motoca.Game.Controls;
using Motoca.Game.Player;

namespace Motoca.Game.Online;

/// <summary>A floating name tag that turns to face the camera every frame, so that its text always reads the right way.</summary>
public sealed class CamName : Component
{
    private static readonly Quaternion HalfTurn = Rotation.AngleAxis(180f, Vector3.UnitY);

    /// <summary>The camera to face (any camera of the scene when empty).</summary>
    public Camera? Cam;

    /// <summary>The text that shows the nickname (hides the object-name shorthand on purpose: the tag keeps this name).</summary>
    public new Label? Name;

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        // After the frame, so that the tag faces where the camera ended up this frame.
        if (Cam is not { IsAlive: true }) Cam = Engine.GetOrAddRenderWorld().MainCamera ?? Engine.FindObjectOfType<Camera>();
        if (Cam is null) return;
        var to = Cam.Transform.Position - Transform.Position;
        if (to.LengthSquared() < 1e-8f) return;
        Transform.LookAt(Cam.Transform.Position);
        // Looking at the camera shows the text from behind: half a turn about its own up axis reads it the right way.
        Transform.Rotation *= HalfTurn;
    }

    /// <summary>
    /// Builds a name tag: a small world-space canvas with one centred text line, under <paramref name="parent"/> at a
    /// local offset. <paramref name="height"/> is the text's height in metres.
    /// </summary>
    public static CamName Create(Engine engine, Transform parent, Vector3 localPosition, float height = 0.22f)
    {
        const float pixelsHigh = 64f;
        var canvas = UiFactory.CreateCanvas(engine, "NameTag", RenderMode.WorldSpace, worldSize: new Vector2(pixelsHigh * 8, pixelsHigh));
        canvas.PixelsPerUnit = 1f;
        canvas.Transform.SetParent(parent, keepWorldPose: false);
        canvas.Transform.LocalPosition = localPosition;
        float scale = height / pixelsHigh;
        canvas.Transform.LocalScale = new Vector3(scale, scale, scale);
        var label = UiFactory.CreateFillLabel(engine, "Name", canvas.Transform, "", pixelsHigh * 0.7f, TextAnchor.MiddleCenter, Color.White);
        label.Bold = true;
        var tag = canvas.SceneObject.AddComponent<CamName>();
        tag.Name = label;
        return tag;
    }
}

/// <summary>Names its object "ActorNumber N" after the owner of its network view, at its first frame.</summary>
public sealed class ChangeName : Component
{
    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (GetComponent<NetworkView>() is { } view) SceneObject.Name = ObjectNames.ActorNumber(view.OwnerActorNumber);
    }
}

/// <summary>
/// The local/remote split for a template that runs it whatever the connection: the owner's copy (every copy offline)
/// switches on its view object and controls and puts its skeleton on layer 2; other copies become puppets on layer 10
/// with the owner's nickname on their tag.
/// </summary>
public sealed class OnStartOFFConponent : Component
{
    /// <summary>The character collider and mover.</summary>
    public CharacterController? characterCollider;

    /// <summary>The walking controller.</summary>
    public ThirdPersonController? ThirdPersonController;

    /// <summary>The on-foot input state.</summary>
    public CharacterInputs? CharacterInputs;

    /// <summary>The object switched on for the local copy.</summary>
    public SceneObject? View;

    /// <summary>The device input.</summary>
    public PlayerInput? PlayerInput;

    /// <summary>The network view that tells local from remote (none: local).</summary>
    public NetworkView? NetView;

    /// <summary>The audio listener, switched off on remote copies.</summary>
    public AudioListener? Listener;

    /// <summary>The skeleton's objects.</summary>
    public SceneObject[] EsqueloPlayer = [];

    /// <summary>The name tag.</summary>
    public CamName? CamName;

    /// <summary>The ragdoll joints.</summary>
    public CharacterJoint[] characterJoints = [];

    /// <summary>Not read.</summary>
    [Parity("scene data sets it")]
    public int OnPhiysics;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (NetView is { IsAlive: true, IsMine: false } view)
        {
            foreach (var joint in characterJoints)
                if (joint is { IsAlive: true }) joint.EnableCollision = false;
            foreach (var o in EsqueloPlayer)
                if (o is { IsAlive: true }) o.Layer = GameLayers.RemotePlayer;
            if (Listener is not null) Listener.Enabled = false;
            if (CamName?.Name is { } label) label.Text = OneLine.Of(view.Owner?.NickName);
            return;
        }
        View?.SetActive(true);
        Transform.SetParent(null, keepWorldPose: true);
        CamName?.SceneObject.SetActive(false);
        if (characterCollider is { IsAlive: true } collider) collider.Enabled = true;
        if (ThirdPersonController is { IsAlive: true } controller) controller.Enabled = true;
        if (CharacterInputs is { IsAlive: true } inputs) inputs.Enabled = true;
        if (PlayerInput is { IsAlive: true } playerInput) playerInput.Enabled = true;
        foreach (var o in EsqueloPlayer)
            if (o is { IsAlive: true }) o.Layer = GameLayers.LocalPlayer;
    }
}
