using Motoca.Game.Economy;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Storage;

namespace Motoca.Game.Tests.Economy;

public sealed class MoneySystemTests : IDisposable
{
    private readonly EconomyTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    public static TheoryData<float, float, int, float, bool, string?> Cases => new()
    {
        // start, valor, codigo, balance after, saved, warning
        { 0f, 10f, 1, 10f, true, null },
        { 10f, 4f, -1, 6f, true, null },
        { 20f, -5f, 1, 15f, true, null },
        { 20f, 50f, -1, -30f, true, null },
        { 7f, 0f, 1, 7f, true, null },
        { 7f, 0f, -1, 7f, true, null },
        { 7f, 10f, 0, 7f, false, "Código inválido" },
        { 7f, 10f, 2, 7f, false, "Código inválido" },
        { 7f, float.NaN, 2, 7f, false, "Código inválido" },
        { 7f, float.NaN, 1, 7f, false, "not a finite number" },
        { 7f, float.PositiveInfinity, 1, 7f, false, "not a finite number" },
        { 7f, float.NegativeInfinity, -1, 7f, false, "not a finite number" },
        { float.MaxValue, float.MaxValue, 1, float.MaxValue, false, "overflow" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MoneySystemChangesBalanceKeyAndSavesOnlyForValidCalls(float start, float valor, int codigo, float after, bool saved, string? warning)
    {
        _world.Seed(s => s.SetFloat(EconomyKeys.MoneyYav, start));
        using var host = _world.StartAtFrontEnd();
        var store = EconomyTestWorld.PlayerStore(host);
        int savesBefore = host.Engine.Store.SaveCount;

        store.MoneySystem(valor, codigo);

        Assert.Equal(after, store.Money);
        Assert.Equal(after, host.Engine.Store.GetFloat(EconomyKeys.MoneyYav));
        Assert.Equal(saved ? savesBefore + 1 : savesBefore, host.Engine.Store.SaveCount);
        // Saved means on disk now, not at exit.
        Assert.Equal(after, new SettingsStore(_world.SettingsFile).GetFloat(EconomyKeys.MoneyYav));
        var warnings = host.Log.Captured.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        if (warning is null) Assert.Empty(warnings);
        else Assert.Contains(warnings, m => m == warning || m.Contains(warning));
    }

    [Fact]
    public void EachValidCallSavesAndLaterCallsStartFromTheSavedBalance()
    {
        using (var host = _world.StartAtFrontEnd())
        {
            var store = EconomyTestWorld.PlayerStore(host);
            int saves = host.Engine.Store.SaveCount;
            store.MoneySystem(10f, 1);
            Assert.Equal(saves + 1, host.Engine.Store.SaveCount);
            store.MoneySystem(4f, -1);
            Assert.Equal(saves + 2, host.Engine.Store.SaveCount);
            store.MoneySystem(float.NaN, 1);
            host.RunFrames(3);
            Assert.Equal(6f, store.Money);
        }
        using var again = _world.StartAtFrontEnd();
        Assert.Equal(6f, EconomyTestWorld.PlayerStore(again).Money);
        Assert.Equal(6f, again.Engine.Store.GetFloat(EconomyKeys.MoneyYav));
    }
}
