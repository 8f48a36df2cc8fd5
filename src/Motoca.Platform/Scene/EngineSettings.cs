using Motoca.Platform.Diagnostics;
using Motoca.Platform.Storage;

namespace Motoca.Platform.Scene;

/// <summary>How an engine is set up: where its data lives and whether it runs without a window.</summary>
public sealed record EngineSettings
{
    /// <summary>The folder for the stored settings and the log file.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>True when no window, sound or microphone is used.</summary>
    public bool Headless { get; init; }

    /// <summary>A log to use instead of a new one (tests share one).</summary>
    public Log? Log { get; init; }

    /// <summary>A store to use instead of the file in the data folder.</summary>
    public SettingsStore? Store { get; init; }

    /// <summary>The stored-settings file.</summary>
    public string SettingsFile => Path.Combine(DataDirectory, "settings.json");

    /// <summary>The log file.</summary>
    public string LogFile => Path.Combine(DataDirectory, "motoca.log");
}
