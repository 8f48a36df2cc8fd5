/*
 * Guards the names under which settings are saved, because a key whose spelling, Unicode form or
 * digits change no longer finds its old value. The tests expand the catalogue into concrete keys,
 * compare built names with fixed text, and take accented keys through a save, a reload and a
 * second start. Write and AssertHolds are a pair: the values one stores are those the other
 * expects, so they change together.
 */
using System.Globalization;
using System.Text;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.FrontEnd;
using Motoca.Game.Player;
using Motoca.Game.Riding;
using Motoca.Platform.Storage;

namespace Motoca.Game.Tests.Economy;

public sealed class StoredKeyCatalogueTests : IDisposable
{
    private readonly EconomyTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A literal key stands for itself; an indexed one is built for 0 to upTo inclusive, so 20
    /// gives 21 keys.
    /// </summary>
    private static IEnumerable<string> BuiltKeys(StoredKey k, int upTo) =>
        k.Form == KeyForm.Literal ? [k.Key] : Enumerable.Range(0, upTo + 1).Select(k.For);

    [Fact]
    public void EveryKeyAndTextIsInOneNormalisationFormAndNoTwoKeysCollide()
    {
        var built = StoredSettingsCatalogue.All.SelectMany(k => BuiltKeys(k, 20)).ToList();
        Assert.All(built, key => Assert.True(key.IsNormalized(NormalizationForm.FormC), key));
        Assert.True(EconomyKeys.NameButtonMusicFallback.IsNormalized(NormalizationForm.FormC));
        // Two entries that build the same name, say a literal "Screen0" beside index 0 of an
        // indexed "Screen", would make the distinct count one lower.
        Assert.Equal(built.Count, built.Distinct(StringComparer.Ordinal).Count());

        // The texts the code logs, as it logs them.
        using var host = _world.StartAtFrontEnd();
        // The start without a marker logs "Não"; 7 is a code MoneySystem does not accept, which
        // brings the second text.
        EconomyTestWorld.PlayerStore(host).MoneySystem(1f, 7);
        Assert.Contains(host.Log.Captured, e => e.Message == "Não".Normalize(NormalizationForm.FormC));
        Assert.Contains(host.Log.Captured, e => e.Message == "Código inválido".Normalize(NormalizationForm.FormC));
    }

    [Fact]
    public void IndexedKeysUseInvariantDigitsWhateverTheDeviceCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        // The culture outlives the test body, so it is put back even when an assertion throws.
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ar-SA");
            Assert.Equal("Gasolina-3", RidingKeys.Gasolina(3));
            Assert.Equal("Gasolina-0", RidingKeys.Gasolina(0));
            Assert.Equal(["PositionX_2", "PositionY_2", "ScaleX_2", "ScaleY_2"],
                [ControlsKeys.PositionX(2), ControlsKeys.PositionY(2), ControlsKeys.ScaleX(2), ControlsKeys.ScaleY(2)]);
            Assert.Equal("Screen0", EconomyKeys.Screen(0));
            Assert.Equal("Munição0", PlayerKeys.Municao(0));
            Assert.Equal("VehicleColors-Recorder-12", FrontEndKeys.VehicleColorsR(12));
            Assert.Equal("SavedArrayTexture-1", FrontEndKeys.SavedArrayTexture(1));
            Assert.True(StoredKeys.TryParseWholeNumber("60", out int fps) && fps == 60);
            Assert.False(StoredKeys.TryParseWholeNumber("", out _));
            // The number is above int.MaxValue (2147483647), so the parse must return false
            // instead of throwing or wrapping.
            Assert.False(StoredKeys.TryParseWholeNumber("99999999999", out _));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void AccentedKeysSurviveSaveReloadAndANewProcess()
    {
        var accented = StoredSettingsCatalogue.All.Where(k => k.Key.Any(c => c > 127)).ToList();
        // The list is exact: a new key with an accent fails here until it is added.
        Assert.Equal(["Munição", "MuniçãoInicial", "RestãoMunição", "VResolução"], accented.Select(k => k.Key).Order(StringComparer.Ordinal));
        var cases = accented.Select(k => (key: k.For(3), k.Type)).ToList();
        cases.Add((EconomyKeys.NameButtonMusic(0), StoredType.String)); // an accented value

        using (var host = _world.StartAtFrontEnd())
        {
            foreach (var (key, type) in cases) Write(host.Engine.Store, key, type);
            host.Engine.Store.Save();
            // A separate store on the same file sees only what Save wrote, not the host's memory.
            var reloaded = new SettingsStore(_world.SettingsFile);
            foreach (var (key, type) in cases) AssertHolds(reloaded, key, type);
        }

        string text = File.ReadAllText(_world.SettingsFile, Encoding.UTF8);
        Assert.Contains("\"Munição3\"", text, StringComparison.Ordinal);
        // The comparison must be ordinal, since a cultural one can treat composed and decomposed
        // letters as equal.
        Assert.DoesNotContain("Munição".Normalize(NormalizationForm.FormD), text, StringComparison.Ordinal);

        using var next = _world.StartAtFrontEnd();
        foreach (var (key, type) in cases) AssertHolds(next.Engine.Store, key, type);
    }

    private static void Write(SettingsStore store, string key, StoredType type)
    {
        switch (type)
        {
            case StoredType.Int: store.SetInt(key, 17); break;
            case StoredType.Float: store.SetFloat(key, 0.4f); break;
            default: store.SetString(key, EconomyKeys.NameButtonMusicFallback); break;
        }
    }

    private static void AssertHolds(SettingsStore store, string key, StoredType type)
    {
        Assert.True(store.HasKey(key), key);
        switch (type)
        {
            case StoredType.Int: Assert.Equal(17, store.GetInt(key)); break;
            case StoredType.Float: Assert.Equal(0.4f, store.GetFloat(key)); break;
            // Compared with the literal text and not the constant that Write used, so a changed
            // constant fails too.
            default: Assert.Equal("Nova Música", store.GetString(key)); break;
        }
    }
}
