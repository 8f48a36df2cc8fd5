using Motoca.Platform.Scene;

namespace Motoca.Game.Social;

/// <summary>Holds a radio code for the voice connection; nothing reads it yet.</summary>
public sealed class RadioController : Component
{
    /// <summary>The radio code.</summary>
    public string radioCode = "default";

    /// <summary>The voice connection (the player's recorder).</summary>
    public Component? voiceConnection;
}
