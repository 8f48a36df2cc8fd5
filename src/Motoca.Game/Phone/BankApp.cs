using System.Globalization;
using Motoca.Game.Economy;
using Motoca.Game.Online;
using Motoca.Platform.Network;
using AP = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Phone;

/// <summary>
/// The phone's bank: the balance behind its eye, the keypad that types a recipient's number and an amount, and
/// transfers, sent from the owner's device to the recipient's phone and credited on the recipient's device.
/// </summary>
public sealed class BankApp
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

    /// <summary>The refusal shown when the amount is over the most one transfer may carry.</summary>
    public const string OverLimitText = "O limite por transferência é {0}.";

    /// <summary>The refusal shown when the amount is empty or zero.</summary>
    public const string NoAmountText = "Digite um valor acima de zero para transferir.";

    private const string BalanceShownLabel = "Saldo em conta";
    private const string BalanceHiddenLabel = "Mostrar saldo";

    /// <summary>False: the keypad types the recipient's number; true: the amount.</summary>
    public bool TypesAmount;

    /// <summary>The typed recipient's number.</summary>
    public string TypedNumber = "";

    /// <summary>The typed amount (digits).</summary>
    public string TypedAmount = "";

    /// <summary>The amount being sent.</summary>
    public float Amount;

    private readonly ActivePhone _phone;

    // Transfers sent, by call id, until the network says one was not delivered; the newest few are kept (a notice
    // comes within a round trip). Taken out when refunded, so a transfer is refunded at most once.
    private readonly Dictionary<int, float> _inFlight = new();
    private readonly Queue<int> _inFlightOrder = new();
    private const int KeptTransfers = 16;
    private string _recipientName = "";
    // The player the screen names under the typed number (0: nobody): the transfer goes to that player or not at all.
    private int _shownActor;

    private SavePlayerPref? _listened;
    private readonly Action<float> _onBalanceChanged;
    private float _ownerBalance = float.NaN;
    private float _publishedBalance = float.NaN;

    internal BankApp(ActivePhone phone)
    {
        _phone = phone;
        _onBalanceChanged = _ => PublishBalance();
    }

    private PhoneNavigation Navigation => _phone.Navigation;

    // ---- The account ----------------------------------------------------------------------------------------------

    /// <summary>The player store the account lives in, looked up when the phone has none.</summary>
    public SavePlayerPref? Store
    {
        get
        {
            var store = _phone.SavePlayerPref = Alive.Or(_phone.SavePlayerPref) ?? PlayerStoreTemplate.FindOrMake(_phone.Engine);
            // The bank follows the balance's changes (on another player's copy its handler does nothing).
            if (!ReferenceEquals(store, _listened))
            {
                if (_listened is not null) _listened.BalanceChanged -= _onBalanceChanged;
                _listened = store;
                if (store is not null) store.BalanceChanged += _onBalanceChanged;
            }
            return store;
        }
    }

    internal void StopListening()
    {
        if (_listened is not null) _listened.BalanceChanged -= _onBalanceChanged;
        _listened = null;
    }

    /// <summary>
    /// Refreshes the balance texts: the player store's balance on this device's own phone, and on another player's
    /// phone the balance its owner last published (hidden until one arrives), never this device's.
    /// </summary>
    public void ShowBalance()
    {
        string text;
        if (_phone.OwnedHere) text = MoneyText.Currency(Store?.Money ?? 0f);
        else text = float.IsFinite(_ownerBalance) ? MoneyText.Currency(_ownerBalance) : "R$ • • •";
        foreach (var face in _phone.Faces()) face.MoneySystem.Text = text;
    }

    // The owner tells the other copies its balance at its first frame and whenever it changes, however it changed.
    internal void PublishBalance()
    {
        if (!_phone.OwnedHere || !_phone.IsAlive) return;
        float money = Store?.Money ?? 0f;
        if (money == _publishedBalance) return;
        _publishedBalance = money;
        ShowBalance();
        if (_phone.InRoom) RemoteCallCatalogue.Send(_phone.Net!, RemoteCallCatalogue.SaldoPhone, money);
    }

    internal void ReceiveOwnerBalance(float balance, RemoteCallInfo info)
    {
        if (!_phone.FromOwner(info, RemoteCallCatalogue.SaldoPhone) || _phone.OwnedHere) return;
        if (!float.IsFinite(balance))
        {
            _phone.Log.Warning($"{_phone}: balance {balance} from actor {info.SenderActor} is not a number; dropped.");
            return;
        }
        _ownerBalance = balance;
        ShowBalance();
    }

    // ---- The bank's screens -----------------------------------------------------------------------------------------

    // 0: the eye shows or hides the balance; 1: the transfer form; 2: confirm the transfer.
    internal void Interact(int interaction)
    {
        var s3 = _phone.Screen3D!;
        switch (interaction)
        {
            case 0:
                ShowBalanceHidden(s3.AppBancoInteractions[0].ActiveSelf);
                break;
            case 1:
                ShowTransferForm(true);
                break;
            case 2:
                if (!_phone.InRoom)
                {
                    Navigation.Interaction = 1;
                    Refuse("Transferências só funcionam numa sala online.");
                    return;
                }
                ConfirmTransfer();
                break;
        }
    }

    internal void Back(int interaction)
    {
        switch (interaction)
        {
            case 1:
                ShowTransferForm(false);
                Navigation.Interaction = 0;
                break;
            case 0:
                Navigation.Close(0);
                break;
            case 2:
                foreach (var face in _phone.Faces())
                {
                    face.Aprovado.SetActive(false);
                    face.Recusado.SetActive(false);
                }
                Navigation.Interaction = 1;
                break;
        }
    }

    internal int StateFlags(PhoneScreen s) =>
        (s.AppBancoInteractions[1].ActiveSelf ? PhoneNavigation.StateBalanceHidden : 0) | (s.AppBancoInteractions[3].ActiveSelf ? PhoneNavigation.StateTransfer : 0);

    internal void ShowState(int flags)
    {
        ShowBalanceHidden((flags & PhoneNavigation.StateBalanceHidden) != 0);
        ShowTransferForm((flags & PhoneNavigation.StateTransfer) != 0);
    }

    private void ShowBalanceHidden(bool hidden)
    {
        foreach (var face in _phone.Faces())
        {
            face.AppBancoInteractions[0].SetActive(!hidden);
            face.AppBancoInteractions[1].SetActive(hidden);
            face.TextBancoInf[0].Text = hidden ? BalanceHiddenLabel : BalanceShownLabel;
            face.OlhoBanco[0].Color = face.OlhoBanco[0].Color.WithAlpha(hidden ? 1f : 0.5f);
        }
    }

    private void ShowTransferForm(bool shown)
    {
        foreach (var face in _phone.Faces())
        {
            face.AppBancoInteractions[2].SetActive(!shown);
            face.AppBancoInteractions[3].SetActive(shown);
        }
    }

    // ---- Transfers ----------------------------------------------------------------------------------------------

    // Confirming, on every copy: only the owner's copy typed anything, so only the owner's device acts; a
    // confirmation while its answer is on screen is not a second transfer.
    private void ConfirmTransfer()
    {
        var s3 = _phone.Screen3D;
        if (!_phone.OwnedHere || s3 is null || s3.Aprovado.ActiveSelf || s3.Recusado.ActiveSelf) return;
        string digits = TypedAmount ?? "";
        if (digits.Length == 0 || !float.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out float amount)
            || !float.IsFinite(amount) || amount <= 0f)
        {
            Refuse(NoAmountText);
            return;
        }
        Amount = amount;
        var store = Store;
        if (store is null) return;
        if (Amount > SavePlayerPref.MaxTransfer) Refuse(string.Format(CultureInfo.InvariantCulture, OverLimitText, MoneyText.Currency(SavePlayerPref.MaxTransfer)));
        else if (store.Money >= Amount) Send();
        else Refuse(string.Format(CultureInfo.InvariantCulture, NoFundsText, MoneyText.Currency(Amount)));
    }

    /// <summary>
    /// Sends <see cref="Amount"/> to the phone named by the typed number: the call goes to the player who holds that
    /// number on this device's screen, named by actor, and then this device pays it. A number that no player in the
    /// room has is refused and nothing moves; a transfer the service could not deliver (the player left meanwhile) is
    /// refunded when it says so.
    /// </summary>
    public void Send()
    {
        Navigation.Interaction = 1;
        if (!_phone.OwnedHere || !_phone.InRoom) return;
        var recipient = FindRecipient(TypedNumber ?? "");
        if (recipient?.Net is not { Owner: { } owner } view)
        {
            Refuse(string.Format(CultureInfo.InvariantCulture, UnknownNumberText, TypedNumber));
            return;
        }
        if (owner.ActorNumber != _shownActor)
        {
            ShowRecipient();
            Refuse(string.Format(CultureInfo.InvariantCulture, NumberChangedText, TypedNumber));
            return;
        }
        int id = RemoteCallCatalogue.SendTo(view, owner.ActorNumber, RemoteCallCatalogue.SalveMoney, Amount);
        if (id == 0)
        {
            Refuse("A transferência não pôde ser enviada. Nada foi cobrado.");
            return;
        }
        _inFlight[id] = Amount;
        _inFlightOrder.Enqueue(id);
        while (_inFlightOrder.Count > KeptTransfers) _inFlight.Remove(_inFlightOrder.Dequeue());
        Store?.MoneySystem(Amount, -1);
        _recipientName = owner.NickName;
        ShowApproved();
    }

    /// <summary>A transfer the service could not deliver comes back, once, by its id.</summary>
    internal void Undelivered(int callId, int actor)
    {
        if (!_phone.OwnedHere || !_inFlight.Remove(callId, out float amount)) return;
        _phone.Log.Info($"{_phone}: the transfer of {amount.ToString(CultureInfo.InvariantCulture)} to actor {actor} (call {callId}) did not arrive; refunded.");
        Store?.MoneySystem(amount, 1);
        _phone.Notify(1, "Banco", string.Format(CultureInfo.InvariantCulture, RefundText, MoneyText.Currency(amount)));
    }

    // Names, under the typed number, the player whose phone has it here.
    private void ShowRecipient()
    {
        var owner = FindRecipient(TypedNumber ?? "")?.Net?.Owner;
        _shownActor = owner?.ActorNumber ?? 0;
        string caption = owner is null ? NumberCaption : NumberCaption + " de " + owner.NickName;
        foreach (var face in _phone.Faces()) face.NIDDono.Text = caption;
    }

    // The phone of a player now in the room whose number is the one typed.
    private ActivePhone? FindRecipient(string number)
    {
        if (!ObjectNames.IsPhoneNumber(number)) return null;
        foreach (var phone in _phone.Engine.FindObjectsOfType<ActivePhone>())
        {
            if (phone.NumberID != number || phone.Net is not { ViewId: not 0 } view) continue;
            if (view.Owner is not null) return phone;
        }
        return null;
    }

    /// <summary>Shows the approved screen on both faces; the interaction becomes 2.</summary>
    public void ShowApproved()
    {
        string detail = MoneyText.Currency(Amount) + " para " + TypedNumber + (_recipientName.Length > 0 ? " (" + _recipientName + ")" : "");
        foreach (var face in _phone.Faces())
        {
            face.AprovadoTexto.Text = detail;
            face.Aprovado.SetActive(true);
        }
        Navigation.Interaction = 2;
    }

    // The refusal screen on both faces of this device's phone; a back step leaves it as it leaves the approved one.
    private void Refuse(string reason)
    {
        foreach (var face in _phone.Faces())
        {
            face.RecusadoTexto.Text = reason;
            face.Recusado.SetActive(true);
        }
        Navigation.Interaction = 2;
        _phone.Log.Info($"{_phone}: transfer refused: {reason}");
    }

    /// <summary>
    /// A transfer to this phone. Only the recipient's own device credits it, only a finite amount above 0 and at most
    /// <see cref="SavePlayerPref.MaxTransfer"/>, and only from a player in the room. A credit that would take the
    /// balance past <see cref="SavePlayerPref.MaxBalance"/> is refused by the store. The balance lives on each
    /// device, so a forged credit within these bounds cannot be told from a gift: the bounds are the defence.
    /// </summary>
    internal void Receive(float amount, RemoteCallInfo info)
    {
        if (!_phone.OwnedHere) return;
        if (!float.IsFinite(amount) || amount <= 0f || amount > SavePlayerPref.MaxTransfer)
        {
            OnlinePlay.Refused(_phone.Engine, $"{_phone}: a transfer of {amount.ToString(CultureInfo.InvariantCulture)} from actor {info.SenderActor} is not an amount of at most {SavePlayerPref.MaxTransfer.ToString(CultureInfo.InvariantCulture)}; ignored.");
            return;
        }
        if (!_phone.InRoom || info.Sender is null)
        {
            _phone.Log.Warning($"{_phone}: a transfer from actor {info.SenderActor}, who is not in the room; ignored.");
            return;
        }
        Store?.MoneySystem(amount, 1);
    }

    // ---- Keypad -----------------------------------------------------------------------------------------------

    /// <summary>Appends a digit to the number or the amount, whichever the keypad types.</summary>
    public void Type(int digit)
    {
        if (digit < 0)
        {
            _phone.Log.Warning($"{_phone}: the keypad has no key {digit}.");
            return;
        }
        string digits = digit.ToString(CultureInfo.InvariantCulture);
        if (TypesAmount) TypedAmount = (TypedAmount ?? "") + digits;
        else
        {
            string number = TypedNumber ?? "";
            // After the two-digit prefix comes a space: 9, 2, 1, 2, 3, 4 types "92 1234".
            TypedNumber = number.Length == 2 ? number + " " + digits : number + digits;
            if (TypedNumber.Length == 11 && _phone.Engine.Find(TypedNumber)?.GetComponent<NetworkView>() is { } view)
                Alive.Or(_phone.Box)?.SetInteger(AP.ZelkID, view.ViewId);
        }
        if (TypesAmount) RefreshAmount();
        else RefreshNumber();
    }

    /// <summary>Deletes the last character of the typed number.</summary>
    public void EraseNumber()
    {
        if (string.IsNullOrEmpty(TypedNumber)) return;
        TypedNumber = TypedNumber[..^1];
        RefreshNumber();
    }

    /// <summary>Deletes the last character of the typed amount.</summary>
    public void EraseAmount()
    {
        if (string.IsNullOrEmpty(TypedAmount)) return;
        TypedAmount = TypedAmount[..^1];
        RefreshAmount();
    }

    private void RefreshNumber()
    {
        if (_phone.Flat is null) return;
        string text = "ID " + (TypedNumber ?? "");
        foreach (var face in _phone.Faces()) face.NID.Text = text;
        ShowRecipient();
    }

    // An empty amount shows 0; one too long for a whole number leaves the texts as they were.
    private void RefreshAmount()
    {
        if (_phone.Flat is null) return;
        string digits = TypedAmount ?? "";
        long value = 0;
        if (digits.Length > 0 && !long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out value)) return;
        string text = MoneyText.Currency((decimal)value);
        foreach (var face in _phone.Faces()) face.NRS.Text = text;
    }
}
