using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Rendering;

namespace Motoca.Bench;

/// <summary>Timing and scene helpers shared by the whole-scenario benchmarks.</summary>
internal static class BenchTools
{
    /// <summary>Mean and 99th percentile of a set of timings in milliseconds.</summary>
    public static (double mean, double p99) Stats(List<double> ms)
    {
        if (ms.Count == 0) return (0, 0);
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        double mean = sorted.Average();
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        return (mean, p99);
    }

    /// <summary>Milliseconds since a timestamp.</summary>
    public static double Ms(long start) => (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// CPU milliseconds the calling thread has run (not the time it waited for a core), or NaN where the system does
    /// not give it.
    /// </summary>
    public static double ThreadCpuMs() => OperatingSystem.IsLinux() ? ThreadCpu.CurrentMs() : double.NaN;

    /// <summary>The last "NAME=N" argument's positive whole number, or the fallback.</summary>
    public static int IntArg(string[] args, string prefix, int fallback)
        => args.LastOrDefault(a => a.StartsWith(prefix, StringComparison.Ordinal)) is { } a && int.TryParse(a[prefix.Length..], out int n) && n > 0 ? n : fallback;

    /// <summary>A number for the summary line (invariant culture, 4 decimals).</summary>
    public static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>
    /// A flat city floor as a triangle mesh: a grid of cells over x in [-halfWidth, halfWidth] and z in [zMin, zMax],
    /// with the triangles a city street mesh would have.
    /// </summary>
    public static Mesh CityFloor(float halfWidth, float zMin, float zMax, float cell)
    {
        var b = new MeshBuilder();
        for (float x = -halfWidth; x < halfWidth - 1e-3f; x += cell)
            for (float z = zMin; z < zMax - 1e-3f; z += cell)
                b.Quad(new Vector3(x, 0, z), new Vector3(x, 0, z + cell), new Vector3(x + cell, 0, z + cell), new Vector3(x + cell, 0, z), Vector3.UnitY, Color.Grey);
        return b.ToMesh("city floor");
    }
}
