using System.Globalization;
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Online;
using Motoca.Platform.Animation;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Garage;

/// <summary>
/// The city's garage zone: when the local player walks in before spawning a vehicle in this visit, the garage screen
/// opens, the camera rig locks onto the garage, and a marker shows the current spawn spot. The screen steps through
/// the spots, spawns the stored vehicle at the current one through the bootstrap, and closes.
/// </summary>
public sealed class EnterColliderGaragem : Component, ITriggerHandler
{
    /// <summary>The game-world bootstrap: the spawn spots, the spot index and the spawned flag.</summary>
    public StartGameNewScene? StartGameNewScene;

    /// <summary>The camera rig; its garage lock is set while the screen is open.</summary>
    public CameraController? CameraController;

    /// <summary>The marker on the current spawn spot.</summary>
    public SceneObject? IconLocalBike;

    /// <summary>The garage screen.</summary>
    public SceneObject? CanvasGaragem;

    /// <summary>Hidden while the garage screen is open (the on-foot HUD).</summary>
    public SceneObject? Player;

    /// <summary>How far above a spot the locked camera's view point sits.</summary>
    public static readonly Vector3 ViewHeight = new(0f, 1.2f, 0f);

    /// <summary>Whether the garage screen is open.</summary>
    public bool IsOpen => CanvasGaragem is { ActiveSelf: true };

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        // The local player's own capsule only: remote copies and ragdoll parts have none switched on.
        if (o.Tag != Tags.Player || other is not CharacterController { Enabled: true }) return;
        if (StartGameNewScene is not { IsAlive: true } start || start.Bike) return;
        PlaceMarker();
        if (CameraController is { IsAlive: true } rig) rig.Garagem = true;
        IconLocalBike?.SetActive(true);
        CanvasGaragem?.SetActive(true);
        Player?.SetActive(false);
    }

    /// <summary>The spawn button: the bootstrap spawns the stored vehicle at the current spot; the marker goes.</summary>
    public void InstanciarBike()
    {
        StartGameNewScene?.SoltarBike();
        IconLocalBike?.SetActive(false);
    }

    /// <summary>The close button.</summary>
    public void Fechar()
    {
        if (CameraController is { IsAlive: true } rig) rig.Garagem = false;
        IconLocalBike?.SetActive(false);
        CanvasGaragem?.SetActive(false);
        Player?.SetActive(true);
    }

    /// <summary>The next-spot button: the next spot (after the last, the first) gets the marker.</summary>
    public void ProximaPosição()
    {
        if (StartGameNewScene is not { } start) return;
        start.Length++;
        if (start.Length > start.LocalBike.Length - 1) start.Length = 0;
        PlaceMarker();
    }

    /// <summary>Releases the camera rig's garage lock (nothing else).</summary>
    public void i()
    {
        if (CameraController is { IsAlive: true } rig) rig.Garagem = false;
    }

    private void PlaceMarker()
    {
        if (StartGameNewScene is not { } start || start.Length < 0 || start.Length >= start.LocalBike.Length) return;
        var spot = start.LocalBike[start.Length];
        if (IconLocalBike is not null) IconLocalBike.Transform.Position = spot.Position;
        if (CameraController is { IsAlive: true, TargetGaragem: { } view }) view.Position = spot.Position + ViewHeight;
    }
}

/// <summary>A numbered garage slot: a vehicle body ("Body") entering or leaving sets the slot's parameter and, online, the vehicle's.</summary>
public sealed class TriggerEnterVehiclesGarage : Component, ITriggerHandler
{
    /// <summary>The vehicle-side holder of the last body that entered (online only).</summary>
    public BodyGarageInteraction? BodyGarageInteraction;

    /// <summary>The slot's animator.</summary>
    public Animator? BoxEnterVehiclesGarage;

    /// <summary>The vehicle animator's parameter: 1 inside, 0 after leaving.</summary>
    public const string InsideParameter = "TriggerExitVehiclesGarage";

    /// <summary>The vehicle animator's parameter: the slot's number.</summary>
    public const string SlotParameter = "TriggerExitVehiclesGarageName";

    /// <summary>The name of the object a vehicle's garage collider sits on.</summary>
    public const string BodyName = "Body";

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Name != BodyName) return;
        BoxEnterVehiclesGarage?.SetInteger(SceneObject.Name, 1);
        if (!OnlinePlay.IsConnected(Engine)) return;
        var holder = other.SceneObject.GetComponent<BodyGarageInteraction>();
        if (holder is null) return;
        BodyGarageInteraction = holder;
        if (!int.TryParse(SceneObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int slot))
        {
            Log.Warning($"Garage slot \"{SceneObject.Name}\" is not a whole number; the vehicle's parameters are left.");
            return;
        }
        holder.BoxEnterVehiclesGarage?.SetInteger(InsideParameter, 1);
        holder.BoxEnterVehiclesGarage?.SetInteger(SlotParameter, slot);
    }

    /// <inheritdoc />
    public void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Name != BodyName) return;
        BoxEnterVehiclesGarage?.SetInteger(SceneObject.Name, 0);
        if (BodyGarageInteraction is { IsAlive: true, BoxEnterVehiclesGarage: { } a }) a.SetInteger(InsideParameter, 0);
    }
}

/// <summary>The vehicle side of a garage slot: holds the vehicle's animator.</summary>
public sealed class BodyGarageInteraction : Component
{
    /// <summary>The vehicle's animator.</summary>
    public Animator? BoxEnterVehiclesGarage;

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public VehicleColors? VehicleColors;

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public Platform.Network.NetworkView? NetView;
}

/// <summary>The garage's turntable: horizontal drags turn the shown vehicle, vertical drags raise or lower the preview camera.</summary>
public sealed class HorizontalRotation : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IBeginDragHandler
{
    /// <summary>Degrees per pixel of horizontal drag per second of frame time.</summary>
    public float rotationSpeed = 5f;

    /// <summary>Camera height change per pixel of vertical drag per second of frame time.</summary>
    public float MoveSpeed = 0.1f;

    /// <summary>A pointer is down on the area.</summary>
    public bool isDragging;

    /// <summary>The last drag was horizontal.</summary>
    public bool isRotating;

    /// <summary>The last drag was vertical.</summary>
    public bool isMovingCamera;

    /// <summary>The object turned.</summary>
    public Transform? Target;

    /// <summary>The preview camera moved up and down.</summary>
    public Transform? Camera;

    /// <summary>Lowest camera height.</summary>
    public float minY = 1.05f;

    /// <summary>Highest camera height.</summary>
    public float maxY = 1.53f;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e) => isDragging = true;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData e) { }

    /// <inheritdoc />
    public void OnDrag(PointerEventData e) => Drag(e.Delta);

    /// <summary>One drag movement of (dx, dy) pixels.</summary>
    public void Drag(Vector2 d)
    {
        float dt = Time.DeltaTime;
        if (MathF.Abs(d.X) > MathF.Abs(d.Y))
        {
            isRotating = true;
            isMovingCamera = false;
            if (isDragging && Target is not null)
                Target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationSpeed * -d.X * dt * MathF.PI / 180f) * Target.Rotation;
        }
        else
        {
            isRotating = false;
            isMovingCamera = true;
            if (isDragging && Camera is not null)
            {
                var p = Camera.Position;
                Camera.Position = new Vector3(p.X, Platform.Mathematics.MathX.Clamp(p.Y - MoveSpeed * d.Y * dt, minY, maxY), p.Z);
            }
        }
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e) => isDragging = isRotating = isMovingCamera = false;
}
