using System.Net.NetworkInformation;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Services;

/// <summary>Parameters of a consent-information request (all defaults: no child-directed treatment, no debug geography).</summary>
public sealed record ConsentRequest
{
    /// <summary>The user is under the age of consent.</summary>
    public bool TagForUnderAgeOfConsent { get; init; }
}

/// <summary>The user-consent service: brings the stored consent information up to date.</summary>
public interface IConsentService
{
    /// <summary>Updates the consent information; <paramref name="done"/> gets null, or the error's text.</summary>
    void RequestConsentInfoUpdate(ConsentRequest request, Action<string?> done);

    /// <summary>What the user has consented to ("unknown" until asked).</summary>
    string Status { get; }
}

/// <summary>
/// Our consent stand-in: the game collects no personal data and shows no personalised adverts, so there is nothing
/// to ask; an update succeeds at once and the status reads "not required".
/// </summary>
public sealed class LocalConsentService : IConsentService
{
    /// <summary>When set, updates fail with this text (tests, and a machine that wants to see the failure path).</summary>
    public string? FailWith { get; set; }

    /// <inheritdoc />
    public string Status { get; private set; } = "unknown";

    /// <inheritdoc />
    public void RequestConsentInfoUpdate(ConsentRequest request, Action<string?> done)
    {
        if (FailWith is { } error) { done(error); return; }
        Status = "not required";
        done(null);
    }
}

/// <summary>The app start-up service: checks what it depends on and then hands out the default app.</summary>
public interface IAppSdk
{
    /// <summary>Checks the dependencies; <paramref name="done"/> gets the result (0 when available).</summary>
    void CheckAndFixDependencies(Action<int> done);

    /// <summary>The default app, once the dependencies are available (null before).</summary>
    object? DefaultInstance { get; }
}

/// <summary>Our app start-up stand-in: nothing to check; the default app is this game's name.</summary>
public sealed class LocalAppSdk : IAppSdk
{
    /// <summary>The result the check reports (0 available).</summary>
    public int Result { get; set; }

    /// <inheritdoc />
    public object? DefaultInstance => Result == 0 ? "Motoca" : null;

    /// <inheritdoc />
    public void CheckAndFixDependencies(Action<int> done) => done(Result);
}

/// <summary>Whether the machine can reach the internet.</summary>
public interface IReachability
{
    /// <summary>False when no network but the loopback is up.</summary>
    bool IsReachable { get; }
}

/// <summary>The machine's reachability from its network interfaces (a loopback-only machine is offline).</summary>
public sealed class InterfaceReachability : IReachability
{
    /// <inheritdoc />
    public bool IsReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable()
                       && NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == OperationalStatus.Up
                                                                             && n.NetworkInterfaceType is not NetworkInterfaceType.Loopback and not NetworkInterfaceType.Tunnel);
            }
            catch (NetworkInformationException) { return false; }
        }
    }
}

/// <summary>A fixed answer (tests).</summary>
public sealed class FixedReachability(bool reachable) : IReachability
{
    /// <inheritdoc />
    public bool IsReachable => reachable;
}

/// <summary>Engine helpers: each service is the host's, or our stand-in on first use.</summary>
public static class AppServiceExtensions
{
    /// <summary>The consent service.</summary>
    public static IConsentService GetConsent(this Engine engine) => engine.GetService<IConsentService>() ?? Set<IConsentService>(engine, new LocalConsentService());

    /// <summary>The app start-up service.</summary>
    public static IAppSdk GetAppSdk(this Engine engine) => engine.GetService<IAppSdk>() ?? Set<IAppSdk>(engine, new LocalAppSdk());

    /// <summary>The reachability.</summary>
    public static IReachability GetReachability(this Engine engine) => engine.GetService<IReachability>() ?? Set<IReachability>(engine, new InterfaceReachability());

    private static T Set<T>(Engine engine, T service) where T : class
    {
        engine.SetService(service);
        return service;
    }
}
