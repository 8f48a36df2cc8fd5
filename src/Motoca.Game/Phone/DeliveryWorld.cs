using System.Numerics;
using Motoca.Game.Online;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Phone;

/// <summary>
/// The delivery job's objects in the city: the GPS target "DestinoGpsTransforme" (when the map has not made it) and the one drop-off trigger with
/// the city's drop-off places, parked until an order starts. A tall beacon shows where the drop-off is.
/// </summary>
public static class DeliveryWorld
{
    /// <summary>Radius of the drop-off zone, metres.</summary>
    public const float Radius = 4f;

    /// <summary>Adds the GPS target and the drop-off trigger with its places.</summary>
    public static EnterColliderIfooo Add(Engine engine, IEnumerable<Vector3> places)
    {
        // The map makes the GPS target with its icon; a scene without the map gets a bare one.
        if (engine.Find(ObjectNames.DestinoGpsTransforme) is null)
            engine.CreateObject(ObjectNames.DestinoGpsTransforme).Transform.Position = EnterColliderIfooo.Parked;

        var obj = engine.CreateObject("EnterColliderIfooo");
        obj.Transform.Position = EnterColliderIfooo.Parked;
        // A kinematic body carries the zone, so that moving it to a new place is seen at once.
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var zone = obj.AddComponent<SphereCollider>();
        zone.Radius = Radius;
        zone.Center = new Vector3(0f, 1f, 0f);
        zone.IsTrigger = true;
        var trigger = obj.AddComponent<EnterColliderIfooo>();
        obj.AddComponent<DropOffShortcut>();
        trigger.LugaresMap.AddRange(places);
        // The beacon: a column and a ring on the ground.
        obj.AddShape(PrimitiveShape.Cylinder, new Color(255, 196, 30), new Vector3(0f, 9f, 0f), new Vector3(0.5f, 18f, 0.5f));
        obj.AddShape(PrimitiveShape.Cylinder, new Color(255, 150, 20), new Vector3(0f, 0.05f, 0f), new Vector3(Radius * 2f, 0.1f, Radius * 2f));
        return trigger;
    }
}

/// <summary>
/// Development aid: its key carries the local player, or the bike the player rides, into the drop-off of the order
/// started, so a delivery can be tried without the ride. An order reached this way is delivered unpaid.
/// </summary>
public sealed class DropOffShortcut : Component
{
    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!Controls.GameBindings.IrEntrega.Pressed(Engine) || GetComponent<EnterColliderIfooo>() is not { } trigger) return;
        if (trigger.ActivePhone is not { IsAlive: true } phone || trigger.DestroyButton is null) return;
        trigger.CarriedOrder = trigger.DestroyButton;
        var to = trigger.Transform.Position + new Vector3(0f, 0.3f, 0f);
        var bike = Engine.FindObjectOfType<Controls.Intermediary>()?.Riding?.RiddenBike?.MotoController;
        if (bike is not null)
        {
            bike.Transform.Position = to + new Vector3(0f, 0.4f, 0f);
            bike.StopMoving();
        }
        else phone.Transform.Position = to;
        Log.Info($"{this}: carried to the drop-off.");
    }
}
