using System.Globalization;
using Motoca.Game.Economy;
using Motoca.Game.Online;
using Motoca.Platform.Network;

namespace Motoca.Game.Phone;

// The bank's transfers: sent from the owner's device to the recipient's phone, credited on the recipient's device.
public sealed partial class ActivePhone
{
    /// <summary>The refusal shown when no player in the room has the typed number.</summary>
    public const string UnknownNumberText = "Nenhum jogador da sala tem o número {0}. Nada foi enviado.";

    /// <summary>The refusal shown when the balance is smaller than the amount.</summary>
    public const string NoFundsText = "Saldo insuficiente para enviar {0}.";

    /// <summary>The caption under the typed number; " de " and the player's nickname follow when a player in the room has it.</summary>
    public const string NumberCaption = "número";

    /// <summary>The refusal shown when the typed number's phone is another player's than the one the screen named.</summary>
    public const string NumberChangedText = "O número {0} agora é de outro jogador. Confira e confirme de novo.";

    /// <summary>The bank's notice when a transfer did not arrive and its amount came back.</summary>
    public const string RefundText = "A transferência de {0} não chegou: o jogador saiu da sala. O valor voltou para sua conta.";

    // Transfers sent, by call id, until the network says one was not delivered; the newest few are kept (a notice
    // comes within a round trip). Taken out when refunded, so a transfer is refunded at most once.
    private readonly Dictionary<int, float> _inFlight = new();
    private readonly Queue<int> _inFlightOrder = new();
    private const int KeptTransfers = 16;
    private string _recipientName = "";
    // The player the screen names under the typed number (0: nobody): the transfer goes to that player or not at all.
    private int _shownActor;

    /// <summary>The refusal shown when the amount is over the most one transfer may carry.</summary>
    public const string OverLimitText = "O limite por transferência é {0}.";

    // Confirming, on every copy: only the owner's copy typed anything, so only the owner's device acts; a
    // confirmation while its answer is on screen is not a second transfer.
    private void ConfirmTransfer()
    {
        if (!OwnedHere || Screen3D is null || Screen3D.Aprovado.ActiveSelf || Screen3D.Recusado.ActiveSelf) return;
        string digits = NumberDI ?? "";
        if (digits.Length == 0 || !float.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out float amount)
            || !float.IsFinite(amount) || amount <= 0f)
            return;
        DD = amount;
        var store = Store;
        if (store is null) return;
        if (DD > SavePlayerPref.MaxTransfer) Refuse(string.Format(CultureInfo.InvariantCulture, OverLimitText, MoneyText.Currency(SavePlayerPref.MaxTransfer)));
        else if (store.Money >= DD) EnviarDinheiro();
        else Refuse(string.Format(CultureInfo.InvariantCulture, NoFundsText, MoneyText.Currency(DD)));
    }

    /// <summary>
    /// Sends <see cref="DD"/> to the phone named by the typed number: the call goes to the player who holds that
    /// number on this device's screen, named by actor, and then this device pays it. A number that no player in the
    /// room has is refused and nothing moves; a transfer the service could not deliver (the player left meanwhile) is
    /// refunded when it says so.
    /// </summary>
    public void EnviarDinheiro()
    {
        SicronizzInteractionAPP = 1;
        if (!OwnedHere || !InRoom) return;
        var recipient = FindRecipient(Number ?? "");
        if (recipient?.Net is not { Owner: { } owner } view)
        {
            Refuse(string.Format(CultureInfo.InvariantCulture, UnknownNumberText, Number));
            return;
        }
        if (owner.ActorNumber != _shownActor)
        {
            ShowRecipient();
            Refuse(string.Format(CultureInfo.InvariantCulture, NumberChangedText, Number));
            return;
        }
        int id = RemoteCallCatalogue.SendTo(view, owner.ActorNumber, RemoteCallCatalogue.SalveMoney, DD);
        if (id == 0)
        {
            Refuse("A transferência não pôde ser enviada. Nada foi cobrado.");
            return;
        }
        _inFlight[id] = DD;
        _inFlightOrder.Enqueue(id);
        while (_inFlightOrder.Count > KeptTransfers) _inFlight.Remove(_inFlightOrder.Dequeue());
        Store?.MoneySystem(DD, -1);
        _recipientName = owner.NickName;
        EnableCanvasAprovado();
    }

    /// <summary>A transfer the service could not deliver comes back, once, by its id.</summary>
    public override void OnCallUndelivered(int callId, int viewId, int actor)
    {
        if (!OwnedHere || !_inFlight.Remove(callId, out float amount)) return;
        Log.Info($"{this}: the transfer of {amount.ToString(CultureInfo.InvariantCulture)} to actor {actor} (call {callId}) did not arrive; refunded.");
        Store?.MoneySystem(amount, 1);
        Notify(1, "Banco", string.Format(CultureInfo.InvariantCulture, RefundText, MoneyText.Currency(amount)));
    }

    // Names, under the typed number, the player whose phone has it here.
    private void ShowRecipient()
    {
        var owner = FindRecipient(Number ?? "")?.Net?.Owner;
        _shownActor = owner?.ActorNumber ?? 0;
        string caption = owner is null ? NumberCaption : NumberCaption + " de " + owner.NickName;
        foreach (var face in Faces()) face.NIDDono.Text = caption;
    }

    // The phone of a player now in the room whose number is the one typed.
    private ActivePhone? FindRecipient(string number)
    {
        if (!ObjectNames.IsPhoneNumber(number)) return null;
        foreach (var phone in Engine.FindObjectsOfType<ActivePhone>())
        {
            if (phone.NumberID != number || phone.Net is not { ViewId: not 0 } view) continue;
            if (view.Owner is not null) return phone;
        }
        return null;
    }

    /// <summary>Shows the approved screen on both faces; the interaction becomes 2.</summary>
    public void EnableCanvasAprovado()
    {
        string detail = MoneyText.Currency(DD) + " para " + Number + (_recipientName.Length > 0 ? " (" + _recipientName + ")" : "");
        foreach (var face in Faces())
        {
            face.AprovadoTexto.Text = detail;
            face.Aprovado.SetActive(true);
        }
        SicronizzInteractionAPP = 2;
    }

    // The refusal screen on both faces of this device's phone; a back step leaves it as it leaves the approved one.
    private void Refuse(string reason)
    {
        foreach (var face in Faces())
        {
            face.RecusadoTexto.Text = reason;
            face.Recusado.SetActive(true);
        }
        SicronizzInteractionAPP = 2;
        Log.Info($"{this}: transfer refused: {reason}");
    }

    /// <summary>
    /// A transfer to this phone. Only the recipient's own device credits it, only a finite amount above 0 and at most
    /// <see cref="SavePlayerPref.MaxTransfer"/>, and only from a player in the room. A credit that would take the
    /// balance past <see cref="SavePlayerPref.MaxBalance"/> is refused by the store. The balance lives on each
    /// device, so a forged credit within these bounds cannot be told from a gift: the bounds are the defence.
    /// </summary>
    [RemoteCall]
    public void SalveMoney(float i, RemoteCallInfo info)
    {
        if (!OwnedHere) return;
        if (!float.IsFinite(i) || i <= 0f || i > SavePlayerPref.MaxTransfer)
        {
            OnlinePlay.Refused(Engine, $"{this}: a transfer of {i.ToString(CultureInfo.InvariantCulture)} from actor {info.SenderActor} is not an amount of at most {SavePlayerPref.MaxTransfer.ToString(CultureInfo.InvariantCulture)}; ignored.");
            return;
        }
        if (!InRoom || info.Sender is null)
        {
            Log.Warning($"{this}: a transfer from actor {info.SenderActor}, who is not in the room; ignored.");
            return;
        }
        Store?.MoneySystem(i, 1);
    }
}
