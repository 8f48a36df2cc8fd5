/*
 * Calls the player store's MoneySystem and checks the balance in memory, in the engine's settings
 * and on disk, along with the save count and the warnings. Code 1 adds the amount and code -1
 * takes it away; a refused call changes and saves nothing. Each test starts a headless host on the
 * folder behind _world, and two of them close it and start another to read back what was left.
 */
using Motoca.Game.Economy;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Storage;

namespace Motoca.Game.Tests.Economy;

public sealed class MoneySystemTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each has its own folder and no balance leaks
    /// into the next.
    /// </summary>
    private readonly EconomyTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A negative result is allowed (20 - 50 = -30) and a zero amount still saves. NaN with code 2
    /// warns about the code, so the code is checked before the amount. 99,999.99 + 0.01 lands on
    /// MaxBalance, so the limit itself can be reached.
    /// </summary>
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
        // A stored balance past the limit (a forged credit of an older version) reads as the limit; nothing passes it.
        { float.MaxValue, float.MaxValue, 1, SavePlayerPref.MaxBalance, false, "overflow" },
        { 99_990f, 20f, 1, 99_990f, false, "overflow" },
        { -99_990f, 20f, -1, -99_990f, false, "overflow" },
        { 0f, float.MaxValue, -1, 0f, false, "overflow" },
        // Whole cents at the top of the range: no float rounding eats an honest amount.
        { 99_979.99f, 20f, 1, 99_999.99f, true, null },
        { 99_999.99f, 0.01f, 1, SavePlayerPref.MaxBalance, true, null },
        { 65_536.01f, 0.01f, -1, 65_536f, true, null },
        { 0.1f, 0.2f, 1, 0.3f, true, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MoneySystemChangesBalanceKeyAndSavesOnlyForValidCalls(float start, float valor, int codigo, float after, bool saved, string? warning)
    {
        // The seed must be written before the host starts, as the player store is made and reads
        // its balance during start-up.
        _world.Seed(s => s.SetFloat(EconomyKeys.MoneyYav, start));
        using var host = _world.StartAtFrontEnd();
        var store = EconomyTestWorld.PlayerStore(host);
        // Counted after start-up, so saves made while loading are not taken for the call's own.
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
    public void EveryBalanceBelowTheLimitStaysExactToTheCentAndReadsBackTheSame()
    {
        using (var host = _world.StartAtFrontEnd())
        {
            var store = EconomyTestWorld.PlayerStore(host);
            // Balances spread over the whole range, each moved by a cent up and down and by a tenth ten times.
            for (long cents = 1; cents < 10_000_000; cents = cents * 3 + 7)
            {
                // Only the difference is added: the rounds aim at 1, 10, 37, 118 cents and so on,
                // and the second adds 0.09 to 0.01.
                store.MoneySystem(cents / 100f - store.Money, 1);
                Assert.Equal(cents, SavePlayerPref.Cents(store.Money));
                store.MoneySystem(0.01f, 1);
                store.MoneySystem(0.01f, -1);
                // Ten tenths down and one whole up cancel out, so any rounding loss would show as
                // a missing cent; the small rounds also pass below zero.
                for (int i = 0; i < 10; i++) store.MoneySystem(0.1f, -1);
                store.MoneySystem(1f, 1);
                Assert.Equal(cents, SavePlayerPref.Cents(store.Money));
                Assert.Equal(store.Money, host.Engine.Store.GetFloat(EconomyKeys.MoneyYav));
            }
            store.MoneySystem(9_999_999 / 100f - store.Money, 1);
        }
        // The first host is closed by now, so this balance can only come from the file.
        using var again = _world.StartAtFrontEnd();
        Assert.Equal(9_999_999, SavePlayerPref.Cents(EconomyTestWorld.PlayerStore(again).Money));
        Assert.DoesNotContain(again.Log.Captured, e => e.Level == LogLevel.Warning);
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
            // The refused NaN must leave 10 - 4 = 6 in place, also after some frames have run.
            store.MoneySystem(float.NaN, 1);
            host.RunFrames(3);
            Assert.Equal(6f, store.Money);
        }
        using var again = _world.StartAtFrontEnd();
        Assert.Equal(6f, EconomyTestWorld.PlayerStore(again).Money);
        Assert.Equal(6f, again.Engine.Store.GetFloat(EconomyKeys.MoneyYav));
    }
}
