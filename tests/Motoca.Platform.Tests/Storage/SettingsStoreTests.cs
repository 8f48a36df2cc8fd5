/*
 * Checks the settings store against real files in a temporary folder, along with the lock that
 * gives a second running game its own folder. Opening a store loads its file, setters change
 * memory, and Save writes the whole content, so tests prove a save by opening another store on the
 * same path. Most cases are about failure: interrupted saves, leftover temporary files, damaged
 * content, files held by others and several writers at once. Damaged content is moved aside and
 * the store starts empty, whereas a file that cannot be read is left alone and not saved over.
 */
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Storage;

namespace Motoca.Platform.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// Unique per test instance, so tests do not see each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "motoca-store-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // The "-2" folder is the one the lock test may create beside the first. Some tests create
        // no folder, hence the existence check.
        foreach (var dir in new[] { _dir, _dir + "-2" })
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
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
        // Keys are compared as written: without its accents it is a different key.
        Assert.False(again.HasKey("Municao0"));
    }

    /// <summary>
    /// An entry has one type, and reading it as another gives the caller's fallback instead of a
    /// conversion or an exception.
    /// </summary>
    [Fact]
    public void A_key_of_another_type_reads_as_the_fallback_but_has_key_is_true()
    {
        var store = SettingsStore.InMemory();
        store.SetString("ZelkMoneySystem", "x");
        Assert.True(store.HasKey("ZelkMoneySystem"));
        Assert.Equal(7, store.GetInt("ZelkMoneySystem", 7));
        Assert.Equal(2.5f, store.GetFloat("ZelkMoneySystem", 2.5f));
        store.SetInt("ZelkMoneySystem", 1);
        // SetInt replaced the string under this key, so now the string read falls back.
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
        // The file is saved after DeleteAll, so the empty count comes from disk.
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
        // The callback throws at the point between writing the temporary file and renaming it,
        // standing in for a crash. The new value 5 must not reach the real file.
        Assert.Throws<IOException>(() => SettingsStore.WriteAtomically(FilePath, store.Serialize(), () => throw new IOException("power cut")));
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal(100f, new SettingsStore(FilePath).GetFloat("Money-Yav"));
    }

    /// <summary>
    /// A leftover is judged by the process id in its name and by its age. Files of dead processes,
    /// files past the age limit and files without a readable id are removed.
    /// </summary>
    [Fact]
    public void Opening_removes_the_temporary_files_of_saves_cut_short_and_keeps_a_running_games()
    {
        var seed = new SettingsStore(FilePath);
        seed.SetInt("a", 1);
        seed.Save();
        using var gone = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        // Once it has exited, its id belongs to a process that no longer runs, which is what the
        // "dead" file name needs.
        gone.WaitForExit();
        string Temp(int pid) => $"{FilePath}.{pid}-{Guid.NewGuid():N}.tmp";
        // "running" and "old" both carry this test's own live id, so only their age tells them
        // apart.
        string dead = Temp(gone.Id), running = Temp(Environment.ProcessId), old = Temp(Environment.ProcessId), strange = FilePath + ".x.tmp";
        // Has a dead id too, but belongs to another settings file, so this store must leave it
        // alone.
        string other = Path.Combine(_dir, "outro.json." + gone.Id + "-1.tmp");
        foreach (var f in new[] { dead, running, old, strange, other }) File.WriteAllText(f, "{");
        // One minute past the limit, so the file counts as stale although its process is alive.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - SettingsStore.StaleTemporaryAge - TimeSpan.FromMinutes(1));

        var log = new Log { ToConsole = false };
        var store = new SettingsStore(FilePath, log);
        Assert.Equal(1, store.GetInt("a"));
        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(old));
        Assert.False(File.Exists(strange));
        Assert.True(File.Exists(running)); // a save in flight of a game that runs
        Assert.True(File.Exists(other));
        // The three are dead, old and strange.
        Assert.Contains(log.Captured, l => l.Message.Contains("Removed 3 temporary settings file"));
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, JSON of the wrong shape, and an entry whose
    /// value does not fit its declared type. One bad entry is enough to set the whole file aside.
    /// </summary>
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
        // The content is kept unchanged under the new name, so it can still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.Contains(log.Captured, l => l.Level == LogLevel.Error && l.Message.Contains(".corrupt"));
        // After damage was set aside, saving works again, unlike after a failed read.
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("a"));
    }

    /// <summary>
    /// The seed has 201 entries and the writers add two more, so a complete file holds 201 or 203.
    /// Fewer entries, or another money value, means that part of a file was loaded.
    /// </summary>
    [Fact]
    public async Task Two_games_saving_one_folder_while_a_third_loads_never_load_a_part()
    {
        var seed = new SettingsStore(FilePath);
        for (int k = 0; k < 200; k++) seed.SetInt("k" + k, k);
        seed.SetFloat("Money-Yav", 50f);
        seed.Save();
        var writers = new[] { "A", "B" }.Select(name => Task.Run(() =>
        {
            // Each writer has a store of its own, as separate games would, so nothing but the file
            // is shared.
            var store = new SettingsStore(FilePath);
            for (int i = 0; i < 150; i++)
            {
                store.SetString("writer", name);
                store.SetInt("round", i);
                store.Save();
            }
        })).ToArray();
        var log = new Log { ToConsole = false };
        int loads = 0, partial = 0;
        // Loads for as long as the writers run, and at least once even if they finish first.
        while (!writers.All(t => t.IsCompleted) || loads == 0)
        {
            var loaded = new SettingsStore(FilePath, log);
            loads++;
            if (loaded.LoadFailed || loaded.Count < 201 || loaded.GetFloat("Money-Yav") != 50f) partial++;
        }
        // Rethrows a writer's exception, which the loop above would have taken for a normal end.
        await Task.WhenAll(writers);
        Assert.Equal(0, partial);
        Assert.DoesNotContain(log.Captured, l => l.Level == LogLevel.Error);
        // A load that met a half-written file would have set it aside as corrupt, and a finished
        // save must leave no temporary file.
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt*"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public async Task A_busy_file_is_tried_again_and_one_that_stays_unreadable_is_never_saved_over()
    {
        var seed = new SettingsStore(FilePath);
        seed.SetFloat("Money-Yav", 75f);
        seed.Save();
        string before = File.ReadAllText(FilePath);

        // Held by another program for a moment: the load waits for it and reads the whole file.
        var held = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        // Released from another task because the constructor below waits on the calling thread.
        var release = Task.Run(async () => { await Task.Delay(60); held.Dispose(); });
        var log = new Log { ToConsole = false };
        Assert.Equal(75f, new SettingsStore(FilePath, log).GetFloat("Money-Yav"));
        await release;
        Assert.DoesNotContain(log.Captured, l => l.Level == LogLevel.Error);

        // Held for longer than the load waits: empty settings, and saving never replaces the file it could not read.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var store = new SettingsStore(FilePath, log);
            // LoadFailed tells this empty store from one whose file has no entries; Save relies on
            // the difference to avoid wiping good data.
            Assert.True(store.LoadFailed);
            Assert.Equal(0f, store.GetFloat("Money-Yav"));
            store.SetFloat("Money-Yav", 0f);
            store.Save();
        }
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Contains(log.Captured, l => l.Level == LogLevel.Error && l.Message.Contains("Settings not saved"));
        // Being unable to read a file says nothing about its content, so it is not treated as
        // corrupt.
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt*"));
    }

    /// <summary>
    /// The claim lasts until it is disposed, so the order of the using blocks decides which folder
    /// is free at each point.
    /// </summary>
    [Fact]
    public void A_second_game_on_a_locked_folder_gets_a_profile_folder_beside_it()
    {
        using var first = DataFolderLock.Claim(_dir);
        using (var second = DataFolderLock.Claim(_dir))
        {
            Assert.Equal((_dir, false, true), (first.Path, first.IsOtherProfile, first.IsLocked));
            Assert.Equal((_dir + "-2", true), (second.Path, second.IsOtherProfile));
            // The player is told of the other folder, since settings saved there are not those of
            // the first; the first game gets no notice.
            Assert.Contains(_dir + "-2", second.Notice);
            Assert.Null(first.Notice);
        }
        // Let go (the game ended): the profile folder is free for the next game.
        using var third = DataFolderLock.Claim(_dir);
        // The first claim is still held, so the third game gets the released "-2" folder and not a
        // new "-3".
        Assert.Equal(_dir + "-2", third.Path);
    }
}
