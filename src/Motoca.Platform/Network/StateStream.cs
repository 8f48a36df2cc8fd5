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

    /// <summary>True once a read ran past the end of the block.</summary>
    public bool Failed { get; private set; }

    internal WireWriter Writer => _writer;

    internal void BeginWrite(double now)
    {
        IsWriting = true;
        Failed = false;
        Sender = 0;
        SenderTime = now;
        _writer.Reset();
        _writer.Long(BitConverter.DoubleToInt64Bits(now));
    }

    internal bool BeginRead(int sender, byte[] data, int offset, int length, double now)
    {
        IsWriting = false;
        Failed = false;
        Sender = sender;
        ReceiveTime = now;
        _data = data;
        _position = offset;
        _end = offset + length;
        double t = BitConverter.Int64BitsToDouble(ReadLong());
        if (Failed || !double.IsFinite(t)) { Failed = true; return false; }
        SenderTime = t;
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

    private long ReadLong() { var s = Take(8); return s.Length == 8 ? BinaryPrimitives.ReadInt64LittleEndian(s) : 0; }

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
