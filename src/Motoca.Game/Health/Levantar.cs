using Motoca.Platform.Network;
using Motoca.Game.Online;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Health;

/// <summary>
/// A player's revive zone. Its box is switched on only on other players' devices while this player is dead; the
/// local player walking in sees the revive button on the HUD, pointed at this player.
/// </summary>
public sealed class Levantar : Component, ITriggerHandler
{
    /// <summary>The zone's box trigger (switched off on the template).</summary>
    public BoxCollider? BoxLevantar;

    /// <summary>The player this zone revives.</summary>
    public TevRagdoll? TevRagdoll;

    /// <summary>The last rescuer that walked in.</summary>
    public TevRagdoll? TevRagdol;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<TevRagdoll>() is not { } rescuer || rescuer == TevRagdoll) return;
        TevRagdol = rescuer;
        if (rescuer.Button is { IsAlive: true } button && TevRagdoll is { IsDead: true }) button.SetActive(true);
        if (rescuer.ButtonLevantar is { IsAlive: true } fill) fill.TevRagdoll = TevRagdoll;
    }

    /// <inheritdoc />
    public void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<TevRagdoll>() is not { } rescuer || rescuer == TevRagdoll) return;
        if (rescuer.Button is { IsAlive: true, ActiveSelf: true } button) button.SetActive(false);
    }

    /// <summary>
    /// Switches the zone off (the player stood up or respawned). A box switched off raises no exit, so a rescuer's
    /// revive button still pointed at this player is hidden here.
    /// </summary>
    public void Close()
    {
        if (BoxLevantar is { IsAlive: true, Enabled: true } box) box.Enabled = false;
        if (TevRagdol is { IsAlive: true } rescuer && rescuer.ButtonLevantar is { IsAlive: true } fill && fill.TevRagdoll == TevRagdoll
            && rescuer.Button is { IsAlive: true, ActiveSelf: true } button)
            button.SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // The zone stays round the body, which may lie a little way from where the fall began.
        if (BoxLevantar is not { IsAlive: true, Enabled: true } || TevRagdoll?.Hips is not { } hips || !hips.SceneObject.IsAlive) return;
        var p = hips.Position;
        var here = Transform.Position;
        if (MathF.Abs(here.X - p.X) + MathF.Abs(here.Z - p.Z) > 0.05f) Transform.Position = new System.Numerics.Vector3(p.X, here.Y, p.Z);
    }
}

/// <summary>
/// The rescuer's hold-to-fill revive button: held while shown, it fills over 334 physics steps and then sends the
/// revive to the dead player's device.
/// </summary>
public sealed class ButtonLevantar : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Fill gained per physics step while held.</summary>
    public const float FillPerStep = 0.003f;

    /// <summary>True while the button is held.</summary>
    public bool isButtonPressed;

    /// <summary>The dead player the zone pointed the button at.</summary>
    public TevRagdoll? TevRagdoll;

    /// <summary>The button's object.</summary>
    public SceneObject? Button;

    /// <summary>The button's fill image (0 to 1).</summary>
    public Image? Levantar;

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (Levantar is { IsAlive: true } fill) fill.FillAmount = 0f;
        isButtonPressed = false;
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e) => isButtonPressed = true;

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e)
    {
        if (Levantar is { IsAlive: true } fill) fill.FillAmount = 0f;
        isButtonPressed = false;
    }

    /// <inheritdoc />
    protected override void OnStep()
    {
        if (!isButtonPressed || Levantar is not { IsAlive: true } fill || Button is not { IsAlive: true } button) return;
        if (fill.FillAmount <= 1f && button.ActiveSelf) fill.FillAmount += FillPerStep;
        if (!button.ActiveSelf || fill.FillAmount < 1f) return;
        if (TevRagdoll is { IsAlive: true } dead && dead.NetView is { IsAlive: true } view)
            RemoteCallCatalogue.Send(view, RemoteCallCatalogue.Reviver, true);
        button.SetActive(false);
        fill.FillAmount = 0f;
    }
}
