using System.Numerics;
using Motoca.Game.Combat;
using Motoca.Game.Controls;
using Motoca.Game.Health;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.Online;
using Motoca.Platform.Animation;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;

namespace Motoca.Game.Tests.Combat;

public sealed class OnlineShotTests
{
    private static void Tap(OnlineWorld world, HeadlessHost game, Key key)
    {
        game.Input.Press(key);
        world.RunUntil(() => true);
        game.Frame();
        game.Input.Release(key);
        game.Frame();
    }

    private static void Prepare(HeadlessHost game)
    {
        game.Engine.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten);
        game.Engine.Store.SetInt(PlayerKeys.SMG, 0);
    }

    // Ana and Bia in one room, each with the SMG and past the tutorial, both set up on both devices.
    private static (HeadlessHost ana, HeadlessHost bia) TwoPlayers(OnlineWorld world, string room)
    {
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        Prepare(ana);
        Prepare(bia);
        world.Spawn(ana, room, create: true);
        world.Spawn(bia, room, create: false);
        Assert.True(world.RunUntil(() => OnlineWorld.Players(ana).Count == 2 && OnlineWorld.Players(bia).Count == 2
                                         && OnlineWorld.Players(ana).Values.All(p => p.IsSetUp) && OnlineWorld.Players(bia).Values.All(p => p.IsSetUp)));
        return (ana, bia);
    }

    [Fact]
    public void A_hit_on_another_player_reaches_that_players_own_copy_as_damage_and_a_forged_shot_is_dropped()
    {
        using var world = new OnlineWorld();
        var (ana, bia) = TwoPlayers(world, "Tiro");
        var anaHere = OnlineWorld.Players(ana)[1].GetComponent<ThirdPersonShooterController>()!;
        var biaHome = OnlineWorld.Players(bia)[2];
        var biaOnAna = OnlineWorld.Players(ana)[2];

        // Ana steps out of the spawn plaza's safe zone, where nobody may fire.
        Assert.True(anaHere.SafeZone);
        anaHere.Transform.Position = WorldScene.Layout.Spawn.Point + new Vector3(0f, 0f, -16f);
        Assert.True(world.RunUntil(() => !anaHere.SafeZone), "Ana left the safe zone");

        // Ana draws the SMG from the wheel and aims.
        Tap(world, ana, Key.Tab);
        Tap(world, ana, Key.Digit1);
        Tap(world, ana, Key.Q);
        Assert.True(world.RunUntil(() => anaHere.Armas[0].Arma!.ActiveSelf && anaHere.Box!.GetBool(AnimationParameters.OnMira)));

        // Bia walks into Ana's line of fire: on the screen-centre ray, where it passes at chest height (Ana's view
        // raised a little first, so that height is some metres beyond her own body, not inside it).
        var camera = ana.Engine.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        camera.GetComponent<Motoca.Game.Controls.CameraController>()!.UpdateCameraRotation(-6f, 0f);
        ana.RunFrames(5);
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(960, 540), 1920, 1080);
        float ground = anaHere.Transform.Position.Y;
        float t = direction.Y < -0.05f ? (origin.Y - (ground + 1.2f)) / -direction.Y : Vector3.Distance(origin, anaHere.Transform.Position) + 4f;
        t = Math.Max(t, Vector3.Distance(origin, anaHere.Transform.Position) + 2.5f);
        var spot = origin + direction * t;
        biaHome.Transform.Position = new Vector3(spot.X, ground, spot.Z);
        Assert.True(world.RunUntil(() => Vector3.Distance(biaOnAna.Transform.Position, biaHome.Transform.Position) < 0.1f));
        ana.RunFrames(30); // the aim marker settles on her

        var biaHealth = biaHome.GetComponent<TevRagdoll>()!;
        var biaHealthOnAna = biaOnAna.GetComponent<TevRagdoll>()!;
        int rounds = anaHere.Armas[0].Munição;
        var crosshair = ana.Engine.FindObjectOfType<MiraColor>()!;
        bool red = false;
        ana.Input.Press(Key.E);
        bool Hit()
        {
            red |= crosshair.CurrentColour.Y < 0.5f; // the crosshair is red for the frame after a hit
            return biaHealth.Vida < TevRagdoll.MaxVida;
        }
        Assert.True(world.RunUntil(Hit),
            $"the hit reached Bia's own copy: {rounds - anaHere.Armas[0].Munição} shots, aim {anaHere.AimPoint}, marker {anaHere.DebugTranform!.Position}, Bia at {biaOnAna.Transform.Position}, muzzle {anaHere.Armas[0].SpawnBulletPositioin!.Position}, ray {origin} {direction}, decals {string.Join(",", anaHere.Impacto.Select(d => d.Transform.Parent?.SceneObject.Name))} warnings {string.Join(" | ", ana.Log.Captured.Where(e => e.Level >= Platform.Diagnostics.LogLevel.Warning).Select(e => e.Message).Take(5))}");
        ana.Input.Release(Key.E);
        world.RunUntil(() => !Hit(), 300);
        Assert.True(red, "the crosshair turned red on the hit");
        int shots = rounds - anaHere.Armas[0].Munição;
        Assert.True(shots >= 1);
        // Each hit took the gun's damage (more for the head); her copy on Ana's device follows what Bia published.
        Assert.True(biaHealth.Vida <= TevRagdoll.MaxVida - anaHere.Armas[0].Dano);
        Assert.True(world.RunUntil(() => biaHealthOnAna.Vida == biaHealth.Vida));
        // Bia's rounds and Ana's store are untouched by the other's copies.
        Assert.Equal(anaHere.Armas[0].Munição, ana.Engine.Store.GetInt(PlayerKeys.Municao(0)));
        Assert.Equal(CombatTemplates.StartingMagazine[0], bia.Engine.Store.GetInt(PlayerKeys.Municao(0)));

        // A shot Bia forges on Ana's player is dropped on every copy: no round spent, nothing drawn.
        int before = anaHere.Armas[0].Munição;
        var anaOnBia = OnlineWorld.Players(bia)[1];
        anaOnBia.NetView!.Rpc(RemoteCallCatalogue.OnAplicRecoil, RpcTarget.All);
        world.RunUntil(() => false, 200);
        Assert.Equal(before, anaHere.Armas[0].Munição);
        Assert.Contains(ana.Log.Captured, e => e.Message.Contains("does not own this player"));
        Assert.Contains(bia.Log.Captured, e => e.Message.Contains("does not own this player"));
    }

    // Shots at a player's copy, each along a ray that meets nothing of it before the part aimed at: standing, the hit
    // boxes at the elbows and knees from beside the body and the head's from above; lying, the shins.
    private static void PartsAreMet(TevRagdoll body, ThirdPersonShooterController shooter, string when)
    {
        var skeleton = body._anim!.Skeleton!;
        if (body.State == RagdollState.Animated)
        {
            var boxes = body.GetComponentInChildren<HitBoxes>()!.Boxes.ToList();
            foreach (var bone in new[] { HumanBone.LeftLowerArm, HumanBone.RightLowerArm, HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg, HumanBone.Head })
            {
                var box = boxes.Single(b => b.Name == "HitBox " + bone);
                var from = bone == HumanBone.Head ? Vector3.UnitY
                    : bone is HumanBone.LeftLowerArm or HumanBone.LeftLowerLeg ? -body.Transform.Right : body.Transform.Right;
                Met(box.GetComponent<Collider>()!, box.Transform.Position, from, bone);
            }
            return;
        }
        // However it lies, each shin is the first thing met from above or from one side.
        foreach (var bone in new[] { HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg })
        {
            var part = body.Parts.Single(p => p.Body.SceneObject == skeleton.Bone(bone).SceneObject).Body;
            var shin = part.GetComponent<CapsuleCollider>()!;
            var at = part.Position + Vector3.Transform(shin.Center, part.Rotation);
            var met = new List<string>();
            foreach (var from in new[] { Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                met.Add(shooter.RayToWorld(at + from * 1.5f, -from, out var hit) ? hit.Collider.SceneObject.Name : "nothing");
            Assert.True(met.Contains(shin.SceneObject.Name), $"{when}: shots at the {bone} at {at} met {string.Join(", ", met)}");
        }

        // From 0.75 m: clear of the body, and short of a kerb the body may stand beside after a get-up.
        void Met(Collider part, Vector3 at, Vector3 from, HumanBone bone)
        {
            Assert.True(shooter.RayToWorld(at + from * 0.75f, -from, out var hit), $"{when}: nothing met at the {bone}");
            Assert.True(ReferenceEquals(part, hit.Collider), $"{when}: the shot at the {bone} ({part.SceneObject.Name} at {at}) met {hit.Collider.SceneObject.Name} at {hit.Point}");
        }
    }

    [Fact]
    public void Shots_meet_the_part_of_a_remote_player_aimed_at_while_walking_lying_and_after_getting_up()
    {
        using var world = new OnlineWorld();
        var (ana, bia) = TwoPlayers(world, "Membros");
        var anaHere = OnlineWorld.Players(ana)[1].GetComponent<ThirdPersonShooterController>()!;
        var biaHome = OnlineWorld.Players(bia)[2].GetComponent<TevRagdoll>()!;
        var biaOnAna = OnlineWorld.Players(ana)[2].GetComponent<TevRagdoll>()!;

        // Bia walks off from where her copy appeared on Ana's device.
        var start = biaOnAna.Transform.Position;
        bia.Input.Press(Key.W);
        Assert.True(world.RunUntil(() => Vector3.Distance(biaOnAna.Transform.Position, start) > 3f), "Bia's copy never walked");
        PartsAreMet(biaOnAna, anaHere, "walking");
        bia.Input.Release(Key.W);

        // She drops and lies still; let go, she stands up again.
        biaHome.OnButtonRagdoll();
        Assert.True(world.RunUntil(() => biaOnAna.State == RagdollState.WaitStablePosition), "Bia's copy never fell");
        world.RunUntil(() => false, 120);
        PartsAreMet(biaOnAna, anaHere, "lying");
        biaHome.OnButtonRagdoll();
        Assert.True(world.RunUntil(() => biaOnAna.State == RagdollState.Animated && biaHome.State == RagdollState.Animated, 3000), $"still {biaOnAna.State}");
        world.RunUntil(() => false, 30);
        PartsAreMet(biaOnAna, anaHere, "after the get-up");
    }

    [Fact]
    public void A_hit_counts_only_from_a_living_shooter_with_a_gun_drawn_outside_the_safe_zones_in_range_and_at_the_guns_rate()
    {
        using var world = new OnlineWorld();
        var (ana, bia) = TwoPlayers(world, "Forja");
        var anaHealth = OnlineWorld.Players(ana)[1].GetComponent<TevRagdoll>()!;
        var anaOnBia = OnlineWorld.Players(bia)[1].NetView!;
        var biaHere = OnlineWorld.Players(bia)[2];
        var biaOnAna = OnlineWorld.Players(ana)[2];
        var biaGun = biaHere.GetComponent<ThirdPersonShooterController>()!;
        var biaGunOnAna = biaOnAna.GetComponent<ThirdPersonShooterController>()!;
        int smgLargest = biaGun.Armas[0].Dano + HitBoxes.LargestExtra;
        float health = TevRagdoll.MaxVida;
        // Bia's modified game sends the hits; each step says where she stands and what Ana's copy of her holds.
        void Forge(float damage, int times = 1)
        {
            for (int i = 0; i < times; i++) RemoteCallCatalogue.Send(anaOnBia, RemoteCallCatalogue.RemoverVida, damage);
            world.RunUntil(() => false, 300);
        }
        var physics = Motoca.Platform.Physics.PhysicsExtensions.GetOrAddPhysics(bia.Engine);
        void MoveBia(Vector3 to)
        {
            if (physics.Raycast(to + Vector3.UnitY * 40f, -Vector3.UnitY, out var ground, 80f)) to = ground.Point;
            biaHere.Transform.Position = to + Vector3.UnitY * 0.05f;
            Assert.True(world.RunUntil(() => Vector3.Distance(biaOnAna.Transform.Position, biaHere.Transform.Position) < 0.2f
                                             && Vector2.Distance(new(biaOnAna.Transform.Position.X, biaOnAna.Transform.Position.Z), new(to.X, to.Z)) < 1f));
        }
        var outside = WorldScene.Layout.Spawn.Point + new Vector3(0f, 0f, -16f);

        // No gun drawn (outside the zone, in range): dropped.
        MoveBia(outside);
        Forge(10f);
        Assert.Equal(health, anaHealth.Vida);

        // Gun drawn in the spawn plaza's safe zone: dropped.
        MoveBia(WorldScene.Layout.Spawn.Point);
        Tap(world, bia, Key.Tab);
        Tap(world, bia, Key.Digit1);
        Assert.True(world.RunUntil(() => biaGunOnAna.GunDrawn), "Ana's copy of Bia never drew the gun");
        Forge(10f);
        Assert.Equal(health, anaHealth.Vida);

        // Out of the zone with the SMG: the gun's largest hit counts, anything larger does not.
        MoveBia(outside);
        Forge(1000f);
        Forge(smgLargest + 1f);
        Assert.Equal(health, anaHealth.Vida);
        world.RunUntil(() => false, 500); // the shot budget refills
        Forge(smgLargest);
        Assert.Equal(health -= smgLargest, anaHealth.Vida);

        // Six hits at once: only the burst the gun's rate allows is taken.
        world.RunUntil(() => false, 500);
        Forge(1f, 6);
        Assert.Equal(health - TevRagdoll.HitBurst, anaHealth.Vida);
        health = anaHealth.Vida;

        // Beyond the gun's range and its margin: dropped.
        var far = outside + new Vector3(0f, 0f, -(biaGun.Armas[0].Range + TevRagdoll.HitRangeMargin + 30f));
        MoveBia(far);
        world.RunUntil(() => false, 500);
        Forge(5f);
        Assert.Equal(health, anaHealth.Vida);

        // A shooter who is down hits nobody.
        MoveBia(outside);
        biaHere.GetComponent<TevRagdoll>()!.RemoverVida(500f);
        Assert.True(world.RunUntil(() => biaOnAna.GetComponent<TevRagdoll>()!.IsDead));
        Forge(5f);
        Assert.Equal(health, anaHealth.Vida);
        foreach (var reason in new[] { "no gun drawn", "safe zone", "largest hit", "faster than that gun fires", "beyond that gun", "who is down" })
            Assert.Contains(ana.Log.Captured, e => e.Message.Contains(reason));
    }
    // Ana, and Bia armed in the open 16 m from the spawn, for the line-of-sight tests: Bia's hits on Ana are forged
    // on Bia's device and judged on Ana's, against the city's fixed geometry.
    private sealed class Sight : IDisposable
    {
        public readonly OnlineWorld World = new();
        public readonly HeadlessHost Ana, Bia;
        public readonly TevRagdoll AnaHealth;
        public readonly Play BiaHere, BiaOnAna;
        public readonly Vector3 Outside, Body;
        private readonly NetworkView _anaOnBia;
        private readonly PhysicsSystem _physics;

        public Sight(string room)
        {
            (Ana, Bia) = TwoPlayers(World, room);
            AnaHealth = OnlineWorld.Players(Ana)[1].GetComponent<TevRagdoll>()!;
            _anaOnBia = OnlineWorld.Players(Bia)[1].NetView!;
            BiaHere = OnlineWorld.Players(Bia)[2];
            BiaOnAna = OnlineWorld.Players(Ana)[2];
            _physics = PhysicsExtensions.GetOrAddPhysics(Bia.Engine);
            Outside = Ground(WorldScene.Layout.Spawn.Point + new Vector3(0f, 0f, -16f));
            MoveBia(Outside);
            Tap(World, Bia, Key.Tab);
            Tap(World, Bia, Key.Digit1);
            Assert.True(World.RunUntil(() => BiaOnAna.GetComponent<ThirdPersonShooterController>()!.GunDrawn));
            Body = AnaHealth.Hips!.Position;
        }

        public Vector3 Ground(Vector3 p) => _physics.Raycast(p + Vector3.UnitY * 80f, -Vector3.UnitY, out var g, 160f) ? g.Point : p;

        // Nothing of the city's fixed geometry between the two points (bodies, characters and triggers do not count).
        public bool Clear(Vector3 a, Vector3 b)
        {
            var d = b - a;
            foreach (var h in _physics.RaycastAll(a, Vector3.Normalize(d), d.Length()))
                if (h.Collider is { IsTrigger: false, AttachedRigidbody: null } c && c is not CharacterController) return false;
            return true;
        }

        // Wholly hidden from Ana's body (knees to above the head) from the eyes, the muzzle's height and two steps
        // to either side of a player standing there.
        public bool HiddenFrom(Vector3 standing)
        {
            var toBody = Vector3.Normalize(new Vector3(Body.X - standing.X, 0f, Body.Z - standing.Z));
            var sideways = Vector3.Cross(Vector3.UnitY, toBody);
            foreach (var from in new[] { standing + Vector3.UnitY, standing + Vector3.UnitY * 2f, standing + Vector3.UnitY * 1.6f + sideways * 2f, standing + Vector3.UnitY * 1.6f - sideways * 2f })
                foreach (float up in new[] { -0.5f, -0.3f, 0f, 0.35f, 0.7f, 1f })
                    if (Clear(from, Body + Vector3.UnitY * up)) return false;
            return true;
        }

        // Street-level spots round Ana, out of the safe zones, 30 to 100 m away, nearest directions first.
        public IEnumerable<Vector3> Round(int degreesApart)
        {
            for (int deg = 0; deg < 360; deg += degreesApart)
                for (float r = 30f; r <= 100f; r += 5f)
                {
                    var p = Ground(Body + new Vector3(MathF.Sin(deg * MathF.PI / 180f), 0f, MathF.Cos(deg * MathF.PI / 180f)) * r);
                    if (p.Y <= 1f && !SafeZone.Covers(Ana.Engine, p)) yield return p;
                }
        }

        public void MoveBia(Vector3 to)
        {
            BiaHere.Transform.Position = Ground(to) + Vector3.UnitY * 0.05f;
            Assert.True(World.RunUntil(() => Vector2.Distance(new(BiaOnAna.Transform.Position.X, BiaOnAna.Transform.Position.Z), new(to.X, to.Z)) < 1f));
            World.RunUntil(() => false, 300);
        }

        // The damage Ana took from a hit Bia's device sends now, while Bia's device runs on (a step a frame, if given).
        public float Forge(float damage, Action? everyFrame = null)
        {
            float before = AnaHealth.Vida;
            RemoteCallCatalogue.Send(_anaOnBia, RemoteCallCatalogue.RemoverVida, damage);
            World.RunUntil(() => { everyFrame?.Invoke(); return false; }, 300);
            return before - AnaHealth.Vida;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_hit_from_behind_the_citys_buildings_is_dropped_and_one_in_the_open_counts()
    {
        using var w = new Sight("Muro");
        // A street corner within the gun's range from where a building hides all of Ana, even a step to either side.
        var behind = w.Round(5).FirstOrDefault(w.HiddenFrom);
        Assert.NotEqual(default, behind);

        w.MoveBia(behind);
        Assert.Equal(0f, w.Forge(10f));
        Assert.Contains(w.Ana.Log.Captured, e => e.Message.Contains("who cannot see this player past the city's walls"));
        w.MoveBia(w.Outside);
        Assert.Equal(10f, w.Forge(10f));
    }

    [Fact]
    public void A_hit_fired_as_the_shooter_comes_out_from_behind_a_corner_counts_though_her_copy_is_still_behind_it()
    {
        using var w = new Sight("Esquina");
        // A street in the gun's range where, riding along it at 15 m/s, Bia comes out from behind a building: wholly
        // hidden at its start, in sight of Ana's chest within 12 m.
        const float speed = 15f;
        var chest = w.Body + Vector3.UnitY * 0.35f;
        (Vector3 From, Vector3 Dir)? way = null;
        foreach (var start in w.Round(10).Where(w.HiddenFrom))
        {
            var sideways = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(new Vector3(w.Body.X - start.X, 0f, w.Body.Z - start.Z)));
            foreach (var dir in new[] { sideways, -sideways })
                for (float s = 3f; s <= 12f && way is null; s += 0.5f)
                {
                    var p = start + dir * s;
                    if (!w.Clear(start + Vector3.UnitY, p + Vector3.UnitY) || MathF.Abs(w.Ground(p).Y - start.Y) > 0.2f) break;
                    if (w.Clear(p + Vector3.UnitY * 1.6f, chest)) way = (start, dir);
                }
            if (way is not null) break;
        }
        Assert.NotNull(way);
        var (from, along) = way!.Value;
        w.MoveBia(from);

        // She rides out and fires the moment she sees Ana: her copy on Ana's device still plays her a little behind.
        float step = speed * (float)w.Bia.FrameSeconds;
        void Ride() => w.BiaHere.Transform.Position += along * step;
        Assert.True(w.World.RunUntil(() => { Ride(); return w.Clear(w.BiaHere.Transform.Position + Vector3.UnitY * 1.6f, chest); }));
        Assert.Equal(10f, w.Forge(10f, Ride));
    }
}
