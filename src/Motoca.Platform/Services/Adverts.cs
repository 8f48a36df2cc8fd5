using Motoca.Platform.Diagnostics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Services;

/// <summary>The kinds of advert the game shows.</summary>
public enum AdvertKind { Interstitial, Rewarded, RewardedInterstitial, AppOpen, Banner }

/// <summary>
/// One loaded advert. It can be shown once; its events come on the engine's main thread, in this order: opened,
/// then (rewarded kinds) earned, then closed; or failed to show.
/// </summary>
public sealed class Advert
{
    private readonly IAdvertService _service;

    internal Advert(IAdvertService service, AdvertKind kind, string unitId, string response)
    {
        _service = service;
        Kind = kind;
        UnitId = unitId;
        ResponseInfo = response;
    }

    /// <summary>The kind.</summary>
    public AdvertKind Kind { get; }

    /// <summary>The unit it was loaded for.</summary>
    public string UnitId { get; }

    /// <summary>What the service said about it (logged by callers).</summary>
    public string ResponseInfo { get; }

    /// <summary>True while it is on screen.</summary>
    public bool OnScreen { get; internal set; }

    /// <summary>True once shown or destroyed (an advert is shown at most once).</summary>
    public bool Used { get; internal set; }

    /// <summary>True when it may be shown now.</summary>
    public bool CanShow() => !Used && _service.CanShow(this);

    /// <summary>Shows it; false when it cannot be shown (nothing happens then).</summary>
    public bool Show()
    {
        if (!CanShow()) return false;
        Used = true;
        _service.Show(this);
        return true;
    }

    /// <summary>Frees it. An advert on screen is never destroyed by this: it is freed when it closes.</summary>
    public void Destroy()
    {
        if (OnScreen) return;
        Used = true;
        _service.Release(this);
    }

    /// <summary>Raised when it comes on screen.</summary>
    public event Action? Opened;

    /// <summary>Raised when a rewarded advert has been watched far enough to earn its reward.</summary>
    public event Action? Earned;

    /// <summary>Raised when it leaves the screen.</summary>
    public event Action? Closed;

    /// <summary>Raised when it could not be shown, with the reason.</summary>
    public event Action<string>? FailedToShow;

    internal void RaiseOpened() { OnScreen = true; Opened?.Invoke(); }
    internal void RaiseEarned() => Earned?.Invoke();
    internal void RaiseClosed() { OnScreen = false; Closed?.Invoke(); }
    internal void RaiseFailed(string why) { OnScreen = false; FailedToShow?.Invoke(why); }
}

/// <summary>What a load asks for beyond the unit: targeting keywords (none by default).</summary>
public sealed record AdvertRequest(IReadOnlyList<string> Keywords)
{
    /// <summary>A request with no keywords.</summary>
    public static readonly AdvertRequest Plain = new(Array.Empty<string>());

    /// <summary>A request with one keyword; an empty word gives the plain request.</summary>
    public static AdvertRequest WithKeyword(string keyword) => keyword.Length == 0 ? Plain : new([keyword]);
}

/// <summary>
/// The advert service behind the game's advert manager. Ours: no advertising network is used or contacted. Every
/// callback is delivered on the engine's main thread.
/// </summary>
public interface IAdvertService
{
    /// <summary>Starts the service; <paramref name="done"/> runs when it is ready.</summary>
    void Initialize(Action done);

    /// <summary>Loads an advert of a kind for a unit with a request; <paramref name="done"/> gets the advert, or null and the error.</summary>
    void Load(AdvertKind kind, string unitId, AdvertRequest request, Action<Advert?, string?> done);

    /// <summary>Shows or hides the banner of a unit at the bottom of the screen; false when it cannot load.</summary>
    bool SetBanner(string unitId, bool shown, Action<string>? failed = null);

    /// <summary>True when the advert may be shown now.</summary>
    bool CanShow(Advert advert);

    /// <summary>Puts the advert on screen (called by <see cref="Advert.Show"/>).</summary>
    void Show(Advert advert);

    /// <summary>Frees what the advert holds.</summary>
    void Release(Advert advert);
}

/// <summary>
/// An advert service for tests: loads succeed or fail on demand, a shown advert stays on screen until the test
/// closes it, and every load and show is counted.
/// </summary>
public sealed class TestAdvertService : IAdvertService
{
    private readonly Queue<Action> _pending = new();
    private readonly List<Advert> _onScreen = new();

    /// <summary>When false, loads fail with "no fill".</summary>
    public bool Succeed { get; set; } = true;

    /// <summary>Loads asked for, by kind.</summary>
    public Dictionary<AdvertKind, int> Loads { get; } = new();

    /// <summary>Adverts shown.</summary>
    public List<Advert> Shown { get; } = new();

    /// <summary>Adverts released.</summary>
    public int Released { get; private set; }

    /// <summary>Banner requests: the unit and whether it is shown.</summary>
    public (string Unit, bool Shown)? Banner { get; private set; }

    /// <summary>Delivers the waiting answers (the game's loop calls <see cref="AdvertSystem"/>, which calls this).</summary>
    public void Deliver()
    {
        int n = _pending.Count;
        for (int i = 0; i < n; i++) _pending.Dequeue()();
    }

    /// <inheritdoc />
    public void Initialize(Action done) => _pending.Enqueue(done);

    /// <summary>The request of the last load of each kind.</summary>
    public Dictionary<AdvertKind, AdvertRequest> Requests { get; } = new();

    /// <inheritdoc />
    public void Load(AdvertKind kind, string unitId, AdvertRequest request, Action<Advert?, string?> done)
    {
        Loads[kind] = Loads.GetValueOrDefault(kind) + 1;
        Requests[kind] = request;
        bool ok = Succeed;
        _pending.Enqueue(() =>
        {
            if (ok) done(new Advert(this, kind, unitId, $"test {kind}"), null);
            else done(null, "no fill");
        });
    }

    /// <inheritdoc />
    public bool SetBanner(string unitId, bool shown, Action<string>? failed = null)
    {
        if (!Succeed) { failed?.Invoke("no fill"); return false; }
        Banner = (unitId, shown);
        return true;
    }

    /// <inheritdoc />
    public bool CanShow(Advert advert) => !_onScreen.Contains(advert);

    /// <inheritdoc />
    public void Show(Advert advert)
    {
        Shown.Add(advert);
        _onScreen.Add(advert);
        advert.RaiseOpened();
    }

    /// <inheritdoc />
    public void Release(Advert advert) => Released++;

    /// <summary>The player closes the advert on screen (after watching it to the end: rewarded ones earn first).</summary>
    public void Close(Advert advert, bool watched = true)
    {
        if (!_onScreen.Remove(advert)) return;
        if (watched && advert.Kind is AdvertKind.Rewarded or AdvertKind.RewardedInterstitial) advert.RaiseEarned();
        advert.RaiseClosed();
    }

    /// <summary>The advert on screen fails (the display went away).</summary>
    public void Fail(Advert advert, string why)
    {
        _onScreen.Remove(advert);
        advert.RaiseFailed(why);
    }
}

/// <summary>Holds the game's advert service and delivers its answers in the network phase of the loop.</summary>
public sealed class AdvertSystem : EngineSystem
{
    /// <summary>Makes the system over a service (the house adverts when none is given is the host's choice).</summary>
    public AdvertSystem(IAdvertService service) => Service = service;

    /// <summary>The service.</summary>
    public IAdvertService Service { get; }

    /// <inheritdoc />
    public override void Network()
    {
        if (Service is TestAdvertService test) test.Deliver();
        else if (Service is HouseAdvertService house) house.Deliver();
    }
}
