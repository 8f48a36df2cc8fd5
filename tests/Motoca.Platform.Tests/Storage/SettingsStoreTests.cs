using Motoca.Platform.Diagnostics;
using Motoca.Platform.Storage;

namespace Motoca.Platform.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "motoca-store-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Every_type_round_trips_through_the_file_with_accented_keys()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("Munição0", 30);
        store.SetInt("RestãoMunição1", -4);
        store.SetFloat("Money-Yav", 1234.56f);
        store.SetFloat("Gasolina-0", 0.1f);
        store.SetString("VResolução", "Alta ção \"aspas\" \n linha");
        store.Save();
        var again = new SettingsStore(FilePath);
        Assert.Equal(30, again.GetInt("Munição0"));
        Assert.Equal(-4, again.GetInt("RestãoMunição1"));
        Assert.Equal(1234.56f, again.GetFloat("Money-Yav"));
        Assert.Equal(0.1f, again.GetFloat("Gasolina-0"));
        Assert.Equal("Alta ção \"aspas\" \n linha", again.GetString("VResolução"));
        Assert.False(again.HasKey("Municao0"));
    }

    [Fact]
    public void A_key_of_another_type_reads_as_the_fallback_but_has_key_is_true()
    {
        var store = SettingsStore.InMemory();
        store.SetString("ZelkMoneySystem", "x");
        Assert.True(store.HasKey("ZelkMoneySystem"));
        Assert.Equal(7, store.GetInt("ZelkMoneySystem", 7));
        Assert.Equal(2.5f, store.GetFloat("ZelkMoneySystem", 2.5f));
        store.SetInt("ZelkMoneySystem", 1);
        Assert.Equal("fb", store.GetString("ZelkMoneySystem", "fb"));
    }

    [Fact]
    public void Delete_one_and_delete_all()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        store.DeleteAll();
        store.Save();
        Assert.Equal(0, new SettingsStore(FilePath).Count);
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_old_file_whole()
    {
        var store = new SettingsStore(FilePath);
        store.SetFloat("Money-Yav", 100f);
        store.Save();
        string before = File.ReadAllText(FilePath);
        store.SetFloat("Money-Yav", 5f);
        Assert.Throws<IOException>(() => SettingsStore.WriteAtomically(FilePath, store.Serialize(), () => throw new IOException("power cut")));
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal(100f, new SettingsStore(FilePath).GetFloat("Money-Yav"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"entries\": {\"a\": {\"type\": \"int\", \"value\": \"text\"}}}")]
    public void A_corrupt_file_is_set_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var log = new Log { ToConsole = false };
        var store = new SettingsStore(FilePath, log);
        Assert.Equal(0, store.Count);
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.Contains(log.Captured, l => l.Level == LogLevel.Error && l.Message.Contains(".corrupt"));
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("a"));
    }
}
