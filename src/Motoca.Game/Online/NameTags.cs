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

    /// <summary>The tag's text height in metres at its own size (set by <see cref="Create"/>).</summary>
    public float Height = 0.22f;

    /// <summary>The most of the screen's height the tag's text takes, however close the camera comes.</summary>
    public const float MaxScreenShare = 0.03f;

    /// <summary>The head the tag floats over (it keeps its place on its parent when empty).</summary>
    public Transform? Head;

    /// <summary>Metres above <see cref="Head"/> the tag floats, whether the player stands, sits on a bike or lies.</summary>
    public float AboveHead = 0.56f;

    private Vector3 _ownScale;

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        // After the frame, so that the tag faces where the camera ended up this frame.
        if (Cam is not { IsAlive: true }) Cam = Engine.GetOrAddRenderWorld().MainCamera ?? Engine.FindObjectOfType<Camera>();
        if (Cam is null) return;
        // After the animation too: over the head where the pose put it (on a bike's seat or lying in the road).
        if (Head is { SceneObject.IsAlive: true } head) Transform.Position = head.Position + new Vector3(0f, AboveHead, 0f);
        var to = Cam.Transform.Position - Transform.Position;
        if (to.LengthSquared() < 1e-8f) return;
        Bound(to.Length(), Cam.FieldOfView);
        Transform.LookAt(Cam.Transform.Position);
        // Looking at the camera shows the text from behind: half a turn about its own up axis reads it the right way.
        Transform.Rotation *= HalfTurn;
    }

    // Close up a tag of fixed size in the world would fill the screen: it shrinks to keep its text within
    // MaxScreenShare of the screen's height, and is its own size again from where it is that small anyway.
    private void Bound(float distance, float fieldOfView)
    {
        if (_ownScale == Vector3.Zero) _ownScale = Transform.LocalScale;
        float viewHeight = 2f * distance * MathF.Tan(MathX.Clamp(fieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        float k = MathF.Min(1f, MaxScreenShare * viewHeight / MathF.Max(1e-4f, Height));
        Transform.LocalScale = _ownScale * k;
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
        tag.Height = height;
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
