using System.Net;

namespace Motoca.Server;

/// <summary>
/// Slows down guessing of room passwords. Wrong passwords are counted per connection, per address and per room.
/// Past its free tries each count spaces the attempts it covers: a connection's next attempt, an address's next
/// attempt from any of its connections, and a room's next password check from anyone, each wait a delay after the
/// one before, doubling with every wrong try up to a cap. A room's checks wait alike for a right and a wrong
/// password, so a quick answer tells a guesser nothing. A right password makes good only the connection's own
/// count: address and room counts are forgotten only after a quiet while, so nothing done elsewhere (a right join
/// to a room of one's own) lets a guesser start again. A right password from a connection that is not guessing, for
/// a room not under attack, is let in at once.
/// Not thread-safe: the service calls it under its lock.
/// </summary>
internal sealed class PasswordGuard(ServiceOptions options)
{
    /// <summary>Address and room counts are forgotten after this long without a wrong password.</summary>
    private const long ForgetAfterMs = 10 * 60 * 1000;

    private readonly Dictionary<IPAddress, Tries> _byAddress = new();

    /// <summary>True once the connection gave a wrong password not yet made good, or its address is past its free tries.</summary>
    public bool IsGuessing(Session s, long now) =>
        s.WrongPasswords > 0 || (Address(s, now) is { } a && a.Wrong >= options.FreePasswordTriesPerAddress);

    /// <summary>
    /// When this connection's attempt may be looked at (now, or later once the connection or its address is past
    /// its free tries); takes that turn on both. Null when the turn would be further off than an attempt may wait
    /// (the attempt is refused unchecked).
    /// </summary>
    public long? Turn(Session s, long now)
    {
        long due = now;
        long own = Delay(s.WrongPasswords, options.FreePasswordTries);
        if (own > 0 || s.PendingJoins > 0) due = Math.Max(now, s.BusyUntil) + own;
        var a = Address(s, now);
        long shared = a is null ? 0 : Delay(a.Wrong, options.FreePasswordTriesPerAddress);
        if (shared > 0) due = Math.Max(due, Math.Max(now, a!.Next) + shared);
        if (due <= now) return now;
        if (due - now > options.MaxPasswordWaitMs) return null;
        s.BusyUntil = due;
        if (shared > 0) a!.Next = due;
        return due;
    }

    /// <summary>
    /// When the room may check the next password it is given: now, or, once the room is past its free tries, a delay
    /// after the check before; takes that turn. Null when the turn would be further off than the room lets attempts
    /// wait (the attempt is refused unchecked).
    /// </summary>
    public long? RoomTurn(ServerRoom room, long now)
    {
        Forget(room.Tries, now);
        long delay = Delay(room.Tries.Wrong, options.FreePasswordTriesPerAddress);
        if (delay == 0) return now;
        long due = Math.Max(now, room.Tries.Next) + delay;
        if (due - now > options.MaxPasswordWaitMs) return null;
        room.Tries.Next = due;
        return due;
    }

    /// <summary>Counts a wrong password for the connection, its address and the room (null: no such room).</summary>
    public void Wrong(Session s, ServerRoom? room, long now)
    {
        s.WrongPasswords++;
        if (s.Network is { } address)
        {
            if (!_byAddress.TryGetValue(address, out var a))
            {
                if (_byAddress.Count >= 10_000) ForgetAddresses(now);
                _byAddress[address] = a = new Tries();
            }
            Count(a, now);
        }
        if (room is not null) Count(room.Tries, now);
    }

    /// <summary>A right password: the connection starts again from nothing; its address and the room do not.</summary>
    public static void Right(Session s) => s.WrongPasswords = 0;

    private Tries? Address(Session s, long now)
    {
        if (s.Network is null || !_byAddress.TryGetValue(s.Network, out var a)) return null;
        if (now - a.Last <= ForgetAfterMs) return a;
        _byAddress.Remove(s.Network);
        return null;
    }

    private static void Count(Tries t, long now)
    {
        Forget(t, now);
        t.Wrong++;
        t.Last = now;
    }

    private static void Forget(Tries t, long now)
    {
        if (t.Wrong > 0 && now - t.Last > ForgetAfterMs) t.Wrong = 0;
    }

    private void ForgetAddresses(long now)
    {
        foreach (var (address, a) in _byAddress.ToArray())
            if (now - a.Last > ForgetAfterMs) _byAddress.Remove(address);
    }

    /// <summary>No delay within the free tries, then the base delay doubling with each wrong try, up to the cap.</summary>
    private long Delay(int wrong, int free)
    {
        if (wrong < free) return 0;
        int doublings = Math.Min(wrong - free, 16);
        return Math.Min(options.MaxPasswordDelayMs, (long)options.PasswordDelayMs << doublings);
    }
}

/// <summary>Wrong passwords from one address or for one room: how many, the last one, and when the next attempt's turn comes.</summary>
internal sealed class Tries
{
    public int Wrong { get; set; }
    public long Last { get; set; }
    public long Next { get; set; }
}
