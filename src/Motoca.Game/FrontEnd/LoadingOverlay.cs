using Motoca.Game.Online;
using Motoca.Platform.Animation;
using Motoca.Platform.Audio;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.FrontEnd;

/// <summary>What the overlay components ask of an animation: whether the current state of a layer carries a tag.</summary>
public interface IStateTagged
{
    /// <summary>True when the current state of the layer carries the tag.</summary>
    bool IsCurrentStateTagged(int layer, string tag);
}

/// <summary>
/// The overlay's look, read from its animator after each animation step: the canvas group fades in over the first
/// share of the current state and the progress image fills over the rest; at the state tagged "Exit" both are full.
/// </summary>
public sealed class OverlayLook : Component
{
    /// <summary>The overlay's animator.</summary>
    public Animator? Animator { get; set; }

    /// <summary>Faded in at the start of the loading state (optional).</summary>
    public CanvasGroup? Fade { get; set; }

    /// <summary>Filled after the fade (optional).</summary>
    public Image? Progress { get; set; }

    /// <summary>The share (0..1) of the loading state taken by the fade before the bar starts to fill.</summary>
    public float FadeShare { get; set; } = 0.2f;

    /// <inheritdoc />
    protected override void OnEnabled() => Apply();

    /// <inheritdoc />
    protected override void OnAfterFrame() => Apply();

    private void Apply()
    {
        if (Animator is not { IsAlive: true } animator) return;
        var info = animator.GetCurrentStateInfo(0);
        if (!info.IsValid) return;
        float t = info.IsTag(Loadding.ExitTag) ? 1f : MathX.Clamp01(info.NormalizedTime);
        float share = MathX.Clamp01(FadeShare);
        if (Fade is not null) Fade.Alpha = share > 0f ? MathX.Clamp01(t / share) : 1f;
        if (Progress is not null) Progress.FillAmount = share < 1f ? MathX.Clamp01((t - share) / (1f - share)) : t;
    }
}

/// <summary>
/// The loading overlay: once its object is switched on, the menu music fades out and, when the overlay's animation
/// reaches the state tagged "Exit", the game world loads in place of the front end.
/// </summary>
public sealed class Loadding : Component
{
    /// <summary>The tag of the state that loads the world.</summary>
    public const string ExitTag = "Exit";

    private bool _loading;

    /// <summary>The menu music to fade out (may be missing).</summary>
    public AudioSource? Audio;

    /// <summary>The overlay's animation, taken at the first frame.</summary>
    public IStateTagged? animator;

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public int animStateHash;

    /// <inheritdoc />
    protected override void OnFirstFrame() => animator ??= GetComponent<IStateTagged>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Audio is { IsAlive: true } audio && audio.Volume > 0f)
            audio.Volume = MathX.Lerp(audio.Volume, 0f, MathX.Clamp01(Time.DeltaTime));
        if (!_loading && animator is not null && animator.IsCurrentStateTagged(0, ExitTag))
        {
            _loading = true;
            Engine.Scenes.Load(SceneIndices.GameWorld);
        }
    }
}

/// <summary>Removes its object when its animation reaches the state tagged "Two".</summary>
public sealed class Opacity : Component
{
    /// <summary>Its own animation, taken at the first frame.</summary>
    public IStateTagged? animator;

    /// <inheritdoc />
    protected override void OnFirstFrame() => animator ??= GetComponent<IStateTagged>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (animator is not null && animator.IsCurrentStateTagged(0, "Two")) Engine.Destroy(SceneObject);
    }
}

/// <summary>Replaces a background by a copy of the loading menu under the object named "LoadingMenu".</summary>
public sealed class FundoLoading : Component
{
    /// <summary>The background to remove.</summary>
    public SceneObject? Pai;

    /// <summary>The loading-menu template to copy.</summary>
    public string? LoadingMenu;

    /// <summary>The parent of the new copy, found at the first frame.</summary>
    public Transform? Parent;

    /// <inheritdoc />
    protected override void OnFirstFrame() => Parent = Engine.Find(ObjectNames.LoadingMenu)?.Transform;

    /// <summary>Swaps the background for the loading menu.</summary>
    public void Destroy()
    {
        if (LoadingMenu is not null && Engine.HasTemplate(LoadingMenu))
            Engine.Instantiate(LoadingMenu, Parent?.Position ?? default, Parent?.Rotation ?? System.Numerics.Quaternion.Identity, Parent);
        Engine.Destroy(Pai);
    }
}
