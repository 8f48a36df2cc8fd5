using Motoca.Game.Health;
using Motoca.Game.Online;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.Online;
using Motoca.Platform.Hosting;

namespace Motoca.Game.Tests.Health;

public sealed class ReviveTimingTests
{
    private static HealthHudRefs Hud(HeadlessHost h) => h.Engine.HealthHud();

    [Fact]
    public void A_revive_that_arrives_as_the_countdown_runs_out_is_spent_by_the_respawn_not_kept_for_the_next_death()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        world.Spawn(ana, "Tarde", create: true);
        world.Spawn(bia, "Tarde", create: false);
        Assert.True(world.RunUntil(() => OnlineWorld.Players(bia).Count == 2 && OnlineWorld.Players(bia).Values.All(p => p.IsSetUp)));
        var me = OnlineWorld.Players(ana)[1].TevRagdoll!;
        var meAtBia = OnlineWorld.Players(bia)[1].TevRagdoll!;
        me.RemoverVida(500f); // killed on her own device (a hit from an unarmed player in the plaza counts for nothing)
        Assert.True(world.RunUntil(() => me.IsDead && Hud(ana).Reviver.ActiveSelf));

        // The countdown's last step, with a revive just arrived.
        Hud(ana).Temp.Value = 0.001f;
        me.Levantar = true;
        Assert.True(world.RunUntil(() => me.Vida == 100f && me.State == RagdollState.Animated, 3000));
        world.RunUntil(() => false, 100);

        // The next death stays a death: the countdown runs and nothing stands her up.
        me.RemoverVida(500f);
        Assert.True(world.RunUntil(() => me.IsDead && Hud(ana).Reviver.ActiveSelf));
        world.RunUntil(() => false, 300);
        Assert.True(me.IsDead);
        Assert.True(Hud(ana).Temp.Value < TevRagdoll.DeathCountdown);
    }
}
