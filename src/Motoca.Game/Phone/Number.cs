using Motoca.Game.Controls;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Phone;

/// <summary>
/// A keypad of its own (the dialler beside the phone): fourteen buttons type digits, "*" and "#" into a number, erase
/// its last character or clear it, and every change is shown on the four displays. A character that would run the
/// number past the edge of one of them is refused, with <see cref="TooLongText"/> on screen.
/// </summary>
public sealed class Number : Component
{
    /// <summary>The four displays, each showing the number typed.</summary>
    public Label? display0, display1, display2, display3;

    /// <summary>The number typed.</summary>
    public string numero = "0";

    /// <summary>The digit buttons, 0 to 9.</summary>
    public Button? _00, _01, _02, _03, _04, _05, _06, _07, _08, _09;

    /// <summary>Clears the number.</summary>
    public Button? _c;

    /// <summary>Erases the last character.</summary>
    public Button? _x;

    /// <summary>Types "*".</summary>
    public Button? _asterisco;

    /// <summary>Types "#".</summary>
    public Button? _hashtag;

    /// <summary>What a character the displays have no room for says.</summary>
    public const string TooLongText = "O número não cabe no visor.";

    /// <summary>The fourteen buttons in the binding order: the digits 0 to 9, clear, erase, "*", "#".</summary>
    public Button?[] Buttons => [_00, _01, _02, _03, _04, _05, _06, _07, _08, _09, _c, _x, _asterisco, _hashtag];

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        var buttons = Buttons;
        for (int d = 0; d < 10; d++)
        {
            string digit = ((char)('0' + d)).ToString();
            Bind(buttons[d], () => Type(digit));
        }
        Bind(_c, Clear);
        Bind(_x, Erase);
        Bind(_asterisco, () => Type("*"));
        Bind(_hashtag, () => Type("#"));
        Atualizar();
    }

    // Whatever the buttons did before, they do only this now (enabling twice binds once).
    private static void Bind(Button? button, Action action)
    {
        if (button is not { IsAlive: true }) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private void Type(string s)
    {
        if (!Fits(numero + s))
        {
            RefusalLine.Say(Engine, TooLongText);
            return;
        }
        numero += s;
        Atualizar();
    }

    private bool Fits(string text)
    {
        foreach (var display in new[] { display0, display1, display2, display3 })
        {
            if (display is not { IsAlive: true }) continue;
            string shown = display.Text;
            display.Text = text;
            bool fits = display.PreferredWidth <= display.RectTransform.Rect.Width;
            display.Text = shown;
            if (!fits) return false;
        }
        return true;
    }

    private void Erase()
    {
        if (numero.Length > 0) numero = numero[..^1];
        Atualizar();
    }

    private void Clear()
    {
        numero = "";
        Atualizar();
    }

    /// <summary>Shows the number on the four displays.</summary>
    public void Atualizar()
    {
        foreach (var display in new[] { display0, display1, display2, display3 })
            if (display is { IsAlive: true }) display.Text = numero;
    }
}

/// <summary>Scales a picture by a slider: bound to the slider's change.</summary>
public sealed class ScrollViewScaler : Component
{
    /// <summary>The picture scaled.</summary>
    public RawImage? rawImage;

    /// <summary>The slider whose value is the scale.</summary>
    public Slider? slider;

    /// <summary>Sets the picture's scale to the slider's value (flat: z 0).</summary>
    public void SliderMap()
    {
        if (rawImage is { IsAlive: true } image && slider is { IsAlive: true } s)
            image.Transform.LocalScale = new System.Numerics.Vector3(s.Value, s.Value, 0f);
    }
}
