using Motoca.Platform.Animation;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;

namespace Motoca.Game.Online;

/// <summary>
/// Carries an animator's synced parameters in its object's state stream: the owner's copy writes them, the other
/// copies apply them, so remote characters play what their owner plays.
/// </summary>
public sealed class AnimatorStream : Component, IStateStreamed, IParameterStreamWriter, IParameterStreamReader
{
    private StateStream? _stream;

    /// <summary>The parameter sync that chooses and applies the parameters (found on the object when not set).</summary>
    public AnimatorParameterSync? Sync;

    /// <inheritdoc />
    public void OnStreamState(StateStream stream)
    {
        Sync ??= GetComponent<AnimatorParameterSync>();
        _stream = stream;
        if (stream.IsWriting)
        {
            // A copy without an animator still writes a block, so that the reader's layout test refuses it cleanly.
            if (Sync is null || !Sync.Write(this)) stream.Write(0);
        }
        else if (Sync is null) stream.ReadInt();
        else Sync.Read(this);
        _stream = null;
    }

    void IParameterStreamWriter.WriteBool(bool value) => _stream!.Write(value);

    void IParameterStreamWriter.WriteInt(int value) => _stream!.Write(value);

    void IParameterStreamWriter.WriteFloat(float value) => _stream!.Write(value);

    bool IParameterStreamReader.TryReadBool(out bool value)
    {
        value = _stream!.ReadBool();
        return !_stream.Failed;
    }

    bool IParameterStreamReader.TryReadInt(out int value)
    {
        value = _stream!.ReadInt();
        return !_stream.Failed;
    }

    bool IParameterStreamReader.TryReadFloat(out float value)
    {
        value = _stream!.ReadFloat();
        return !_stream.Failed;
    }
}
