using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Motoca.Platform.Diagnostics;

namespace Motoca.Platform.Storage;

/// <summary>
/// The stored-settings store: int, float and string values by exact key (accents included), kept in memory and
/// written to a JSON file on <see cref="Save"/>. Reading a key as another type gives the fallback. The file is
/// replaced atomically: written to a temporary file of its own, flushed, then renamed over the old one, so that two
/// games saving one folder never mix their writes and a game loading meanwhile reads one whole file or the other.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Log? _log;

    /// <summary>The file behind the store, or null for a store in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>How many times the store has been written (tests count saves).</summary>
    public int SaveCount { get; private set; }

    /// <summary>True when a value changed since the last save.</summary>
    public bool Dirty { get; private set; }

    /// <summary>Raised after every save.</summary>
    public event Action? Saved;

    /// <summary>
    /// Opens the store behind a file: missing is empty; busy is tried again; not settings is moved aside as .corrupt;
    /// unreadable leaves the store empty and refusing to save over the file.
    /// </summary>
    public SettingsStore(string? filePath, Log? log = null)
    {
        FilePath = filePath;
        _log = log;
        if (filePath is null) return;
        RemoveStaleTemporaryFiles(filePath);
        Load(filePath);
    }

    /// <summary>A temporary file older than this is no save in progress, whoever wrote it (a save takes milliseconds).</summary>
    public static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Removes the temporary files that saves cut short (a crash, a kill) left beside the settings file: those whose
    /// writer (the process id in the name) no longer runs, and any older than <see cref="StaleTemporaryAge"/>. A game
    /// that shares the folder and is saving right now keeps its own.
    /// </summary>
    private void RemoveStaleTemporaryFiles(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || !Directory.Exists(folder)) return;
        string prefix = Path.GetFileName(path) + ".";
        int removed = 0;
        try
        {
            foreach (string temp in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                string middle = Path.GetFileName(temp)[prefix.Length..^".tmp".Length];
                int dash = middle.IndexOf('-');
                bool writerRuns = dash > 0 && int.TryParse(middle.AsSpan(0, dash), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)
                    && ProcessRuns(pid);
                try
                {
                    if (writerRuns && DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) < StaleTemporaryAge) continue;
                    File.Delete(temp);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"The data folder {folder} could not be searched for unfinished saves: {e.Message}");
        }
        if (removed > 0) _log?.Info($"Removed {removed} temporary settings file(s) left by saves cut short.");
    }

    private static bool ProcessRuns(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>A store kept in memory only.</summary>
    public static SettingsStore InMemory(Log? log = null) => new(null, log);

    /// <summary>Number of keys.</summary>
    public int Count => _values.Count;

    /// <summary>Every key, in no set order.</summary>
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The int under key, or the fallback when missing or of another type.</summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : fallback;

    /// <summary>The float under key, or the fallback when missing or of another type.</summary>
    public float GetFloat(string key, float fallback = 0f) => _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : fallback;

    /// <summary>The string under key, or the fallback when missing or of another type.</summary>
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : fallback;

    /// <summary>Stores an int.</summary>
    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a float; NaN and infinities are refused with a warning (JSON cannot hold them, and one would fail every later save).</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log?.Warning($"Settings: {key} was not set to {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} (not a finite number).");
            return;
        }
        Put(key, new Entry(Kind.Float, 0, value, null));
    }

    /// <summary>Stores a string (null is stored as empty).</summary>
    public void SetString(string key, string? value) => Put(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    /// <summary>Removes one key.</summary>
    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Dirty = true;
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        if (_values.Count > 0) Dirty = true;
        _values.Clear();
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = entry;
        Dirty = true;
    }

    /// <summary>Writes the store to its file (a store in memory only just counts the save).</summary>
    public void Save()
    {
        SaveCount++;
        if (FilePath is not null && LoadFailed)
        {
            _log?.Error($"Settings not saved: {FilePath} could not be read at start, and a save would replace it.");
            return;
        }
        if (FilePath is not null)
        {
            try { WriteAtomically(FilePath, Serialize()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Error($"Settings could not be saved to {FilePath}: {e.Message}");
                return;
            }
        }
        Dirty = false;
        Saved?.Invoke();
    }

    /// <summary>The store as its JSON text.</summary>
    public string Serialize()
    {
        var entries = new JsonObject();
        foreach (var (key, e) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            entries[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["type"] = "int", ["value"] = e.Int },
                Kind.Float => new JsonObject { ["type"] = "float", ["value"] = e.Float },
                _ => new JsonObject { ["type"] = "string", ["value"] = e.String },
            };
        }
        var root = new JsonObject { ["version"] = 1, ["entries"] = entries };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>How many times a busy file is tried again before a read or a replace counts as failed.</summary>
    private const int Attempts = 8;

    /// <summary>The pause between two tries of a busy file, in milliseconds.</summary>
    private const int RetryMs = 25;

    /// <summary>
    /// Writes the text to a temporary file of this save's own (another game saving the same folder has its own),
    /// flushes it and renames it over the file; a rename refused while a reader holds the file is tried again.
    /// </summary>
    internal static void WriteAtomically(string path, string text, Action? beforeRename = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke();
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    File.Move(temp, path, overwrite: true);
                    return;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException && attempt < Attempts)
                {
                    Thread.Sleep(RetryMs);
                }
            }
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>True when the file could not be read: saves then never replace it (see <see cref="Save"/>).</summary>
    public bool LoadFailed { get; private set; }

    private void Load(string path)
    {
        // A file that is busy (another game replacing it, a reader holding it on a system that locks) is tried again;
        // only a file that stays unreadable counts as failed.
        string? lastError = null;
        bool unreadable = false;
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            if (attempt > 1) Thread.Sleep(RetryMs);
            string text;
            try
            {
                if (!File.Exists(path)) return;
                text = File.ReadAllText(path, Encoding.UTF8);
            }
            catch (FileNotFoundException) { return; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lastError = e.Message;
                unreadable = true;
                continue;
            }
            try
            {
                Parse(text);
                return;
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NullReferenceException)
            {
                _values.Clear();
                lastError = e.Message;
                unreadable = false;
            }
        }
        LoadFailed = true;
        if (unreadable)
        {
            _log?.Error($"Settings file {path} could not be read ({lastError}); starting with empty settings, and nothing will be saved over it.");
            return;
        }
        // Unreadable as settings: moved aside under a name of its own, so that a later save writes a new file and
        // the old bytes stay for whoever wants them.
        string aside = path + ".corrupt";
        for (int n = 1; File.Exists(aside) && n < 1000; n++) aside = $"{path}.corrupt-{n}";
        try
        {
            File.Move(path, aside);
            LoadFailed = false;
            _log?.Error($"Settings file {path} could not be read ({lastError}); kept aside as {aside}, starting with empty settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Settings file {path} could not be read ({lastError}) nor set aside ({e.Message}); starting with empty settings, and nothing will be saved over it.");
        }
    }

    private void Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the file is not a JSON object");
        if (root["entries"] is not JsonObject entries) throw new FormatException("no entries");
        foreach (var (key, node) in entries)
        {
            if (node is not JsonObject item || item["type"]?.GetValue<string>() is not { } type)
            {
                _log?.Warning($"Settings: entry {key} has no type and is skipped.");
                continue;
            }
            var value = item["value"];
            switch (type)
            {
                case "int": _values[key] = new Entry(Kind.Int, value!.GetValue<int>(), 0f, null); break;
                case "float": _values[key] = new Entry(Kind.Float, 0, value!.GetValue<float>(), null); break;
                case "string": _values[key] = new Entry(Kind.String, 0, 0f, value?.GetValue<string>() ?? ""); break;
                default: _log?.Warning($"Settings: entry {key} has unknown type {type} and is skipped."); break;
            }
        }
    }

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
