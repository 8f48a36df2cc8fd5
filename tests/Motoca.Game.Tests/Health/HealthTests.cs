using Motoca.Platform.Input;
using Motoca.Game.Scenes;
using Motoca.Game.Player;
using System.Numerics;
using Motoca.Game.Health;
using Motoca.Game.Online;
using Motoca.Game.Tests.Online;
using Motoca.Game.Tests.Player;

namespace Motoca.Game.Tests.Health;

public sealed class HealthTests
{
    [Fact]
    public void Offline_a_hit_takes_its_amount_clamped_at_zero_and_bad_amounts_change_nothing()
    {
        using var f = new WalkingFixture();
        f.Frames(2);
        var tev = f.Player.GetComponent<TevRagdoll>()!;
        Assert.Equal(100f, tev.Vida);
        tev.RemoverVida(30f);
        Assert.Equal(70f, tev.Vida);
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, -5f, 0f, 1001f })
        {
            tev.RemoverVida(bad);
            Assert.Equal(70f, tev.Vida);
        }
        tev.RemoverVida(500f);
        Assert.Equal(0f, tev.Vida);
        Assert.True(tev.IsDead);
    }

    [Fact]
    public void Online_only_the_owner_applies_a_hit_and_every_copy_late_joiners_too_follows_the_owner_alone()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        bia.Engine.Store.SetInt(Motoca.Game.Controls.ControlsKeys.Tutorial, Motoca.Game.Controls.ControlsKeys.TutorialWritten);
        bia.Engine.Store.SetInt(PlayerKeys.SMG, 0);
        world.Spawn(ana, "Tiro", create: true);
        world.Spawn(bia, "Tiro", create: false);
        Assert.True(world.RunUntil(() => OnlineWorld.Players(ana).Count == 2 && OnlineWorld.Players(bia).Count == 2
                                         && OnlineWorld.Players(bia).Values.All(p => p.IsSetUp)));
        var anaHere = OnlineWorld.Players(ana)[1].TevRagdoll!;
        var anaAtBia = OnlineWorld.Players(bia)[1].TevRagdoll!;
        // Hits count only from an armed shooter outside the safe zones: Bia steps out of the plaza and draws the SMG.
        var biaHere = OnlineWorld.Players(bia)[2];
        var biaOnAna = OnlineWorld.Players(ana)[2];
        biaHere.Transform.Position = WorldScene.Layout.Spawn.Point + new Vector3(0f, 0.05f, -16f);
        foreach (var key in new[] { Key.Tab, Key.Digit1 })
        {
            bia.Input.Press(key);
            world.RunUntil(() => false, 60);
            bia.Input.Release(key);
            world.RunUntil(() => false, 60);
        }
        Assert.True(world.RunUntil(() => biaOnAna.GetComponent<IGunHolder>()!.GunDrawn
                                         && Vector3.Distance(biaOnAna.Transform.Position, biaHere.Transform.Position) < 0.2f));

        // Bia shoots Ana twice: the amounts go to Ana's device, which publishes the result.
        RemoteCallCatalogue.Send(anaAtBia.NetView!, RemoteCallCatalogue.RemoverVida, 25f);
        RemoteCallCatalogue.Send(anaAtBia.NetView!, RemoteCallCatalogue.RemoverVida, 25f);
        Assert.True(world.RunUntil(() => anaHere.Vida == 50f && anaAtBia.Vida == 50f), $"Ana {anaHere.Vida}, Bia sees {anaAtBia.Vida}");

        // Bia cannot raise Ana's health by claiming a value: only the owner's word counts (the hit sent after the
        // claim arrives after it, so once it shows the claim has been dropped everywhere).
        RemoteCallCatalogue.Send(anaAtBia.NetView!, RemoteCallCatalogue.VidaAtual, 100f);
        Assert.Equal(50f, anaAtBia.Vida);
        RemoteCallCatalogue.Send(anaAtBia.NetView!, RemoteCallCatalogue.RemoverVida, 10f);
        Assert.True(world.RunUntil(() => anaHere.Vida == 40f && anaAtBia.Vida == 40f), $"Ana {anaHere.Vida}, Bia sees {anaAtBia.Vida}");

        // A late joiner sees the owner's latest health.
        var caio = world.Connected("Caio");
        world.Spawn(caio, "Tiro", create: false);
        Assert.True(world.RunUntil(() => OnlineWorld.Players(caio).Count == 3 && OnlineWorld.Players(caio)[1].TevRagdoll!.Vida == 40f));
        Assert.Equal(40f, anaHere.Vida);
    }
}
