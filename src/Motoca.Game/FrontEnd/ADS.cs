using Motoca.Game.Combat;
using Motoca.Game.Content;
using Motoca.Platform.Scene;
using Motoca.Platform.Services;

namespace Motoca.Game.FrontEnd;

/// <summary>The advert manager's configuration (Content/adverts.json).</summary>
public sealed record AdvertSettings
{
    /// <summary>Rewarded advert unit.</summary>
    public string RewardedUnit { get; init; } = "";
    /// <summary>Interstitial unit.</summary>
    public string InterstitialUnit { get; init; } = "";
    /// <summary>Rewarded interstitial unit.</summary>
    public string RewardedInterstitialUnit { get; init; } = "";
    /// <summary>App-open unit.</summary>
    public string AppOpenUnit { get; init; } = "";
    /// <summary>Banner unit.</summary>
    public string BannerUnit { get; init; } = "";
    /// <summary>The rewarded interstitial's targeting keyword.</summary>
    public string Keyword { get; init; } = "";
    /// <summary>Seconds between the checks that reload missing adverts.</summary>
    public float ReloadSeconds { get; init; } = 60f;
    /// <summary>Longest wait after failed loads.</summary>
    public float MaxRetrySeconds { get; init; } = 60f;

    /// <summary>The file's settings.</summary>
    public static AdvertSettings Default => Lazy.Value;

    private static readonly Lazy<AdvertSettings> Lazy = new(() =>
    {
        var s = ContentFiles.Read<AdvertSettings>("adverts.json");
        if (s.ReloadSeconds <= 0 || s.MaxRetrySeconds <= 0) throw new InvalidDataException("adverts.json: reloadSeconds and maxRetrySeconds must be above 0.");
        return s;
    });
}

/// <summary>
/// The advert manager: made once by the lobby, it survives every scene change. It keeps one advert of each
/// full-screen kind loaded (one load in flight per kind, failures retried after a growing wait), shows an app-open
/// advert when the game comes back from the background, and grants the rewards when a rewarded advert closes: code 1
/// starts the delivery's double-pay streak, code 2 gives the weapon shop's discount. Rewards go to the objects of the
/// scene on screen at that moment, looked up when granted.
/// </summary>
public sealed class ADS : Component, IRewardedAdverts, Phone.IRewardedAdverts
{
    /// <summary>The template the lobby instantiates once.</summary>
    public const string TemplateName = "ADS";

    /// <summary>Reward codes.</summary>
    public const int NoReward = 0, StreakReward = 1, DiscountReward = 2;

    /// <summary>The weapon wheel (looked up when a reward needs it).</summary>
    public RoletaArmas? RoletaArmas;

    /// <summary>An app-open advert may be started.</summary>
    public bool OpenAd = true;

    /// <summary>A rewarded advert is on screen.</summary>
    public bool Premiado;

    /// <summary>An interstitial is on screen.</summary>
    public bool Intersticial;

    /// <summary>A rewarded interstitial is on screen.</summary>
    public bool IntersticialPremiado;

    /// <summary>The pending reward code.</summary>
    public int A;

    /// <summary>The configuration.</summary>
    public AdvertSettings Settings = AdvertSettings.Default;

    /// <summary>The delivery's drop-off (looked up when a reward needs it).</summary>
    public Phone.EnterColliderIfooo? EnterColliderIfooo;

    private readonly Slot _rewarded = new(AdvertKind.Rewarded), _interstitial = new(AdvertKind.Interstitial),
        _rewardedInterstitial = new(AdvertKind.RewardedInterstitial), _appOpen = new(AdvertKind.AppOpen);
    private readonly Slot[] _fullScreen;
    private bool _ready;

    /// <summary>The manager with its three full-screen slots.</summary>
    public ADS() => _fullScreen = [_rewarded, _interstitial, _rewardedInterstitial];

    /// <summary>One kind's loaded advert, its load in flight and its back-off after failures.</summary>
    private sealed class Slot(AdvertKind kind)
    {
        public readonly AdvertKind Kind = kind;
        public Advert? Advert;
        public bool Loading;
        public int Failures;
        public double RetryAt;
    }

    /// <summary>Registers the template.</summary>
    public static void Register(Engine engine) => engine.RegisterTemplate(TemplateName, e =>
    {
        var obj = e.CreateObject(TemplateName);
        obj.AddComponent<ADS>();
        return obj;
    });

    private IAdvertService Service => Adverts.Get(Engine).Service;

    /// <summary>Loads asked for since creation, all kinds together.</summary>
    public int LoadsStarted { get; private set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Engine.KeepAcrossScenes(SceneObject);
        Engine.ApplicationPauseChanged += OnApplicationPause;
        Service.Initialize(() =>
        {
            _ready = true;
            Load(_rewarded);
            Load(_interstitial);
            Load(_rewardedInterstitial);
        });
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => Engine.ApplicationPauseChanged -= OnApplicationPause;

    /// <inheritdoc />
    protected override void OnFirstFrame() => StartRoutine(ReloadLoop());

    private IEnumerator<object?> ReloadLoop()
    {
        // One wait, made again only when the setting changes.
        float seconds = float.NaN;
        Wait? wait = null;
        while (true)
        {
            foreach (var slot in _fullScreen)
                if (slot.Advert is null || (!slot.Advert.OnScreen && !slot.Advert.CanShow())) Load(slot);
            if (wait is null || seconds != Settings.ReloadSeconds) wait = Wait.RealSeconds(seconds = Settings.ReloadSeconds);
            yield return wait;
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // Failed loads come back after their wait.
        double now = Engine.Time.UnscaledTimeSinceStart;
        foreach (var slot in _fullScreen)
            if (slot.Failures > 0 && slot.Advert is null && !slot.Loading && now >= slot.RetryAt) Load(slot);
    }

    private static string Unit(AdvertSettings s, AdvertKind kind) => kind switch
    {
        AdvertKind.Rewarded => s.RewardedUnit,
        AdvertKind.Interstitial => s.InterstitialUnit,
        AdvertKind.RewardedInterstitial => s.RewardedInterstitialUnit,
        AdvertKind.AppOpen => s.AppOpenUnit,
        _ => s.BannerUnit,
    };

    private void Load(Slot slot)
    {
        if (!_ready || slot.Loading) return;
        if (slot.Advert is { OnScreen: true }) return; // never replace an advert the player is looking at
        if (slot.Kind is AdvertKind.Rewarded or AdvertKind.AppOpen)
        {
            slot.Advert?.Destroy();
            slot.Advert = null;
        }
        if (slot.Kind == AdvertKind.Rewarded) Log.Info("Loading the rewarded ad.");
        slot.Loading = true;
        LoadsStarted++;
        // Only the rewarded interstitial is targeted, by the configured keyword.
        var request = slot.Kind == AdvertKind.RewardedInterstitial ? AdvertRequest.WithKeyword(Settings.Keyword) : AdvertRequest.Plain;
        Service.Load(slot.Kind, Unit(Settings, slot.Kind), request, (advert, error) => Loaded(slot, advert, error));
    }

    private void Loaded(Slot slot, Advert? advert, string? error)
    {
        slot.Loading = false;
        if (!IsAlive) return;
        if (advert is null || error is not null)
        {
            // Wait 1, 2, 4 ... seconds (up to the configured limit) before the next try, so no load spins.
            slot.Failures++;
            slot.RetryAt = Engine.Time.UnscaledTimeSinceStart + Math.Min(Settings.MaxRetrySeconds, Math.Pow(2, slot.Failures - 1));
            SetFlag(slot.Kind, false);
            Log.Warning($"The {slot.Kind} advert did not load ({error ?? "no advert"}); trying again in {slot.RetryAt - Engine.Time.UnscaledTimeSinceStart:0} s.");
            return;
        }
        slot.Failures = 0;
        if (slot.Kind == AdvertKind.Rewarded) Log.Info("Rewarded ad loaded with response : " + advert.ResponseInfo);
        if (slot.Advert is { } old && !ReferenceEquals(old, advert)) old.Destroy();
        slot.Advert = advert;
        advert.Closed += () => Closed(slot, advert);
        advert.FailedToShow += why => FailedToShow(slot, advert, why);
        if (slot.Kind == AdvertKind.AppOpen && advert.CanShow()) advert.Show();
    }

    private void SetFlag(AdvertKind kind, bool on)
    {
        switch (kind)
        {
            case AdvertKind.Rewarded: Premiado = on; break;
            case AdvertKind.Interstitial: Intersticial = on; break;
            case AdvertKind.RewardedInterstitial: IntersticialPremiado = on; break;
        }
    }

    private void Closed(Slot slot, Advert advert)
    {
        if (ReferenceEquals(slot.Advert, advert)) slot.Advert = null;
        SetFlag(slot.Kind, false);
        if (slot.Kind == AdvertKind.AppOpen)
        {
            StartRoutine(AllowAppOpenLater());
            return;
        }
        Load(slot);
        if (slot.Kind == AdvertKind.Rewarded) Grant(A);
    }

    private void FailedToShow(Slot slot, Advert advert, string why)
    {
        Log.Warning($"The {slot.Kind} advert could not be shown: {why}");
        if (slot.Kind == AdvertKind.Rewarded) A = NoReward; // an advert not seen earns nothing
        Closed(slot, advert);
    }

    private IEnumerator<object?> AllowAppOpenLater()
    {
        yield return Wait.RealSeconds(1f);
        OpenAd = true;
    }

    /// <summary>Shows a full-screen advert: 0 an interstitial, 1 a rewarded advert with no reward, 2 a rewarded interstitial.</summary>
    public void SetADS(int i)
    {
        switch (i)
        {
            case 0: Show(_interstitial); break;
            case 1: ShowRewardedAd(NoReward); break;
            case 2: Show(_rewardedInterstitial); break;
        }
    }

    private bool Show(Slot slot)
    {
        if (slot.Advert is not { } advert || !advert.CanShow()) return false;
        SetFlag(slot.Kind, true);
        if (!advert.Show()) { SetFlag(slot.Kind, false); return false; }
        return true;
    }

    /// <summary>Shows a rewarded advert whose reward, granted when it closes, is <paramref name="Az"/>; false when none can be shown.</summary>
    public bool ShowRewardedAd(int Az)
    {
        A = Az;
        return Show(_rewarded);
    }

    private void Grant(int code)
    {
        A = NoReward;
        switch (code)
        {
            case StreakReward:
                EnterColliderIfooo = EnterColliderIfooo is { IsAlive: true } d ? d : Engine.FindObjectOfType<Phone.EnterColliderIfooo>(includeInactive: true);
                if (EnterColliderIfooo is null) { Log.Warning("The double-pay reward has no delivery in this scene to go to; nothing granted."); break; }
                EnterColliderIfooo.StartStreak();
                break;
            case DiscountReward:
                // The wheel of the scene on screen now; a wheel of an earlier visit reads as missing.
                RoletaArmas = RoletaArmas is { IsAlive: true } w ? w : Engine.FindObjectOfType<RoletaArmas>(includeInactive: true);
                if (RoletaArmas is null) { Log.Warning("The discount reward has no weapon shop in this scene to go to; nothing granted."); break; }
                RoletaArmas.Desconto = true;
                RoletaArmas.DD();
                break;
        }
    }

    private void OnApplicationPause(bool paused)
    {
        if (!paused || !OpenAd || Premiado || Intersticial || IntersticialPremiado || !IsAlive) return;
        StartRoutine(AppOpenLater());
    }

    private IEnumerator<object?> AppOpenLater()
    {
        yield return Wait.RealSeconds(0.4f);
        OpenAd = false;
        Load(_appOpen);
    }

    /// <summary>True while any of the game's full-screen adverts is on screen.</summary>
    public bool AnyOnScreen => Premiado || Intersticial || IntersticialPremiado || _appOpen.Advert is { OnScreen: true };
}

/// <summary>The game's advert service: the host's, or our house adverts with the close button on the binding table and its refusal on the game's line.</summary>
public static class Adverts
{
    /// <summary>The engine's advert system, made with the house adverts on first use.</summary>
    public static AdvertSystem Get(Engine engine)
    {
        if (engine.GetSystem<AdvertSystem>() is { } system) return system;
        var house = new HouseAdvertService(engine)
        {
            BindClose = close => Controls.GameBindings.Bind(close, Controls.GameBindings.FecharAnuncio, 20f),
            Refuse = text => Controls.RefusalLine.Say(engine, text),
        };
        return engine.AddSystem(new AdvertSystem(house));
    }
}

/// <summary>A banner along the bottom of the screen while the scene that carries it is open.</summary>
public sealed class AdaptiveBannerSample : Component
{
    /// <summary>True while the banner is up.</summary>
    public bool _bannerView;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        var system = Adverts.Get(Engine);
        if (_bannerView) system.Service.SetBanner(AdvertSettings.Default.BannerUnit, false);
        _bannerView = system.Service.SetBanner(AdvertSettings.Default.BannerUnit, true,
            error => Log.Error("Banner view failed to load an ad with error : " + error));
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (_bannerView) Engine.GetSystem<AdvertSystem>()?.Service.SetBanner(AdvertSettings.Default.BannerUnit, false);
    }
}
