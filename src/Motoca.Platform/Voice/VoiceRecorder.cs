using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Voice;

/// <summary>
/// Captures the microphone into 20 ms frames and, while transmitting, sends each as an Opus packet to the other
/// copies of its player through the player's network view ("VoiceFrame", not buffered: voice is live).
/// </summary>
public sealed class VoiceRecorder : Component
{
    /// <summary>The remote call that carries one encoded frame.</summary>
    public const string FrameCall = "VoiceFrame";

    private readonly float[] _pending = new float[VoiceFormat.FrameSamples];
    private readonly float[] _read = new float[VoiceFormat.SampleRate / 10];
    private readonly byte[] _packet = new byte[VoiceFormat.MaxPacketBytes];
    private VoiceEncoder? _encoder;
    private int _pendingCount;
    private CaptureAllowance _allowance;

    /// <summary>The view frames are sent on (the player's own).</summary>
    public NetworkView? View { get; set; }

    /// <summary>While on, captured frames are sent; while off they are dropped.</summary>
    public bool TransmitEnabled { get; set; }

    /// <summary>True while the microphone is held by this recorder.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>Frames sent since creation.</summary>
    public long FramesSent { get; private set; }

    /// <summary>Encoded bytes sent since creation.</summary>
    public long BytesSent { get; private set; }

    /// <summary>Called with each encoded packet before it is sent (for tests and meters); the span is reused.</summary>
    public event Action<ReadOnlyMemory<byte>>? FrameEncoded;

    /// <summary>Opens the microphone; false when it cannot be opened (logged).</summary>
    public bool StartRecording()
    {
        if (IsRecording) return true;
        var mic = Engine.GetOrAddVoice().Microphone;
        if (!mic.IsRecording && !mic.Start(null, VoiceFormat.SampleRate))
        {
            Log.Warning("The microphone could not be opened; voice is off.");
            return false;
        }
        _pendingCount = 0;
        _allowance.Reset();
        IsRecording = true;
        return true;
    }

    /// <summary>Closes the microphone. Always possible, whatever state the player is in.</summary>
    public void StopRecording()
    {
        if (!IsRecording) return;
        IsRecording = false;
        _pendingCount = 0;
        Engine.GetOrAddVoice().Microphone.Stop();
    }

    /// <inheritdoc />
    protected override void OnDisabled() => StopRecording();

    /// <inheritdoc />
    protected override void OnDestroyed() => StopRecording();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!IsRecording) return;
        var mic = Engine.GetOrAddVoice().Microphone;
        if (!mic.IsRecording)
        {
            Log.Warning("The microphone stopped; voice is off.");
            StopRecording();
            return;
        }
        // Only what the time since the last frame captured: a device that always has sound would keep this loop going.
        int allowed = _allowance.Grant(Engine.Time.UnscaledDeltaTime, VoiceFormat.SampleRate);
        int n;
        while (allowed > 0 && (n = mic.Read(_read.AsSpan(0, Math.Min(_read.Length, allowed)))) > 0)
        {
            _allowance.Spend(n);
            allowed -= n;
            for (int i = 0; i < n; i++)
            {
                _pending[_pendingCount++] = _read[i];
                if (_pendingCount == _pending.Length)
                {
                    _pendingCount = 0;
                    if (TransmitEnabled) SendFrame();
                }
            }
        }
    }

    private void SendFrame()
    {
        _encoder ??= new VoiceEncoder();
        int length = _encoder.Encode(_pending, _packet);
        if (length <= 0) return;
        FramesSent++;
        BytesSent += length;
        FrameEncoded?.Invoke(_packet.AsMemory(0, length));
        if (View is { IsAlive: true } view) view.Rpc(FrameCall, RpcTarget.Others, _packet.AsSpan(0, length).ToArray());
    }
}
