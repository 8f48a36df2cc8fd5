/*
 * Starts the built service executable as a child process and checks its exit code and printed
 * output. One run ends through its idle limit, the other through SIGTERM.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Motoca.Server.Tests;

/// <summary>The service program as a process of its own: how it ends and what it says when it does.</summary>
public sealed class ServiceProgramTests
{
    /// <summary>
    /// Process.Kill would send SIGKILL, which a program cannot handle, so the signal is sent
    /// through libc. The library is looked up at the first call, which Windows never reaches.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigTerm = 15;

    private static Process Start(params string[] args)
    {
        // The executable is expected beside the test assembly.
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Motoca.Server.exe" : "Motoca.Server"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    [Fact]
    public async Task It_ends_by_itself_when_nobody_comes_and_on_sigterm_with_its_refusal_counts()
    {
        using var idle = Start("--port", "0", "--bind", "127.0.0.1", "--idle-exit", "1");
        // The idle limit is 1 second; the 20 allow for a slow start.
        Assert.True(idle.WaitForExit(20_000), "the idle service did not end");
        string said = idle.StandardOutput.ReadToEnd();
        Assert.Equal(0, idle.ExitCode);
        Assert.Contains("Stopping (nobody connected for 1 s)", said);
        Assert.Contains("Refused messages: 0 of 0.", said);

        if (OperatingSystem.IsWindows()) return;
        using var served = Start("--port", "0", "--bind", "127.0.0.1");
        // Waiting for the first line makes sure the service is up before it is signalled.
        string? first = await served.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains("listening", first);
        // Zero means the signal was sent, not that the process has ended.
        Assert.Equal(0, kill(served.Id, SigTerm));
        Assert.True(served.WaitForExit(20_000), "SIGTERM did not stop the service");
        string rest = served.StandardOutput.ReadToEnd();
        // A process ended by an unhandled SIGTERM would report 128 + 15 = 143, so 0 shows an
        // orderly stop.
        Assert.Equal(0, served.ExitCode);
        Assert.Contains("Stopping (SIGTERM)", rest);
        Assert.Contains("Refused messages: 0 of 0.", rest);
    }
}
