using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Motoca.Platform.Network.Protocol;

/// <summary>
/// Constants of the wire protocol shared by the room service and the client: the version, the message kinds,
/// the refusal codes and the size limits every message is checked against on arrival.
/// </summary>
public static class Wire
{
    /// <summary>Bumped whenever a message layout changes; a client of another version is refused.</summary>
    public const ushort Version = 4;

    /// <summary>The four bytes that open a connection request.</summary>
    public const uint Magic = 0x4143544D; // "MTCA" little-endian

    /// <summary>Longest room name, in characters.</summary>
    public const int MaxRoomName = 64;

    /// <summary>Longest nickname, in characters.</summary>
    public const int MaxNickname = 32;

    /// <summary>Longest application id, in characters.</summary>
    public const int MaxAppId = 64;

    /// <summary>Longest remote-call method name, in characters.</summary>
    public const int MaxMethodName = 64;

    /// <summary>Longest template name, in characters.</summary>
    public const int MaxTemplateName = 128;

    /// <summary>Longest string value of a room property, in characters.</summary>
    public const int MaxPropertyString = 256;

    /// <summary>Most custom properties on a room.</summary>
    public const int MaxProperties = 32;

    /// <summary>Most network views one instantiation may carry.</summary>
    public const int MaxViewsPerInstance = 32;

    /// <summary>Largest argument block of one remote call (the microphone test channel sends 220,500 bytes).</summary>
    public const int MaxCallArguments = 256 * 1024;

    /// <summary>Largest state block of one stream message (it must fit one unfragmented datagram).</summary>
    public const int MaxStreamPayload = 1000;

    /// <summary>Largest message the service accepts at all.</summary>
    public const int MaxMessage = MaxCallArguments + 512;

    /// <summary>View ids per actor: actor n instantiates views n*ViewBlock+1 ... Ids below ViewBlock are scene views.</summary>
    public const int ViewBlock = 100_000;

    /// <summary>
    /// A view id as a stream carries it, by who sends it: a view of the sender's own block as its number in the block
    /// (odd codes), any other view as itself (even codes), so that the usual views take one or two bytes.
    /// </summary>
    public static uint ViewCode(int viewId, int sender)
    {
        int own = viewId - sender * ViewBlock;
        return sender > 0 && own is > 0 and < ViewBlock ? ((uint)own << 1) | 1u : (uint)viewId << 1;
    }

    /// <summary>The view id a <see cref="ViewCode"/> from that sender names; 0 for a code no view has.</summary>
    public static int ViewFromCode(uint code, int sender)
    {
        if ((code & 1) == 0) return code >> 1 is > 0 and <= int.MaxValue ? (int)(code >> 1) : 0;
        uint own = code >> 1;
        long id = (long)sender * ViewBlock + own;
        return sender > 0 && own is > 0 and < ViewBlock && id <= int.MaxValue ? (int)id : 0;
    }

    /// <summary>Most scene view ids one room knows (the scenes' own networked objects, declared by the members).</summary>
    public const int MaxSceneViews = 4096;

    /// <summary>Longest string anywhere else on the wire, in UTF-8 bytes.</summary>
    public const int MaxString = 16 * 1024;
}

/// <summary>Message kinds. Client to service below 64, service to client from 64.</summary>
public enum MessageKind : byte
{
    /// <summary>Client: join the lobby and receive room-list updates.</summary>
    JoinLobby = 1,
    /// <summary>Client: stop receiving room-list updates.</summary>
    LeaveLobby = 2,
    /// <summary>Client: create a room and join it.</summary>
    CreateRoom = 3,
    /// <summary>Client: join a room by name (with a password for a locked room).</summary>
    JoinRoom = 4,
    /// <summary>Client: join a room by name or create it with the given options.</summary>
    JoinOrCreateRoom = 5,
    /// <summary>Client: leave the current room.</summary>
    LeaveRoom = 6,
    /// <summary>Client: change the nickname.</summary>
    SetNickname = 7,
    /// <summary>Client: a networked object was instantiated with these view ids.</summary>
    Instantiate = 8,
    /// <summary>Client: a remote call to the other copies (optionally buffered).</summary>
    RemoteCall = 9,
    /// <summary>Client: the state of a view it owns.</summary>
    Stream = 10,
    /// <summary>Client: move a view to another owner (and hold it, when the new owner asks for itself).</summary>
    TransferOwnership = 11,
    /// <summary>Client: the scene views of the scene this client has loaded.</summary>
    DeclareSceneViews = 12,
    /// <summary>Client: the owner of a shared view holds it (in use: nobody may take it) or lets it go.</summary>
    HoldView = 13,

    /// <summary>Service: the lobby was joined.</summary>
    LobbyJoined = 64,
    /// <summary>Service: the visible rooms.</summary>
    RoomList = 65,
    /// <summary>Service: the room asked for was created (the join follows).</summary>
    RoomCreated = 66,
    /// <summary>Service: a room was joined; its objects and buffered calls follow.</summary>
    JoinedRoom = 67,
    /// <summary>Service: a create was refused.</summary>
    CreateFailed = 68,
    /// <summary>Service: a join was refused.</summary>
    JoinFailed = 69,
    /// <summary>Service: the room was left.</summary>
    LeftRoom = 70,
    /// <summary>Service: another player entered.</summary>
    PlayerEntered = 71,
    /// <summary>Service: another player left.</summary>
    PlayerLeft = 72,
    /// <summary>Service: the master client changed.</summary>
    MasterChanged = 73,
    /// <summary>Service: a player changed nickname.</summary>
    NicknameChanged = 74,
    /// <summary>Service: create this networked object.</summary>
    Instantiated = 75,
    /// <summary>Service: destroy this networked object.</summary>
    Destroyed = 76,
    /// <summary>Service: a remote call, the sender stamped.</summary>
    RemoteCallRelayed = 77,
    /// <summary>Service: a state stream, the sender stamped.</summary>
    StreamRelayed = 78,
    /// <summary>Service: a view changed owner.</summary>
    OwnershipChanged = 79,
    /// <summary>Service: a transfer asked for by this client was refused.</summary>
    OwnershipRefused = 80,
    /// <summary>Service: a nickname change was refused (another member of the room uses it); the kept name follows.</summary>
    NicknameRefused = 81,
    /// <summary>Service: a call this client addressed to one player was not delivered (that player or the view is gone): its id, view and actor follow.</summary>
    CallUndelivered = 82,
}

/// <summary>Who may own a networked object's view, declared per view by the client that instantiates it.</summary>
public enum ViewOwnership : byte
{
    /// <summary>Always its creator's: a player's character, phone, music and every other view of their own objects.</summary>
    Creator = 0,
    /// <summary>
    /// Shared, like a bike: any member may take it while its owner does not hold it (nobody rides it), and its owner
    /// may give it to any member.
    /// </summary>
    Shared = 1,
}

/// <summary>Why the service refused an operation or a connection.</summary>
public enum NetworkError : byte
{
    /// <summary>No error.</summary>
    None = 0,
    /// <summary>The client speaks another protocol version.</summary>
    VersionMismatch = 1,
    /// <summary>The application id is not the service's.</summary>
    WrongAppId = 2,
    /// <summary>The connection request could not be read.</summary>
    BadRequest = 3,
    /// <summary>No room of that name.</summary>
    RoomNotFound = 10,
    /// <summary>The room has no free place.</summary>
    RoomFull = 11,
    /// <summary>The room is closed to new players.</summary>
    RoomClosed = 12,
    /// <summary>The password given does not match the room's.</summary>
    WrongPassword = 13,
    /// <summary>A room of that name exists.</summary>
    NameTaken = 14,
    /// <summary>The service holds its maximum number of rooms.</summary>
    TooManyRooms = 15,
    /// <summary>The room options could not be accepted (empty name, bad values).</summary>
    InvalidOptions = 16,
    /// <summary>The client is already in a room.</summary>
    AlreadyInRoom = 17,
    /// <summary>Another member of the room uses that nickname.</summary>
    NicknameTaken = 18,
    /// <summary>The nickname has characters a nickname may not use.</summary>
    InvalidNickname = 19,
    /// <summary>Too many password attempts are waiting (for the connection, its address or the room); nothing was checked.</summary>
    TooManyAttempts = 20,
    /// <summary>The address already has as many connections as the service takes from one address.</summary>
    TooManyConnections = 21,
    /// <summary>The address already has as many open rooms made from it as the service takes (the service itself has room).</summary>
    TooManyRoomsFromAddress = 22,
}

/// <summary>Where a remote call goes.</summary>
public enum RpcTarget : byte
{
    /// <summary>Runs at once on the sender's copy and on every other copy in the room now.</summary>
    All = 0,
    /// <summary>Runs on every other copy in the room now, not on the sender's.</summary>
    Others = 1,
    /// <summary>As <see cref="All"/>, and the service replays it to players who join later.</summary>
    AllBuffered = 2,
    /// <summary>As <see cref="Others"/>, and the service replays it to players who join later.</summary>
    OthersBuffered = 3,
    /// <summary>
    /// Runs only on one player's copy, named by actor number (never here, never buffered). When that player or the
    /// view is no longer in the room, the service tells the sender, naming the call by the id the sender gave it.
    /// </summary>
    Player = 4,
}

/// <summary>Appends little-endian values to a growable buffer; reused, so sending does not allocate.</summary>
public sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    /// <summary>Makes a writer with the given starting capacity.</summary>
    public WireWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written.</summary>
    public int Length => _length;

    /// <summary>The written bytes.</summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

    /// <summary>The underlying array (valid up to <see cref="Length"/>).</summary>
    public byte[] Buffer => _buffer;

    /// <summary>Forgets what was written.</summary>
    public WireWriter Reset() { _length = 0; return this; }

    /// <summary>A copy of the written bytes.</summary>
    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Grow(int n)
    {
        if (_length + n > _buffer.Length)
        {
            int size = _buffer.Length * 2;
            while (size < _length + n) size *= 2;
            Array.Resize(ref _buffer, size);
        }
        var span = _buffer.AsSpan(_length, n);
        _length += n;
        return span;
    }

    /// <summary>Writes one byte.</summary>
    public void Byte(byte v) => Grow(1)[0] = v;

    /// <summary>Writes a message kind.</summary>
    public void Kind(MessageKind k) => Byte((byte)k);

    /// <summary>Writes a bool as one byte.</summary>
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);

    /// <summary>Writes an unsigned 16-bit value.</summary>
    public void UShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);

    /// <summary>Writes an unsigned value in seven-bit groups, low first (one byte below 128, at most five).</summary>
    public void VarUInt(uint v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    /// <summary>Writes a 32-bit int.</summary>
    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);

    /// <summary>Writes an unsigned 32-bit value.</summary>
    public void UInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);

    /// <summary>Writes a 64-bit int.</summary>
    public void Long(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);

    /// <summary>Writes a 32-bit float.</summary>
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);

    /// <summary>Writes a vector as three floats.</summary>
    public void Vector3(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }

    /// <summary>Writes a quaternion as four floats.</summary>
    public void Quaternion(Quaternion q) { Float(q.X); Float(q.Y); Float(q.Z); Float(q.W); }

    /// <summary>Writes a string as its UTF-8 byte count (int) and bytes; null is written as empty.</summary>
    public void String(string? s) => String((s ?? "").AsSpan());

    /// <summary>Writes text as <see cref="String(string?)"/> does.</summary>
    public void String(ReadOnlySpan<char> s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        Int(n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    /// <summary>Writes a byte block as its length (int) and bytes.</summary>
    public void Bytes(ReadOnlySpan<byte> data)
    {
        Int(data.Length);
        data.CopyTo(Grow(data.Length));
    }

    /// <summary>Writes raw bytes with no length.</summary>
    public void Raw(ReadOnlySpan<byte> data) => data.CopyTo(Grow(data.Length));

    /// <summary>Writes an int array as its length and values.</summary>
    public void IntArray(int[] values)
    {
        Int(values.Length);
        foreach (int v in values) Int(v);
    }

    /// <summary>Overwrites a 32-bit int already written at a position.</summary>
    public void PatchInt(int position, int v) => BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(position, 4), v);
}

/// <summary>
/// Reads little-endian values from received bytes. Never throws on bad input: a read past the end or a length
/// beyond its limit sets <see cref="Failed"/> and returns a default value, so one check after parsing decides.
/// </summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    /// <summary>Reads from the given bytes.</summary>
    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
        Failed = false;
    }

    /// <summary>True once any read ran past the end or over a limit.</summary>
    public bool Failed { get; private set; }

    /// <summary>Bytes not yet read.</summary>
    public int Remaining => _data.Length - _position;

    /// <summary>The position in the data.</summary>
    public int Position => _position;

    /// <summary>True when everything was read and nothing failed.</summary>
    public bool AtEndOk => !Failed && _position == _data.Length;

    /// <summary>The unread rest.</summary>
    public ReadOnlySpan<byte> Rest => _data[_position..];

    private ReadOnlySpan<byte> Take(int n)
    {
        if (Failed || n < 0 || n > _data.Length - _position)
        {
            Failed = true;
            return default;
        }
        var s = _data.Slice(_position, n);
        _position += n;
        return s;
    }

    /// <summary>Skips n bytes.</summary>
    public void Skip(int n) => Take(n);

    /// <summary>Marks the read as failed (a value out of range).</summary>
    public void Fail() => Failed = true;

    /// <summary>Reads one byte.</summary>
    public byte Byte() { var s = Take(1); return s.Length == 1 ? s[0] : (byte)0; }

    /// <summary>Reads a bool; any byte other than 0 or 1 fails.</summary>
    public bool Bool()
    {
        byte b = Byte();
        if (b > 1) Failed = true;
        return b == 1;
    }

    /// <summary>Reads an unsigned 16-bit value.</summary>
    public ushort UShort() { var s = Take(2); return s.Length == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(s) : (ushort)0; }

    /// <summary>Reads a value written by <see cref="WireWriter.VarUInt"/>; more than five bytes, or bits past 32, fail.</summary>
    public uint VarUInt()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            if (Failed) return 0;
            if (shift == 28 && b > 0x0F) break;
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        Failed = true;
        return 0;
    }

    /// <summary>Reads a 32-bit int.</summary>
    public int Int() { var s = Take(4); return s.Length == 4 ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0; }

    /// <summary>Reads an unsigned 32-bit value.</summary>
    public uint UInt() { var s = Take(4); return s.Length == 4 ? BinaryPrimitives.ReadUInt32LittleEndian(s) : 0; }

    /// <summary>Reads a 64-bit int.</summary>
    public long Long() { var s = Take(8); return s.Length == 8 ? BinaryPrimitives.ReadInt64LittleEndian(s) : 0; }

    /// <summary>Reads a float.</summary>
    public float Float() { var s = Take(4); return s.Length == 4 ? BinaryPrimitives.ReadSingleLittleEndian(s) : 0f; }

    /// <summary>Reads a float that must be finite.</summary>
    public float FiniteFloat()
    {
        float f = Float();
        if (!float.IsFinite(f)) { Failed = true; return 0f; }
        return f;
    }

    /// <summary>Reads a finite vector.</summary>
    public Vector3 Vector3() => new(FiniteFloat(), FiniteFloat(), FiniteFloat());

    /// <summary>Reads a finite quaternion, normalised (identity when degenerate).</summary>
    public Quaternion Quaternion()
    {
        var q = new Quaternion(FiniteFloat(), FiniteFloat(), FiniteFloat(), FiniteFloat());
        float len = q.Length();
        return len > 1e-6f ? System.Numerics.Quaternion.Normalize(q) : System.Numerics.Quaternion.Identity;
    }

    /// <summary>Reads a string of at most maxChars characters (and <see cref="Wire.MaxString"/> bytes).</summary>
    public string String(int maxChars = Wire.MaxString)
    {
        var s = StringBytes(maxChars);
        return Failed ? "" : Checked(Encoding.UTF8.GetString(s), maxChars);
    }

    /// <summary>
    /// Reads a string as <see cref="String(int)"/> does, but gives back the table's own instance when it holds that
    /// text, so a name that arrives again and again (a remote call's) makes no new string; one it does not hold is
    /// read through <paramref name="others"/> when given.
    /// </summary>
    public string String(int maxChars, KnownStrings known, RecentStrings? others = null)
    {
        var s = StringBytes(maxChars);
        if (Failed) return "";
        int n = s.Length;
        if (n > KnownStrings.MaxBytes) return Checked(Encoding.UTF8.GetString(s), maxChars);
        Span<char> chars = stackalloc char[n];
        chars = chars[..Encoding.UTF8.GetChars(s, chars)];
        if (chars.Length > maxChars) { Failed = true; return ""; }
        return known.Find(chars) ?? others?.Get(chars) ?? new string(chars);
    }

    /// <summary>
    /// Reads a string as <see cref="String(int)"/> does, but gives back the table's instance when it holds that text
    /// and keeps a new one there, so a text that arrives again (a name) makes no new string.
    /// </summary>
    public string String(int maxChars, RecentStrings recent)
    {
        var s = StringBytes(maxChars);
        if (Failed) return "";
        if (s.Length > RecentStrings.MaxChars * 4) return Checked(Encoding.UTF8.GetString(s), maxChars);
        Span<char> chars = stackalloc char[s.Length];
        chars = chars[..Encoding.UTF8.GetChars(s, chars)];
        if (chars.Length > maxChars) { Failed = true; return ""; }
        return recent.Get(chars);
    }

    /// <summary>
    /// Reads a string as <see cref="String(int)"/> does into a buffer of the caller's (grown when too short) and
    /// gives its length in characters: no string is made. 0 on failure.
    /// </summary>
    public int String(ref char[] into, int maxChars = Wire.MaxString)
    {
        var s = StringBytes(maxChars);
        if (Failed) return 0;
        // A character takes at least one byte, and a byte that is not valid UTF-8 reads as one replacement character.
        if (into.Length < s.Length) into = new char[Math.Max(s.Length, into.Length * 2)];
        int n = Encoding.UTF8.GetChars(s, into);
        if (n > maxChars) { Failed = true; return 0; }
        return n;
    }

    // The encoded bytes of a string of at most maxChars characters (and Wire.MaxString bytes); empty on failure.
    private ReadOnlySpan<byte> StringBytes(int maxChars)
    {
        int n = Int();
        if (n < 0 || n > Wire.MaxString || n > maxChars * 4) { Failed = true; return default; }
        return Take(n);
    }

    private string Checked(string text, int maxChars)
    {
        if (text.Length <= maxChars) return text;
        Failed = true;
        return "";
    }

    /// <summary>Reads a byte block of at most max bytes, without copying.</summary>
    public ReadOnlySpan<byte> BytesSpan(int max)
    {
        int n = Int();
        if (n < 0 || n > max) { Failed = true; return default; }
        return Take(n);
    }

    /// <summary>Reads an int array of at most max values.</summary>
    public int[] IntArray(int max)
    {
        int n = Int();
        if (n < 0 || n > max || n > Remaining / 4) { Failed = true; return Array.Empty<int>(); }
        var a = new int[n];
        for (int i = 0; i < n; i++) a[i] = Int();
        return a;
    }
}

/// <summary>Texts that arrive often, kept once so that reading one again makes no new string. Safe across threads.</summary>
public sealed class KnownStrings
{
    /// <summary>Longest encoded text looked up (longer ones are read as new strings).</summary>
    public const int MaxBytes = 256;

    private readonly HashSet<string> _set = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    /// <summary>Makes an empty table.</summary>
    public KnownStrings() => _lookup = _set.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Adds a text.</summary>
    public void Add(string text)
    {
        lock (_set) _set.Add(text);
    }

    /// <summary>The table's instance of that text, or null.</summary>
    public string? Find(ReadOnlySpan<char> text)
    {
        lock (_set) return _lookup.TryGetValue(text, out var found) ? found : null;
    }
}

/// <summary>
/// Texts received lately, held by their content up to a bound, so that one that arrives again (a phone number, a
/// player's name) reads back the string already held for it. The oldest gives way when the table is full. Safe
/// across threads.
/// </summary>
public sealed class RecentStrings
{
    /// <summary>Longest text held (longer ones are made anew each time).</summary>
    public const int MaxChars = 128;

    private readonly HashSet<string> _set;
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _lookup;
    private readonly string?[] _order;
    private int _next;

    /// <summary>Makes an empty table holding at most <paramref name="capacity"/> texts.</summary>
    public RecentStrings(int capacity = 256)
    {
        _set = new HashSet<string>(capacity, StringComparer.Ordinal);
        _lookup = _set.GetAlternateLookup<ReadOnlySpan<char>>();
        _order = new string?[capacity];
    }

    /// <summary>The string held for that text, made and held now when there is none.</summary>
    public string Get(ReadOnlySpan<char> text)
    {
        if (text.Length == 0) return "";
        if (text.Length > MaxChars) return new string(text);
        lock (_set)
        {
            if (_lookup.TryGetValue(text, out var held)) return held;
            var made = new string(text);
            if (_order[_next] is { } oldest) _set.Remove(oldest);
            _order[_next] = made;
            _next = (_next + 1) % _order.Length;
            _set.Add(made);
            return made;
        }
    }
}
