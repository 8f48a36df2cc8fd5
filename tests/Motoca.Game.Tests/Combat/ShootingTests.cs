using System.Numerics;
using Motoca.Game.Combat;
using Motoca.Game.Player;
using Motoca.Platform.Input;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Tests.Combat;

public sealed class ShootingTests
{
    [Theory]
    [InlineData(0, 10)] // 0.1 s: a shot every 5 steps of 0.02 s
    [InlineData(1, 8)]  // 0.125 s: a shot every 7 steps
    public void Holding_fire_for_a_second_spends_the_rounds_of_each_guns_interval_and_stores_them(int gun, int perSecond)
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        w.Draw(gun);
        w.HoldFire(1.0);
        int spent = 32 - w.Shooter.Armas[gun].Munição;
        Assert.InRange(spent, perSecond - 1, perSecond + 1);
        Assert.True(w.Animator.GetBool(P.OnMira), "the fire press started aiming");
        Assert.Equal(w.Shooter.Armas[gun].Munição, w.Store.GetInt(PlayerKeys.Municao(gun)));
        Assert.Equal(w.Shooter.Armas[gun].Munição + "/64", w.Hud.Combat.TextBalas.Text);

        // Released, a new press fires at once (once the gun's interval since the last shot is over).
        w.Host.RunSeconds(w.Shooter.Armas[gun].shootingInterval);
        int before = w.Shooter.Armas[gun].Munição;
        w.Input.Press(Key.E);
        w.Host.RunFrames(2);
        w.Input.Release(Key.E);
        w.Host.Frame();
        Assert.Equal(before - 1, w.Shooter.Armas[gun].Munição);
    }

    [Fact]
    public void A_reload_moves_rounds_from_the_reserve_by_its_clip_and_stores_both()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning(magazine: 10, reserve: 40));
        w.Draw(0);
        w.Tap(Key.Q);
        Assert.True(w.Animator.GetBool(P.OnMira));
        w.Tap(Key.X);
        Assert.True(w.Animator.GetBool(P.RecarArm));
        Assert.False(w.Animator.GetBool(P.OnMira));
        Assert.True(w.Animator.GetBool(P.StatArm));
        // The magazine leaves the gun for the hand, then comes back; only then do the rounds move.
        Assert.True(w.Host.RunUntil(() => w.Shooter.Armas[0].PenteMão is { IsAlive: true }, 200), "the magazine reached the hand");
        var inHand = w.Shooter.Armas[0].PenteMão!;
        Assert.Equal(10, w.Shooter.Armas[0].Munição);
        Assert.True(w.Host.RunUntil(() => !w.Animator.GetBool(P.RecarArm), 300), "the reload ended");
        var gun = w.Shooter.Armas[0];
        Assert.Equal((32, 18), (gun.Munição, gun.RestãoMunição));
        Assert.Equal((32, 18), (w.Store.GetInt(PlayerKeys.Municao(0)), w.Store.GetInt(PlayerKeys.RestaoMunicao(0))));
        Assert.True(gun.PenteArma is { IsAlive: true } && gun.PenteArma.Transform.IsChildOf(w.Player.Transform));
        Assert.False(gun.PenteMão is { IsAlive: true });
        Assert.True(inHand.IsAlive && !inHand.ActiveSelf, "the hand's magazine is kept, switched off, for the next reload");
        Assert.True(w.Host.RunUntil(() => w.Animator.GetBool(P.OnMira), 60), "aiming resumed after the reload");

        // A full magazine does not reload.
        w.Tap(Key.X);
        Assert.False(w.Animator.GetBool(P.RecarArm));
    }

    [Fact]
    public void An_empty_gun_fires_nothing_and_the_press_asks_for_a_reload_that_an_empty_reserve_refuses()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning(magazine: 0, reserve: 0));
        w.Draw(1);
        w.Tap(Key.Q);
        w.HoldFire(0.5);
        Assert.Equal(0, w.Shooter.Armas[1].Munição);
        Assert.Equal(0, w.Count<BulletProjectile>());
        Assert.False(w.Animator.GetBool(P.RecarArm));
        Assert.Equal(0, w.Store.GetInt(PlayerKeys.Municao(1)));
    }

    [Fact]
    public void Fists_fire_nothing_and_a_gun_not_bought_cannot_be_drawn()
    {
        using var w = new ShootingWorld();
        Assert.Equal(QuaLArma.Soco, w.Shooter.QualArma);
        w.Tap(Key.Tab);
        w.Tap(Key.Digit1); // no pick where the gun is not owned: its buy button sits there
        Assert.Equal(QuaLArma.Soco, w.Shooter.QualArma);
        w.Tap(Key.Digit4);
        Assert.True(w.Hud.Combat.RoletaArmas.DesbloquearArm!.ActiveSelf, "the purchase panel opened");
        w.Tap(Key.Backspace);
        w.Tap(Key.Tab);
        Assert.True(w.Hud.Person.ActiveSelf, "the on-foot controls are back");
        w.HoldFire(0.5);
        Assert.Equal(0, w.Count<BulletProjectile>());
        Assert.Equal(32, w.Shooter.Armas[0].Munição);
    }

    [Fact]
    public void Shots_at_a_wall_leave_at_most_five_decals_and_dust_and_every_tracer_and_effect_goes_within_its_life()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        var wall = w.WallAhead(3.5f);
        w.Draw(0);
        w.Tap(Key.Q);
        w.Host.RunSeconds(0.5); // the marker settles on the wall
        w.Input.Press(Key.E);
        bool sawDust = false;
        for (int i = 0; i < 60; i++)
        {
            w.Host.Frame();
            sawDust |= w.Engine.Find(CombatTemplates.Dust + "(Clone)") is not null;
            Assert.True(w.Shooter.Impacto.Count <= ThirdPersonShooterController.MaxDecals);
        }
        w.Input.Release(Key.E);
        Assert.True(32 - w.Shooter.Armas[0].Munição >= 7);
        Assert.True(sawDust, "dust rose off the wall");
        var decals = w.Engine.FindObjectsOfType<AudioImpacto>();
        Assert.Equal(ThirdPersonShooterController.MaxDecals, decals.Count);
        Assert.All(decals, d => Assert.True(d.Transform.IsChildOf(wall.Transform), $"decal on {d.Transform.Parent?.SceneObject.Name} at {d.Transform.Position}, wall at {wall.Transform.Position}, aim {w.Shooter.AimPoint}"));
        Assert.All(decals, d => Assert.True(Vector3.Distance(d.Transform.Position, wall.Transform.Position) < 15f));

        // Tracers, sparks and dust are gone a second after the last shot; the five decals stay.
        w.Host.RunSeconds(1.1);
        Assert.Equal(0, w.Count<BulletProjectile>());
        Assert.Equal(0, w.Count<ShortLivedEffect>());
        Assert.Equal(ThirdPersonShooterController.MaxDecals, w.Count<AudioImpacto>());
    }

    [Fact]
    public void The_first_shot_has_the_shots_copies_made_ahead_so_held_fire_and_reloads_build_no_more()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        w.WallAhead(3.5f);
        int Copies() => w.Engine.FindObjectsOfType<PooledShot>(includeInactive: true).Count;
        w.Draw(0);
        Assert.Equal(0, Copies()); // a gun only drawn asks for nothing
        w.Tap(Key.Q);
        w.Host.RunSeconds(0.5);
        w.HoldFire(0.05);
        Assert.Equal(31, w.Shooter.Armas[0].Munição);
        // A tracer lives a second and the gun fires ten a second; five decals stay and a sixth goes.
        var pool = ShotPool.Of(w.Engine);
        Assert.Equal(11, pool.Waiting(CombatTemplates.Bullet) + w.Count<BulletProjectile>());
        Assert.Equal(ThirdPersonShooterController.MaxDecals + 1, pool.Waiting(CombatTemplates.Decal) + w.Count<AudioImpacto>());
        int ahead = Copies();
        w.HoldFire(2.0);
        Assert.True(31 - w.Shooter.Armas[0].Munição >= 15);
        Assert.Equal(ahead, Copies());
        // A reload moves magazines made ahead too.
        w.Tap(Key.X);
        Assert.True(w.Animator.GetBool(P.RecarArm));
        Assert.True(w.Host.RunUntil(() => !w.Animator.GetBool(P.RecarArm), 300), "the reload ended");
        Assert.Equal(32, w.Shooter.Armas[0].Munição);
        Assert.Equal(ahead, Copies());
        // The other gun asks for nothing more.
        w.Draw(1);
        w.HoldFire(0.5);
        Assert.Equal(ahead, Copies());
    }

    [Fact]
    public void The_copies_of_a_city_left_are_let_go_with_it()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        var pool = ShotPool.Of(w.Engine);
        w.Draw(0);
        w.Tap(Key.Q);
        w.Host.RunSeconds(0.5);
        w.HoldFire(0.05);
        Assert.Equal(11, pool.Waiting(CombatTemplates.Bullet) + w.Count<BulletProjectile>());

        // The city again (its objects, the copies with them, are gone): the pool holds none of them.
        w.Engine.Scenes.Load(Motoca.Game.Scenes.WorldScene.Name);
        Assert.True(w.Until(() => w.Engine.FindObjectOfType<ThirdPersonShooterController>() is { IsAlive: true } s && s != w.Shooter));
        Assert.Equal(0, pool.Waiting(CombatTemplates.Bullet));
    }

    // The marks stuck to what was hit went with it when it was destroyed (a bike leaving with its rider), and the pool
    // still counted them as made, so a shooter reserving after that had fewer copies made ahead than it fires.
    [Fact]
    public void Copies_destroyed_with_what_they_were_stuck_to_are_no_longer_counted_as_made()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        var wall = w.WallAhead(3.5f);
        var pool = ShotPool.Of(w.Engine);
        int Alive(string template) => w.Engine.FindObjectsOfType<PooledShot>(includeInactive: true).Count(p => p.Template == template);
        w.Draw(0);
        w.Tap(Key.Q);
        w.Host.RunSeconds(0.5);
        w.HoldFire(0.6);
        Assert.Equal(ThirdPersonShooterController.MaxDecals, w.Count<AudioImpacto>());
        Assert.Equal(Alive(CombatTemplates.Decal), pool.Made(CombatTemplates.Decal));

        w.Engine.Destroy(wall);
        w.Host.RunFrames(2);
        Assert.Equal(0, w.Count<AudioImpacto>());
        Assert.Equal(Alive(CombatTemplates.Decal), pool.Made(CombatTemplates.Decal));
        // Firing on at a new wall makes the lost marks again, and the count follows.
        w.WallAhead(3.5f);
        w.HoldFire(0.6);
        Assert.Equal(ThirdPersonShooterController.MaxDecals, w.Count<AudioImpacto>());
        Assert.Equal(Alive(CombatTemplates.Decal), pool.Made(CombatTemplates.Decal));
    }

    // The wheel keeps its pick in the stored settings; a new character holds its fists, and the gun picked on the visit
    // before kept its button unusable: Tab then 1 left the fists out.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_in_the_city_after_leaving_with_a_gun_drawn_the_wheel_draws_it_again(bool throughTheLobby)
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        w.Draw(0);
        var before = w.Shooter;
        if (throughTheLobby)
        {
            w.Tap(Key.Escape);
            Assert.True(w.Until(() => w.Engine.Scenes.ActiveIndex == 0, 30), "the menu key never reached the lobby");
            w.Tap(Key.F6);
        }
        else w.Engine.Scenes.Load(Motoca.Game.Scenes.WorldScene.Name);
        Assert.True(w.Until(() => w.Engine.FindObjectOfType<ThirdPersonShooterController>() is { IsAlive: true } s && s != before, 3600));
        var shooter = w.Engine.FindObjectOfType<ThirdPersonShooterController>()!;
        Assert.True(w.Until(() => shooter.thirdPersonController!.Grounded, 300));
        w.Tap(Key.Tab);
        w.Tap(Key.Digit1);
        w.Host.RunFrames(3);
        Assert.True(shooter.Armas[0].Arma!.ActiveSelf, "the gun is in the hand");
        Assert.Equal(QuaLArma.MSG, shooter.QualArma);
    }

    [Fact]
    public void Metal_strikes_sparks_and_rings_with_the_mark_hidden()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        var plate = w.WallAhead(3.5f, "Metal");
        w.Draw(0);
        w.Tap(Key.Q);
        w.Host.RunSeconds(0.5);
        w.Input.Press(Key.E);
        bool sparks = false;
        for (int i = 0; i < 20 && !sparks; i++)
        {
            w.Host.Frame();
            sparks = w.Engine.Find(CombatTemplates.Sparks + "(Clone)") is not null;
        }
        w.Input.Release(Key.E);
        Assert.True(sparks);
        Assert.Null(w.Engine.Find(CombatTemplates.Dust + "(Clone)"));
        var decal = w.Engine.FindObjectOfType<AudioImpacto>()!;
        Assert.True(decal.Transform.IsChildOf(plate.Transform));
        Assert.False(decal.Mesh!.Enabled);
        Assert.Contains(decal.PlaySound!.Clip, CombatSounds.MetalImpacts);
    }

    [Fact]
    public void Aiming_at_the_sky_aims_far_along_the_view_never_at_the_world_origin()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        var camera = w.Engine.FindWithTag("MainCamera")!;
        w.Draw(1);
        // The view turned up into the sky, away from the rooftops.
        foreach (var c in camera.Components) if (c is not Platform.Rendering.Camera) c.Enabled = false;
        camera.Transform.Rotation = Platform.Mathematics.Rotation.Euler(-70f, w.Player.Transform.EulerAngles.Y + 90f, 0f);
        w.Tap(Key.Q);
        w.Host.RunSeconds(1.5);
        var view = camera.Transform.Forward;
        var aim = w.Shooter.AimPoint;
        Assert.True(Vector3.Distance(aim, camera.Transform.Position) > 300f, $"aim point {aim}");
        Assert.True(Vector3.Dot(Vector3.Normalize(aim - camera.Transform.Position), view) > 0.999f);
        // The body turned toward the view, not toward the origin.
        var flatView = Vector3.Normalize(new Vector3(view.X, 0, view.Z));
        Assert.True(Vector3.Dot(w.Player.Transform.Forward, flatView) > 0.95f);

        // A shot into the sky still flies along the view and spends its round.
        w.HoldFire(0.05);
        Assert.Equal(31, w.Shooter.Armas[1].Munição);
        Assert.Equal(1, w.Count<BulletProjectile>());
        var bullet = w.Engine.FindObjectOfType<BulletProjectile>()!;
        Assert.True(Vector3.Dot(bullet.Transform.Forward, view) > 0.95f);
        // Into the open it flies its whole second, then goes.
        w.Host.RunSeconds(0.9);
        Assert.Equal(1, w.Count<BulletProjectile>());
        w.Host.RunSeconds(0.2);
        Assert.Equal(0, w.Count<BulletProjectile>());
    }

    [Fact]
    public void A_kept_copy_taken_again_for_a_shot_carries_nothing_of_its_last_life()
    {
        using var w = new ShootingWorld();
        var pool = ShotPool.Of(w.Engine);
        var wall = w.WallAhead(6f);
        var toWall = Vector3.Normalize(wall.Transform.Position - w.Player.Transform.Position with { Y = wall.Transform.Position.Y });
        var start = wall.Transform.Position - toWall * 4f;

        // A tracer fired from under a moving thing into the wall ends there and waits in the pool.
        var carrier = w.Engine.CreateObject("Carrier");
        var first = pool.Take(CombatTemplates.Bullet, start, Platform.Mathematics.Rotation.LookRotation(toWall), carrier.Transform);
        Assert.True(w.Host.RunUntil(() => !first.ActiveSelf, 30));
        Assert.Equal(1, pool.Waiting(CombatTemplates.Bullet));

        // Taken again into the open sky: the same copy, where it was put, on nothing, with its whole life to fly.
        var up = Platform.Mathematics.Rotation.LookRotation(Vector3.UnitY);
        var skyward = w.Player.Transform.Position + new Vector3(0, 30, 0);
        var again = pool.Take(CombatTemplates.Bullet, skyward, up);
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Null(again.Transform.Parent);
        Assert.Equal(skyward, again.Transform.Position);
        var bullet = again.GetComponent<BulletProjectile>()!;
        Assert.Equal(bullet.Life, bullet.LifeLeft);
        w.Host.RunSeconds(0.5);
        Assert.True(again.ActiveSelf, "it flies its new life, not what was left of the old one");
        Assert.True(again.Transform.Position.Y > skyward.Y + 50f);
        w.Host.RunSeconds(0.6);
        Assert.False(again.ActiveSelf);

        // Dust grows over its life; a copy taken again starts small.
        var dust = pool.Take(CombatTemplates.Dust, start, Quaternion.Identity);
        w.Host.RunSeconds(0.3);
        Assert.True(dust.Transform.LocalScale.X > 1.5f);
        Assert.True(w.Host.RunUntil(() => !dust.ActiveSelf, 60));
        Assert.Same(dust, pool.Take(CombatTemplates.Dust, start, Quaternion.Identity));
        Assert.Equal(Vector3.One, dust.Transform.LocalScale);

        // A decal hidden and ringing on metal comes back shown and silent.
        var mark = pool.Take(CombatTemplates.Decal, start, Quaternion.Identity, wall.Transform);
        var decal = mark.GetComponent<AudioImpacto>()!;
        decal.PlayRandom(decal.ClipMetalS);
        decal.ShowMesh(false);
        pool.Return(mark);
        Assert.Null(mark.Transform.Parent);
        Assert.Same(mark, pool.Take(CombatTemplates.Decal, start, Quaternion.Identity));
        Assert.True(decal.Mesh!.Enabled);
        Assert.Null(decal.PlaySound!.Clip);
        Assert.False(decal.PlaySound.IsPlaying);
    }

    [Fact]
    public void The_other_projectile_templates_go_within_their_lives()
    {
        using var w = new ShootingWorld();
        var up = Platform.Mathematics.Rotation.LookRotation(Vector3.UnitY);
        var projetil = w.Engine.Instantiate(CombatTemplates.Projetil, w.Player.Transform.Position + new Vector3(0, 20, 0), up);
        projetil.GetComponent<Projetil>()!.SetDirection(Vector3.UnitY);
        var bala = w.Engine.Instantiate(CombatTemplates.PlainBullet, w.Player.Transform.Position + new Vector3(0, 20, 0), up);
        w.Host.RunSeconds(0.6);
        Assert.False(projetil.IsAlive); // no road under it: half a second
        Assert.True(bala.IsAlive);
        Assert.True(bala.Transform.Position.Y > w.Player.Transform.Position.Y + 25f); // launched along its forward
        w.Host.RunSeconds(2.6);
        Assert.False(bala.IsAlive); // it met no trigger: its life ran out
    }

    [Fact]
    public void While_aiming_the_mouse_turns_the_view_without_a_button()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        var camera = w.Engine.FindWithTag("MainCamera")!.Transform;
        w.Input.MoveMouse(new Vector2(960, 540));
        w.Host.RunFrames(2);
        float before = camera.EulerAngles.Y;
        w.Input.MoveMouse(new Vector2(1160, 540));
        w.Host.RunFrames(10);
        Assert.Equal(0f, Platform.Mathematics.MathX.DeltaAngle(before, camera.EulerAngles.Y), 1); // not aiming: the mouse is a finger
        w.Tap(Key.Q);
        w.Host.RunFrames(30);
        float aimed = camera.EulerAngles.Y;
        w.Input.MoveMouse(new Vector2(960, 540));
        w.Host.RunFrames(30);
        Assert.True(MathF.Abs(Platform.Mathematics.MathX.DeltaAngle(aimed, camera.EulerAngles.Y)) > 10f);
    }
}
