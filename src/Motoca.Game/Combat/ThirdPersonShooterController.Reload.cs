using Motoca.Game.Controls;
using Motoca.Platform.Scene;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Combat;

public sealed partial class ThirdPersonShooterController
{
    /// <summary>What a fire press says inside a safe zone.</summary>
    public const string SafeZoneText = "Zona segura: aqui não se briga.";

    /// <summary>What a reload with no rounds left in the reserve says.</summary>
    public const string NoRoundsText = "Sem balas para recarregar: compre na roleta de armas.";

    /// <summary>What a reload of a full magazine says.</summary>
    public const string FullMagazineText = "O pente já está cheio.";

    private bool AnimatorOn => Box is { IsAlive: true, Enabled: true };

    /// <summary>The aim toggle (the HUD aim button): only with the animator on and the character on the ground.</summary>
    public void InteractionMira()
    {
        if (!AnimatorOn || !Bool(P.Grounded)) return;
        bool aiming = !Bool(P.OnMira);
        SetBool(P.OnMira, aiming);
        if (aiming) OnMira();
        else OffMira();
    }

    /// <summary>Aiming starts: reaction pose and roll cleared, the body stops turning with the movement, the left hand grips.</summary>
    public void OnMira()
    {
        Box?.SetInteger(P.Reacoes, 0);
        SetBool(P.Rolando, false);
        SetBool(P.RunArm, false);
        thirdPersonController?.SetRotateMove(false);
        if (IKPerson is { } limbs)
        {
            limbs.LeftArm = Bool(P.OnMira);
            limbs.TimeIKTimeIK = limbs.TimeIK;
        }
    }

    /// <summary>Aiming ends (and any reload with it).</summary>
    public void OffMira()
    {
        Box?.SetInteger(P.Reacoes, 0);
        if (IKPerson is { } limbs)
        {
            limbs.LeftArm = false;
            limbs.TimeIKTimeIK = TimeIKTimeIK;
        }
        thirdPersonController?.SetRotateMove(true);
        SetBool(P.OnMira, false);
        SetBool(P.RecarArm, false);
    }

    /// <summary>The fire button went down: fires (aiming first when needed), or reloads an empty magazine.</summary>
    public void OnPointerDown()
    {
        if (!AnimatorOn || Bool(P.Rolando) || !Bool(P.Grounded)) return;
        if (SafeZone && IsOwnerCopy) RefusalLine.Say(Engine, SafeZoneText);
        if (ButtonMira is { IsAlive: true, ActiveSelf: false } aimButton && !Bool(P.RecarArm)) aimButton.SetActive(true);
        // Fists have no magazine: a press only raises them.
        if (QualArma == QuaLArma.Soco)
        {
            if (!Bool(P.OnMira)) InteractionMira();
            return;
        }
        if (Current.Munição <= 0 || Bool(P.RecarArm))
        {
            RecarArm();
            return;
        }
        if (!Bool(P.OnMira)) InteractionMira();
        var parts = Current.Array;
        Part(parts, 3)?.SetBool(P.Atirando, true);
        SetBool(P.OnAtirando, true);
        Part(parts, 2)?.SetBool(P.Atirando, true);
        _isShooting = true;
    }

    /// <summary>The fire button was released: firing stops; the next press fires once the gun's interval since the last shot is over.</summary>
    public void OnPointerUp()
    {
        var parts = Current.Array;
        Part(parts, 3)?.SetBool(P.Atirando, false);
        Part(parts, 2)?.SetBool(P.Atirando, false);
        SetBool(P.OnAtirando, false);
        _isShooting = false;
    }

    private static GunPart? Part(GunPart?[] parts, int i) => i < parts.Length && parts[i] is { IsAlive: true } p ? p : null;

    /// <summary>Reload (the HUD reload button): starts the reload clip when there is a reserve and room in the magazine.</summary>
    public void RecarArm()
    {
        var gun = Current;
        if (QualArma == QuaLArma.Soco || Bool(P.RecarArm)) return;
        if (gun.Munição >= MagazineSize || gun.RestãoMunição <= 0)
        {
            if (IsOwnerCopy) RefusalLine.Say(Engine, gun.Munição >= MagazineSize ? FullMagazineText : NoRoundsText);
            return;
        }
        if (Bool(P.OnMira))
        {
            SetBool(P.StatArm, true);
            OnPointerUp();
            OffMira();
        }
        else SetBool(P.StatArm, false);
        if (!Bool(P.Rolando)) SetBool(P.RecarArm, true);
        if (ButtonMira is { IsAlive: true } aimButton) aimButton.SetActive(false);
    }

    // ---- What the reload, roll and holster clips call ---------------------------------------------------------
    // The magazines moved between the gun and the hand are kept in the shot pool, so a reload builds nothing.

    /// <summary>Reload sound 0.</summary>
    public void SoundTrue() => PlayReload(0);

    /// <summary>The magazine leaves the gun for the hand.</summary>
    public void RemoverPente()
    {
        var gun = Current;
        if (gun.PenteArma is { IsAlive: true } onGun) ShotPool.Of(Engine).Return(onGun);
        gun.PenteArma = null;
        gun.PenteDestroy = null;
        if (gun.PaiMão is { SceneObject.IsAlive: true } hand && Engine.HasTemplate(gun.InstanciarPenteMão))
            gun.PenteMão = ShotPool.Of(Engine).Take(gun.InstanciarPenteMão, hand.Position, hand.Rotation, hand);
        PlayReload(2);
    }

    /// <summary>The magazine goes from the hand into the gun; on the deciding copy the rounds move from the reserve.</summary>
    public void ColocarPente()
    {
        var gun = Current;
        if (gun.PenteMão is { IsAlive: true } inHand) ShotPool.Of(Engine).Return(inHand);
        gun.PenteMão = null;
        // One magazine on the gun, even when a cut reload already put it back (a remote copy's clip can end late).
        if (gun.PenteArma is not { IsAlive: true } && gun.PaiArma is { SceneObject.IsAlive: true } slot && Engine.HasTemplate(gun.InstanciarPenteArma))
        {
            gun.PenteArma = ShotPool.Of(Engine).Take(gun.InstanciarPenteArma, slot.Position, slot.Rotation, slot);
            gun.PenteDestroy = gun.PenteArma;
        }
        PlayReload(3);
        // A remote copy plays the same clip; its counts are not this device's to change or store.
        if (!IsOwnerCopy || gun.Munição >= MagazineSize || gun.RestãoMunição <= 0) return;
        int moved = Math.Min(gun.RestãoMunição, MagazineSize - Math.Max(0, gun.Munição));
        gun.Munição = Math.Max(0, gun.Munição) + moved;
        gun.RestãoMunição -= moved;
        ApliqueTotalBalas();
        StoreCounts();
    }

    // A reload cut short (a fall, the gun put away) never reaches its clip's "magazine in" event: the magazine
    // goes back from the hand to the gun, and no rounds move.
    private void PutBackCutMagazine()
    {
        var gun = Current;
        if (gun.PenteMão is not { IsAlive: true } inHand) return;
        ShotPool.Of(Engine).Return(inHand);
        gun.PenteMão = null;
        if (gun.PenteArma is { IsAlive: true } || gun.PaiArma is not { SceneObject.IsAlive: true } slot || !Engine.HasTemplate(gun.InstanciarPenteArma)) return;
        gun.PenteArma = ShotPool.Of(Engine).Take(gun.InstanciarPenteArma, slot.Position, slot.Rotation, slot);
        gun.PenteDestroy = gun.PenteArma;
    }

    /// <summary>The charging handle is pulled.</summary>
    public void Puxar() => Part(Current.Array, 1)?.SetBool(P.Puxar, true);

    /// <summary>The charging handle goes back.</summary>
    public void SoundFalse()
    {
        Part(Current.Array, 1)?.SetBool(P.Puxar, false);
        PlayReload(1);
    }

    /// <summary>The reload is over.</summary>
    public void False() => SetBool(P.RecarArm, false);

    /// <summary>Aiming resumes when it was on before the reload; the aim button shows again.</summary>
    public void VerificationInteractionMira()
    {
        if (Bool(P.StatArm)) InteractionMira();
        if (ButtonMira is { IsAlive: true, ActiveSelf: false } aimButton && !Bool(P.RecarArm)) aimButton.SetActive(true);
    }

    /// <summary>The roll is over: aiming toggles once.</summary>
    public void RolandoFalse()
    {
        SetBool(P.Rolando, false);
        InteractionMira();
    }

    /// <summary>The gun is away: aiming and reloading off.</summary>
    public void OffArm()
    {
        if (IKPerson is { } limbs) limbs.TimeIKTimeIK = TimeIKTimeIK;
        thirdPersonController?.SetRotateMove(true);
        SetBool(P.OnMira, false);
        SetBool(P.RecarArm, false);
    }

    /// <summary>The left hand grips the gun.</summary>
    public void LeftArmTrue()
    {
        if (IKPerson is { } limbs) limbs.LeftArm = true;
    }

    private void PlayReload(int clip)
    {
        var gun = Current;
        if (gun.Reload is { IsAlive: true } source && clip < gun.ReloadClip.Length && gun.ReloadClip[clip] is { } c) source.PlayOneShot(c);
    }

    /// <summary>The draw and holster toggle (the weapon wheel and the ragdoll call it).</summary>
    public void Active()
    {
        if (Bool(P.RunArm))
        {
            SetBool(P.RunArm, false);
            SetBool(P.OnArm, false);
            if (Botoes is { IsAlive: true } b) b.SetActive(false);
            return;
        }
        bool drawn = !Bool(P.OnArm);
        SetBool(P.OnArm, drawn);
        if (Botoes is { IsAlive: true } buttons)
        {
            buttons.SetActive(drawn);
            if (BotoesReações is { IsAlive: true } reactions) reactions.SetActive(drawn);
        }
        if (!drawn) OffMira();
    }
}
