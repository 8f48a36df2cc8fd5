using Motoca.Platform.Network;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

// What mounting and the HUD router need from the bike's sound and network components. Those components implement
// these when they join the bike; a bike without them is simply a bike with those references empty.

/// <summary>The bike's rev-limiter, brake-sound and throttle-hand component, as the HUD buttons drive it.</summary>
public interface IRevLimiter
{
    /// <summary>The throttle hand twists.</summary>
    void I();

    /// <summary>The throttle hand releases.</summary>
    void O();

    /// <summary>The rev-limiter sound starts.</summary>
    void PlayButtonClick();

    /// <summary>The rev-limiter sound ends.</summary>
    void StopButtonClick();

    /// <summary>The brake toggles, with its sound.</summary>
    void OnBrake();
}

/// <summary>The bike's network side, as mounting and the bike button see it.</summary>
public interface IBikeNetwork
{
    /// <summary>The bike is occupied (a rider is on it on some device).</summary>
    bool Enter { get; }

    /// <summary>This device spawned the bike.</summary>
    bool i { get; }

    /// <summary>The bike's main network view, on which the bike's remote calls are sent.</summary>
    NetworkView? View { get; }

    /// <summary>Hands the bike's network views to the owner of the given (rider's) view.</summary>
    void TransferOwnership(NetworkView player);
}
