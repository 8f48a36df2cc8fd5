using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Social;

/// <summary>One row of the room chat: the text element that shows the line.</summary>
public sealed class Message : Component
{
    /// <summary>Height of a row of one line of text.</summary>
    public const float RowHeight = 30f;

    /// <summary>The line's text.</summary>
    public Label? MyMessage;

    /// <summary>Shows a line (copied: no string is made); a long one wraps and the row grows to hold all of it.</summary>
    public void Show(ReadOnlySpan<char> line)
    {
        if (MyMessage is not { } text) return;
        text.SetText(line);
        if (GetComponent<LayoutElement>() is not { } size) return;
        // The lines are counted at the width the list gives the row (a new row still has its template's).
        if (Transform.Parent?.SceneObject.GetComponent<LayoutGroup>() is { } list && GetComponent<RectTransform>() is { } row) list.StretchAcross(row);
        // One line fits the row as built; each further line adds its own height.
        int lines = Math.Max(1, text.LineCount);
        size.PreferredHeight = RowHeight + text.PreferredHeight * (lines - 1) / lines;
    }
}
