using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Motoca.Platform.Network.Protocol;

namespace Motoca.Platform.Network;

/// <summary>A component whose state the owner writes and every other copy reads, at the view's send rate.</summary>
public interface IStateStreamed
{
    /// <summary>Writes the state when <see cref="StateStream.IsWriting"/>, else reads it, in the same order.</summary>
    void OnStreamState(StateStream stream);
}

/// <summary>
/// One view's state block: written on the owner's device, read on the others. Reads past the end return
/// defaults and set <see cref="Failed"/>; a failed block is dropped by the network system. No allocation except
/// for strings.
/// </summary>
public sealed class StateStream
{
    private readonly WireWriter _writer = new(256);
    private byte[] _data = Array.Empty<byte>();
    private int _position;
    private int _end;

    /// <summary>True on the owner's device while the state is being written.</summary>
    public bool IsWriting { get; private set; }

    /// <summary>True on the other devices while the state is being read.</summary>
    public bool IsReading => !IsWriting;

    /// <summary>The sender's clock (seconds since its start, unscaled) when it wrote the block.</summary>
    public double SenderTime { get; private set; }

    /// <summary>The local clock (seconds since start, unscaled) when the block was read.</summary>
    public double ReceiveTime { get; private set; }

    /// <summary>The actor who sent the block (0 while writing).</summary>
    public int Sender { get; private set; }

    /// <summary>True once a read ran past the end of the block, or a component dropped the rest of it.</summary>
    public bool Failed { get; private set; }

    /// <summary>True when the component that dropped the block has logged why.</summary>
    internal bool DropSaid { get; private set; }

    /// <summary>
    /// Drops the rest of the block while reading: a component that cannot tell how much of it is its own (a layout it
    /// refuses) stops here, so that the components after it read nothing instead of its bytes.
    /// <paramref name="said"/>: the component has logged why, so the drop adds no line of its own.
    /// </summary>
    public void Drop(bool said)
    {
        Failed = true;
        DropSaid |= said;
    }

    /// <summary>Seconds between two sends of a view's state (the game's send rate, the same on every device).</summary>
    public double SendInterval { get; internal set; } = 0.05;

    internal WireWriter Writer => _writer;

    // The sender's clock goes in ticks of 0.1 ms, four bytes, which come round after about five days: each sender's
    // last tick read tells a tick that came round from one that is merely late.
    private const double TicksPerSecond = 10_000;
    private readonly Dictionary<int, (uint tick, long rounds)> _clocks = new();

    /// <summary>Forgets every sender's clock (a new room: its actor numbers are other players).</summary>
    internal void ForgetClocks() => _clocks.Clear();

    internal void BeginWrite(double now)
    {
        IsWriting = true;
        Failed = false;
        DropSaid = false;
        Sender = 0;
        _writer.Reset();
        ulong ticks = (ulong)Math.Max(0, Math.Round(now * TicksPerSecond));
        _writer.UInt((uint)ticks);
        // The stamp as the readers will see it, so that what the writer derives from it matches theirs.
        SenderTime = ticks / TicksPerSecond;
    }

    internal bool BeginRead(int sender, byte[] data, int offset, int length, double now)
    {
        IsWriting = false;
        Failed = false;
        DropSaid = false;
        Sender = sender;
        ReceiveTime = now;
        _data = data;
        _position = offset;
        _end = offset + length;
        var s = Take(4);
        if (Failed) return false;
        uint tick = BinaryPrimitives.ReadUInt32LittleEndian(s);
        bool known = _clocks.TryGetValue(sender, out var last);
        long rounds = last.rounds;
        // Half the range or more behind the last tick: the clock came round (a late block is never that late);
        // half the range or more ahead: a late block from before it came round.
        if (known && tick < last.tick && last.tick - tick >= 1u << 31) rounds++;
        else if (known && tick > last.tick && tick - last.tick >= 1u << 31) rounds--;
        if (!known || rounds > last.rounds || (rounds == last.rounds && tick > last.tick)) _clocks[sender] = (tick, rounds);
        SenderTime = (rounds * (1L << 32) + tick) / TicksPerSecond;
        return true;
    }

    internal bool AtEnd => _position == _end;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (Failed || _end - _position < n) { Failed = true; return default; }
        var s = new ReadOnlySpan<byte>(_data, _position, n);
        _position += n;
        return s;
    }

    /// <summary>Writes an int.</summary>
    public void Write(int v) => _writer.Int(v);

    /// <summary>Writes a float.</summary>
    public void Write(float v) => _writer.Float(v);

    /// <summary>Writes a bool.</summary>
    public void Write(bool v) => _writer.Bool(v);

    /// <summary>Writes a string.</summary>
    public void Write(string? v) => _writer.String(v);

    /// <summary>Writes a vector.</summary>
    public void Write(Vector3 v) => _writer.Vector3(v);

    /// <summary>Writes a quaternion.</summary>
    public void Write(Quaternion q) => _writer.Quaternion(q);

    /// <summary>Writes a count or a small non-negative number: one byte below 128.</summary>
    public void WriteCount(int v) => _writer.VarUInt((uint)Math.Max(0, v));

    /// <summary>
    /// Writes a rotation in six bytes: its three smallest components at 15 bits each and which one was left out
    /// (about 0.005 degrees at worst).
    /// </summary>
    public void WriteRotation(Quaternion q)
    {
        q = q.LengthSquared() > 1e-12f && float.IsFinite(q.LengthSquared()) ? Quaternion.Normalize(q) : Quaternion.Identity;
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        float sign = c[largest] < 0 ? -1f : 1f;
        ulong bits = (ulong)largest;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float unit = Math.Clamp(c[i] * sign * RotationScale * 0.5f + 0.5f, 0f, 1f);
            bits = (bits << 15) | (uint)MathF.Round(unit * RotationSteps);
        }
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, bits);
        _writer.Raw(b[..6]);
    }

    private const float RotationSteps = 32767f;
    private static readonly float RotationScale = MathF.Sqrt(2f);

    /// <summary>Writes a float at half precision (two bytes: three significant digits; for values that need no more).</summary>
    public void WriteHalf(float v)
    {
        // A value gone bad on the owner (a physics blow-up) goes out as 0: a NaN would fail the block on every reader.
        if (float.IsNaN(v)) v = 0f;
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteHalfLittleEndian(b, (Half)Math.Clamp(v, -65504f, 65504f));
        _writer.Raw(b);
    }

    /// <summary>Writes a vector at half precision (six bytes: small offsets, velocities).</summary>
    public void WriteHalf(Vector3 v) { WriteHalf(v.X); WriteHalf(v.Y); WriteHalf(v.Z); }

    /// <summary>Writes an int in as few bytes as its size needs (one from -64 to 63).</summary>
    public void WriteVarInt(int v) => _writer.VarUInt((uint)(v << 1) ^ (uint)(v >> 31));

    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte v) => _writer.Byte(v);

    /// <summary>Reads a count written by <see cref="WriteCount"/>; over the limit fails the block.</summary>
    public int ReadCount(int max)
    {
        uint v = ReadVarUInt();
        if (v <= (uint)Math.Max(0, max)) return (int)v;
        Failed = true;
        return 0;
    }

    /// <summary>Reads an int written by <see cref="WriteVarInt"/>.</summary>
    public int ReadVarInt()
    {
        uint v = ReadVarUInt();
        return (int)(v >> 1) ^ -(int)(v & 1);
    }

    /// <summary>Reads one byte.</summary>
    public byte ReadByte()
    {
        var s = Take(1);
        return s.Length == 1 ? s[0] : (byte)0;
    }

    private uint ReadVarUInt()
    {
        var r = new WireReader(new ReadOnlySpan<byte>(_data, _position, Failed ? 0 : _end - _position));
        uint v = r.VarUInt();
        if (r.Failed) { Failed = true; return 0; }
        _position += r.Position;
        return v;
    }

    /// <summary>Reads a rotation written by <see cref="WriteRotation"/> (normalised).</summary>
    public Quaternion ReadRotation()
    {
        var s = Take(6);
        if (Failed) return Quaternion.Identity;
        Span<byte> b = stackalloc byte[8];
        b.Clear();
        s.CopyTo(b);
        ulong bits = BinaryPrimitives.ReadUInt64LittleEndian(b);
        int largest = (int)(bits >> 45) & 3;
        Span<float> c = stackalloc float[4];
        float sum = 0f;
        for (int i = 3; i >= 0; i--)
        {
            if (i == largest) continue;
            c[i] = ((bits & 0x7FFF) / RotationSteps - 0.5f) * 2f / RotationScale;
            sum += c[i] * c[i];
            bits >>= 15;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }

    /// <summary>Reads a half-precision float (a non-finite value fails the block).</summary>
    public float ReadHalf()
    {
        var s = Take(2);
        float f = s.Length == 2 ? (float)BinaryPrimitives.ReadHalfLittleEndian(s) : 0f;
        if (float.IsFinite(f)) return f;
        Failed = true;
        return 0f;
    }

    /// <summary>Reads a vector written by <see cref="WriteHalf(Vector3)"/>.</summary>
    public Vector3 ReadHalfVector3() => new(ReadHalf(), ReadHalf(), ReadHalf());

    /// <summary>Reads an int.</summary>
    public int ReadInt() { var s = Take(4); return s.Length == 4 ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0; }

    /// <summary>Reads a float (a non-finite value fails the block).</summary>
    public float ReadFloat()
    {
        var s = Take(4);
        float f = s.Length == 4 ? BinaryPrimitives.ReadSingleLittleEndian(s) : 0f;
        if (float.IsFinite(f)) return f;
        Failed = true;
        return 0f;
    }

    /// <summary>Reads a bool.</summary>
    public bool ReadBool()
    {
        var s = Take(1);
        if (s.Length == 1 && s[0] <= 1) return s[0] == 1;
        Failed = true;
        return false;
    }

    /// <summary>Reads a string.</summary>
    public string ReadString()
    {
        int n = ReadInt();
        if (n < 0 || n > Wire.MaxStreamPayload) { Failed = true; return ""; }
        var s = Take(n);
        return Failed ? "" : Encoding.UTF8.GetString(s);
    }

    /// <summary>Reads a vector.</summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads a quaternion (normalised; identity when degenerate).</summary>
    public Quaternion ReadQuaternion()
    {
        var q = new Quaternion(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>Writes or reads an int in place.</summary>
    public void Serialize(ref int v) { if (IsWriting) Write(v); else v = ReadInt(); }

    /// <summary>Writes or reads a float in place.</summary>
    public void Serialize(ref float v) { if (IsWriting) Write(v); else v = ReadFloat(); }

    /// <summary>Writes or reads a bool in place.</summary>
    public void Serialize(ref bool v) { if (IsWriting) Write(v); else v = ReadBool(); }

    /// <summary>Writes or reads a string in place.</summary>
    public void Serialize(ref string v) { if (IsWriting) Write(v); else v = ReadString(); }

    /// <summary>Writes or reads a vector in place.</summary>
    public void Serialize(ref Vector3 v) { if (IsWriting) Write(v); else v = ReadVector3(); }

    /// <summary>Writes or reads a quaternion in place.</summary>
    public void Serialize(ref Quaternion v) { if (IsWriting) Write(v); else v = ReadQuaternion(); }
}
