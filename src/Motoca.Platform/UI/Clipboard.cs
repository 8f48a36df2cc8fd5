namespace Motoca.Platform.UI;

/// <summary>The system clipboard as the text fields see it (the desktop's, or a memory one when headless).</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text ("" when empty or not text).</summary>
    string GetText();

    /// <summary>Puts text on the clipboard.</summary>
    void SetText(string text);
}

/// <summary>A clipboard held in memory (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    /// <inheritdoc />
    public string GetText() => _text;

    /// <inheritdoc />
    public void SetText(string text) => _text = text ?? "";
}
