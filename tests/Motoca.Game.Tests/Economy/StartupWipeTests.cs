/*
 * Checks the wipe at startup: a marker key of any stored type empties the settings before the
 * player's store is created, and without it everything stays and "Não" is logged. Each test seeds
 * the settings of an earlier run, lets a callback add or leave out the marker, then starts a host
 * and looks at what is left.
 */
using Motoca.Game.Economy;
using Motoca.Game.FrontEnd;
using Motoca.Game.Player;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Storage;

namespace Motoca.Game.Tests.Economy;

public sealed class StartupWipeTests : IDisposable
{
    private readonly EconomyTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The keys come from the economy, front end and player code, so a wipe that covered just one
    /// of them would leave a count above 0.
    /// </summary>
    private void SeedEarlierRun(Action<SettingsStore> marker) => _world.Seed(s =>
    {
        s.SetFloat(EconomyKeys.MoneyYav, 500f);
        s.SetInt(EconomyKeys.IDNumberPhone, 1234);
        s.SetInt(FrontEndKeys.VResolucao, 2);
        s.SetInt(PlayerKeys.Municao(0), 30);
        marker(s);
    });

    public static TheoryData<string> MarkerTypes => new() { "int", "float", "string" };

    [Theory]
    [MemberData(nameof(MarkerTypes))]
    public void MarkerOfAnyTypeWipesEveryKeyBeforeTheFirstScene(string type)
    {
        SeedEarlierRun(s =>
        {
            if (type == "int") s.SetInt(EconomyKeys.ZelkMoneySystem, 1);
            else if (type == "float") s.SetFloat(EconomyKeys.ZelkMoneySystem, 1f);
            else s.SetString(EconomyKeys.ZelkMoneySystem, "x");
        });

        // The block disposes this host, and so writes its store, before the second host starts on
        // the same world.
        using (var host = _world.StartAtFrontEnd())
        {
            Assert.Equal(0, host.Engine.Store.Count);
            Assert.Equal(0f, EconomyTestWorld.PlayerStore(host).Money); // the store came after the wipe
            Assert.False(host.Log.Contains("Não"));
        }

        // The orderly exit wrote the empty store: the next start finds no marker and keeps what it has.
        using var next = _world.StartAtFrontEnd();
        Assert.True(next.Log.Contains("Não", LogLevel.Info));
        Assert.False(next.Engine.Store.HasKey(EconomyKeys.MoneyYav));
    }

    [Fact]
    public void WithoutTheMarkerNothingIsDeletedAndNaoIsLogged()
    {
        SeedEarlierRun(_ => { });

        using var host = _world.StartAtFrontEnd();

        Assert.True(host.Log.Contains("Não", LogLevel.Info));
        Assert.Equal(500f, EconomyTestWorld.PlayerStore(host).Money);
        Assert.Equal(1234, host.Engine.Store.GetInt(EconomyKeys.IDNumberPhone));
        Assert.Equal(2, host.Engine.Store.GetInt(FrontEndKeys.VResolucao));
        Assert.Equal(30, host.Engine.Store.GetInt(PlayerKeys.Municao(0)));
    }
}
