using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>
/// The riding pause: the P key toggles the time scale between 1 and 0. Every bike listens for the key, so the
/// toggle happens once per press, however many bikes are switched on.
/// </summary>
public sealed class PauseToggle
{
    private readonly Engine _engine;
    private long _lastFrame = -1;

    private PauseToggle(Engine engine) => _engine = engine;

    /// <summary>The engine's toggle (made on first use).</summary>
    public static PauseToggle For(Engine engine)
    {
        var t = engine.GetService<PauseToggle>();
        if (t is null)
        {
            t = new PauseToggle(engine);
            engine.SetService(t);
        }
        return t;
    }

    /// <summary>1 becomes 0 and anything else 1; a second call in the same frame does nothing.</summary>
    public void Toggle()
    {
        long frame = _engine.Time.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        _engine.Time.TimeScale = _engine.Time.TimeScale == 1f ? 0f : 1f;
    }
}
