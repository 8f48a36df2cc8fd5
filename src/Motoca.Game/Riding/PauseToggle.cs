using Motoca.Game.Controls;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>
/// The riding pause: the pause key toggles the time scale between 1 and 0. Only the bike the local player rides
/// reads the key, never in a room (a networked game cannot stop its clock), and a pause ends when its rider gets
/// off, so nobody is left on foot in a stopped world.
/// </summary>
public sealed class PauseToggle
{
    /// <summary>The sign held on screen while the game is paused.</summary>
    public const string PausedText = "Jogo pausado";

    /// <summary>What the pause key says in a room.</summary>
    public const string OnlineText = "Não há pausa numa sala online.";

    private readonly Engine _engine;
    private long _lastFrame = -1;
    private bool _paused;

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

    /// <summary>True while this toggle holds the game paused.</summary>
    public bool Paused => _paused && _engine.Time.TimeScale == 0f;

    /// <summary>1 becomes 0 and anything else 1; a second call in the same frame, or any call in a room, does nothing.</summary>
    public void Toggle()
    {
        long frame = _engine.Time.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        if (_engine.GetSystem<NetworkSystem>() is { InRoom: true })
        {
            RefusalLine.Say(_engine, OnlineText);
            return;
        }
        _paused = _engine.Time.TimeScale == 1f;
        _engine.Time.TimeScale = _paused ? 0f : 1f;
        if (_paused) RefusalLine.Say(_engine, PausedText, float.PositiveInfinity);
        else RefusalLine.Clear(_engine, PausedText);
    }

    /// <summary>Ends a pause this toggle made (the rider got off).</summary>
    public void Resume()
    {
        if (!Paused) return;
        _paused = false;
        _engine.Time.TimeScale = 1f;
        RefusalLine.Clear(_engine, PausedText);
    }
}
