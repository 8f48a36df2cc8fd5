using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Social;

/// <summary>One row of the room chat: the text element that shows the line.</summary>
public sealed class Message : Component
{
    /// <summary>The line's text.</summary>
    public Label? MyMessage;
}
