using Motoca.Platform.Audio;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Voice;

/// <summary>
/// Plays a remote player's voice at that player's position: receives "VoiceFrame" packets on the player's view,
/// takes them only from the view's owner, decodes them into a jitter buffer and plays it on a positional source.
/// </summary>
public sealed class VoiceSpeaker : Component
{
    private readonly float[] _frame = new float[VoiceFormat.FrameSamples];
    private VoiceDecoder? _decoder;
    private VoicePlaybackBuffer? _buffer;
    private AudioSource? _source;
    private double _lastWarning = double.NegativeInfinity;
    private double _lastFrame = double.NegativeInfinity;

    /// <summary>The view whose owner speaks here.</summary>
    public NetworkView? View { get; set; }

    /// <summary>Packets accepted and decoded.</summary>
    public long FramesReceived { get; private set; }

    /// <summary>Packets refused (wrong sender, bad size, not Opus).</summary>
    public long FramesRefused { get; private set; }

    /// <summary>What is waiting to be heard (null before the first frame).</summary>
    public VoicePlaybackBuffer? Buffer => _buffer;

    /// <summary>The source the voice plays on.</summary>
    public AudioSource? Source => _source;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        View ??= SceneObject.GetComponent<NetworkView>();
        View?.RegisterRpc<byte[]>(VoiceRecorder.FrameCall, (packet, info) => Receive(packet, info.SenderActor));
    }

    /// <summary>Takes one packet from <paramref name="sender"/> (an actor number); checked before it is heard.</summary>
    public void Receive(byte[]? packet, int sender)
    {
        if (View is not { IsAlive: true } view || sender != view.OwnerActorNumber)
        {
            Refuse($"voice from actor {sender} on a player they do not own");
            return;
        }
        if (packet is null || packet.Length == 0 || packet.Length > VoiceFormat.MaxPacketBytes)
        {
            Refuse($"a voice packet of {packet?.Length ?? 0} bytes");
            return;
        }
        _decoder ??= new VoiceDecoder();
        int samples = _decoder.Decode(packet, _frame);
        if (samples <= 0)
        {
            Refuse("a voice packet that is not valid Opus");
            return;
        }
        FramesReceived++;
        double now = Engine.Time.UnscaledTimeSinceStart;
        if (now - _lastFrame > 1.0) Log.Info($"Voice from actor {sender} on {SceneObject.Name}.");
        _lastFrame = now;
        EnsurePlaying();
        _buffer!.Write(_frame.AsSpan(0, samples));
    }

    private void EnsurePlaying()
    {
        if (_buffer is null)
        {
            _buffer = new VoicePlaybackBuffer($"voice of {SceneObject.Name}");
            _source = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            _source.SpatialBlend = 1f;
            _source.MinDistance = 2f;
            _source.MaxDistance = 40f;
            _source.Clip = _buffer.Clip;
        }
        if (!_source!.IsPlaying) _source.Play();
    }

    private void Refuse(string what)
    {
        FramesRefused++;
        double now = Engine.Time.UnscaledTimeSinceStart;
        if (now - _lastWarning < 5) return;
        _lastWarning = now;
        Log.Warning($"Dropped {what} ({FramesRefused} dropped so far).");
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => _buffer?.Clear();
}
