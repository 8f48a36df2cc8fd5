namespace Motoca.Platform.Diagnostics;

/// <summary>
/// Lets at most a number of lines a second through to a log, so that a flood of bad input from a peer does not
/// become a flood of log lines; the lines held back are counted and reported once the next second begins.
/// Not thread-safe: each user calls it under its own lock or from one thread.
/// </summary>
public sealed class LogLimiter(string what, int linesPerSecond = 20)
{
    private long _windowStart = long.MinValue;
    private int _lines;
    private int _heldBack;

    /// <summary>Lines held back since start.</summary>
    public long HeldBack { get; private set; }

    /// <summary>Writes the line unless this second's allowance is spent.</summary>
    public void Write(Log log, LogLevel level, string line)
    {
        long now = Environment.TickCount64;
        if (now - _windowStart >= 1000)
        {
            if (_heldBack > 0) log.Warning($"{_heldBack} more {what} not logged.");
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
