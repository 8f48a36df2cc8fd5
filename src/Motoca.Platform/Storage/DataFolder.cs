namespace Motoca.Platform.Storage;

/// <summary>Finds the folder for the game's data: an explicit folder, MOTOCA_DATA_DIR, or the user's data home.</summary>
public static class DataFolder
{
    /// <summary>The environment variable that overrides the data folder.</summary>
    public const string EnvironmentVariable = "MOTOCA_DATA_DIR";

    /// <summary>The folder to use, given an optional command-line choice.</summary>
    public static string Resolve(string? commandLine = null)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "motoca");
    }
}

/// <summary>
/// A game's hold on its data folder: a lock file kept open for the game's lifetime (the system lets it go when the
/// process ends, however it ends). A second game started on a folder another game holds uses a second profile folder
/// beside it ("motoca-2", then "motoca-3"...), with its own settings, nickname and balance.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = "motoca.lock";

    /// <summary>Profile folders tried beside the asked one before giving up on a lock.</summary>
    public const int MaxProfiles = 8;

    private FileStream? _lock;

    private DataFolderLock(string path, string asked, FileStream? stream)
    {
        Path = path;
        AskedPath = asked;
        _lock = stream;
    }

    /// <summary>The folder this game uses.</summary>
    public string Path { get; }

    /// <summary>The folder that was asked for.</summary>
    public string AskedPath { get; }

    /// <summary>True when the folder asked for was in use and this game uses another profile folder.</summary>
    public bool IsOtherProfile => Path != AskedPath;

    /// <summary>True when the lock is held (false only when every profile folder was in use or could not be locked).</summary>
    public bool IsLocked => _lock is not null;

    /// <summary>What to tell the log about the folder in use, or null when it is the one asked for.</summary>
    public string? Notice => !IsLocked
        ? $"The data folder {AskedPath} and its profile folders are in use by other games; this game shares {Path} with one of them."
        : IsOtherProfile ? $"The data folder {AskedPath} is in use by another game; this game uses the profile folder {Path} (its own settings, nickname and balance)." : null;

    /// <summary>Takes the folder, or the first free profile folder beside it.</summary>
    public static DataFolderLock Claim(string folder)
    {
        folder = System.IO.Path.GetFullPath(folder).TrimEnd(System.IO.Path.DirectorySeparatorChar);
        for (int n = 1; n <= MaxProfiles; n++)
        {
            string candidate = n == 1 ? folder : $"{folder}-{n}";
            try
            {
                Directory.CreateDirectory(candidate);
                var stream = new FileStream(System.IO.Path.Combine(candidate, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                stream.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
                stream.Write(pid, 0, pid.Length);
                stream.Flush();
                return new DataFolderLock(candidate, folder, stream);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return new DataFolderLock(folder, folder, null);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}
