namespace Motoca.Platform.Physics;

/// <summary>
/// Surface properties of a collider: static friction (used while the surfaces barely slide), dynamic friction
/// (while they slide) and bounciness. Shared by reference; changes take effect at the next physics step.
/// </summary>
public sealed class PhysicMaterial
{
    private float _staticFriction = 0.6f;
    private float _dynamicFriction = 0.6f;
    private float _bounciness;
    private float? _wallFriction;
    private float _wallGlanceSpeed = float.PositiveInfinity;

    /// <summary>The material colliders use when none is given.</summary>
    public static PhysicMaterial Default { get; } = new("Default");

    /// <summary>Makes a material with the default values (friction 0.6, no bounce).</summary>
    public PhysicMaterial(string name = "material") => Name = name;

    /// <summary>Makes a material with the given values.</summary>
    public PhysicMaterial(string name, float staticFriction, float dynamicFriction, float bounciness = 0f) : this(name)
    {
        StaticFriction = staticFriction;
        DynamicFriction = dynamicFriction;
        Bounciness = bounciness;
    }

    /// <summary>A name for diagnostics.</summary>
    public string Name { get; set; }

    /// <summary>Friction while the surfaces are (nearly) at rest relative to each other; never negative.</summary>
    public float StaticFriction { get => _staticFriction; set => _staticFriction = Sanitize(value, 0f, 1000f, _staticFriction); }

    /// <summary>Friction while the surfaces slide; never negative.</summary>
    public float DynamicFriction { get => _dynamicFriction; set => _dynamicFriction = Sanitize(value, 0f, 1000f, _dynamicFriction); }

    /// <summary>Bounciness 0 (none) to 1 (fully elastic).</summary>
    public float Bounciness { get => _bounciness; set => _bounciness = Sanitize(value, 0f, 1f, _bounciness); }

    /// <summary>
    /// The most friction this surface takes against a wall: a static collider met side-on (the contact's normal
    /// rising less than <see cref="WallNormalY"/>) at up to <see cref="WallGlanceSpeed"/> into it. Null (the default):
    /// no limit. A tyre that grips the road and the kerb's edge it climbs, but glances off a wall, sets it; never negative.
    /// </summary>
    public float? WallFriction { get => _wallFriction; set => _wallFriction = value is { } v ? Sanitize(v, 0f, 1000f, _wallFriction ?? 0f) : null; }

    /// <summary>The fastest speed into a wall (m/s) at which <see cref="WallFriction"/> holds; a harder hit takes the full friction. No limit by default.</summary>
    public float WallGlanceSpeed { get => _wallGlanceSpeed; set => _wallGlanceSpeed = float.IsNaN(value) ? _wallGlanceSpeed : MathF.Max(0f, value); }

    /// <summary>A contact whose normal rises less than this (its upward part) meets a wall, not the ground, a ramp or a kerb's edge.</summary>
    public const float WallNormalY = 0.45f;

    /// <summary>How friction combines with the other surface's.</summary>
    public PhysicMaterialCombine FrictionCombine { get; set; } = PhysicMaterialCombine.Average;

    /// <summary>How bounciness combines with the other surface's.</summary>
    public PhysicMaterialCombine BounceCombine { get; set; } = PhysicMaterialCombine.Average;

    private static float Sanitize(float v, float min, float max, float old) => float.IsFinite(v) ? Math.Clamp(v, min, max) : old;

    /// <summary>Combines two values by the stronger of the two rules (maximum, then multiply, then minimum, then average).</summary>
    public static float Combine(float a, PhysicMaterialCombine ra, float b, PhysicMaterialCombine rb)
    {
        var rule = (PhysicMaterialCombine)Math.Max((int)ra, (int)rb);
        return rule switch
        {
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} (static {StaticFriction}, dynamic {DynamicFriction}, bounce {Bounciness})";
}
