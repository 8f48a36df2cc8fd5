using System.Globalization;
using System.Runtime.InteropServices;

namespace Motoca.Platform.Diagnostics;

/// <summary>
/// CPU time by thread: the calling thread's own clock, and every thread of the process by id and name as the system
/// lists them (Linux's /proc; elsewhere the calls say nothing), so that a frame's CPU can be told apart by who used it.
/// </summary>
public static partial class ThreadCpu
{
    /// <summary>One thread's CPU time since it started, in milliseconds, and how many times it has gone to sleep waiting (each one a wake-up after; 0 where the system cannot say).</summary>
    public readonly record struct Sample(int Id, string Name, double CpuMs, long Waits = 0);

    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static bool _noClock = !OperatingSystem.IsLinux();

    /// <summary>The calling thread's CPU time in milliseconds (0 where the system cannot say).</summary>
    public static double CurrentMs()
    {
        if (_noClock) return 0;
        try { return ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noClock = true;
            return 0;
        }
    }

    /// <summary>The ids of the process's threads now (empty where the system does not list them).</summary>
    public static HashSet<int> Ids()
    {
        var ids = new HashSet<int>();
        foreach (string dir in TaskDirectories())
            if (int.TryParse(Path.GetFileName(dir), out int id)) ids.Add(id);
        return ids;
    }

    /// <summary>Every thread of the process with its name and CPU time so far (empty where the system does not list them).</summary>
    public static List<Sample> ReadAll()
    {
        var samples = new List<Sample>();
        foreach (string dir in TaskDirectories())
        {
            if (!int.TryParse(Path.GetFileName(dir), out int id)) continue;
            try
            {
                string name = File.ReadAllText(Path.Combine(dir, "comm")).TrimEnd('\n');
                if (ReadCpuMs(dir) is { } ms) samples.Add(new Sample(id, name, ms, ReadWaits(dir)));
            }
            catch (IOException) { } // the thread ended while it was read
            catch (UnauthorizedAccessException) { }
        }
        return samples;
    }

    /// <summary>
    /// Names another thread of this process (as `top -H` and <see cref="ReadAll"/> show it; at most 15 bytes kept);
    /// false where the system refuses or has no such thread.
    /// </summary>
    public static bool Name(int id, string name)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            File.WriteAllText($"/proc/self/task/{id}/comm", name);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Names the threads started since <paramref name="before"/> was taken that still bear the calling thread's name
    /// (a native library's threads inherit their creator's): how a library's own threads are told apart. Returns how
    /// many were named.
    /// </summary>
    public static int NameStartedSince(HashSet<int> before, string name)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        string own;
        try { own = File.ReadAllText("/proc/thread-self/comm").TrimEnd('\n'); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        int named = 0;
        foreach (var thread in ReadAll())
            if (!before.Contains(thread.Id) && thread.Name == own && Name(thread.Id, name)) named++;
        return named;
    }

    private static string[] TaskDirectories()
    {
        if (!OperatingSystem.IsLinux()) return [];
        try { return Directory.GetDirectories("/proc/self/task"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    // schedstat's first field is the time run in nanoseconds; where the kernel has none, stat's user and system
    // ticks (hundredths of a second on Linux) are used.
    private static double? ReadCpuMs(string dir)
    {
        string schedstat = Path.Combine(dir, "schedstat");
        if (File.Exists(schedstat))
        {
            string text = File.ReadAllText(schedstat);
            int end = text.IndexOf(' ');
            if (end > 0 && long.TryParse(text.AsSpan(0, end), NumberStyles.None, CultureInfo.InvariantCulture, out long ns)) return ns / 1e6;
        }
        string stat = File.ReadAllText(Path.Combine(dir, "stat"));
        // The name in brackets may hold spaces; the fields after it start with the state (the third field).
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        if (fields.Length > 12 && long.TryParse(fields[11], out long user) && long.TryParse(fields[12], out long system)) return (user + system) * 10.0;
        return null;
    }

    // The voluntary context switches of status: the times the thread blocked (on a lock, a condition, a sleep).
    private static long ReadWaits(string dir)
    {
        const string key = "voluntary_ctxt_switches:";
        foreach (string line in File.ReadLines(Path.Combine(dir, "status")))
            if (line.StartsWith(key, StringComparison.Ordinal) && long.TryParse(line.AsSpan(key.Length).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long n)) return n;
        return 0;
    }
}
