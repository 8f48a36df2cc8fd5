using Motoca.Game.Online;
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
/// A short timed animation of named states with tags, played once from its first state and held on its last. It
/// stands in for the animator of the overlay and its helpers, and drives their look: a fade of a canvas group
/// and the fill of a progress image over the state marked as the progress state.
/// </summary>
public sealed class TimedStates : Component, IStateTagged
{
    /// <summary>One state: its name, its tag ("" for none) and how long it lasts in seconds.</summary>
    public readonly record struct State(string Name, string Tag, float Duration);

    private float _time;
    private int _index;

    /// <summary>The states in order.</summary>
    public List<State> States { get; } = new();

    /// <summary>Faded in over the first state (optional).</summary>
    public CanvasGroup? Fade { get; set; }

    /// <summary>Filled over the progress state (optional).</summary>
    public Image? Progress { get; set; }

    /// <summary>The index of the state over which <see cref="Progress"/> fills.</summary>
    public int ProgressState { get; set; } = 1;

    /// <summary>The current state's name.</summary>
    public string CurrentState => States.Count == 0 ? "" : States[_index].Name;

    /// <inheritdoc />
    public bool IsCurrentStateTagged(int layer, string tag) => layer == 0 && States.Count > 0 && States[_index].Tag == tag;

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        _time = 0f;
        _index = 0;
        Apply();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (States.Count == 0) return;
        _time += Time.DeltaTime;
        while (_index < States.Count - 1 && _time >= States[_index].Duration)
        {
            _time -= States[_index].Duration;
            _index++;
        }
        Apply();
    }

    private void Apply()
    {
        if (States.Count == 0) return;
        float t = States[_index].Duration > 0 ? MathX.Clamp01(_time / States[_index].Duration) : 1f;
        if (Fade is not null) Fade.Alpha = _index == 0 ? t : 1f;
        if (Progress is not null) Progress.FillAmount = _index < ProgressState ? 0f : _index == ProgressState ? t : 1f;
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
