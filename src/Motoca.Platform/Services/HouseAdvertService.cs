using System.Globalization;
using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Platform.Services;

/// <summary>
/// Our own adverts: the game's house adverts, drawn as a full-screen panel with a short countdown and a close
/// button, and a banner along the bottom of the screen. Nothing is fetched: every load fills at once.
/// </summary>
public sealed class HouseAdvertService : IAdvertService
{
    private readonly Engine _engine;
    private readonly Queue<Action> _pending = new();
    private Shown? _current;
    private SceneObject? _banner;
    private int _next;

    /// <summary>The house adverts' lines (title and text), shown in turn.</summary>
    public static readonly (string Title, string Text)[] Lines =
    [
        ("Entregas em dobro", "Aceite pedidos no aplicativo do celular e entregue pela cidade."),
        ("Garagem nova", "Escolha, compre e pinte sua moto na garagem."),
        ("Jogue com amigos", "Crie uma sala, chame a galera e converse pelo chat e pela voz."),
    ];

    /// <summary>Seconds before a rewarded advert may be closed with its reward earned.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Seconds before an interstitial may be closed.</summary>
    public float InterstitialSeconds { get; set; } = 3f;

    private sealed class Shown
    {
        public required Advert Advert;
        public required SceneObject Root;
        public required Label Countdown;
        public required Button Close;
        public float Left;
        public bool Earned;
        public int SecondsShown = -1;
    }

    private readonly List<KeyDrivenPointer> _rested = new();
    private readonly List<KeyDrivenPointer> _keys = new();

    /// <summary>Gives the close button its key and gamepad button (the game's binding table); Escape when not set.</summary>
    public Action<SceneObject>? BindClose { get; set; }

    /// <summary>Says on screen why a press of the close button during its countdown does nothing (nothing said when not set).</summary>
    public Action<string>? Refuse { get; set; }

    /// <summary>What a press of the close button says while the countdown runs.</summary>
    public const string CountingText = "Espere a contagem acabar para fechar o anúncio.";

    /// <summary>A service that draws on the engine's UI.</summary>
    public HouseAdvertService(Engine engine) => _engine = engine;

    /// <summary>True while a full-screen house advert is up.</summary>
    public bool IsShowing => _current is not null;

    /// <inheritdoc />
    public void Initialize(Action done) => _pending.Enqueue(done);

    /// <inheritdoc />
    // House adverts are the game's own lines: a request's keywords pick nothing among them.
    public void Load(AdvertKind kind, string unitId, AdvertRequest request, Action<Advert?, string?> done)
    {
        var advert = new Advert(this, kind, unitId, "house advert " + (_next++ % Lines.Length).ToString(CultureInfo.InvariantCulture));
        _pending.Enqueue(() => done(advert, null));
    }

    /// <inheritdoc />
    public bool CanShow(Advert advert) => _current is null;

    /// <inheritdoc />
    public void Show(Advert advert)
    {
        var line = Lines[int.Parse(advert.ResponseInfo.AsSpan("house advert ".Length), CultureInfo.InvariantCulture) % Lines.Length];
        var canvas = UiFactory.CreateCanvas(_engine, "Anuncio", sortingOrder: 100);
        _engine.KeepAcrossScenes(canvas.SceneObject);
        var shade = UiFactory.CreateStretched(_engine, "Fundo", canvas.Transform).SceneObject.AddComponent<Image>();
        shade.Color = new Color(8, 10, 16, 235); // takes every touch under it
        var card = UiFactory.CreateImage(_engine, "Cartao", canvas.Transform, Vector2.Zero, new Vector2(1100, 560), new Color(250, 192, 0));
        var ink = new Color(24, 24, 28);
        UiFactory.CreateLabel(_engine, "Marca", card.Transform, "Motoca", new Vector2(0, 200), new Vector2(1000, 80), 56f, TextAnchor.MiddleCenter, ink);
        UiFactory.CreateLabel(_engine, "Titulo", card.Transform, line.Title, new Vector2(0, 90), new Vector2(1000, 70), 44f, TextAnchor.MiddleCenter, ink);
        UiFactory.CreateLabel(_engine, "Texto", card.Transform, line.Text, new Vector2(0, -10), new Vector2(1000, 90), 30f, TextAnchor.MiddleCenter, ink);
        var countdown = UiFactory.CreateLabel(_engine, "Contagem", card.Transform, "", new Vector2(0, -130), new Vector2(1000, 50), 28f, TextAnchor.MiddleCenter, ink);
        var shown = new Shown
        {
            Advert = advert,
            Root = canvas.SceneObject,
            Countdown = countdown,
            Close = UiFactory.CreateButton(_engine, "FecharAnuncio", card.Transform, "Fechar", new Vector2(0, -215), new Vector2(300, 72), null, new Color(24, 24, 28)),
            Left = advert.Kind is AdvertKind.Rewarded or AdvertKind.RewardedInterstitial ? RewardedSeconds : InterstitialSeconds,
        };
        // The advert covers the screen: the keys of everything under it rest until it closes.
        RestKeys(null);
        if (BindClose is { } bind) bind(shown.Close.SceneObject);
        else KeyPress.Add(shown.Close.SceneObject, Input.Key.Escape);
        shown.Close.OnClick.AddListener(() => Close(shown));
        shown.Close.OnRefusedClick.AddListener(() => Refuse?.Invoke(CountingText));
        _current = shown;
        Tick(0f);
        advert.RaiseOpened();
    }

    /// <summary>Closes the advert on screen now (the close button, once its countdown has run).</summary>
    public void CloseNow()
    {
        if (_current is { } s && s.Left <= 0f) Close(s);
    }

    private void Close(Shown s)
    {
        if (s.Left > 0f || !ReferenceEquals(_current, s)) return;
        _current = null;
        if (s.Root.IsAlive) _engine.Destroy(s.Root);
        WakeKeys();
        s.Advert.RaiseClosed();
    }

    private void Tick(float dt)
    {
        if (_current is not { } s) return;
        if (!s.Root.IsAlive)
        {
            // Something destroyed the panel: the advert could not be shown to its end.
            _current = null;
            WakeKeys();
            s.Advert.RaiseFailed("the advert's panel was removed");
            return;
        }
        RestKeys(s.Close.SceneObject);
        s.Left = Math.Max(0f, s.Left - dt);
        bool rewarded = s.Advert.Kind is AdvertKind.Rewarded or AdvertKind.RewardedInterstitial;
        if (s.Left <= 0f && rewarded && !s.Earned)
        {
            s.Earned = true;
            s.Advert.RaiseEarned();
        }
        s.Close.Interactable = s.Left <= 0f;
        // The text changes once a second: it is made only then.
        int seconds = (int)Math.Ceiling(s.Left);
        if (seconds == s.SecondsShown) return;
        s.SecondsShown = seconds;
        s.Countdown.Text = seconds > 0
            ? (rewarded ? "Recompensa em " : "Fechar em ") + seconds.ToString(CultureInfo.InvariantCulture) + " s"
            : rewarded ? "Recompensa garantida!" : "";
    }

    // Rests every working key but the advert's own close key (a scene loading under the advert brings new ones).
    private void RestKeys(SceneObject? close)
    {
        _engine.FindObjectsOfType(_keys, includeInactive: true);
        foreach (var key in _keys)
        {
            if (!key.Enabled || ReferenceEquals(key.SceneObject, close)) continue;
            key.Enabled = false;
            _rested.Add(key);
        }
        _keys.Clear();
    }

    private void WakeKeys()
    {
        foreach (var key in _rested)
            if (key.IsAlive) key.Enabled = true;
        _rested.Clear();
    }

    /// <summary>Runs once per frame: answers waiting loads and runs the countdown.</summary>
    public void Deliver()
    {
        int n = _pending.Count;
        for (int i = 0; i < n; i++) _pending.Dequeue()();
        Tick(_engine.Time.UnscaledDeltaTime);
    }

    /// <inheritdoc />
    public bool SetBanner(string unitId, bool shown, Action<string>? failed = null)
    {
        if (!shown)
        {
            if (_banner is { IsAlive: true } b) _engine.Destroy(b);
            _banner = null;
            return true;
        }
        if (_banner is { IsAlive: true }) return true;
        var canvas = UiFactory.CreateCanvas(_engine, "Banner", sortingOrder: 90);
        var strip = UiFactory.CreateImage(_engine, "Faixa", canvas.Transform, new Vector2(0, 45), new Vector2(1920, 90), new Color(250, 192, 0, 235), new Vector2(0.5f, 0));
        strip.RaycastTarget = false;
        UiFactory.CreateFillLabel(_engine, "Texto", strip.Transform, "Motoca · entregue, ganhe e pilote com os amigos", 30f, TextAnchor.MiddleCenter, new Color(24, 24, 28));
        _banner = canvas.SceneObject;
        return true;
    }

    /// <inheritdoc />
    public void Release(Advert advert) { }
}
