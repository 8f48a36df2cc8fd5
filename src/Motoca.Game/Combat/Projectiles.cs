using System.Numerics;
using Motoca.Game.Online;
using Motoca.Platform.Network;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Combat;

/// <summary>
/// The visible bullet of a shot (a tracer): it flies along its forward at <see cref="speed"/>, disappears on the
/// first thing a short ray ahead of it touches, and lives at most <see cref="Life"/> seconds. It never applies damage:
/// the shot's own ray decides hits. It moves its transform directly, so a bullet costs the physics world nothing. Its
/// life ends through the <see cref="ShotPool"/>, which keeps the copy for the next shot.
/// </summary>
public sealed class BulletProjectile : Component, IReusedShot, IShotLife
{
    /// <summary>Flight speed, metres per second.</summary>
    public float speed = 200f;

    /// <summary>Longest life, seconds.</summary>
    public float Life = 1f;

    /// <summary>Length of the probe ahead of the bullet, metres.</summary>
    public float ProbeLength = 0.1f;

    private PhysicsSystem? _physics;
    private bool _launched;
    private double _endsAt;

    /// <summary>Seconds of flight left (the whole life until its first frame).</summary>
    public float LifeLeft => _launched ? (float)Math.Max(0.0, _endsAt - Time.TimeSinceStart) : Life;

    /// <inheritdoc />
    protected override void OnFirstFrame() => _physics = Engine.GetSystem<PhysicsSystem>();

    /// <inheritdoc />
    public void Reuse() => _launched = false;

    float IShotLife.Seconds => Life;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!_launched)
        {
            _launched = true;
            _endsAt = Time.TimeSinceStart + Life;
            if (Blocked(ProbeLength)) return;
        }
        else if (Time.TimeSinceStart >= _endsAt - 1e-5)
        {
            End();
            return;
        }
        // Steps no further than the probe can see, so a fast bullet cannot pass through a thin wall.
        float travel = speed * Time.DeltaTime;
        if (Blocked(travel + ProbeLength)) return;
        Transform.Position += Transform.Forward * travel;
    }

    private bool Blocked(float distance)
    {
        if (_physics is null || !_physics.Raycast(Transform.Position, Transform.Forward, out _, distance)) return false;
        End();
        return true;
    }

    private void End() => ShotPool.Of(Engine).Return(SceneObject);
}

/// <summary>
/// A projectile that moves by its <see cref="Velocity"/> in its parent's frame and goes once it is over the road:
/// half a second after a frame without road under its box, or <see cref="Yav"/> seconds after touching it.
/// </summary>
public sealed class Projetil : Component
{
    /// <summary>Name of the layer of the road surfaces.</summary>
    public const string RoadLayer = "Road";

    /// <summary>Displacement per second in the parent's frame.</summary>
    public Vector3 Velocity;

    /// <summary>Scale applied by <see cref="SetDirection"/>.</summary>
    public float speed = 60f;

    /// <summary>The volume tested against the road.</summary>
    public BoxCollider? collider;

    /// <summary>The overlap found in the last frame.</summary>
    public Collider[] Colliders = [];

    /// <summary>The scene's spawn parent of projectiles (found at start, not used afterwards).</summary>
    public SceneObject? Instamciar;

    /// <summary>Delay of the destruction once the road is touched, seconds.</summary>
    public float Yav = 0.2f;

    /// <summary>Sets the velocity: the direction times <see cref="speed"/>.</summary>
    public void SetDirection(Vector3 d) => Velocity = d * speed;

    /// <inheritdoc />
    protected override void OnFirstFrame() => Instamciar = Engine.Find(ObjectNames.Instamciar);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        int layer = GameLayers.NameToLayer(RoadLayer);
        var size = collider is { IsAlive: true } box ? box.Size : Vector3.One;
        Colliders = layer >= 0 && Engine.GetSystem<PhysicsSystem>() is { } physics
            ? physics.OverlapBox(Transform.Position, size * 0.5f, Transform.Rotation, 1 << layer)
            : [];
        Transform.LocalPosition += Velocity * Time.DeltaTime;
        if (Colliders.Length == 0) Engine.Destroy(SceneObject, 0.5f);
        else Engine.Destroy(SceneObject, Yav);
    }
}

/// <summary>A plain bullet: launched along its forward at <see cref="Speed"/>, gone on its first trigger contact or after its life.</summary>
public sealed class Weapon : Component, ITriggerHandler
{
    /// <summary>Its rigid body, taken at creation.</summary>
    public Rigidbody? BulletRigidbody;

    /// <summary>Launch speed, metres per second.</summary>
    public float Speed = 80f;

    /// <summary>Longest life, seconds (a bullet that meets no trigger still goes).</summary>
    public float Life = 3f;

    /// <inheritdoc />
    protected override void OnCreate() => BulletRigidbody = GetComponent<Rigidbody>();

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (BulletRigidbody is { IsAlive: true } rb) rb.Velocity = Transform.Forward * Speed;
        Engine.Destroy(SceneObject, Life);
    }

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other) => Engine.Destroy(SceneObject);

    /// <inheritdoc />
    public void OnTriggerStay(Collider other) { }

    /// <inheritdoc />
    public void OnTriggerExit(Collider other) { }
}

/// <summary>A forward probe: casts a ray ahead each frame; nothing depends on what it finds.</summary>
public sealed class PhysicsDano : Component
{
    /// <summary>What the last probe hit, for development drawing.</summary>
    public RaycastHit LastHit;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Engine.GetSystem<PhysicsSystem>() is { } physics) physics.Raycast(Transform.Position, Transform.Forward, out LastHit);
    }
}

/// <summary>
/// A full-screen tint standing in for a post-processing volume: its <see cref="weight"/> (0..1) sets the tint's
/// opacity, and switching the component off hides the tint.
/// </summary>
public sealed class ScreenVolume : Component
{
    /// <summary>The volume's weight, 0..1.</summary>
    public float weight;

    /// <summary>The full-screen image tinted.</summary>
    public Image? Overlay;

    /// <summary>The tint at weight 1.</summary>
    public Color Tint = new(255, 40, 40, 110);

    /// <inheritdoc />
    protected override void OnEnabled() => Apply();

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (Overlay is { IsAlive: true } overlay) overlay.SceneObject.SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnAfterFrame() => Apply();

    private void Apply()
    {
        if (Overlay is not { IsAlive: true } overlay) return;
        float w = Math.Clamp(weight, 0f, 1f);
        bool shown = w > 0f;
        if (overlay.SceneObject.ActiveSelf != shown) overlay.SceneObject.SetActive(shown);
        if (shown) overlay.Color = new Color(Tint.R, Tint.G, Tint.B, (byte)(Tint.A * w));
    }
}

/// <summary>
/// The shooter's hit feedback on the HUD, only while connected: a hit turns the crosshair red for one frame, easing
/// back to half-transparent white; a kill flashes the screen, fading from full weight.
/// </summary>
public sealed class MiraColor : Component
{
    private static readonly Vector4 Rest = new(1f, 1f, 1f, 0.5f);
    private Vector4 _colour = Rest;

    /// <summary>The kill flash.</summary>
    public ScreenVolume? Volume;

    /// <summary>A kill is waiting to be shown.</summary>
    public bool VoceMatou;

    /// <summary>A hit is waiting to be shown.</summary>
    public bool ColorMira;

    /// <summary>The HUD crosshair.</summary>
    public Graphic? Mira;

    /// <summary>The crosshair's colour now (channels 0..1).</summary>
    public Vector4 CurrentColour => _colour;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Engine.GetSystem<NetworkSystem>() is not { IsConnected: true }) return;
        float dt = Time.DeltaTime;
        var volume = Volume is { IsAlive: true } v ? v : null;
        if (VoceMatou)
        {
            if (volume is not null) volume.weight = 1f;
            VoceMatou = false;
        }
        if (ColorMira)
        {
            _colour = new Vector4(1f, 0f, 0f, 1f);
            ColorMira = false;
        }
        else _colour += (Rest - _colour) * Math.Clamp(5f * dt, 0f, 1f);
        if (Mira is { IsAlive: true } mira)
            mira.Color = new Color((byte)(_colour.X * 255f), (byte)(_colour.Y * 255f), (byte)(_colour.Z * 255f), (byte)(_colour.W * 255f));
        if (volume is not null && volume.weight != 0f)
        {
            volume.weight -= volume.weight * Math.Clamp(5f * dt, 0f, 1f);
            if (volume.weight < 0.1f) volume.weight = 0f;
        }
    }
}
