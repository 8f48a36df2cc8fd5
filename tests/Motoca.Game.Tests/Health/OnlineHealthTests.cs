/*
 * Runs several headless clients side by side and checks that health, ragdoll, revive, firing block
 * and crouch agree between a player's own device and the copies of her elsewhere. Players are
 * looked up by number in the order they spawn, so 1 is Ana and 2 is Bia; anaHere is Ana on her own
 * device, anaAtBia the copy Bia sees. A test changes state on one side and runs the world until
 * the other side shows it. RunUntil(() => false, n) can't succeed and serves to let time pass. The
 * ragdoll and riding tests read the firing block from the shooter's SafeZone flag, which death
 * raises too.
 */
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Health;
using Motoca.Game.Online;
using Motoca.Game.Riding;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.Online;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;

namespace Motoca.Game.Tests.Health;

public sealed class OnlineHealthTests
{
    private static Intermediary Router(HeadlessHost h) => h.Engine.FindObjectOfType<Intermediary>()!;

    /// <summary>
    /// Each client has a HUD of its own, so Hud(ana) and Hud(bia) can show different things at the
    /// same moment.
    /// </summary>
    private static HealthHudRefs Hud(HeadlessHost h) => h.Engine.HealthHud();

    [Fact]
    public void A_downed_player_is_revived_by_a_held_button_a_stale_revive_is_dropped_and_the_countdown_respawns_in_the_plaza()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        world.Spawn(ana, "Socorro", create: true);
        world.Spawn(bia, "Socorro", create: false);
        // The lookups by number below need both players present on both sides, so the counts come
        // first.
        Assert.True(world.RunUntil(() => OnlineWorld.Players(ana).Count == 2 && OnlineWorld.Players(bia).Count == 2
            && OnlineWorld.Players(bia).Values.All(p => p.IsSetUp)));
        var anaHere = OnlineWorld.Players(ana)[1].TevRagdoll!;
        var anaAtBia = OnlineWorld.Players(bia)[1].TevRagdoll!;
        var biaHere = OnlineWorld.Players(bia)[2].TevRagdoll!;
        // Both clients live in one process; this proves that Ana's ragdoll found the Intermediary
        // of her own engine and not Bia's.
        Assert.Same(Router(ana), anaHere.Intermediary);

        // In the spawn plaza's safe zone nobody fires; walking out lets her fire again.
        Assert.True(world.RunUntil(() => anaHere.ThirdPersonShooterController!.SafeZone));
        // The point found is on the ground itself; half a metre of lift keeps her from starting
        // inside it.
        anaHere.Transform.Position = OutsideThePlaza(ana) + Vector3.UnitY * 0.5f;
        Assert.True(world.RunUntil(() => !anaHere.ThirdPersonShooterController!.SafeZone), "leaving the zone did not clear the block");
        world.RunUntil(() => false, 300);

        // A revive for a player who is standing is dropped, not kept for her next death.
        RemoteCallCatalogue.Send(anaAtBia.NetView!, RemoteCallCatalogue.Reviver, true);
        // 500 is far over her full 100, so health stops at 0 and one call is enough to kill.
        anaHere.RemoverVida(500f);
        Assert.True(world.RunUntil(() => anaHere.IsDead && anaAtBia.IsDead && anaAtBia.State == RagdollState.WaitStablePosition));
        Assert.False(anaHere.Levantar);
        // The condition is tested while the world runs, so the clock need only pass through 00:59
        // with the panel showing.
        Assert.True(world.RunUntil(() => Hud(ana).Reviver.ActiveSelf && Hud(ana).TempoPercorrido.Text == "00:59"));
        Assert.True(anaHere.ThirdPersonShooterController!.SafeZone); // the dead cannot fire
        // Bia's copy of the body follows Ana's simulated parts.
        Assert.True(world.RunUntil(() => Vector3.Distance(anaAtBia.Hips!.Position, anaHere.Hips!.Position) < 0.1f),
            $"Bia sees the hips at {anaAtBia.Hips!.Position}, Ana's are at {anaHere.Hips!.Position}");
        // Kinematic parts are placed from Ana's data. If Bia's physics moved them as well, the two
        // bodies would drift apart.
        Assert.All(anaAtBia.Parts, p => Assert.True(p.Body.IsKinematic));
        // Her revive zone exists on Bia's device only.
        Assert.True(anaAtBia.Levanta!.BoxLevantar!.Enabled);
        Assert.False(anaHere.Levanta!.BoxLevantar!.Enabled);

        // A revive sent from well beyond the zone round the body, or by a player who is down, is dropped.
        Assert.True(Vector3.Distance(biaHere.Transform.Position, anaHere.Hips!.Position) > anaHere.ReviveReach + 5f);
        RemoteCallCatalogue.Send(anaAtBia.NetView!, RemoteCallCatalogue.Reviver, true);
        // A dropped call changes nothing that could be waited for, so the world simply runs on for
        // a while. The log entry checked below then proves that the call arrived and was refused,
        // and was not merely late.
        world.RunUntil(() => false, 300);
        Assert.False(anaHere.Levantar);
        Assert.True(anaHere.IsDead);
        Assert.Contains(ana.Log.Captured, e => e.Message.Contains("beyond the revive zone's reach"));

        // Bia walks up to the body: her revive button shows; held to full, it revives Ana where she lies.
        biaHere.Transform.Position = anaAtBia.Hips!.Position with { Y = biaHere.Transform.Position.Y } + new Vector3(0.8f, 0f, 0f);
        Assert.True(world.RunUntil(() => Hud(bia).ButtonLevantar.ActiveSelf), "the revive button never showed");
        bia.Input.Press(Key.R);
        // The key stays down until both copies read 100, because the revive needs a full button.
        // The long limit leaves room for the fill, and the printed amount tells a stalled button
        // from a revive that got lost.
        Assert.True(world.RunUntil(() => anaHere.Vida == 100f && anaAtBia.Vida == 100f, 30000), $"fill {Hud(bia).ButtonLevanta.Levantar!.FillAmount}");
        bia.Input.Release(Key.R);
        Assert.False(Hud(ana).Reviver.ActiveSelf);
        // The revive must put the countdown back to its full length, or her next death would start
        // with what was left of this one.
        Assert.Equal(TevRagdoll.DeathCountdown, Hud(ana).Temp.Value);
        // Taken before she gets up, to show that she rises where she lay. Only X and Z are
        // compared, since lying hips and a standing root differ in height.
        var lay = anaHere.Hips!.Position;
        Assert.True(world.RunUntil(() => anaHere.State == RagdollState.Animated && anaAtBia.State == RagdollState.Animated, 30000));
        Assert.True(Vector2.Distance(new(lay.X, lay.Z), new(anaHere.Transform.Position.X, anaHere.Transform.Position.Z)) < 1f);
        Assert.False(anaHere.ThirdPersonShooterController!.SafeZone); // outside the zone, the get-up after a revive lets her fire
        Assert.False(anaAtBia.Levanta!.BoxLevantar!.Enabled);

        // Lying down on purpose, then killed: still dead with a revive zone. Nobody comes: the countdown runs out and
        // she stands, whole, in the plaza at full health.
        anaHere.OnButtonRagdoll();
        // Bia's copy must already be lying before the kill. Death then brings no new fall, so the
        // revive zone has to open because of the death itself.
        Assert.True(world.RunUntil(() => anaAtBia.State == RagdollState.WaitStablePosition));
        anaHere.RemoverVida(500f);
        Assert.True(world.RunUntil(() => anaHere.IsDead && anaAtBia.Levanta!.BoxLevantar!.Enabled));
        // X and Z come from the hips but Bia keeps her own height; the 0.8 puts her beside the
        // body instead of on it.
        biaHere.Transform.Position = anaAtBia.Hips!.Position with { Y = biaHere.Transform.Position.Y } + new Vector3(0.8f, 0f, 0f);
        Assert.True(world.RunUntil(() => Hud(bia).ButtonLevantar.ActiveSelf), "the revive button never showed the second time");
        // Cuts the countdown short so that the test need not sit through it. This comes after
        // Bia's button has shown, so that the last check sees it disappear.
        Hud(ana).Temp.Value = 0.5f;
        var plaza = SafeZones.RespawnPoint(WorldScene.Layout).point;
        // The later check that firing is blocked again holds only if the respawn point lies in the
        // zone.
        Assert.True(WorldScene.Layout.SafeZone.Contains(plaza));
        Assert.True(world.RunUntil(() => anaHere.Vida == 100f && anaAtBia.Vida == 100f && anaAtBia.State == RagdollState.Animated));
        Assert.Equal(RagdollState.Animated, anaHere.State);
        // Root and hips are checked apart on both devices: the root could reach the plaza while
        // the bones stayed where the body fell.
        foreach (var copy in new[] { anaHere, anaAtBia })
        {
            Assert.True(world.RunUntil(() => Vector3.Distance(copy.Transform.Position, plaza) < 0.5f), $"root at {copy.Transform.Position}");
            Assert.True(Vector2.Distance(new(copy.Hips!.Position.X, copy.Hips.Position.Z), new(plaza.X, plaza.Z)) < 0.5f, $"hips at {copy.Hips.Position}");
        }
        Assert.False(Hud(ana).Reviver.ActiveSelf);
        Assert.True(world.RunUntil(() => anaHere.ThirdPersonShooterController!.SafeZone)); // back inside the zone
        Assert.False(Hud(bia).ButtonLevantar.ActiveSelf); // nobody left to revive
    }

    [Fact]
    public void A_rider_cannot_fire_inside_a_safe_zone_and_can_again_once_ridden_out()
    {
        using var room = new RidingRoom();
        var ana = room.Join("Ana");
        var start = OnlineWorld.Bootstrap(ana)!;
        // The list is cut to one template before the spawn, so the test knows which bike it gets.
        start.OffBikes = [MotorcycleTemplate.Name];
        start.SoltarBike();
        var bike = start.SpawnedBike!.GetComponent<OnBikeController>()!;
        var me = RidingRoom.Me(ana);
        var shooter = FiringLock.ShooterOf(me)!;
        var outside = OutsideThePlaza(ana);
        // Three metres along both axes is about 4.2 m from the respawn point, which keeps the bike
        // off that spot.
        var inside = SafeZones.RespawnPoint(WorldScene.Layout).point + new Vector3(3f, 0f, 3f);

        bike.Transform.Position = outside + Vector3.UnitY * 0.6f;
        room.Until(() => false, 300);
        room.StepBeside(ana, bike);
        // Sets the starting point: unblocked on foot, so a block seen later comes from the ride.
        Assert.True(room.Until(() => !shooter.SafeZone), "on foot outside the zone the block stays");
        RidingRoom.PressBikeButton(ana);
        Assert.True(room.Until(() => RidingRoom.Riding(ana) && bike.EnterBike is not null));
        // Waits well past the mounting before looking, so that a block raised by getting on would
        // show.
        room.Until(() => false, 1500);
        Assert.False(shooter.SafeZone);

        // Only the bike is moved. The block must follow the rider it carries, with no step taken
        // on foot.
        bike.Transform.Position = inside + Vector3.UnitY * 0.6f;
        Assert.True(room.Until(() => shooter.SafeZone), "riding into the zone did not block firing");
        bike.Transform.Position = outside + Vector3.UnitY * 0.6f;
        Assert.True(room.Until(() => !shooter.SafeZone), "riding out did not let the rider fire");
    }

    // Open ground just outside the plaza's safe zone.
    private static Vector3 OutsideThePlaza(HeadlessHost h)
    {
        var zone = WorldScene.Layout.SafeZone;
        var physics = Motoca.Platform.Physics.PhysicsExtensions.GetOrAddPhysics(h.Engine);
        for (int i = 0; i < 16; i++)
        {
            // Sixteen steps of 22.5 degrees make a full circle: i = 0 looks along +Z, i = 4 along
            // +X, each 4 m beyond the zone's edge.
            float a = i * MathF.PI / 8f;
            var p = zone.Point + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (zone.Radius + 4f);
            // The ray starts 40 m up and reaches 20 m below the zone's height. A hit 0.3 m or more
            // above that height is taken for something standing there, and the next direction is
            // tried.
            if (physics.Raycast(p + Vector3.UnitY * 40f, -Vector3.UnitY, out var hit, 60f) && hit.Point.Y < zone.Point.Y + 0.3f)
                return hit.Point;
        }
        throw new InvalidOperationException("no open ground round the plaza");
    }

    [Fact]
    public void Crouching_shows_on_that_player_alone_on_every_device_late_joiners_too_and_ends_a_sprint()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        world.Spawn(ana, "Agacha", create: true);
        world.Spawn(bia, "Agacha", create: false);
        Assert.True(world.RunUntil(() => OnlineWorld.Players(bia).Count == 2 && OnlineWorld.Players(bia).Values.All(p => p.IsSetUp)));
        var anaInputs = OnlineWorld.Players(ana)[1].CharacterInputs!;
        // Raised before the crouch so that the check below has a sprint to see ended.
        anaInputs.sprint = true;
        Hud(ana).Agachar.OnClick.Invoke();
        // Bia's copy learns of the crouch over the network, so the wait is on her side; Ana's own
        // copy must have it by then.
        Assert.True(world.RunUntil(() => OnlineWorld.Players(bia)[1].GetComponent<CrouchSync>()!.IsCrouched));
        Assert.True(OnlineWorld.Players(ana)[1].GetComponent<CrouchSync>()!.IsCrouched);
        Assert.False(anaInputs.sprint);
        Assert.False(OnlineWorld.Players(ana)[2].GetComponent<CrouchSync>()!.IsCrouched);
        Assert.False(OnlineWorld.Players(bia)[2].GetComponent<CrouchSync>()!.IsCrouched);

        var caio = world.Connected("Caio");
        world.Spawn(caio, "Agacha", create: false);
        // Caio joins after the click, so the crouch has to reach him as lasting state. The count
        // is tested first because player 1 may not exist on his device yet.
        Assert.True(world.RunUntil(() => OnlineWorld.Players(caio).Count == 3 && OnlineWorld.Players(caio)[1].GetComponent<CrouchSync>()!.IsCrouched));
        Assert.False(OnlineWorld.Players(caio)[2].GetComponent<CrouchSync>()!.IsCrouched);
    }
}
