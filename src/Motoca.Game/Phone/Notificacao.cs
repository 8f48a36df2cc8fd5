using System.Numerics;
using Motoca.Platform.Audio;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Phone;

/// <summary>An app's logo on a notification: its colour and its letter.</summary>
public readonly record struct AppLogo(Color Colour, string Letter);

/// <summary>A notification banner on the flat phone: it plays its sound when it appears and removes itself after 6 seconds.</summary>
public sealed class Notificação : Component
{
    /// <summary>Index of the delivery app's logo in <see cref="Sprites"/>.</summary>
    public const int DeliveryLogo = 0;

    /// <summary>Index of the bank's logo in <see cref="Sprites"/>.</summary>
    public const int BankLogo = 1;

    private static readonly Lazy<AudioClip> Sound = new(ProceduralClips.PhoneNotification);

    /// <summary>Its sound.</summary>
    public AudioSource? NotificationSound;

    /// <summary>App logos: [0] delivery app, [1] bank.</summary>
    public AppLogo[] Sprites = [new(new Color(226, 36, 52), "i"), new(new Color(112, 42, 190), "B")];

    /// <summary>[0] title, [1] body.</summary>
    public Label[] NomeEInfo = [];

    /// <summary>The logo.</summary>
    public ShapeImage? LogoAPP;

    /// <summary>The logo's letter.</summary>
    public Label? LogoLetter;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        NotificationSound?.Play();
        Engine.Destroy(SceneObject, ActivePhone.NotificationLife);
    }

    /// <summary>Makes a notification under <paramref name="spot"/> with the logo of that index, a title and a body.</summary>
    public static Notificação Create(Engine engine, Transform spot, int logo, string title, string body)
    {
        var rt = UiFactory.CreateRect(engine, "Notificacao", spot, Vector2.Zero, new Vector2(420, 110));
        var bg = rt.SceneObject.AddComponent<ShapeImage>();
        bg.Shape = ShapeKind.RoundedRect;
        bg.CornerRadius = 22f;
        bg.Color = new Color(250, 250, 252, 245);
        bg.RaycastTarget = false;
        var n = rt.SceneObject.AddComponent<Notificação>();
        var icon = UiFactory.CreateRect(engine, "Logo", rt.Transform, new Vector2(50, 0), new Vector2(64, 64), new Vector2(0, 0.5f)).SceneObject.AddComponent<ShapeImage>();
        icon.Shape = ShapeKind.RoundedRect;
        icon.CornerRadius = 16f;
        icon.RaycastTarget = false;
        var letter = UiFactory.CreateFillLabel(engine, "Letra", icon.Transform, "", 40f, TextAnchor.MiddleCenter, Color.White);
        letter.Bold = true;
        letter.RaycastTarget = false;
        var head = UiFactory.CreateLabel(engine, "Titulo", rt.Transform, title, new Vector2(100, -24), new Vector2(300, 30), 22f, TextAnchor.MiddleLeft, new Color(30, 32, 40), new Vector2(0, 1), new Vector2(0, 0.5f));
        head.Bold = true;
        var text = UiFactory.CreateLabel(engine, "Texto", rt.Transform, body, new Vector2(100, -66), new Vector2(305, 56), 17f, TextAnchor.UpperLeft, new Color(70, 74, 86), new Vector2(0, 1), new Vector2(0, 0.5f));
        text.Wrap = true;
        head.RaycastTarget = text.RaycastTarget = false;
        n.NomeEInfo = [head, text];
        n.LogoAPP = icon;
        n.LogoLetter = letter;
        var source = rt.SceneObject.AddComponent<AudioSource>();
        source.Clip = Sound.Value;
        source.Volume = 0.7f;
        n.NotificationSound = source;
        var chosen = n.Sprites[Math.Clamp(logo, 0, n.Sprites.Length - 1)];
        icon.Color = chosen.Colour;
        letter.Text = chosen.Letter;
        return n;
    }
}
