using System.Diagnostics;
using Motoca.Platform.Hosting;

namespace Motoca.Game.Tests;

internal static class SceneLoads
{
    /// <summary>Asks for a scene and runs frames until it has loaded. The city's preparation runs on a worker the first
    /// time in a process, so the frame its load lands on depends on the machine and on which test came first.</summary>
    public static void LoadAndWait(this HeadlessHost host, string scene)
    {
        host.Engine.Scenes.Load(scene);
        var clock = Stopwatch.StartNew();
        while (host.Engine.Scenes.LoadPending)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"scene {scene} still not loaded after 60 s");
            host.RunFrames(1);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, for at most 60 s of the wall clock (a scene load's
    /// frame count depends on the machine, see <see cref="LoadAndWait"/>).</summary>
    public static bool RunUntilLoaded(this HeadlessHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) return false;
            host.RunFrames(1);
        }
        return true;
    }
}
