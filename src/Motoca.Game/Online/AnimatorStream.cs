using Motoca.Platform.Animation;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;

namespace Motoca.Game.Online;

/// <summary>
/// Carries an animator's synced parameters in its object's state stream: the owner's copy writes them, the other
/// copies apply them, so remote characters play what their owner plays. The block is packed: the parameter layout,
/// one bit for each flag, then the numbers, each float in two bytes when that is within <see cref="HalfTolerance"/>
/// of it (a bit says which) and each int in as few bytes as it needs.
/// </summary>
public sealed class AnimatorStream : Component, IStateStreamed, IParameterStreamWriter, IParameterStreamReader
{
    /// <summary>The most a float may move by being sent in two bytes instead of four.</summary>
    public const float HalfTolerance = 1f / 512f;

    // A bit for each flag and float.
    private const int MaxBits = AnimatorParameterSync.MaxParameters;
    private const byte FlagKind = 0, IntKind = 1, FloatKind = 2;

    private StateStream? _stream;
    // The values of one block in the order the sync gives or takes them; the first int is the layout.
    private byte[] _kinds = new byte[32];
    private double[] _values = new double[32];
    private readonly bool[] _bits = new bool[MaxBits];
    private int _count, _bitCount, _bitRead;
    private bool _layoutRead;

    /// <summary>The parameter sync that chooses and applies the parameters (found on the object when not set).</summary>
    public AnimatorParameterSync? Sync;

    /// <inheritdoc />
    public void OnStreamState(StateStream stream)
    {
        Sync ??= GetComponent<AnimatorParameterSync>();
        _stream = stream;
        if (stream.IsWriting) Write(stream);
        else Read(stream);
        _stream = null;
    }

    private void Write(StateStream stream)
    {
        _count = 0;
        // A copy without an animator still writes a block, so that the reader's layout test refuses it cleanly; so
        // does one given more values than there are bits for (the sync never gives that many).
        if (Sync is null || !Sync.Write(this) || _count == 0 || _kinds[0] != IntKind || _count - 1 > MaxBits)
        {
            _count = 0;
            Add(IntKind, 0);
        }
        stream.Write((int)_values[0]);
        _bitCount = 0;
        for (int i = 1; i < _count; i++)
        {
            if (_kinds[i] == FlagKind) _bits[_bitCount++] = _values[i] != 0;
            else if (_kinds[i] == FloatKind) _bits[_bitCount++] = FitsHalf((float)_values[i]);
        }
        stream.WriteCount(_bitCount);
        for (int b = 0; b < _bitCount; b += 8)
        {
            int octet = 0;
            for (int k = 0; k < 8 && b + k < _bitCount; k++) if (_bits[b + k]) octet |= 1 << k;
            stream.WriteByte((byte)octet);
        }
        int bit = 0;
        for (int i = 1; i < _count; i++)
        {
            switch (_kinds[i])
            {
                case FlagKind: bit++; break;
                case IntKind:
                    stream.WriteVarInt((int)_values[i]);
                    break;
                default:
                    if (_bits[bit++]) stream.WriteHalf((float)_values[i]);
                    else stream.Write((float)_values[i]);
                    break;
            }
        }
    }

    private void Read(StateStream stream)
    {
        int layout = stream.ReadInt();
        _bitCount = stream.ReadCount(MaxBits);
        for (int b = 0; b < _bitCount && !stream.Failed; b += 8)
        {
            int octet = stream.ReadByte();
            for (int k = 0; k < 8 && b + k < _bitCount; k++) _bits[b + k] = (octet & (1 << k)) != 0;
        }
        if (stream.Failed) return;
        // Without the layout the numbers after the bits cannot be told apart from the next component's: a refused
        // block is dropped from here on.
        if (Sync is null)
        {
            stream.Drop(said: false);
            return;
        }
        _values[0] = layout;
        _layoutRead = false;
        _bitRead = 0;
        if (!Sync.Read(this)) stream.Drop(said: true);
    }

    private static bool FitsHalf(float v) => MathF.Abs(v) <= 2048f && MathF.Abs((float)(Half)v - v) <= HalfTolerance;

    private void Add(byte kind, double value)
    {
        if (_count == _kinds.Length)
        {
            Array.Resize(ref _kinds, _count * 2);
            Array.Resize(ref _values, _count * 2);
        }
        _kinds[_count] = kind;
        _values[_count++] = value;
    }

    void IParameterStreamWriter.WriteBool(bool value) => Add(FlagKind, value ? 1 : 0);

    void IParameterStreamWriter.WriteInt(int value) => Add(IntKind, value);

    void IParameterStreamWriter.WriteFloat(float value) => Add(FloatKind, value);

    bool IParameterStreamReader.TryReadBool(out bool value)
    {
        value = _bitRead < _bitCount && _bits[_bitRead];
        return _bitRead++ < _bitCount;
    }

    bool IParameterStreamReader.TryReadInt(out int value)
    {
        if (!_layoutRead)
        {
            _layoutRead = true;
            value = (int)_values[0];
            return true;
        }
        value = _stream!.ReadVarInt();
        return !_stream.Failed;
    }

    bool IParameterStreamReader.TryReadFloat(out float value)
    {
        if (_bitRead >= _bitCount)
        {
            value = 0f;
            return false;
        }
        value = _bits[_bitRead++] ? _stream!.ReadHalf() : _stream!.ReadFloat();
        return !_stream.Failed;
    }
}
