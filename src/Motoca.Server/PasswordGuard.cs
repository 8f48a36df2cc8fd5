using System.Net;

namespace Motoca.Server;

/// <summary>
/// Slows down guessing of room passwords. Wrong passwords are counted per connection, per address and per room; a
/// right one resets the counts it touched. A connection past its free tries (or from an address past its own, more
/// generous allowance, so that players sharing a machine or a router are not slowed by one guesser) has each further
/// attempt looked at only after a delay that doubles with every wrong try; a room past its free tries answers its
/// wrong passwords later and later. A right password from a connection that is not guessing is let in at once.
/// Not thread-safe: the service calls it under its lock.
/// </summary>
internal sealed class PasswordGuard(ServiceOptions options)
{
    /// <summary>Address counts are forgotten after this long without a wrong password.</summary>
    private const long ForgetAfterMs = 10 * 60 * 1000;

    private readonly Dictionary<IPAddress, (int Wrong, long Last)> _byAddress = new();

    /// <summary>True once the connection or its address gave a wrong password not yet made good by a right one.</summary>
    public bool IsGuessing(Session s) => s.WrongPasswords > 0 || AddressWrong(s.Address) > 0;

    /// <summary>How long to wait before looking at this connection's next attempt, in milliseconds.</summary>
    public long CheckDelayMs(Session s) => Math.Max(
        Delay(s.WrongPasswords, options.FreePasswordTries),
        Delay(AddressWrong(s.Address), options.FreePasswordTriesPerAddress));

    /// <summary>Counts a wrong password; returns how long the room holds back its answer, in milliseconds.</summary>
    public long Wrong(Session s, ServerRoom? room, long now)
    {
        s.WrongPasswords++;
        if (s.Address is { } address)
        {
            if (_byAddress.Count > 10_000) Forget(now);
            _byAddress[address] = (AddressWrong(address) + 1, now);
        }
        if (room is null) return 0;
        room.WrongPasswords++;
        long wait = Math.Max(0, room.NextRefusalAt - now);
        room.NextRefusalAt = now + wait + Delay(room.WrongPasswords, options.FreePasswordTriesPerAddress);
        return wait;
    }

    /// <summary>A right password: the connection, its address and the room start again from nothing.</summary>
    public void Right(Session s, ServerRoom room)
    {
        s.WrongPasswords = 0;
        if (s.Address is { } address) _byAddress.Remove(address);
        room.WrongPasswords = 0;
        room.NextRefusalAt = 0;
    }

    private int AddressWrong(IPAddress? address)
    {
        if (address is null || !_byAddress.TryGetValue(address, out var e)) return 0;
        if (Environment.TickCount64 - e.Last <= ForgetAfterMs) return e.Wrong;
        _byAddress.Remove(address);
        return 0;
    }

    private void Forget(long now)
    {
        foreach (var (address, e) in _byAddress.ToArray())
            if (now - e.Last > ForgetAfterMs) _byAddress.Remove(address);
    }

    /// <summary>No delay within the free tries, then the base delay doubling with each wrong try, up to the cap.</summary>
    private long Delay(int wrong, int free)
    {
        if (wrong < free) return 0;
        int doublings = Math.Min(wrong - free, 16);
        return Math.Min(options.MaxPasswordDelayMs, (long)options.PasswordDelayMs << doublings);
    }
}
