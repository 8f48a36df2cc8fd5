namespace Motoca.Platform.Diagnostics;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the game log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

/// <summary>
/// The game log: information, warning and error lines, sent to the console, to a file in the data folder and to
/// any listener (tests capture lines through <see cref="Captured"/>).
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private readonly List<LogEntry> _captured = new();

    /// <summary>Whether lines go to the console.</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>The lowest level written to the console.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines are kept in memory for <see cref="Captured"/> (on by default; tests read it).</summary>
    public bool Capture { get; set; } = true;

    /// <summary>How many captured lines are kept before the oldest are dropped.</summary>
    public int CaptureLimit { get; set; } = 10_000;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>The captured lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Captured { get { lock (_gate) return _captured.ToArray(); } }

    /// <summary>Starts writing to a file (appending); a file that cannot be opened is reported and skipped.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (_gate) _file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"Log file {path} cannot be opened: {e.Message}");
        }
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a line at the given level.</summary>
    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        lock (_gate)
        {
            if (Capture)
            {
                if (_captured.Count >= CaptureLimit) _captured.RemoveRange(0, CaptureLimit / 10);
                _captured.Add(entry);
            }
            string line = $"{entry.Time:HH:mm:ss.fff} {Label(level)} {message}";
            if (ToConsole && level >= ConsoleLevel)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
            }
            _file?.WriteLine(line);
        }
        Written?.Invoke(entry);
    }

    /// <summary>True when a captured line has exactly this text (at any level, or at the given one).</summary>
    public bool Contains(string message, LogLevel? level = null)
    {
        lock (_gate) return _captured.Any(e => e.Message == message && (level is null || e.Level == level));
    }

    /// <summary>How many captured lines have exactly this text.</summary>
    public int Count(string message)
    {
        lock (_gate) return _captured.Count(e => e.Message == message);
    }

    /// <summary>Forgets the captured lines.</summary>
    public void ClearCaptured() { lock (_gate) _captured.Clear(); }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
