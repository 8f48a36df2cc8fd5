/*
 * Checks that the player's money store stays one and the same object across scene loads and keeps
 * its balance in step with the saved settings. xUnit builds a new instance of the class for each
 * test, so each gets its own EconomyTestWorld. Values are seeded before the host starts, because
 * the balance is read when the store is created.
 */
using Motoca.Game.Economy;

namespace Motoca.Game.Tests.Economy;

public sealed class PlayerStoreLifetimeTests : IDisposable
{
    private readonly EconomyTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void FrontEndToGameWorldAndBackTwiceKeepsOneStoreAndTheBalance()
    {
        using var host = _world.StartAtFrontEnd();
        var store = EconomyTestWorld.PlayerStore(host);
        // Code 1 adds the amount, so 0 + 100 gives the balance expected after each load.
        store.MoneySystem(100f, 1);

        foreach (var scene in new[] { EconomyTestWorld.GameWorld, EconomyTestWorld.FrontEnd, EconomyTestWorld.GameWorld, EconomyTestWorld.FrontEnd })
        {
            host.Engine.Scenes.Load(scene);
            host.RunFrames(2);
            Assert.Equal(scene, host.Engine.Scenes.ActiveName);
            // Inactive objects are searched too, so a second store that was merely switched off
            // would still fail Single.
            var all = host.Engine.FindObjectsOfType<SavePlayerPref>(includeInactive: true);
            Assert.Same(store, Assert.Single(all));
            Assert.True(store.IsAlive);
            Assert.Equal(100f, store.Money);
        }
        Assert.Null(host.Engine.Find("World Ground"));
        Assert.Equal(100f, host.Engine.Store.GetFloat(EconomyKeys.MoneyYav));
    }

    [Fact]
    public void BalanceIsLoadedAtCreationSoAChangeBeforeTheFirstFrameKeepsIt()
    {
        _world.Seed(s => s.SetFloat(EconomyKeys.MoneyYav, 50f));
        using var host = _world.Open().Start(EconomyTestWorld.FrontEnd);
        var store = EconomyTestWorld.PlayerStore(host);

        store.MoneySystem(10f, 1); // before any frame has run
        host.RunFrames(2);

        Assert.Equal(60f, store.Money);
        Assert.Equal(60f, host.Engine.Store.GetFloat(EconomyKeys.MoneyYav));
    }

    [Theory]
    [InlineData(4321, "92 4321")]
    [InlineData(null, "92 0")]
    public void FirstFrameSetsThePhoneNumberText(int? stored, string expected)
    {
        if (stored is { } n) _world.Seed(s => s.SetInt(EconomyKeys.IDNumberPhone, n));
        using var host = _world.Open().Start(EconomyTestWorld.FrontEnd);
        var store = EconomyTestWorld.PlayerStore(host);
        // The text is built in the first frame, not at creation; with no number stored it ends in
        // 0.
        Assert.Null(store.IDNumberPhone);
        host.Frame();
        Assert.Equal(expected, store.IDNumberPhone);
        Assert.Equal(5, store.Players);
    }
}
