using System.Reflection;
using System.Runtime.CompilerServices;
using Motoca.Platform.Diagnostics;

namespace Motoca.Desktop;

/// <summary>
/// Compiles the game's methods on a background thread while the front end shows, so that the city's first frames do
/// not compile a thousand methods each on the main thread (they took 150 ms and more of the first city frame).
/// Generic methods and types are left to the first call (they need their type arguments).
/// </summary>
public static class JitWarmup
{
    /// <summary>The assemblies warmed: the game's own and the physics and network libraries its first frames run.</summary>
    public static readonly string[] Assemblies = ["Motoca.Platform", "Motoca.Game", "Jitter2", "LiteNetLib"];

    /// <summary>
    /// Starts compiling the methods of <see cref="Assemblies"/> at low priority; logs how many when done. Then, if
    /// given, runs <paramref name="rehearse"/> on the same thread: code that takes the game through what its first
    /// frames somewhere else will do, so that what compiling ahead cannot reach (methods of generic types and
    /// methods made for particular type arguments) is compiled there and not on those frames.
    /// </summary>
    public static Thread Start(Log log, Action? rehearse = null)
    {
        var thread = new Thread(() =>
        {
            Run(log);
            if (rehearse is not null) Rehearse(log, rehearse);
        }) { IsBackground = true, Name = "JIT warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    private static void Rehearse(Log log, Action rehearse)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            rehearse();
            log.Info($"Rehearsed the city's first frames off screen in {started.ElapsedMilliseconds} ms ({System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before} methods compiled, {(GC.GetAllocatedBytesForCurrentThread() - allocated) >> 20} MB allocated).");
        }
        catch (Exception e)
        {
            log.Warning($"Rehearsing the city's first frames off screen failed ({e.GetType().Name}: {e.Message}); they compile as they run.");
        }
    }

    private static void Run(Log log)
    {
        var assemblies = new List<Assembly>();
        foreach (string name in Assemblies)
        {
            try { assemblies.Add(Assembly.Load(name)); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        int compiled = 0;
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        compiled++;
                    }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidOperationException or NotSupportedException) { }
                }
            }
        }
        log.Info($"Compiled {compiled} methods ahead of use in {started.ElapsedMilliseconds} ms.");
    }
}
