using System.Numerics;
using Motoca.Game.Economy;
using Motoca.Game.Riding;
using Motoca.Game.Online;
using Motoca.Platform.Scene;

namespace Motoca.Game.Phone;

// The delivery job's side of the phone: availability, orders arriving, the totals and the route status.
public sealed partial class ActivePhone
{
    /// <summary>Most orders waiting at once.</summary>
    public const int MaxWaiting = 10;

    /// <summary>The operation the order timer calls by name.</summary>
    public const string SpawnOperation = nameof(InstanciarObjeto);

    /// <summary>The drop-off places.</summary>
    public List<Vector3> LugaresMap = new();

    /// <summary>The GPS target (the scene object "DestinoGpsTransforme").</summary>
    public Transform? DestinoGpsTransforme;

    /// <summary>Pay of the delivery booked last.</summary>
    public float Pagamento;

    /// <summary>Shortest wait for an order, seconds (10 in the city).</summary>
    public float minDelay = 60f;

    /// <summary>Longest wait for an order, seconds (40 in the city).</summary>
    public float maxDelay = 150f;

    /// <summary>The drop-off trigger (found at the first order).</summary>
    public EnterColliderIfooo? DestinoLanches;

    /// <summary>The drop-off trigger's object once an order has started.</summary>
    public SceneObject? ComidaIfooVerification;

    /// <summary>The player is available for orders.</summary>
    public bool oNIfoo;

    /// <summary>The order timer runs.</summary>
    public bool isInvokeScheduled;

    /// <summary>The first order of the run has been given.</summary>
    public bool PrimeiraEntrega;

    /// <summary>Orders waiting.</summary>
    public int IntOndeInstanciar;

    /// <summary>The waiting order buttons, oldest first.</summary>
    public List<ComidaIfoo> ListLanches = new();

    private const string AvailableText = "Disponível";
    private const string UnavailableText = "Indisponível";

    private float DrawDelay() => minDelay + (float)Random.Shared.NextDouble() * MathF.Max(0f, maxDelay - minDelay);

    // Interaction 4 of the delivery app, on every copy; only the owner's copy makes orders.
    private void ToggleAvailability()
    {
        ShowAvailability(!oNIfoo);
        if (!oNIfoo)
        {
            CancelInvoke(SpawnOperation);
            isInvokeScheduled = false;
            return;
        }
        if (!OwnedHere) return;
        float r = DrawDelay();
        if (PrimeiraEntrega) Schedule(r);
        else
        {
            PrimeiraEntrega = true;
            InstanciarObjeto();
        }
    }

    private void ShowAvailability(bool available)
    {
        oNIfoo = available;
        var colour = oNIfoo ? colors[0] : colors[1];
        foreach (var face in Faces())
        {
            face.TextOnifooInf[0].Text = oNIfoo ? AvailableText : UnavailableText;
            face.TextOnifooInf[0].Color = colour;
            face.OlhoEntregador[1].Color = colour;
        }
    }

    private void Schedule(float r)
    {
        CancelInvoke(SpawnOperation);
        InvokeRepeating(SpawnOperation, r, r);
        isInvokeScheduled = true;
    }

    /// <summary>Makes one order: a button in the delivery app's list and a notification (the owner's copy, while available).</summary>
    public void InstanciarObjeto()
    {
        if (!OwnedHere || !oNIfoo || IntOndeInstanciar > MaxWaiting - 1) return;
        var trigger = FindTrigger();
        if (trigger is null)
        {
            Log.Warning($"{this}: the city has no drop-off; no order made.");
            return;
        }
        trigger.ActivePhone = this;
        if (Alive.Or(PhoneCanvas) is not { } canvas || canvas.OndeInstanciar.Length == 0 || canvas.OndeInstanciar[0] is not { } list)
        {
            Log.Warning($"{this}: no flat phone to list orders on; no order made.");
            return;
        }
        var order = ComidaIfoo.Create(Engine, list);
        order.EnterColliderIfooo = trigger;
        order.ActivePhone = this;
        order.MiniMap = canvas.MiniMap;
        order.DestinoGpsTransforme = DestinoGpsTransforme;
        float r = DrawDelay();
        ListLanches.Add(order);
        RefreshWaiting();
        Notify(Notificação.DeliveryLogo, "Ifoó", "Tem um cliente esperando por você! Abra seu app e veja mais informações.");
        Schedule(r);
    }

    private EnterColliderIfooo? FindTrigger() =>
        DestinoLanches = Alive.Or(DestinoLanches) ?? Engine.FindObjectOfType<EnterColliderIfooo>(includeInactive: true);

    /// <summary>Counts the waiting orders again and shows the count.</summary>
    public void RefreshWaiting()
    {
        ListLanches.RemoveAll(o => !o.IsAlive || o.SceneObject.IsDestroying);
        IntOndeInstanciar = ListLanches.Count;
        for (int i = 0; i < ListLanches.Count; i++)
            if (ListLanches[i].GetComponent<Platform.UI.KeyPress>() is { } key) key.Enabled = i == 0;
        string text = IntOndeInstanciar.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var face in Faces()) face.TextOnifooInf[1].Text = text;
    }

    /// <summary>After a delivery: the order timer starts again when it was not running (and the player is available).</summary>
    public void VerificationInfIfoo()
    {
        RefreshWaiting();
        if (oNIfoo && OwnedHere && !IsInvoking(SpawnOperation)) Schedule(DrawDelay());
    }

    /// <summary>Counts a delivery of <paramref name="pay"/> in the stored totals and shows them on every copy.</summary>
    public void PedidosEntreguesTextInfo(float pay)
    {
        var store = Engine.Store;
        int count = store.GetInt(EconomyKeys.PedidosEntreguesTextInfo) + 1;
        float total = store.GetFloat(EconomyKeys.JaRendeutotal) + pay;
        store.SetInt(EconomyKeys.PedidosEntreguesTextInfo, count);
        store.SetFloat(EconomyKeys.JaRendeutotal, total);
        string earned = MoneyText.Currency(total);
        if (InRoom) RemoteCallCatalogue.Send(Net!, RemoteCallCatalogue.DesempenhOHoje, earned, count);
        else ShowTotals(earned, count);
    }

    /// <summary>The bank's notice of a delivery's pay.</summary>
    public void BancoRecebeuPagamento(float pay) =>
        Notify(Notificação.BankLogo, "Banco", "Ifoó transferiu " + MoneyText.Currency(pay) + " para sua conta.");

    /// <summary>Route status "Em Rota" in the on colour.</summary>
    public void EmRota() => ShowRoute("Em Rota", colors[0]);

    /// <summary>Route status "Sem Rota" in the off colour.</summary>
    public void SemRota() => ShowRoute("Sem Rota", colors[1]);

    private void ShowRoute(string text, Platform.Rendering.Color colour)
    {
        foreach (var face in Faces())
        {
            face.TextOnifooInf[4].Text = text;
            face.TextOnifooInf[4].Color = colour;
            face.OlhoEntregador[2].Color = colour;
        }
    }

    /// <summary>The route status shown now ("Em Rota" or "Sem Rota").</summary>
    public string? RouteStatus => Screen3D?.TextOnifooInf[4].Text;
}
