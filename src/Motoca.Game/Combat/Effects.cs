using System.Numerics;
using Motoca.Platform.Audio;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Combat;

/// <summary>
/// A gun's muzzle flash: <see cref="Play"/> shows its object for <see cref="FlashSeconds"/> with a random turn and
/// size, so held fire flickers. <see cref="Stop"/> ends the emission but lets a showing flash finish, as a particle
/// burst would; a shot plays and stops it within one step.
/// </summary>
public sealed class MuzzleFlash : Component
{
    private float _left;
    private uint _seed = 2463534242;

    /// <summary>How long one flash shows, seconds.</summary>
    public float FlashSeconds = 0.06f;

    /// <summary>The object shown while flashing (a child with the flash's shapes).</summary>
    public SceneObject? Flash;

    /// <summary>True while a flash shows.</summary>
    public bool IsShowing => _left > 0f;

    /// <summary>Starts a flash.</summary>
    public void Play()
    {
        _left = FlashSeconds;
        if (Flash is not { IsAlive: true } flash) return;
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        float r = (_seed & 0xffff) / 65535f;
        flash.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r * MathF.PI);
        flash.Transform.LocalScale = new Vector3(0.8f + 0.5f * r);
        flash.SetActive(true);
    }

    /// <summary>Ends the emission; a flash already showing finishes its short life.</summary>
    public void Stop() { }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_left <= 0f) return;
        _left -= Time.DeltaTime;
        if (_left <= 0f && Flash is { IsAlive: true } flash) flash.SetActive(false);
    }
}

/// <summary>
/// A moving part of a gun (the bolt, the charging handle, the trigger) driven by the bools its gun sets by name:
/// "Atirando" cycles the part back and forth while set, "Puxar" holds it back.
/// </summary>
public sealed class GunPart : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private Vector3 _rest;
    private bool _hasRest;
    private float _phase;

    /// <summary>Which way and how far the part travels when pulled, in its parent's frame.</summary>
    public Vector3 Travel = new(0f, 0f, -0.03f);

    /// <summary>Cycles per second while firing.</summary>
    public float CycleRate = 12f;

    /// <summary>Sets a bool by name.</summary>
    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>A bool by name (false when never set).</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!_hasRest) { _rest = Transform.LocalPosition; _hasRest = true; }
        float pulled;
        if (GetBool(Player.AnimationParameters.Puxar)) pulled = 1f;
        else if (GetBool(Player.AnimationParameters.Atirando))
        {
            _phase = (_phase + CycleRate * Time.DeltaTime) % 1f;
            pulled = _phase < 0.5f ? _phase * 2f : (1f - _phase) * 2f;
        }
        else { pulled = 0f; _phase = 0f; }
        Transform.LocalPosition = _rest + Travel * pulled;
    }
}

/// <summary>
/// A short-lived effect (sparks, dust): it grows and drifts over <see cref="Life"/> seconds, then ends through the
/// <see cref="ShotPool"/>.
/// </summary>
public sealed class ShortLivedEffect : Component, IReusedShot, IShotLife
{
    private float _age;
    private bool _started;
    private double _endsAt;

    /// <summary>Seconds the effect lives.</summary>
    public float Life = 0.35f;

    /// <summary>Scale reached at the end of its life (from 1).</summary>
    public float EndScale = 2.2f;

    /// <summary>How far the effect drifts along its up axis over its life, metres.</summary>
    public float Drift = 0.25f;

    float IShotLife.Seconds => Life;

    /// <inheritdoc />
    public void Reuse()
    {
        _age = 0f;
        _started = false;
        Transform.LocalScale = Vector3.One;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!_started)
        {
            _started = true;
            _endsAt = Time.TimeSinceStart + Life;
        }
        else if (Time.TimeSinceStart >= _endsAt - 1e-5)
        {
            ShotPool.Of(Engine).Return(SceneObject);
            return;
        }
        float dt = Time.DeltaTime;
        _age += dt;
        float t = Math.Clamp(_age / MathF.Max(1e-3f, Life), 0f, 1f);
        Transform.LocalScale = new Vector3(1f + (EndScale - 1f) * t);
        Transform.Position += Transform.Up * (Drift / MathF.Max(1e-3f, Life)) * dt;
    }
}

/// <summary>
/// The impact decal's sounds and visible mesh: the shot picks a clip by surface and shows or hides the mark.
/// </summary>
public sealed class AudioImpacto : Component, IReusedShot
{
    private uint _seed = 88172645;

    /// <summary>The source the impact sound plays on.</summary>
    public AudioSource? PlaySound;

    /// <summary>The decal's visible mark.</summary>
    public MeshRenderer? Mesh;

    /// <summary>Clips for metal.</summary>
    public AudioClip[] ClipMetalS = [];

    /// <summary>Clips for the map's surfaces.</summary>
    public AudioClip[] ClipConcreto = [];

    /// <summary>Plays a random clip of the set (none when the set is empty).</summary>
    public void PlayRandom(AudioClip[] clips)
    {
        if (clips.Length == 0 || PlaySound is not { IsAlive: true } source) return;
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        source.Clip = clips[(int)(_seed % (uint)clips.Length)];
        source.Play(restart: true);
    }

    /// <inheritdoc />
    public void Reuse()
    {
        ShowMesh(true);
        if (PlaySound is { IsAlive: true } source)
        {
            source.Stop();
            source.Clip = null;
        }
    }

    /// <summary>Shows or hides the decal's mark.</summary>
    public void ShowMesh(bool shown)
    {
        if (Mesh is { IsAlive: true } mesh) mesh.Enabled = shown;
    }
}
