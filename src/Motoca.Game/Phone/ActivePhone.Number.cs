using Motoca.Game.Economy;
using Motoca.Game.Online;

namespace Motoca.Game.Phone;

// A phone number is one phone's in a room, as a nickname is one player's: the phone that holds a number keeps it, a
// later claim of it is refused, and a phone takes a number once. A newcomer whose stored number is held already gets
// a fresh one, drawn and announced by its own device. Every device sees the claims in the service's order, and a
// newcomer's phone names itself only once the room's earlier claims have been replayed to it, so all agree on the holder.
public sealed partial class ActivePhone
{
    /// <summary>Seconds a newcomer's phone waits for the room's numbers before it names itself.</summary>
    public const float NumberWaitSeconds = 3f;

    private const int MaxNumberDraws = 8;
    private int _numberDraws;
    private readonly List<ActivePhone> _phones = new();

    // The owner's phone names itself once it has heard the numbers of the players already in the room (replayed to a
    // newcomer after it joins), or after a few seconds, so that it does not take a number somebody here holds.
    private IEnumerator<object?> AnnounceWhenHeard(int stored)
    {
        float deadline = Time.RealNow + NumberWaitSeconds;
        while (Time.RealNow < deadline && !HeardTheRoom()) yield return null;
        AnnounceNumber(NumberToAnnounce(stored));
    }

    private bool HeardTheRoom()
    {
        int others = (Network?.CurrentRoom?.PlayerCount ?? 1) - 1;
        int named = 0;
        Engine.FindObjectsOfType(_phones);
        foreach (var phone in _phones)
            if (phone != this && phone.NumberID.Length > 0 && phone.Net is { Owner: not null }) named++;
        return named >= others;
    }

    // The number announced for this phone, kept unless another phone here holds it or this one already has one.
    private void ClaimNumber(string number)
    {
        if (!InRoom)
        {
            ApplyNumber(number);
            return;
        }
        if (NumberID.Length > 0)
        {
            if (NumberID != number) OnlinePlay.Refused(Engine, $"{this}: already has the number {NumberID}, so {number} is refused (a phone takes a number once).");
            return;
        }
        if (HolderOf(number) is { } holder)
        {
            OnlinePlay.Refused(Engine, $"{this}: the number {number} is {holder}'s already; refused.");
            if (OwnedHere) AnnounceNumber(FreshNumber());
            return;
        }
        ApplyNumber(number);
    }

    // The number this device's phone announces at its start: the stored one, or a fresh one when another phone in the
    // room holds it already (the stored number then changes; the delivery totals stay).
    private int NumberToAnnounce(int stored) => HolderOf(PhoneNumber(stored)) is null ? stored : FreshNumber();

    private void AnnounceNumber(int n)
    {
        if (++_numberDraws > MaxNumberDraws)
        {
            Log.Warning($"{this}: no free phone number after {MaxNumberDraws} tries; the phone has none.");
            return;
        }
        RemoteCallCatalogue.Send(Net!, RemoteCallCatalogue.NumberIDi, PhoneNumber(n));
    }

    // A number no other phone in the room holds, kept as this player's number from now on.
    private int FreshNumber()
    {
        int n;
        do n = Random.Shared.Next(EconomyKeys.IDNumberPhoneFirstRunMin, EconomyKeys.IDNumberPhoneFirstRunMax + 1);
        while (HolderOf(PhoneNumber(n)) is not null);
        Engine.Store.SetInt(EconomyKeys.IDNumberPhone, n);
        Log.Info($"{this}: the stored number is another player's in this room; this phone takes {PhoneNumber(n)}.");
        return n;
    }

    // Another phone of a player now in the room that holds this number.
    private ActivePhone? HolderOf(string number)
    {
        foreach (var phone in Engine.FindObjectsOfType<ActivePhone>())
            if (phone != this && phone.NumberID == number && phone.Net is { ViewId: not 0, Owner: not null }) return phone;
        return null;
    }
}
