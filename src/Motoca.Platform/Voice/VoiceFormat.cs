namespace Motoca.Platform.Voice;

/// <summary>The one format voices travel in: mono, 16 kHz, 20 ms frames.</summary>
public static class VoiceFormat
{
    /// <summary>Samples per second of captured, sent and played voice.</summary>
    public const int SampleRate = 16000;

    /// <summary>Samples in one 20 ms frame.</summary>
    public const int FrameSamples = SampleRate / 50;

    /// <summary>Largest encoded frame we send or accept; a well-formed 20 ms speech frame is far smaller.</summary>
    public const int MaxPacketBytes = 400;

    /// <summary>Bits per second the encoder aims at (speech stays clear well below this).</summary>
    public const int Bitrate = 24000;
}
