using Motoca.Game.Online;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Health;

/// <summary>
/// The player character's health, and the component that decides when the body falls as a ragdoll and stands up
/// again. Health belongs to the owner's copy (the copy whose network view is this device's, or any copy offline):
/// hits arrive there as damage amounts ("RemoverVida"), fall damage is computed there, and the owner publishes the
/// resulting health ("VidaAtual", buffered for late joiners), which the other copies take only from that owner.
/// </summary>
public sealed partial class TevRagdoll : Component
{
    /// <summary>Full health.</summary>
    public const float MaxVida = 100f;

    /// <summary>The most one hit may take; a larger amount from a peer is refused as malformed.</summary>
    public const float MaxDano = 1000f;

    /// <summary>The player's network view; empty on the offline template.</summary>
    public NetworkView? NetView;

    /// <summary>The HUD health bar (0 to 100), wired on the local player only.</summary>
    public Slider? VidaSlider;

    /// <summary>Health; 0 or less is dead. Written only through this component, on the owner's decisions.</summary>
    public float Vida { get; private set; } = MaxVida;

    /// <summary>When set, received damage is ignored.</summary>
    public bool ADM;

    /// <summary>True on the copy that decides for this player: offline, or the copy whose view is this device's.</summary>
    public bool IsOwner => NetView is not { IsAlive: true } view || view.IsMine;

    /// <summary>True while the player is dead.</summary>
    public bool IsDead => Vida <= 0f;

    /// <summary>Raised on every copy whenever its health value changes (new value).</summary>
    public event Action<float>? VidaChanged;

    /// <summary>
    /// A hit of <paramref name="dano"/> health. Offline the shooter calls this directly; online the shooter's device
    /// sends "RemoverVida" with the amount to the victim's other copies and only the owner's copy applies it.
    /// </summary>
    public void RemoverVida(float dano) => ApplyDamage(dano, "a hit");

    /// <summary>
    /// The damage call from a shooter's device: acted on only by the owner's copy, and only for a hit the shooter, as
    /// seen here, could have made (see <see cref="HitRefused"/>); the rest is dropped with a rate-limited line.
    /// </summary>
    [RemoteCall]
    public void RemoverVida(float dano, RemoteCallInfo info)
    {
        if (!IsOwner) return;
        if (HitRefused(dano, info.SenderActor) is { } why)
        {
            OnlinePlay.Refused(Engine, $"{this}: a hit of {dano} from actor {info.SenderActor}, {why}; dropped.");
            return;
        }
        ApplyDamage(dano, $"actor {info.SenderActor}");
    }

    /// <summary>The owner's published health; other copies follow it, and only from the view's owner.</summary>
    [RemoteCall]
    public void VidaAtual(float vida, RemoteCallInfo info)
    {
        if (IsOwner) return; // the owner's own value already stands (its own call runs here too)
        if (info.SenderActor != info.View.OwnerActorNumber)
        {
            Log.Warning($"{this}: health from actor {info.SenderActor}, who does not own this player; dropped.");
            return;
        }
        if (!float.IsFinite(vida) || vida < 0f || vida > MaxVida)
        {
            Log.Warning($"{this}: health {vida} from actor {info.SenderActor} is outside 0 to {MaxVida}; dropped.");
            return;
        }
        SetVida(vida);
    }

    private void ApplyDamage(float dano, string from)
    {
        if (!float.IsFinite(dano) || dano <= 0f || dano > MaxDano)
        {
            Log.Warning($"{this}: damage {dano} from {from} is not between 0 and {MaxDano}; dropped.");
            return;
        }
        if (ADM || IsDead) return; // a dead player takes no more hits; nothing a shooter sends revives
        SetVida(MathF.Max(0f, Vida - dano));
        OnDamaged();
        Publish();
    }

    // Writes this copy's health and what shows it.
    private void SetVida(float vida)
    {
        if (vida == Vida) return;
        Vida = vida;
        if (VidaSlider is { IsAlive: true } bar) bar.Value = vida;
        VidaChanged?.Invoke(vida);
    }

    // The owner tells every copy, late joiners included, what its health now is.
    private void Publish()
    {
        if (!IsOwner || NetView is not { IsAlive: true } view || !OnlinePlay.IsConnected(Engine)) return;
        RemoteCallCatalogue.Send(view, RemoteCallCatalogue.VidaAtual, Vida);
    }

    /// <summary>
    /// Health regained on the owner's copy (the HUD's regeneration); never for the dead. Published when it reaches
    /// full health or another ten points, so a refill does not flood the room.
    /// </summary>
    public void Regenerate(float amount)
    {
        if (!IsOwner || IsDead || !float.IsFinite(amount) || amount <= 0f) return;
        float before = Vida;
        SetVida(MathF.Min(MaxVida, Vida + amount));
        if (Vida >= MaxVida || MathF.Floor(Vida / 10f) != MathF.Floor(before / 10f)) Publish();
    }

    partial void OnDamaged();
}
