using System.Globalization;
using Motoca.Game.Economy;
using Motoca.Game.Online;
using Motoca.Platform.Network;
using Motoca.Platform.UI;

namespace Motoca.Game.Phone;

/// <summary>
/// Who the phone is: its number and its owner's name on its screens. A phone number is one phone's in a room, as a
/// nickname is one player's: the phone that holds a number keeps it, a later claim of it is refused, and a phone takes
/// a number once. A newcomer whose stored number is held already gets a fresh one, drawn and announced by its own
/// device. Every device sees the claims in the service's order, and a newcomer's phone names itself only once the
/// room's earlier claims have been replayed to it, so all agree on the holder.
/// </summary>
public sealed class PhoneIdentity
{
    /// <summary>Seconds a newcomer's phone waits for the room's numbers before it names itself.</summary>
    public const float NumberWaitSeconds = 3f;

    private const int MaxNumberDraws = 8;

    /// <summary>The phone's own number ("" until it has one).</summary>
    public string Number = "";

    private readonly ActivePhone _phone;
    private int _numberDraws;

    internal PhoneIdentity(ActivePhone phone) => _phone = phone;

    private static string Text(int n) => SavePlayerPref.PhoneNumberPrefix + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// At the first frame in the city: offline the stored number (or a new one) is shown at once; the owner's copy in a
    /// room announces it once it has heard the room's numbers; every copy shows its owner's name.
    /// </summary>
    internal void Start(bool stored)
    {
        var store = _phone.Engine.Store;
        if (!_phone.InRoom)
        {
            Show(Text(stored ? store.GetInt(EconomyKeys.IDNumberPhone) : DrawFirst()));
            ShowName(store.GetString(OnlineKeys.NickName));
            return;
        }
        if (_phone.Net!.IsMine) _phone.StartRoutine(AnnounceWhenHeard(stored ? store.GetInt(EconomyKeys.IDNumberPhone) : DrawFirst()));
        ShowName(_phone.Net!.Owner?.NickName ?? "");
    }

    // A first run: the totals start at 0 and a number from 1000 to 9998 is drawn and kept.
    private int DrawFirst()
    {
        var store = _phone.Engine.Store;
        store.SetInt(EconomyKeys.PedidosEntreguesTextInfo, 0);
        store.SetFloat(EconomyKeys.JaRendeutotal, 0f);
        int n = Random.Shared.Next(EconomyKeys.IDNumberPhoneFirstRunMin, EconomyKeys.IDNumberPhoneFirstRunMax + 1);
        store.SetInt(EconomyKeys.IDNumberPhone, n);
        return n;
    }

    private void ShowName(string name)
    {
        foreach (var face in _phone.Faces())
            foreach (var label in face.NamePerson) label.Text = OneLine.Of(name);
    }

    // The phone model takes the number as its name (the character keeps its own name, which others look up).
    private void Show(string number)
    {
        if (Alive.Or(_phone.Phone) is { } model) model.Name = number;
        Number = number;
        foreach (var face in _phone.Faces()) face.MeuID.Text = number;
    }

    internal void Receive(string number, RemoteCallInfo info)
    {
        if (!_phone.FromOwner(info, RemoteCallCatalogue.NumberIDi)) return;
        if (!ObjectNames.IsPhoneNumber(number))
        {
            _phone.Log.Warning($"{_phone}: \"{number}\" from actor {info.SenderActor} is not a phone number; dropped.");
            return;
        }
        Claim(number);
    }

    // The owner's phone names itself once it has heard the numbers of the players already in the room (replayed to a
    // newcomer after it joins), or after a few seconds, so that it does not take a number somebody here holds.
    private IEnumerator<object?> AnnounceWhenHeard(int stored)
    {
        float deadline = _phone.Time.RealNow + NumberWaitSeconds;
        while (_phone.Time.RealNow < deadline && !HeardTheRoom()) yield return null;
        Announce(HolderOf(Text(stored)) is null ? stored : FreshNumber());
    }

    private bool HeardTheRoom()
    {
        int others = (_phone.Network?.CurrentRoom?.PlayerCount ?? 1) - 1;
        int named = 0;
        var phones = _phone.Engine.ComponentsOf<ActivePhone>();
        for (int i = 0; i < phones.Count; i++)
        {
            var phone = phones[i];
            if (Here(phone) && phone.NumberID.Length > 0 && phone.Net is { Owner: not null }) named++;
        }
        return named >= others;
    }

    // Another phone, live and shown.
    private bool Here(ActivePhone phone) => phone != _phone && phone.IsAlive && phone.SceneObject.ActiveInHierarchy;

    // The number announced for this phone, kept unless another phone here holds it or this one already has one.
    private void Claim(string number)
    {
        if (!_phone.InRoom)
        {
            Show(number);
            return;
        }
        if (Number.Length > 0)
        {
            if (Number != number) OnlinePlay.Refused(_phone.Engine, $"{_phone}: already has the number {Number}, so {number} is refused (a phone takes a number once).");
            return;
        }
        if (HolderOf(number) is { } holder)
        {
            OnlinePlay.Refused(_phone.Engine, $"{_phone}: the number {number} is {holder}'s already; refused.");
            if (_phone.OwnedHere) Announce(FreshNumber());
            return;
        }
        Show(number);
    }

    private void Announce(int n)
    {
        if (++_numberDraws > MaxNumberDraws)
        {
            _phone.Log.Warning($"{_phone}: no free phone number after {MaxNumberDraws} tries; the phone has none.");
            return;
        }
        RemoteCallCatalogue.Send(_phone.Net!, RemoteCallCatalogue.NumberIDi, Text(n));
    }

    // A number no other phone in the room holds, kept as this player's number from now on (the delivery totals stay).
    private int FreshNumber()
    {
        int n;
        do n = Random.Shared.Next(EconomyKeys.IDNumberPhoneFirstRunMin, EconomyKeys.IDNumberPhoneFirstRunMax + 1);
        while (HolderOf(Text(n)) is not null);
        _phone.Engine.Store.SetInt(EconomyKeys.IDNumberPhone, n);
        _phone.Log.Info($"{_phone}: the stored number is another player's in this room; this phone takes {Text(n)}.");
        return n;
    }

    // Another phone of a player now in the room that holds this number.
    private ActivePhone? HolderOf(string number)
    {
        var phones = _phone.Engine.ComponentsOf<ActivePhone>();
        for (int i = 0; i < phones.Count; i++)
        {
            var phone = phones[i];
            if (Here(phone) && phone.NumberID == number && phone.Net is { ViewId: not 0, Owner: not null }) return phone;
        }
        return null;
    }
}
