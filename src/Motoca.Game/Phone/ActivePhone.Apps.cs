using System.Numerics;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;

namespace Motoca.Game.Phone;

// The phone's named fields, operations and remote calls, each handed to the app that owns it.
public sealed partial class ActivePhone
{
    // ---- Navigation -------------------------------------------------------------------------------------------

    /// <summary>Current app: 0 bank, 1 delivery.</summary>
    public int SicronizzAPP { get => Navigation.App; set => Navigation.App = value; }

    /// <summary>The interaction asked of the app, 0 to 6.</summary>
    public int SicronizzInteractionAPP { get => Navigation.Interaction; set => Navigation.Interaction = value; }

    /// <summary>Opens an app (0 bank, 1 delivery) on every copy.</summary>
    public void EnterAPP(int app) => Navigation.Open(app);

    /// <summary>Asks the open app for an interaction, on every copy.</summary>
    public void EnterInteractionAPP(int n) => Navigation.Ask(n);

    /// <summary>One step back in the open app, or closes it, on every copy.</summary>
    public void ExitAPP() => Navigation.Exit();

    /// <summary>The screen this copy shows: app, interaction, flags, delivery panel and the delivery app's back target.</summary>
    public int[] ScreenState() => Navigation.ScreenState();

    /// <summary>The navigation step on this copy: the owner opened an app or asked it for an interaction.</summary>
    [RemoteCall]
    public void SicronizzAPPSPhone(int app, int interaction, RemoteCallInfo info) => Navigation.ReceiveStep(app, interaction, info);

    /// <summary>The back step on this copy.</summary>
    [RemoteCall]
    public void SicronizzExitAPPS(RemoteCallInfo info) => Navigation.ReceiveBack(info);

    /// <summary>The owner's whole screen, on the other copies (the newest one replayed to a player who joins later).</summary>
    [RemoteCall]
    public void EstadoCelular(int[] state, RemoteCallInfo info) => Navigation.ReceiveState(state, info);

    // ---- Bank -------------------------------------------------------------------------------------------------

    /// <summary>False: the keypad types the phone number; true: the amount.</summary>
    public bool IDs { get => Bank.TypesAmount; set => Bank.TypesAmount = value; }

    /// <summary>The typed phone number.</summary>
    public string Number { get => Bank.TypedNumber; set => Bank.TypedNumber = value; }

    /// <summary>The typed amount (digits).</summary>
    public string NumberDI { get => Bank.TypedAmount; set => Bank.TypedAmount = value; }

    /// <summary>The amount being sent.</summary>
    public float DD { get => Bank.Amount; set => Bank.Amount = value; }

    /// <summary>Refreshes the balance texts (the owner's published balance on another player's phone).</summary>
    public void ZelkMoneySystem() => Bank.ShowBalance();

    /// <summary>The owner's balance, shown on the other copies of its phone.</summary>
    [RemoteCall]
    public void SaldoPhone(float balance, RemoteCallInfo info) => Bank.ReceiveOwnerBalance(balance, info);

    /// <summary>The keypad types the recipient's number.</summary>
    public void ID() => Bank.TypesAmount = false;

    /// <summary>The keypad types the amount.</summary>
    public void Dinheiro() => Bank.TypesAmount = true;

    /// <summary>Appends a digit to the number or the amount, whichever the keypad types.</summary>
    public void DiscNumber(int A) => Bank.Type(A);

    /// <summary>Deletes the last character of the typed number.</summary>
    public void RemoveLastID() => Bank.EraseNumber();

    /// <summary>Deletes the last character of the typed amount.</summary>
    public void RemoverLastDi() => Bank.EraseAmount();

    /// <summary>Sends <see cref="DD"/> to the phone named by the typed number.</summary>
    public void EnviarDinheiro() => Bank.Send();

    /// <summary>Shows the approved screen on both faces; the interaction becomes 2.</summary>
    public void EnableCanvasAprovado() => Bank.ShowApproved();

    /// <summary>A transfer to this phone, credited on the recipient's own device within the bounds.</summary>
    [RemoteCall]
    public void SalveMoney(float i, RemoteCallInfo info) => Bank.Receive(i, info);

    /// <summary>A transfer the service could not deliver comes back, once, by its id.</summary>
    public override void OnCallUndelivered(int callId, int viewId, int actor) => Bank.Undelivered(callId, actor);

    // ---- Salary -----------------------------------------------------------------------------------------------

    /// <summary>Seconds between two salaries.</summary>
    public float interval { get => Salary.Interval; set => Salary.Interval = value; }

    /// <summary>Seconds left until the next salary.</summary>
    public float timeLeft { get => Salary.Left; set => Salary.Left = value; }

    /// <summary>The salary countdown as "MM:SS" (whole minutes, whole seconds).</summary>
    public static string CountdownText(float seconds) => SalaryClock.CountdownText(seconds);

    // ---- Number -----------------------------------------------------------------------------------------------

    /// <summary>The phone's own number.</summary>
    public string NumberID { get => Identity.Number; set => Identity.Number = value; }

    /// <summary>Names the phone after its number and shows the number.</summary>
    [RemoteCall]
    public void NumberIDi(string number, RemoteCallInfo info) => Identity.Receive(number, info);

    // ---- Delivery ---------------------------------------------------------------------------------------------

    /// <summary>Most orders waiting at once.</summary>
    public const int MaxWaiting = DeliveryApp.MaxWaiting;

    /// <summary>The operation the order timer calls by name.</summary>
    public const string SpawnOperation = nameof(InstanciarObjeto);

    /// <summary>Where the delivery app's screen 3 returns to (4: screen 2).</summary>
    public int SalveAnteriorEntregador { get => Delivery.BackTarget; set => Delivery.BackTarget = value; }

    /// <summary>The drop-off places.</summary>
    public List<Vector3> LugaresMap { get => Delivery.Places; set => Delivery.Places = value; }

    /// <summary>The GPS target (the scene object "DestinoGpsTransforme").</summary>
    public Transform? DestinoGpsTransforme { get => Delivery.GpsTarget; set => Delivery.GpsTarget = value; }

    /// <summary>Pay of the delivery booked last.</summary>
    public float Pagamento { get => Delivery.LastPay; set => Delivery.LastPay = value; }

    /// <summary>Shortest wait for an order, seconds (10 in the city).</summary>
    public float minDelay { get => Delivery.MinDelay; set => Delivery.MinDelay = value; }

    /// <summary>Longest wait for an order, seconds (40 in the city).</summary>
    public float maxDelay { get => Delivery.MaxDelay; set => Delivery.MaxDelay = value; }

    /// <summary>The drop-off trigger (found at the first order).</summary>
    public EnterColliderIfooo? DestinoLanches { get => Delivery.DropOff; set => Delivery.DropOff = value; }

    /// <summary>The drop-off trigger's object once an order has started.</summary>
    public SceneObject? ComidaIfooVerification { get => Delivery.StartedDropOff; set => Delivery.StartedDropOff = value; }

    /// <summary>The player is available for orders.</summary>
    public bool oNIfoo { get => Delivery.Available; set => Delivery.Available = value; }

    /// <summary>The order timer runs.</summary>
    public bool isInvokeScheduled { get => Delivery.TimerRuns; set => Delivery.TimerRuns = value; }

    /// <summary>The first order of the run has been given.</summary>
    public bool PrimeiraEntrega { get => Delivery.FirstGiven; set => Delivery.FirstGiven = value; }

    /// <summary>Orders waiting.</summary>
    public int IntOndeInstanciar { get => Delivery.Waiting; set => Delivery.Waiting = value; }

    /// <summary>The waiting order buttons, oldest first.</summary>
    public List<ComidaIfoo> ListLanches { get => Delivery.Orders; set => Delivery.Orders = value; }

    /// <summary>Makes one order (the order timer calls it by name).</summary>
    public void InstanciarObjeto() => Delivery.MakeOrder();

    /// <summary>Counts the waiting orders again and shows the count.</summary>
    public void RefreshWaiting() => Delivery.RefreshWaiting();

    /// <summary>After a delivery: the order timer starts again when it was not running (and the player is available).</summary>
    public void VerificationInfIfoo() => Delivery.AfterDelivery();

    /// <summary>Counts a delivery of <paramref name="pay"/> in the stored totals and shows them on every copy.</summary>
    public void PedidosEntreguesTextInfo(float pay) => Delivery.CountDelivery(pay);

    /// <summary>The delivery totals: the earnings text and the deliveries made.</summary>
    [RemoteCall]
    public void DesempenhOHoje(string earned, int deliveries, RemoteCallInfo info) => Delivery.ReceiveTotals(earned, deliveries, info);

    /// <summary>The bank's notice of a delivery's pay.</summary>
    public void BancoRecebeuPagamento(float pay) =>
        Notify(Notificação.BankLogo, "Banco", "Ifoó transferiu " + Economy.MoneyText.Currency(pay) + " para sua conta.");

    /// <summary>Route status "Em Rota" in the on colour.</summary>
    public void EmRota() => Delivery.ShowRoute("Em Rota", colors[0]);

    /// <summary>Route status "Sem Rota" in the off colour.</summary>
    public void SemRota() => Delivery.ShowRoute("Sem Rota", colors[1]);

    /// <summary>The route status shown now ("Em Rota" or "Sem Rota").</summary>
    public string? RouteStatus => Delivery.RouteStatus;
}
