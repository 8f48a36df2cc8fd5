using System.Numerics;
using Motoca.Game.Economy;
using Motoca.Game.FrontEnd;
using Motoca.Game.Riding;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Phone;

/// <summary>What the double-pay offer asks of the advert manager: a rewarded advert with a reward code.</summary>
public interface IRewardedAdverts
{
    /// <summary>Shows a rewarded advert; false when none can be shown. Its reward is granted only when it closes.</summary>
    bool ShowRewardedAd(int code);
}

/// <summary>
/// The drop-off: one trigger in the city, moved to the place of the order started last. Arriving with that order,
/// on the local player's own character or on the bike it rides, pays the order once, counts the delivery, announces
/// the pay and parks the trigger. After a delivery it offers to double the next ten deliveries for a rewarded advert.
/// </summary>
public sealed class EnterColliderIfooo : Component, ITriggerHandler
{
    /// <summary>Where the trigger waits between orders: far below the city, where nothing reaches it.</summary>
    public static readonly Vector3 Parked = new(0f, -1000f, 0f);

    /// <summary>Deliveries a double-pay streak lasts.</summary>
    public const int StreakLength = 10;

    /// <summary>Reward code of the double-pay advert.</summary>
    public const int DoublePayReward = 1;

    /// <summary>The button of the order being delivered (none: no order in hand).</summary>
    public SceneObject? DestroyButton;

    /// <summary>The local player's phone (set by it at its first order).</summary>
    public ActivePhone? ActivePhone;

    /// <summary>The player store, looked up when needed.</summary>
    public SavePlayerPref? SavePlayerPref;

    /// <summary>Seconds during which a second arrival is ignored.</summary>
    public float Times = 2f;

    /// <summary>Time counted since the arrival.</summary>
    public float Pass;

    /// <summary>The order button made last.</summary>
    public ComidaIfoo? ComidaIfoo;

    /// <summary>The after-delivery panel with the double-pay offer.</summary>
    public SceneObject? Entrega;

    /// <summary>The offer's message line (the advert's answer shows there).</summary>
    public Label? EntregaMensagem;

    /// <summary>The arriving player's limb blender (its scene component holds the pay notice).</summary>
    public IKPerson? IKPerson;

    /// <summary>Pay of the order being delivered.</summary>
    public float Pagamento;

    /// <summary>The advert manager, looked up when needed.</summary>
    public ADS? ADS;

    /// <summary>Doubled deliveries made in this streak.</summary>
    public int ii;

    /// <summary>A double-pay streak runs.</summary>
    public bool i;

    /// <summary>An arrival is being handled.</summary>
    public bool j;

    /// <summary>The order a development jump carried the player to: it is delivered unpaid.</summary>
    public SceneObject? CarriedOrder;

    /// <summary>The drop-off places of the city, handed to the phone.</summary>
    public List<Vector3> LugaresMap = new();

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (j) return;
        var phone = Alive.Or(ActivePhone);
        if (phone is null || !phone.OwnedHere || !Arrives(other, phone)) return;
        // Only with the order in hand: a paid order has no button any more.
        if (Alive.Or(DestroyButton) is null) return;
        j = true;
        if (CarriedOrder is not null && ReferenceEquals(CarriedOrder, DestroyButton))
        {
            DeliverUnpaid(phone);
            return;
        }
        SavePlayerPref = Alive.Or(SavePlayerPref) ?? phone.PlayerStore;
        bool offer = !i;
        if (offer) Alive.Or(Entrega)?.SetActive(true);
        IKPerson = phone.IKPerson;
        SaveDinheiroPixx();
        // The after-delivery panel shows the pay it announces.
        if (offer) DisableIfooo();
    }

    // The phone's own character on foot, or the bike that character rides; never another player or a riderless bike.
    private static bool Arrives(Collider other, ActivePhone phone)
    {
        var obj = other.SceneObject;
        if (other.AttachedRigidbody is null)
            return obj.CompareTag(Tags.Player) && obj.GetComponentInParent<ActivePhone>() == phone;
        var bike = other.AttachedRigidbody.SceneObject.GetComponentInParent<BikeInteractionsComponentes>();
        var rider = phone.GetComponent<EnterBike>();
        return bike is not null && rider is not null && Alive.Or(rider.Riding)?.Mounted == true
            && ReferenceEquals(Alive.Or(rider.BikeInteractionsComponentes), bike);
    }

    /// <summary>Moves the drop-off (its body at once, so the zone is there for the next step).</summary>
    public void MoveTo(Vector3 position)
    {
        if (GetComponent<Rigidbody>() is { } body) body.Position = position;
        else Transform.Position = position;
    }

    /// <inheritdoc />
    protected override void OnStep()
    {
        if (!j) return;
        Pass += Time.DeltaTime;
        if (Pass < Times) return;
        j = false;
        Pass = 0f;
    }

    /// <summary>Books the delivery in hand: pays it (doubled in a streak), counts it and parks the trigger.</summary>
    public void SaveDinheiroPixx()
    {
        var phone = Alive.Or(ActivePhone);
        if (phone is null) return;
        if (i)
        {
            ii += 1;
            Pagamento *= 2f;
            if (ii == StreakLength)
            {
                ii = 0;
                i = false;
            }
        }
        CloseOrder(phone);
        if (!i) EndRoute(phone);
        phone.VerificationInfIfoo();
        phone.Pagamento = Pagamento;
        // The totals are written before the pay, whose save at once keeps them too.
        phone.PedidosEntreguesTextInfo(Pagamento);
        phone.BancoRecebeuPagamento(Pagamento);
        SavePlayerPref?.MoneySystem(Pagamento, 1);
        if (i && ii < StreakLength) Proximo();
    }

    private static void EndRoute(ActivePhone phone)
    {
        if (Alive.Or(phone.PhoneCanvas)?.MiniMap is { } route) route.OnGPS();
        phone.SemRota();
    }

    // The order in hand leaves the list and the drop-off goes back to where it waits.
    private void CloseOrder(ActivePhone phone)
    {
        if (Alive.Or(DestroyButton) is { } button)
        {
            if (button.GetComponent<ComidaIfoo>() is { } order) phone.ListLanches.Remove(order);
            Engine.Destroy(button);
        }
        DestroyButton = null;
        MoveTo(Parked);
    }

    // A delivery reached by a development jump: the order goes and the route ends, nothing is paid or counted.
    private void DeliverUnpaid(ActivePhone phone)
    {
        CarriedOrder = null;
        Log.Info($"{this}: the order was reached by a development jump; it is delivered unpaid.");
        CloseOrder(phone);
        EndRoute(phone);
        phone.VerificationInfIfoo();
        if (i) Proximo();
    }

    /// <summary>The double-pay offer: asks for a rewarded advert. Without one nothing is granted and the panel says so.</summary>
    public void ButtonDuplicar()
    {
        ADS = Alive.Or(ADS) ?? Engine.FindObjectOfType<ADS>(includeInactive: true);
        if ((object?)ADS is IRewardedAdverts adverts && adverts.ShowRewardedAd(DoublePayReward)) return;
        Log.Info($"{this}: no rewarded advert can be shown; the pay is not doubled.");
        if (Alive.Or(EntregaMensagem) is { } message) message.Text = Controls.RefusalLine.NoAdvert;
    }

    /// <summary>The advert manager's reward for code 1, when its advert has closed: the streak starts with the next order.</summary>
    public void StartStreak()
    {
        i = true;
        Alive.Or(Entrega)?.SetActive(false);
        Proximo();
    }

    /// <summary>Starts the next order of a streak: the one in hand, else the oldest waiting one (made first when none waits).</summary>
    public void Proximo()
    {
        var phone = Alive.Or(ActivePhone);
        if (phone is null) return;
        if (Alive.Or(DestroyButton)?.GetComponent<ComidaIfoo>() is { IsAlive: true } held)
        {
            held.AtivarDestino();
            return;
        }
        phone.RefreshWaiting();
        if (phone.ListLanches.Count == 0) phone.InstanciarObjeto();
        if (phone.ListLanches.Count > 0)
        {
            phone.ListLanches[0].AtivarDestino();
            return;
        }
        // No order to go on with (the player is unavailable): no route is left on screen, and the streak pays the
        // next order the player accepts.
        EndRoute(phone);
    }

    /// <summary>Writes the pay notice, "+ R$ " and the pay in reais ("24,90", as the bank's notice says it), into the world's notice text.</summary>
    public void DisableIfooo()
    {
        var cenas = Alive.Or(Alive.Or(IKPerson)?.Cenas) ?? Engine.FindObjectOfType<Cenas>();
        if (Alive.Or(cenas?.NoticeText) is { } notice) notice.Text = "+ R$ " + MoneyText.Number(Pagamento);
    }
}
