using System.Globalization;
using System.Numerics;
using Motoca.Game.Scenes;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.FrontEnd;

/// <summary>
/// The front end's camera dolly: a horizontal drag on its area moves the rig along z between two limits and narrows
/// the field of view toward the front; the rig's x eases toward one of two side positions (<see cref="I"/>). A finger
/// or the mouse drags it (the desktop's mouse is the player's finger); two fingers do nothing.
/// </summary>
public sealed class MenuCameraController : Component, IPointerDownHandler, IDragHandler, IBeginDragHandler, IPointerUpHandler
{
    /// <summary>The camera whose field of view follows the dolly.</summary>
    public Camera? MenuCamera;

    /// <summary>The rig moved.</summary>
    public Transform? targetTransform;

    /// <summary>Drag gain.</summary>
    public float speed = 1f;

    /// <summary>Largest z of the rig.</summary>
    public float maxLimitForward = 5f;

    /// <summary>Smallest z of the rig.</summary>
    public float maxLimitBackward = -5f;

    /// <summary>Panels hidden when a drag starts (the menu's online and graphics panels, where present).</summary>
    public SceneObject?[] Panels = [];

    /// <summary>The drag area, shown with the garage.</summary>
    public SceneObject? Strip;

    /// <summary>Set when a pointer goes down.</summary>
    public bool isDragging;

    /// <summary>Which side position the rig takes: false the garage (x 1.92), true the clothing preview (x 13.1).</summary>
    public bool i;

    /// <summary>The pointer position at the last down or drag event.</summary>
    public Vector2 startPosition;

    /// <summary>The rig's x with <see cref="i"/> false.</summary>
    public const float GarageX = 1.92f;

    /// <summary>The rig's x with <see cref="i"/> true.</summary>
    public const float ClothingX = 13.1f;

    /// <summary>Toggles the side position.</summary>
    public void I() => i = !i;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        isDragging = true;
        startPosition = e.Position;
        foreach (var p in Panels) p?.SetActive(false);
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData e) { }

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        if (!isDragging || Engine.Input.TouchCount > 1 || targetTransform is null) return;
        Dolly(e.Position);
    }

    /// <summary>One drag step to the pointer position.</summary>
    public void Dolly(Vector2 pointer)
    {
        if (targetTransform is null) return;
        // Limits given the wrong way round are taken in order, so the clamp never fails.
        float lo = MathF.Min(maxLimitBackward, maxLimitForward), hi = MathF.Max(maxLimitBackward, maxLimitForward);
        var p = targetTransform.Position;
        float z = MathX.Clamp(p.Z + (pointer.X - startPosition.X) * speed * Time.DeltaTime, lo, hi);
        float t = hi > lo ? MathX.Clamp01((z - lo) / (hi - lo)) : 0f;
        if (MenuCamera is not null) MenuCamera.FieldOfView = 30f - 10f * t;
        targetTransform.Position = new Vector3(p.X, p.Y, z);
        startPosition = pointer;
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e) { }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (targetTransform is null) return;
        var p = targetTransform.Position;
        float x = p.X + ((i ? ClothingX : GarageX) - p.X) * MathX.Clamp01(10f * Time.DeltaTime);
        targetTransform.Position = new Vector3(x, p.Y, p.Z);
    }
}

/// <summary>A floating, spinning marker: bobs about its starting height and turns about its up axis.</summary>
public sealed class IconAnimation : Component
{
    /// <summary>The marker.</summary>
    public SceneObject? icon;

    /// <summary>Bobbing rate (radians per second of game time).</summary>
    public float moveSpeed = 2f;

    /// <summary>Bobbing height.</summary>
    public float moveHeight = 1f;

    /// <summary>Turning speed, degrees per second.</summary>
    public float rotationSpeed = 90f;

    /// <summary>The marker's local height at the first frame.</summary>
    public float startY;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (icon is not null) startY = icon.Transform.LocalPosition.Y;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (icon is not { IsAlive: true }) return;
        var t = icon.Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, startY + moveHeight * MathF.Sin(moveSpeed * (float)Time.Now), p.Z);
        t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationSpeed * Time.DeltaTime * MathX.Deg2Rad);
    }
}

/// <summary>The search filter: shows the direct children whose names hold one of the typed words and orders them by where the words appear.</summary>
public sealed class ActivateAndReorderChildren : Component
{
    /// <summary>The search words.</summary>
    public InputField? inputField;

    private string? _last;
    private int _lastCount = -1;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        string text = inputField?.Text ?? "";
        // Nothing typed and no entry come or gone since the last frame: the order stands.
        if (text == _last && Transform.ChildCount == _lastCount) return;
        _last = text;
        _lastCount = Transform.ChildCount;
        var words = text.ToLowerInvariant().Split(' ');
        var children = Transform.Children.ToList();
        foreach (var c in children)
        {
            string name = c.SceneObject.Name.ToLowerInvariant();
            c.SceneObject.SetActive(words.Any(w => name.Contains(w, StringComparison.Ordinal)));
        }
        children.Sort((a, b) => CompareWordsPosition(a.SceneObject.Name.ToLowerInvariant(), b.SceneObject.Name.ToLowerInvariant(), words));
        for (int k = 0; k < children.Count; k++) children[k].SetSiblingIndex(k);
    }

    /// <summary>At the first word found at different places, the name with the word earlier (or absent, -1) first; else culture-aware order.</summary>
    public static int CompareWordsPosition(string a, string b, string[] words)
    {
        foreach (var w in words)
        {
            int pa = a.IndexOf(w, StringComparison.Ordinal), pb = b.IndexOf(w, StringComparison.Ordinal);
            if (pa != pb) return pa.CompareTo(pb);
        }
        return string.Compare(a, b, CultureInfo.CurrentCulture, CompareOptions.None);
    }
}

/// <summary>
/// A development aid: the key G takes its object out of its parent into the scene named <see cref="sceneName"/>. The
/// game has one scene loaded at a time, so it acts only in a development scene of that name, never in the front end
/// or the city.
/// </summary>
public sealed class SceneObjectModifier : Component
{
    /// <summary>The scene to move into.</summary>
    public string sceneName = "";

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public string objectName = "";

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public SceneObject? Objeto;

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public string targetSceneName = "";

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!Engine.Input.GameKeyDown(Key.G)) return;
        string active = Engine.Scenes.ActiveName;
        if (active is FrontEndScene.Name or WorldScene.Name || !string.Equals(active, sceneName, StringComparison.OrdinalIgnoreCase)) return;
        Transform.SetParent(null);
    }
}

/// <summary>Puts its object back where it started once it strays <see cref="distanceToReset"/> or farther (position only).</summary>
public sealed class ResetPosition : Component
{
    /// <summary>How far it may stray.</summary>
    public float distanceToReset = 5f;

    /// <summary>The position at the first frame.</summary>
    public Vector3 startPosition;

    /// <inheritdoc />
    protected override void OnFirstFrame() => startPosition = Transform.Position;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Vector3.Distance(Transform.Position, startPosition) >= distanceToReset) Transform.Position = startPosition;
    }
}

/// <summary>Carries no behaviour (scene data places it).</summary>
public sealed class ActivateComponents : Component { }

/// <summary>Carries no behaviour (scene data places it).</summary>
#pragma warning disable CS8981 // the scene data names it so
public sealed class aads : Component { }
#pragma warning restore CS8981

/// <summary>Empty first-frame and per-frame callbacks (scene data places it).</summary>
public sealed class MyGameManager : Component
{
    /// <inheritdoc />
    protected override void OnFirstFrame() { }

    /// <inheritdoc />
    protected override void OnFrame() { }
}

/// <summary>Logs a message as information (scene buttons call it).</summary>
public sealed class Demo : Component
{
    /// <summary>Logs the message.</summary>
    public void Print_Message(string message) => Log.Info(message);
}

/// <summary>A read-me asset: a title, an icon and sections of text with links. No code reads it.</summary>
public sealed class Readme
{
    /// <summary>The icon.</summary>
    public Texture? icon;

    /// <summary>The title.</summary>
    public string title = "";

    /// <summary>The sections.</summary>
    public Section[] sections = [];

    /// <summary>Whether the layout was loaded.</summary>
    public bool loadedLayout;

    /// <summary>One section.</summary>
    public sealed class Section
    {
        /// <summary>Heading, text, link text and link.</summary>
        public string heading = "", text = "", linkText = "", url = "";
    }
}

/// <summary>
/// A row of buttons as one stored choice: the chosen button is not clickable and its object name is stored under
/// <see cref="Name"/>. A stored name that matches no button falls back to the default button with a warning.
/// </summary>
public sealed class ButtonGroup : Component
{
    /// <summary>The group's buttons, direct children of its object, each with a unique name.</summary>
    public Button?[] buttons = [];

    /// <summary>The chosen button.</summary>
    public Button? selectedButton;

    /// <summary>The stored-settings key.</summary>
    public new string Name = "";

    /// <summary>Index in <see cref="buttons"/> of the default choice.</summary>
    public int i;

    /// <summary>Raised with the chosen button's name after a click (the frame-rate group applies its rate).</summary>
    public event Action<string>? Chosen;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        // The scene gives the buttons after the group is made, so their handlers are bound here.
        foreach (var b in buttons)
        {
            if (b is null) continue;
            var button = b;
            button.OnClick.AddListener(() => OnButtonClick(button));
        }
        var store = Engine.Store;
        var fallback = i >= 0 && i < buttons.Length ? buttons[i] : null;
        if (!store.HasKey(Name) && fallback is not null) store.SetString(Name, fallback.SceneObject.Name);
        string stored = store.HasKey(Name) ? store.GetString(Name) : "";
        if (stored.Length == 0) return;
        var found = Transform.Children.FirstOrDefault(c => c.SceneObject.Name == stored)?.SceneObject.GetComponent<Button>();
        if (found is null && fallback is not null)
        {
            Log.Warning($"The stored choice \"{stored}\" of {Name} names no button; the default {fallback.SceneObject.Name} is chosen.");
            store.SetString(Name, fallback.SceneObject.Name);
            found = fallback;
        }
        if (found is null) return;
        selectedButton = found;
        found.Interactable = false;
    }

    /// <summary>Chooses a button and stores its name.</summary>
    public void OnButtonClick(Button button)
    {
        if (selectedButton is { IsAlive: true } previous) previous.Interactable = true;
        selectedButton = button;
        button.Interactable = false;
        Engine.Store.SetString(Name, button.SceneObject.Name);
        Log.Info($"{Name}: {Engine.Store.GetString(Name)}");
        Chosen?.Invoke(button.SceneObject.Name);
    }

    /// <summary>Sets the engine's target frame rate at once.</summary>
    public void ApplyFPS(int rate)
    {
        if (rate is < 1 or > 1000) return;
        Time.TargetFrameRate = rate;
    }
}
