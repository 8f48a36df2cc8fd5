using Motoca.Game.Controls;
using Motoca.Game.Online;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>
/// A bike's side of mounting: its seat and exit anchors and the rider's nine IK handles, and its trigger zone. When the
/// local player's character walks in, this becomes the bike in range of its riding state (which the HUD router and
/// the stick read) and the bike button may show; walking out hides the button. The zone works while the component is switched off, as it
/// is on devices that do not own the bike.
/// </summary>
public sealed class BikeInteractionsComponentes : Component, ITriggerHandler
{
    /// <summary>How many IK handles a bike carries: left grip, left elbow, right grip, right elbow, left peg, left knee, right peg, right knee, chest.</summary>
    public const int HandleCount = 9;

    /// <summary>The bike's mapper from the HUD bike buttons to its inputs.</summary>
    public MobileController? MobileController;

    /// <summary>The bike's network side; empty on a bike without one.</summary>
    public IBikeNetwork? OnBikeController;

    /// <summary>The bike's physics component.</summary>
    public MotoController? MotoController;

    /// <summary>The HUD router, found at the first zone entry.</summary>
    public Intermediary? Intermediary;

    /// <summary>The seat anchor: the rider is parented to it and blended onto it.</summary>
    public SceneObject? BodyPlayer;

    /// <summary>The dismount anchor beside the bike.</summary>
    public SceneObject? ExitPlayer;

    /// <summary>The nine IK handles, in the order of <see cref="HandleCount"/>.</summary>
    public SceneObject?[] Iks = new SceneObject?[HandleCount];

    /// <summary>The bike's rev-limiter, brake-sound and throttle-hand component.</summary>
    public IRevLimiter? Corte;

    /// <summary>Does nothing (kept for scene bindings).</summary>
    [Unread("scene bindings call it")]
    public void EnterBike() { }

    /// <summary>Does nothing (kept for scene bindings).</summary>
    [Unread("scene bindings call it")]
    public void ExitBike() { }

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (!IsCharacter(other)) return;
        var riding = other.SceneObject.GetComponentInParent<RidingState>();
        if (riding is null) return;
        var router = Router();
        // Only the local player's character is the router's; another device's copy walking by changes nothing here.
        if (router is null || !ReferenceEquals(Alive.Or(router.Riding), riding)) return;
        riding.EnterRange(this);
        router.ActiveButtonBike();
    }

    /// <inheritdoc />
    public void OnTriggerExit(Collider other)
    {
        if (!IsCharacter(other)) return;
        Router()?.HideButtonBike();
    }

    // Only a character's own collider counts: tagged as the player and not part of a body.
    private static bool IsCharacter(Collider other) => other.SceneObject.CompareTag(Tags.Player) && other.AttachedRigidbody is null;

    private Intermediary? Router()
    {
        if (Alive.Or(Intermediary) is null) Intermediary = Engine.FindObjectOfType<Intermediary>();
        return Intermediary;
    }
}
