using Motoca.Platform.Scene;

namespace Motoca.Platform.Animation;

/// <summary>Advances every active animator in the animation phase of the frame, in creation order.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> _animators = new();
    private bool _dirty;

    /// <summary>Animators known to the system (switched-off ones included).</summary>
    public int Count => _animators.Count;

    internal void Register(Animator animator) => _animators.Add(animator);

    internal void Unregister(Animator animator)
    {
        int i = _animators.IndexOf(animator);
        if (i < 0) return;
        _animators[i] = null!;
        _dirty = true;
    }

    /// <inheritdoc />
    public override void Animate(float dt)
    {
        float unscaled = Engine.Time.UnscaledDeltaTime;
        // Events may create animators; they join from the next frame.
        int count = _animators.Count;
        for (int i = 0; i < count; i++)
        {
            var a = _animators[i];
            if (a is null || !a.IsActiveAndEnabled) continue;
            try { a.Tick(a.UseUnscaledTime ? unscaled : dt); }
            catch (Exception e) { Engine.ReportException(a, "Animate", e); }
        }
        if (_dirty)
        {
            _animators.RemoveAll(x => x is null);
            _dirty = false;
        }
    }
}

/// <summary>Engine helpers for the animation layer.</summary>
public static class AnimationEngineExtensions
{
    /// <summary>The engine's animation system (added on first use).</summary>
    public static AnimationSystem GetOrAddAnimationSystem(this Engine engine)
        => engine.GetSystem<AnimationSystem>() ?? engine.AddSystem(new AnimationSystem());
}
