using System.Runtime.InteropServices;

namespace Motoca.Desktop;

/// <summary>
/// The software GL driver's rasteriser threads. Without a graphics card the driver rasterises on as many threads as
/// the machine has cores, and wakes them all for each target drawn into: a game held to its frame cap, done with a
/// frame in a few milliseconds and asleep the rest, pays for every one of them in each frame it draws. A few threads
/// draw the city well above the highest cap, so a capped game asks for no more than <see cref="AtTheCap"/>. An
/// uncapped run (a benchmark) keeps them all, and a number given in the environment is kept as given. A driver for a
/// graphics card does not read the setting.
/// </summary>
public static partial class RasteriserThreads
{
    /// <summary>The software driver's setting: how many rasteriser threads it starts.</summary>
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The most a capped game asks for.</summary>
    public const int AtTheCap = 4;

    /// <summary>Sets the driver's thread count for this process, before its window (and the driver) starts; gives the count set, or null.</summary>
    public static int? Choose(bool uncapped)
    {
        if (uncapped || !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return null;
        int n = Math.Clamp(Environment.ProcessorCount, 1, AtTheCap);
        try
        {
            // The driver reads the process's own environment, which Environment.SetEnvironmentVariable does not change here.
            if (SetEnv(Variable, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        Environment.SetEnvironmentVariable(Variable, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return n;
    }

    /// <summary>The rasteriser threads the driver runs (0 with a graphics card's driver).</summary>
    public static int Running()
    {
        int n = 0;
        foreach (var thread in Motoca.Platform.Diagnostics.ThreadCpu.ReadAll())
            if (thread.Name.StartsWith(FrameStats.GlThreadPrefix, StringComparison.Ordinal)) n++;
        return n;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
