using System.Numerics;

namespace Motoca.Platform.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Glyph advances of a font per character at size 1, used to lay out text the same way with or without a window.
/// The desktop program fills it from the loaded font; headless runs use an approximation.
/// </summary>
public sealed class FontMetrics
{
    private readonly float[] _advance = new float[256];
    private readonly Dictionary<char, float> _extra = new();

    /// <summary>Characters beyond Latin-1 that fonts carry too: dashes, quotes, ellipsis, bullet, euro.</summary>
    public const string ExtraCharacters = "\u2013\u2014\u2018\u2019\u201C\u201D\u2022\u2026\u20AC";

    /// <summary>Makes metrics with every Latin-1 advance set to the default.</summary>
    public FontMetrics(float defaultAdvance = 0.55f, float lineHeight = 1.2f)
    {
        DefaultAdvance = defaultAdvance;
        LineHeight = lineHeight;
        Array.Fill(_advance, defaultAdvance);
    }

    /// <summary>Advance of characters outside Latin-1, at size 1.</summary>
    public float DefaultAdvance { get; }

    /// <summary>Distance between lines at size 1.</summary>
    public float LineHeight { get; set; }

    /// <summary>Extra space after every character at size 1.</summary>
    public float Spacing { get; set; }

    /// <summary>Grows whenever advances change (labels lay out again).</summary>
    public int Version { get; private set; }

    /// <summary>An approximation of a sans-serif font for headless runs.</summary>
    public static FontMetrics Approximate()
    {
        var m = new FontMetrics();
        foreach (char c in "iljt.,:;'!|") m._advance[c] = 0.3f;
        foreach (char c in "frI ") m._advance[c] = 0.35f;
        foreach (char c in "mwMW") m._advance[c] = 0.85f;
        return m;
    }

    /// <summary>Sets the advance of one character at size 1.</summary>
    public void SetAdvance(char c, float advance)
    {
        if (c < 256) _advance[c] = advance;
        else _extra[c] = advance;
        Version++;
    }

    /// <summary>The advance of one character at size 1.</summary>
    public float Advance(char c) => c < 256 ? _advance[c] : _extra.TryGetValue(c, out var a) ? a : DefaultAdvance;

    /// <summary>Width of text at a size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += Advance(text[i]) + Spacing;
        return w * size;
    }
}

/// <summary>One laid-out line: where it starts in the text, how many characters it holds, how wide it is, and its text.</summary>
public readonly record struct TextLine(int Start, int Length, float Width, string Text);

/// <summary>
/// A text on a canvas: size in canvas units, colour, alignment, word wrapping within the rectangle's width, and
/// bold. Lines are laid out again only when something they depend on changes.
/// </summary>
public sealed class Label : Graphic
{
    // The text is a string, or characters set from a span (then the string is made only when asked for).
    private string? _text = "";
    private char[] _chars = [];
    private int _length;
    // Grows whenever the text changes, so the lines are laid out again.
    private int _textVersion;
    // Room for one line from the start, so that a label kept ready (a chat row) lays out its first line building nothing.
    private readonly List<TextLine> _lines = new(1);
    // The lines' own strings are made only for those who read them (drawing, Lines), not to count or measure them.
    private bool _lineTexts;
    private (int text, float size, float width, bool wrap, FontMetrics? metrics, int version) _laidOut = (-1, 0f, 0f, false, null, 0);

    /// <summary>The text.</summary>
    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (!value.AsSpan().SequenceEqual(Chars)) _textVersion++;
            _text = value;
        }
    }

    /// <summary>The text's characters.</summary>
    public ReadOnlySpan<char> Chars => _text is not null ? _text.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>
    /// Sets the text from characters without making a string: they are copied into the label's own buffer, which
    /// grows to the longest text set this way and is kept.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        text.CopyTo(_chars);
        _length = text.Length;
        _text = null;
        _textVersion++;
    }

    /// <summary>Makes room for a text of this many characters set with <see cref="SetText"/>, so that setting one builds nothing.</summary>
    public void ReserveText(int chars)
    {
        if (_chars.Length >= chars) return;
        var grown = new char[chars];
        _chars.AsSpan(0, _length).CopyTo(grown);
        _chars = grown;
    }

    /// <summary>Height of a line's glyphs in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    /// <summary>Where the text sits.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Bold weight.</summary>
    public bool Bold { get; set; }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The laid-out lines.</summary>
    public IReadOnlyList<TextLine> Lines { get { Layout(); FillLineTexts(); return _lines; } }

    /// <summary>The number of laid-out lines.</summary>
    public int LineCount { get { Layout(); return _lines.Count; } }

    /// <summary>The height the laid-out text needs.</summary>
    public float PreferredHeight { get { Layout(); return Math.Max(1, _lines.Count) * LineAdvance; } }

    /// <summary>The width of the widest line.</summary>
    public float PreferredWidth
    {
        get
        {
            Layout();
            float w = 0f;
            foreach (var l in _lines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    private FontMetrics Metrics => Engine.GetOrAddUiWorld().Metrics;

    private float LineAdvance => FontSize * Metrics.LineHeight * LineSpacing;

    /// <summary>The local top-left corner of a line box.</summary>
    public Vector2 LineTopLeft(int line)
    {
        Layout();
        var r = RectTransform.Rect;
        float adv = LineAdvance;
        float total = Math.Max(1, _lines.Count) * adv;
        int row = (int)Alignment / 3, col = (int)Alignment % 3;
        float top = row switch { 0 => r.YMax, 1 => r.Center.Y + total * 0.5f, _ => r.Y + total };
        float width = line < _lines.Count ? _lines[line].Width : 0f;
        float x = col switch { 0 => r.X, 1 => r.Center.X - width * 0.5f, _ => r.XMax - width };
        return new Vector2(x, top - line * adv);
    }

    /// <summary>The local position (bottom of the line box) and height of a caret before character index.</summary>
    public (Vector2 bottom, float height) CaretPosition(int index)
    {
        Layout();
        var text = Chars;
        index = Math.Clamp(index, 0, text.Length);
        int line = LineOf(index);
        var tl = LineTopLeft(line);
        float x = tl.X;
        if (line < _lines.Count)
        {
            var l = _lines[line];
            x += Metrics.Measure(text.Slice(l.Start, Math.Min(index, l.Start + l.Length) - l.Start), FontSize);
        }
        return (new Vector2(x, tl.Y - LineAdvance), LineAdvance);
    }

    /// <summary>The character index nearest a local point.</summary>
    public int IndexAt(Vector2 local)
    {
        Layout();
        if (_lines.Count == 0) return 0;
        var first = LineTopLeft(0);
        int line = Math.Clamp((int)((first.Y - local.Y) / LineAdvance), 0, _lines.Count - 1);
        var l = _lines[line];
        float x = LineTopLeft(line).X;
        var m = Metrics;
        var text = Chars;
        for (int i = 0; i < l.Length; i++)
        {
            float w = (m.Advance(text[l.Start + i]) + m.Spacing) * FontSize;
            if (local.X < x + w * 0.5f) return l.Start + i;
            x += w;
        }
        return l.Start + l.Length;
    }

    private int LineOf(int index)
    {
        for (int i = 0; i < _lines.Count; i++)
            if (index <= _lines[i].Start + _lines[i].Length) return i;
        return Math.Max(0, _lines.Count - 1);
    }

    /// <inheritdoc />
    public override void Populate(UiDrawBuilder b)
    {
        Layout();
        FillLineTexts();
        var color = DrawnColor;
        float adv = LineAdvance;
        float pad = (adv - FontSize) * 0.5f;
        for (int i = 0; i < _lines.Count; i++)
        {
            if (_lines[i].Length == 0) continue;
            var tl = LineTopLeft(i);
            b.AddText(_lines[i].Text, new Vector2(tl.X, tl.Y - pad), FontSize, color, Bold);
        }
    }

    private void Layout()
    {
        var metrics = Metrics;
        float width = RectTransform.Rect.Width;
        var key = (_textVersion, FontSize, width, Wrap, metrics, metrics.Version);
        if (_laidOut == key) return;
        _laidOut = key;
        _lines.Clear();
        _lineTexts = false;
        int start = 0;
        var text = Chars;
        while (start <= text.Length)
        {
            int nl = text[start..].IndexOf('\n');
            if (nl >= 0) nl += start;
            int end = nl < 0 ? text.Length : nl;
            BreakParagraph(text, start, end, width, metrics);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private void BreakParagraph(ReadOnlySpan<char> text, int start, int end, float width, FontMetrics m)
    {
        if (!Wrap || width <= 0f)
        {
            AddLine(text, start, end - start, m);
            return;
        }
        int lineStart = start;
        while (true)
        {
            float w = 0f;
            int i = lineStart, lastSpace = -1;
            for (; i < end; i++)
            {
                char c = text[i];
                if (c == ' ') lastSpace = i;
                float cw = (m.Advance(c) + m.Spacing) * FontSize;
                if (w + cw > width && i > lineStart && c != ' ') break;
                w += cw;
            }
            if (i >= end)
            {
                AddLine(text, lineStart, end - lineStart, m);
                return;
            }
            int breakAt = lastSpace > lineStart ? lastSpace : i;
            AddLine(text, lineStart, breakAt - lineStart, m);
            lineStart = breakAt;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return;
        }
    }

    private void AddLine(ReadOnlySpan<char> text, int start, int length, FontMetrics m)
    {
        // Trailing spaces do not count towards alignment.
        int visible = length;
        while (visible > 0 && text[start + visible - 1] == ' ') visible--;
        _lines.Add(new TextLine(start, length, m.Measure(text.Slice(start, visible), FontSize), ""));
    }

    // Gives each laid-out line its own string (the whole text's when it is one line).
    private void FillLineTexts()
    {
        if (_lineTexts) return;
        _lineTexts = true;
        for (int i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            string text = l.Start == 0 && l.Length == Chars.Length ? Text : Chars.Slice(l.Start, l.Length).ToString();
            _lines[i] = l with { Text = text };
        }
    }
}
