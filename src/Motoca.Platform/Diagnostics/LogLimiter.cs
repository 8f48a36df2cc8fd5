namespace Motoca.Platform.Diagnostics;

/// <summary>
/// Lets at most a number of lines a second through to a log, so that a flood of bad input from a peer does not
/// become a flood of log lines; the lines held back are counted and reported once the next second begins.
/// Not thread-safe: each user calls it under its own lock or from one thread.
/// </summary>
/// <param name="what">What the lines are about, for the count of those held back ("refused messages").</param>
/// <param name="linesPerSecond">Lines let through per window of a second.</param>
/// <param name="clock">Milliseconds from any fixed start (the process's tick count when null).</param>
public sealed class LogLimiter(string what, int linesPerSecond = 20, Func<long>? clock = null)
{
    private readonly Func<long> _clock = clock ?? (() => Environment.TickCount64);
    private bool _open;
    private long _windowStart;
    private int _lines;
    private int _heldBack;

    /// <summary>Lines held back since start.</summary>
    public long HeldBack { get; private set; }

    /// <summary>Writes the line unless this second's allowance is spent.</summary>
    public void Write(Log log, LogLevel level, string line)
    {
        long now = _clock();
        if (!_open || now - _windowStart >= 1000)
        {
            if (_heldBack > 0) log.Warning($"{_heldBack} more {what} not logged.");
            _open = true;
            _windowStart = now;
            _lines = 0;
            _heldBack = 0;
        }
        if (_lines < linesPerSecond)
        {
            _lines++;
            log.Write(level, line);
            return;
        }
        _heldBack++;
        HeldBack++;
    }

    /// <summary>Writes a warning unless this second's allowance is spent.</summary>
    public void Warning(Log log, string line) => Write(log, LogLevel.Warning, line);
}
