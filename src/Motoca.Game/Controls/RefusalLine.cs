using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>
/// The one short line along the bottom of the screen that tells the player why something did not happen ("Dinheiro
/// insuficiente", "Guarde a arma para usar o celular"...). Any component of any scene says it through
/// <see cref="Say"/>; the first call in a scene makes the line on a canvas of its own above every other, so no
/// scene has to build it. A line stays for <see cref="Seconds"/> of real time (a paused game still shows it),
/// or until <see cref="Clear"/> for a line held on purpose (the pause sign).
/// </summary>
public sealed class RefusalLine : Component
{
    /// <summary>How long a line stays, in real seconds.</summary>
    public const float Seconds = 2.5f;

    /// <summary>The canvas's sorting order: above the HUD, its panels, the editors and the adverts (whose close button refuses too).</summary>
    public const int SortingOrder = 110;

    /// <summary>The line's text.</summary>
    public Label Text = null!;

    /// <summary>The dark band behind the text (the object shown and hidden).</summary>
    public SceneObject Band = null!;

    /// <summary>What a purchase the balance does not cover says.</summary>
    public const string NoMoney = "Saldo insuficiente.";

    /// <summary>What a button that asks for a rewarded advert says when none can be shown.</summary>
    public const string NoAdvert = "Anúncio indisponível no momento.";

    private float _left;

    /// <summary>The text on screen now, or null when nothing is shown.</summary>
    public string? Showing => Band.ActiveSelf ? Text.Text : null;

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> of real time (infinity holds it until cleared) and logs it.</summary>
    public static void Say(Engine engine, string text, float seconds = Seconds)
    {
        var line = engine.FindObjectOfType<RefusalLine>() ?? Create(engine);
        line.Show(text, seconds);
    }

    /// <summary>Takes the line down if it is showing <paramref name="text"/> (another line stays).</summary>
    public static void Clear(Engine engine, string text)
    {
        var line = engine.FindObjectOfType<RefusalLine>();
        if (line is not null && line.Showing == text) line.Band.SetActive(false);
    }

    /// <summary>The line of this scene, or null when nothing has been said in it yet.</summary>
    public static RefusalLine? Of(Engine engine) => engine.FindObjectOfType<RefusalLine>();

    private void Show(string text, float seconds)
    {
        Text.Text = text;
        _left = seconds;
        Band.SetActive(true);
        Log.Info($"On screen: {text}");
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!Band.ActiveSelf || float.IsPositiveInfinity(_left)) return;
        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0f) Band.SetActive(false);
    }

    private static RefusalLine Create(Engine engine)
    {
        var canvas = UiFactory.CreateCanvas(engine, "RefusalLine", sortingOrder: SortingOrder);
        // On the screen's bottom edge: every panel (the shop's, the map's, the pump's...) and the HUD's controls lie above it.
        var band = UiFactory.CreateImage(engine, "Band", canvas.Transform, Vector2.Zero, new Vector2(1100, 64), new Color(20, 22, 28, 215), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        band.RaycastTarget = false;
        var text = UiFactory.CreateFillLabel(engine, "Text", band.Transform, "", 34f, TextAnchor.MiddleCenter, Color.White, 8f);
        var line = canvas.SceneObject.AddComponent<RefusalLine>();
        line.Text = text;
        line.Band = band.SceneObject;
        band.SceneObject.SetActive(false);
        return line;
    }
}
