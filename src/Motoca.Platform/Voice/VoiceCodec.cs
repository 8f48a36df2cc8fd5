using Concentus;
using Concentus.Enums;

namespace Motoca.Platform.Voice;

/// <summary>Encodes 20 ms mono frames of speech to Opus packets (managed Opus, no native library).</summary>
public sealed class VoiceEncoder
{
    private readonly IOpusEncoder _opus;

    static VoiceEncoder() => OpusCodecFactory.AttemptToUseNativeLibrary = false;

    /// <summary>An encoder at <see cref="VoiceFormat.SampleRate"/> tuned for speech.</summary>
    public VoiceEncoder()
    {
        _opus = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        _opus.Bitrate = VoiceFormat.Bitrate;
        _opus.Complexity = 5;
        _opus.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
    }

    /// <summary>Encodes one frame of exactly <see cref="VoiceFormat.FrameSamples"/> samples; returns the packet's length.</summary>
    public int Encode(ReadOnlySpan<float> frame, Span<byte> packet)
    {
        if (frame.Length != VoiceFormat.FrameSamples) throw new ArgumentException($"A voice frame has {VoiceFormat.FrameSamples} samples.", nameof(frame));
        return _opus.Encode(frame, VoiceFormat.FrameSamples, packet, Math.Min(packet.Length, VoiceFormat.MaxPacketBytes));
    }
}

/// <summary>Decodes Opus packets of one speaker back to 20 ms frames; a lost packet is concealed.</summary>
public sealed class VoiceDecoder
{
    private readonly IOpusDecoder _opus;

    static VoiceDecoder() => OpusCodecFactory.AttemptToUseNativeLibrary = false;

    /// <summary>A decoder at <see cref="VoiceFormat.SampleRate"/>.</summary>
    public VoiceDecoder() => _opus = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);

    /// <summary>
    /// Decodes a packet into <paramref name="frame"/> (at least one frame long); an empty packet conceals a lost one.
    /// Returns the samples written, or -1 when the packet is not valid Opus (nothing is written then).
    /// </summary>
    public int Decode(ReadOnlySpan<byte> packet, Span<float> frame)
    {
        if (frame.Length < VoiceFormat.FrameSamples) throw new ArgumentException("The output holds less than one frame.", nameof(frame));
        if (packet.Length > VoiceFormat.MaxPacketBytes) return -1;
        try
        {
            return _opus.Decode(packet, frame, VoiceFormat.FrameSamples, false);
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
        {
            // A corrupt packet can leave the decoder's prediction state off; start clean for the next one.
            _opus.ResetState();
            return -1;
        }
    }
}
