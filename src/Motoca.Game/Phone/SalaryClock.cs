using System.Globalization;

namespace Motoca.Game.Phone;

/// <summary>The salary: paid into the bank every <see cref="Interval"/> seconds in the city, its countdown on both faces.</summary>
public sealed class SalaryClock
{
    /// <summary>Pay of one salary.</summary>
    public const float Pay = 250f;

    /// <summary>Seconds between two salaries.</summary>
    public float Interval = 600f;

    /// <summary>Seconds left until the next salary.</summary>
    public float Left = 600f;

    private readonly ActivePhone _phone;
    private int _shownSecond = int.MinValue;

    internal SalaryClock(ActivePhone phone) => _phone = phone;

    internal void Tick(float dt)
    {
        Left -= dt;
        if (Left <= 0f)
        {
            _phone.Bank.Store?.MoneySystem(Pay, 1);
            Left = Interval;
        }
        int second = (int)MathF.Floor(MathF.Max(0f, Left));
        if (second == _shownSecond) return;
        _shownSecond = second;
        string text = CountdownText(Left);
        float fill = Interval > 0f ? Left / Interval : 0f;
        // Once a second, so both faces by hand rather than through an iterator.
        if (_phone.Screen3D is { } model) Show(model, text, fill);
        if (_phone.Flat is { } flat) Show(flat, text, fill);
    }

    private static void Show(PhoneScreen face, string text, float fill)
    {
        face.timerText.Text = text;
        face.timerSlider.Value = fill;
    }

    // Each whole second's text is made once; the countdown then shows them again each cycle without new strings.
    // The default interval's texts are made with the type (about 19 KB), so that a game's first ten minutes in the
    // city make none while playing either.
    private static readonly string?[] s_countdownTexts = new string?[3600];

    static SalaryClock()
    {
        for (int second = 0; second <= 600; second++) CountdownText(second);
    }

    /// <summary>The countdown as "MM:SS" (whole minutes, whole seconds).</summary>
    public static string CountdownText(float seconds)
    {
        seconds = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        int minutes = (int)MathF.Floor(seconds / 60f), rest = (int)MathF.Floor(seconds % 60f);
        int whole = minutes * 60 + rest;
        if ((uint)whole >= (uint)s_countdownTexts.Length) return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minutes, rest);
        return s_countdownTexts[whole] ??= string.Create(5, whole, static (span, w) =>
        {
            int m = w / 60, s = w % 60;
            span[0] = (char)('0' + m / 10);
            span[1] = (char)('0' + m % 10);
            span[2] = ':';
            span[3] = (char)('0' + s / 10);
            span[4] = (char)('0' + s % 10);
        });
    }
}
