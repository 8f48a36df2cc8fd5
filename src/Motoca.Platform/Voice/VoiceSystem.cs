using Motoca.Platform.Scene;

namespace Motoca.Platform.Voice;

/// <summary>
/// Holds the machine's microphone for the voice components (the desktop's capture device, a recording, or none).
/// Only one recorder captures at a time: the microphone is one device.
/// </summary>
public sealed class VoiceSystem : EngineSystem
{
    /// <summary>Makes the system over a microphone (none when null).</summary>
    public VoiceSystem(IMicrophone? microphone = null) => Microphone = microphone ?? new NullMicrophone();

    /// <summary>The capture device. Setting it stops the old one (the caller disposes it).</summary>
    public IMicrophone Microphone
    {
        get;
        set
        {
            if (ReferenceEquals(field, value)) return;
            field?.Stop();
            field = value ?? new NullMicrophone();
        }
    }

    /// <inheritdoc />
    public override void Shutdown() => Microphone.Stop();
}

/// <summary>Engine helpers for voice.</summary>
public static class VoiceEngineExtensions
{
    /// <summary>The engine's voice system, added with no microphone on first use when the host gave none.</summary>
    public static VoiceSystem GetOrAddVoice(this Engine engine)
        => engine.GetSystem<VoiceSystem>() ?? engine.AddSystem(new VoiceSystem());
}
