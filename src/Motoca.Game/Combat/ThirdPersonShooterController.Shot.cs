using System.Numerics;
using Motoca.Game.Online;
using Motoca.Game.Riding;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Network;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Combat;

public sealed partial class ThirdPersonShooterController
{
    /// <summary>
    /// One shot of the current gun on this copy, sent by the owner to all: the owner's copy spends the round and
    /// applies damage, every copy shows the recoil, flash, sound, decal and bullet. A call from anyone but the
    /// owner of this character's view is dropped.
    /// </summary>
    [RemoteCall]
    public void OnAplicRecoil(RemoteCallInfo info)
    {
        if (NetView is not { IsAlive: true } view || info.SenderActor != view.OwnerActorNumber)
        {
            Log.Warning($"{this}: a shot from actor {info.SenderActor}, who does not own this player, was dropped.");
            return;
        }
        bool owner = view.IsMine;
        var gun = Current;
        if (owner)
        {
            if (gun.Munição <= 0) return;
            gun.Munição -= 1;
            StoreCounts();
            ApliqueTotalBalas();
        }
        ReserveShots();
        FireEffects(gun);
        var direction = ShotDirection(gun, out var muzzle);
        if (RayToWorld(muzzle, direction, out var hit)) ShowHit(hit, online: true, owner);
        SpawnBullet(muzzle + direction);
        _hasShotRecently = true;
        timeSinceLastShot = 0f;
        foreach (var flash in gun.MuzzleEffects) flash.Stop();
    }

    /// <summary>One shot without a room: rounds, recoil, flash, sound, decal and the effect of the surface.</summary>
    public void AplicRecoil()
    {
        var gun = Current;
        if (gun.Munição <= 0) return;
        gun.Munição -= 1;
        StoreCounts();
        ApliqueTotalBalas();
        ReserveShots();
        FireEffects(gun);
        var direction = ShotDirection(gun, out var muzzle);
        if (RayToWorld(muzzle, direction, out var hit)) ShowHit(hit, online: false, owner: true);
        foreach (var flash in gun.MuzzleEffects) flash.Stop();
    }

    private void FireEffects(Weapon gun)
    {
        foreach (var flash in gun.MuzzleEffects) flash.Play();
        Recoil?.Fire(1f);
        if (gun.Play is { IsAlive: true } sound) sound.Play(restart: true);
    }

    private Vector3 ShotDirection(Weapon gun, out Vector3 muzzle)
    {
        muzzle = MuzzleOf(gun);
        var target = DebugTranform is { SceneObject.IsAlive: true } marker ? marker.Position : _aimPoint;
        var d = target - muzzle;
        return d.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
    }

    private void SpawnBullet(Vector3 lookAt)
    {
        var muzzle = MuzzleOf(Current);
        var d = lookAt - muzzle;
        var rotation = d.LengthSquared() > 1e-10f ? Rotation.LookRotation(Vector3.Normalize(d), Vector3.UnitY) : Transform.Rotation;
        if (Engine.HasTemplate(pfBulletProjectile)) ShotPool.Of(Engine).Take(pfBulletProjectile, muzzle, rotation);
    }

    private void ShowHit(RaycastHit hit, bool online, bool owner)
    {
        var h = hit.SceneObject;
        var at = hit.Point + 0.01f * hit.Normal;
        var normal = hit.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.Normal) : -Vector3.UnitY;
        // Another player: a remote skeleton's part, or a hit box (the hit boxes sit on their own layer).
        bool playerPart = h.Layer == GameLayers.RemotePlayer || hit.Collider.GetComponent<Dano>() is not null;
        bool onPlayer = playerPart || h.Tag == Tags.Player || (online && h.Tag == Tags.Ragdoll);
        AudioImpacto? decal = null;
        // Marks stay on the world, never on players; at most five are kept, the oldest goes first.
        if (!onPlayer && Engine.HasTemplate(Ipacto))
        {
            var pool = ShotPool.Of(Engine);
            var mark = pool.Take(Ipacto, at, Rotation.FromTo(Vector3.UnitY, normal), h.Transform);
            decal = mark.GetComponent<AudioImpacto>();
            Impacto.Add(mark);
            Impacto.RemoveAll(o => !o.IsAlive);
            while (Impacto.Count > MaxDecals)
            {
                pool.Return(Impacto[0]);
                Impacto.RemoveAt(0);
            }
        }

        if (h.Tag == Tags.Metal && Engine.HasTemplate(EfectMetal)) ShotPool.Of(Engine).Take(EfectMetal, at, Rotation.FromTo(Vector3.UnitZ, normal));
        else if (h.Tag == Tags.Map && Engine.HasTemplate(EfectFumaça)) ShotPool.Of(Engine).Take(EfectFumaça, at, Rotation.FromTo(Vector3.UnitY, normal));

        if (online && playerPart)
        {
            decal?.ShowMesh(false);
            if (owner && hit.Distance <= Current.Range) HitPlayer(hit.Collider);
        }
        else if (!online && owner && hit.Collider.GetComponent<Dano>() is { } offlineTarget) offlineTarget.ApplyOffline(Current.Dano, this);

        if (decal is null) return;
        if (h.Tag == Tags.Metal)
        {
            decal.PlayRandom(decal.ClipMetalS);
            decal.ShowMesh(false);
        }
        else if (h.Tag == Tags.Map)
        {
            decal.PlayRandom(decal.ClipConcreto);
            decal.ShowMesh(true);
        }
    }

    // The owner's copy sends the damage to the victim's owner and shows the crosshair feedback.
    private void HitPlayer(Collider collider)
    {
        var dano = collider.GetComponent<Dano>();
        if (Dano.VictimOf(collider) is not { } victim || ReferenceEquals(victim.SceneObject, SceneObject)) return;
        MiraColor ??= Engine.FindObjectOfType<MiraColor>();
        float amount = (dano?.ApliqueDano ?? 0) + Current.Dano;
        bool wasUp = victim.Health is not { } health || health.Vida > 0f;
        bool sent = Dano.Send(victim, amount, Log);
        if (dano is not null && sent) { dano.Dan = Current.Dano; dano.Da = (int)amount; }
        // The victim's owner applies the damage; the kill shows here when this hit takes the last of the health known.
        if (Alive.Or(MiraColor) is { } mira)
        {
            if (victim.Health is { } known && (!wasUp || known.Vida - amount <= 0f)) mira.VoceMatou = true;
            mira.ColorMira = true;
        }
    }
}
