/*
 * Checks that a float JSON has no number for is refused when it is set, so that it cannot spoil a
 * later save of the whole store.
 */
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Storage;

namespace Motoca.Platform.Tests.Storage;

public sealed class SettingsStoreFloatTests : IDisposable
{
    /// <summary>
    /// A fresh name per test instance keeps the cases from sharing a file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "motoca-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Clean-up is best effort: a folder that is missing or still in use must not fail the
        // test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteFloatIsRefusedAndLaterSavesStillWork(float bad)
    {
        var log = new Log { ToConsole = false };
        string file = Path.Combine(_folder, "settings.json");
        var store = new SettingsStore(file, log);
        store.SetFloat("Fuel", 0.4f);

        store.SetFloat("Fuel", bad);
        store.SetFloat("Other", bad);
        store.Save();

        // A refused write leaves the previous value, while a key that never had one stays absent.
        Assert.Equal(0.4f, store.GetFloat("Fuel"));
        Assert.False(store.HasKey("Other"));
        Assert.Contains(log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("Fuel"));
        // A second store reads the file itself, which shows that Save went through.
        Assert.Equal(0.4f, new SettingsStore(file, log).GetFloat("Fuel"));
    }
}
