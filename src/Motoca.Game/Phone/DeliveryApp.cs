using System.Globalization;
using System.Numerics;
using Motoca.Game.Economy;
using Motoca.Game.Online;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Phone;

/// <summary>
/// The phone's delivery app: the player's availability, orders arriving while available, its three screens, the
/// delivery totals and the route status.
/// </summary>
public sealed class DeliveryApp
{
    /// <summary>Most orders waiting at once.</summary>
    public const int MaxWaiting = 10;

    private const string AvailableText = "Disponível";
    private const string UnavailableText = "Indisponível";

    /// <summary>The drop-off places.</summary>
    public List<Vector3> Places = new();

    /// <summary>The GPS target (the scene object "DestinoGpsTransforme").</summary>
    public Transform? GpsTarget;

    /// <summary>Pay of the delivery booked last.</summary>
    public float LastPay;

    /// <summary>Shortest wait for an order, seconds (10 in the city).</summary>
    public float MinDelay = 60f;

    /// <summary>Longest wait for an order, seconds (40 in the city).</summary>
    public float MaxDelay = 150f;

    /// <summary>The drop-off trigger (found at the first order).</summary>
    public EnterColliderIfooo? DropOff;

    /// <summary>The drop-off trigger's object once an order has started.</summary>
    public SceneObject? StartedDropOff;

    /// <summary>The player is available for orders.</summary>
    public bool Available;

    /// <summary>The order timer runs.</summary>
    public bool TimerRuns;

    /// <summary>The first order of the run has been given.</summary>
    public bool FirstGiven;

    /// <summary>Orders waiting.</summary>
    public int Waiting;

    /// <summary>The waiting order buttons, oldest first (the one in hand is not among them).</summary>
    public List<ComidaIfoo> Orders = new();

    /// <summary>Where screen 3 returns to (4: screen 2).</summary>
    public int BackTarget;

    private readonly ActivePhone _phone;

    internal DeliveryApp(ActivePhone phone) => _phone = phone;

    private PhoneNavigation Navigation => _phone.Navigation;

    /// <summary>In the city: orders come every 10 to 40 seconds to the city's drop-off places, shown by its GPS target.</summary>
    internal void EnterCity()
    {
        MinDelay = 10f;
        MaxDelay = 40f;
        GpsTarget = _phone.Engine.Find(ObjectNames.DestinoGpsTransforme)?.Transform;
        if (Places.Count == 0 && FindTrigger() is { } trigger) Places.AddRange(trigger.LugaresMap);
    }

    private float DrawDelay() => MinDelay + (float)Random.Shared.NextDouble() * MathF.Max(0f, MaxDelay - MinDelay);

    // ---- The app's screens ------------------------------------------------------------------------------------

    // 0: the eye; 1, 2, 3: screens 1, 2, 3; 4: availability; 5 and 6: the note field copied between the faces.
    internal void Interact(int interaction)
    {
        var s3 = _phone.Screen3D!;
        switch (interaction)
        {
            case 0:
                ShowEyeHidden(s3.AppEntregadorInteractions[0].ActiveSelf);
                break;
            case 1:
                Screen(2);
                BackTarget = 0;
                break;
            case 2:
                Screen(3);
                BackTarget = 2;
                break;
            case 3:
                Screen(4);
                BackTarget += 2;
                break;
            case 4:
                ToggleAvailability();
                break;
            case 5:
                Navigation.Interaction = 0;
                if (_phone.Flat is { } flat) s3.inputFields[0].Text = flat.inputFields[0].Text;
                break;
            case 6:
                Navigation.Interaction = 0;
                if (_phone.Flat is { } f) f.inputFields[0].Text = s3.inputFields[0].Text;
                break;
        }
    }

    internal void Back(int interaction)
    {
        switch (interaction)
        {
            case 0 or 1 or 4:
                Navigation.Close(1);
                break;
            case 2:
                Screen(2);
                Navigation.Interaction = 1;
                break;
            case 3:
                if (BackTarget == 4)
                {
                    Screen(3);
                    Navigation.Interaction = 2;
                }
                else
                {
                    Screen(2);
                    Navigation.Interaction = 1;
                }
                break;
        }
    }

    internal int StateFlags(PhoneScreen s) =>
        (s.AppEntregadorInteractions[1].ActiveSelf ? PhoneNavigation.StateDeliveryEyeHidden : 0) | (Available ? PhoneNavigation.StateAvailable : 0);

    // The screen shown: panel 2, 3 or 4.
    internal int Panel(PhoneScreen s)
    {
        int panel = 2;
        for (int i = 2; i <= 4; i++) if (s.AppEntregadorInteractions[i].ActiveSelf) panel = i;
        return panel;
    }

    internal void ShowState(int flags, int panel, int backTarget)
    {
        BackTarget = backTarget;
        ShowEyeHidden((flags & PhoneNavigation.StateDeliveryEyeHidden) != 0);
        Screen(panel);
        ShowAvailability((flags & PhoneNavigation.StateAvailable) != 0);
    }

    private void ShowEyeHidden(bool hidden)
    {
        foreach (var face in _phone.Faces())
        {
            face.AppEntregadorInteractions[0].SetActive(!hidden);
            face.AppEntregadorInteractions[1].SetActive(hidden);
            face.OlhoEntregador[0].Color = face.OlhoEntregador[0].Color.WithAlpha(hidden ? 1f : 0.5f);
        }
    }

    // Screen 1, 2 or 3 of the app (panels 2, 3, 4), the others off.
    private void Screen(int panel)
    {
        foreach (var face in _phone.Faces())
            for (int i = 2; i <= 4; i++) face.AppEntregadorInteractions[i].SetActive(i == panel);
    }

    // ---- Orders -----------------------------------------------------------------------------------------------

    // Interaction 4, on every copy; only the owner's copy makes orders.
    private void ToggleAvailability()
    {
        ShowAvailability(!Available);
        if (!Available)
        {
            _phone.CancelInvoke(ActivePhone.SpawnOperation);
            TimerRuns = false;
            return;
        }
        if (!_phone.OwnedHere) return;
        float r = DrawDelay();
        if (FirstGiven) Schedule(r);
        else
        {
            FirstGiven = true;
            MakeOrder();
        }
    }

    private void ShowAvailability(bool available)
    {
        Available = available;
        var colour = Available ? _phone.colors[0] : _phone.colors[1];
        foreach (var face in _phone.Faces())
        {
            face.TextOnifooInf[0].Text = Available ? AvailableText : UnavailableText;
            face.TextOnifooInf[0].Color = colour;
            face.OlhoEntregador[1].Color = colour;
        }
    }

    private void Schedule(float r)
    {
        _phone.CancelInvoke(ActivePhone.SpawnOperation);
        _phone.InvokeRepeating(ActivePhone.SpawnOperation, r, r);
        TimerRuns = true;
    }

    /// <summary>Makes one order: a button in the app's list and a notification (the owner's copy, while available).</summary>
    public void MakeOrder()
    {
        if (!_phone.OwnedHere || !Available || Waiting > MaxWaiting - 1) return;
        var trigger = FindTrigger();
        if (trigger is null)
        {
            _phone.Log.Warning($"{_phone}: the city has no drop-off; no order made.");
            return;
        }
        trigger.ActivePhone = _phone;
        if (Alive.Or(_phone.PhoneCanvas) is not { } canvas || canvas.OndeInstanciar.Length == 0 || canvas.OndeInstanciar[0] is not { } list)
        {
            _phone.Log.Warning($"{_phone}: no flat phone to list orders on; no order made.");
            return;
        }
        var order = ComidaIfoo.Create(_phone.Engine, list);
        order.EnterColliderIfooo = trigger;
        order.ActivePhone = _phone;
        order.MiniMap = canvas.MiniMap;
        order.DestinoGpsTransforme = GpsTarget;
        float r = DrawDelay();
        Orders.Add(order);
        RefreshWaiting();
        _phone.Notify(Notificação.DeliveryLogo, "Ifoó", "Tem um cliente esperando por você! Abra seu app e veja mais informações.");
        Schedule(r);
    }

    private EnterColliderIfooo? FindTrigger() =>
        DropOff = Alive.Or(DropOff) ?? _phone.Engine.FindObjectOfType<EnterColliderIfooo>(includeInactive: true);

    /// <summary>Counts the waiting orders again and shows the count.</summary>
    public void RefreshWaiting()
    {
        Orders.RemoveAll(o => !o.IsAlive || o.SceneObject.IsDestroying);
        Waiting = Orders.Count;
        // The key takes the oldest order, and only that one shows it.
        for (int i = 0; i < Orders.Count; i++)
            if (Orders[i].GetComponent<Platform.UI.KeyPress>() is { } key)
            {
                key.Enabled = i == 0;
                key.Caption?.SceneObject.SetActive(i == 0);
            }
        string text = Waiting.ToString(CultureInfo.InvariantCulture);
        foreach (var face in _phone.Faces()) face.TextOnifooInf[1].Text = text;
    }

    /// <summary>
    /// <paramref name="order"/> is now the one in hand: it leaves the waiting list (its button hidden until it is
    /// delivered), and the one held before, when another, goes back to the list at its place by age.
    /// </summary>
    internal void TakeInHand(ComidaIfoo order, SceneObject? heldBefore)
    {
        if (heldBefore is not null && !ReferenceEquals(heldBefore, order.SceneObject) && heldBefore.GetComponent<ComidaIfoo>() is { IsAlive: true } back)
        {
            back.SceneObject.SetActive(true);
            int at = Orders.FindIndex(o => o.Transform.SiblingIndex > back.Transform.SiblingIndex);
            Orders.Insert(at < 0 ? Orders.Count : at, back);
        }
        Orders.Remove(order);
        order.SceneObject.SetActive(false);
        RefreshWaiting();
    }

    /// <summary>After a delivery: the order timer starts again when it was not running (and the player is available).</summary>
    public void AfterDelivery()
    {
        RefreshWaiting();
        if (Available && _phone.OwnedHere && !_phone.IsInvoking(ActivePhone.SpawnOperation)) Schedule(DrawDelay());
    }

    // ---- Totals and route ---------------------------------------------------------------------------------------

    /// <summary>Counts a delivery of <paramref name="pay"/> in the stored totals and shows them on every copy.</summary>
    public void CountDelivery(float pay)
    {
        var store = _phone.Engine.Store;
        int count = store.GetInt(EconomyKeys.PedidosEntreguesTextInfo) + 1;
        float total = store.GetFloat(EconomyKeys.JaRendeutotal) + pay;
        store.SetInt(EconomyKeys.PedidosEntreguesTextInfo, count);
        store.SetFloat(EconomyKeys.JaRendeutotal, total);
        string earned = MoneyText.Currency(total);
        if (_phone.InRoom) RemoteCallCatalogue.Send(_phone.Net!, RemoteCallCatalogue.DesempenhOHoje, earned, count);
        else ShowTotals(earned, count);
    }

    /// <summary>Shows the stored totals; in a room they go to every copy of the phone.</summary>
    internal void ShowStoredTotals()
    {
        var store = _phone.Engine.Store;
        string earned = MoneyText.Currency(store.GetFloat(EconomyKeys.JaRendeutotal));
        int count = store.GetInt(EconomyKeys.PedidosEntreguesTextInfo);
        ShowTotals(earned, count);
        if (_phone.InRoom) RemoteCallCatalogue.Send(_phone.Net!, RemoteCallCatalogue.DesempenhOHoje, earned, count);
    }

    internal void ReceiveTotals(string earned, int deliveries, Platform.Network.RemoteCallInfo info)
    {
        if (!_phone.FromOwner(info, RemoteCallCatalogue.DesempenhOHoje)) return;
        if (earned.Length > 40 || deliveries < 0)
        {
            _phone.Log.Warning($"{_phone}: delivery totals from actor {info.SenderActor} are out of range; dropped.");
            return;
        }
        ShowTotals(earned, deliveries);
    }

    private void ShowTotals(string earned, int deliveries)
    {
        string count = deliveries.ToString(CultureInfo.InvariantCulture);
        foreach (var face in _phone.Faces())
        {
            face.TextOnifooInf[3].Text = earned;
            face.TextOnifooInf[2].Text = count;
        }
    }

    /// <summary>Shows the route status in a colour on both faces.</summary>
    public void ShowRoute(string text, Color colour)
    {
        foreach (var face in _phone.Faces())
        {
            face.TextOnifooInf[4].Text = text;
            face.TextOnifooInf[4].Color = colour;
            face.OlhoEntregador[2].Color = colour;
        }
    }

    /// <summary>The route status shown now ("Em Rota" or "Sem Rota").</summary>
    public string? RouteStatus => _phone.Screen3D?.TextOnifooInf[4].Text;
}
