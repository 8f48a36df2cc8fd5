using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Physics;

/// <summary>
/// Base of the joints: ties the body on this object to a connected body (or to the world when none) at an anchor.
/// Built from the physics engine's constraints once both bodies exist; jointed bodies do not collide with each other
/// unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class PhysicsJoint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor = true;
    private bool _enableCollision;

    internal PhysicsSystem? System;
    internal readonly List<Constraint> Constraints = new();
    internal Rigidbody? BuiltBody;
    internal Rigidbody? BuiltConnected;
    internal bool Dirty = true;
    internal bool Registered;

    /// <summary>The body this joint ties to; null ties to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { if (_connectedBody == value) return; _connectedBody = value; Rebuild(); }
    }

    /// <summary>The joint point in this object's local frame.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { if (!MathX.IsFinite(value)) return; _anchor = value; Rebuild(); }
    }

    /// <summary>The joint point in the connected body's local frame (world space without one).</summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            if (!MathX.IsFinite(value)) return;
            _connectedAnchor = value;
            if (!_autoConfigureConnectedAnchor) ConnectedAnchorChanged();
        }
    }

    /// <summary>When set, the connected anchor is taken from the bodies' poses when the joint is built.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set
        {
            if (_autoConfigureConnectedAnchor == value) return;
            _autoConfigureConnectedAnchor = value;
            if (value && BuiltBody?.Body is not null)
            {
                _connectedAnchor = ComputeConnectedAnchor();
                ConnectedAnchorChanged();
            }
        }
    }

    /// <summary>Whether the two jointed bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision == value) return; _enableCollision = value; Rebuild(); }
    }

    /// <summary>True while the joint's constraints are in the simulation.</summary>
    public bool IsBuilt => BuiltBody is not null;

    /// <summary>Asks for the constraints to be built again at the next step.</summary>
    protected void Rebuild()
    {
        Dirty = true;
        System?.MarkJointDirty(this);
    }

    /// <summary>The anchor in world space, from the body's current pose.</summary>
    internal Vector3 WorldAnchor(Rigidbody self) => self.Position + Vector3.Transform(_anchor, self.Rotation);

    /// <summary>The connected anchor in world space.</summary>
    internal Vector3 WorldConnectedAnchor()
    {
        var c = BuiltConnected ?? _connectedBody;
        return c is null ? _connectedAnchor : c.Position + Vector3.Transform(_connectedAnchor, c.Rotation);
    }

    internal Vector3 ComputeConnectedAnchor()
    {
        var self = BuiltBody ?? GetComponent<Rigidbody>();
        if (self is null) return _connectedAnchor;
        var world = WorldAnchor(self);
        var c = _connectedBody;
        return c is null ? world : Vector3.Transform(world - c.Position, Quaternion.Inverse(c.Rotation));
    }

    internal void SetConnectedAnchorSilently(Vector3 v) => _connectedAnchor = v;

    /// <summary>
    /// Creates the engine constraints between the two bodies (body 1 is the connected one), or with
    /// <see cref="KeepsConstraints"/> sets up again those kept from the last build when they join the same bodies.
    /// </summary>
    internal abstract void Build(World world, RigidBody connected, RigidBody self);

    /// <summary>Per step, before the solver: drives and soft limits that the engine's constraints do not express.</summary>
    internal virtual void PreStep(float dt) { }

    /// <summary>Puts the engine constraints' anchors back on the joint points after a body's centre of mass moved.</summary>
    internal abstract void Reanchor();

    /// <summary>Called when the connected anchor changes on a built joint.</summary>
    internal virtual void ConnectedAnchorChanged() { }

    /// <summary>Forgets references to the freed constraints.</summary>
    internal virtual void OnTorn() { }

    /// <summary>
    /// True for a joint whose engine constraints are kept, switched off, while the component is disabled; its
    /// <see cref="Build"/> then sets the kept ones afresh instead of making new ones.
    /// </summary>
    internal virtual bool KeepsConstraints => false;

    /// <summary>
    /// For a joint that keeps its constraints while disabled: makes them now, switched off, so that the first time the
    /// joint is enabled builds nothing (a ragdoll's joints made at set-up instead of at its first fall). Does nothing
    /// for other joints, for one that is enabled or already made, or before both bodies are in the simulation.
    /// </summary>
    public void MakeReady() => Engine.GetOrAddPhysics().MakeJointReady(this);

    /// <summary>Switches the engine constraints off, kept in <see cref="Constraints"/> for the next build.</summary>
    internal void SwitchOff()
    {
        foreach (var c in Constraints)
            if (c.IsValid) c.IsEnabled = false;
        BuiltBody = null;
        BuiltConnected = null;
        Dirty = true;
    }

    /// <summary>Frees the engine constraints.</summary>
    internal void Tear(World world)
    {
        foreach (var c in Constraints)
            if (c.IsValid) world.Remove(c);
        Constraints.Clear();
        OnTorn();
        BuiltBody = null;
        BuiltConnected = null;
        Dirty = true;
    }

    /// <summary>
    /// Softness and bias of an engine constraint that behaves like a spring k with damper c over a step of the given
    /// length split into substeps (the engine corrects errors per step and softens per substep).
    /// </summary>
    internal static (float softness, float bias) SpringToSoftness(float k, float c, float stepDt, int substeps)
    {
        k = float.IsFinite(k) ? MathF.Max(0f, k) : 0f;
        c = float.IsFinite(c) ? MathF.Max(0f, c) : 0f;
        float hs = stepDt / Math.Max(1, substeps);
        float denom = c + hs * k;
        if (denom <= 1e-9f) return (1e6f, 0f);
        return (1f / denom, stepDt * k / denom);
    }

    /// <inheritdoc />
    protected override void OnEnabled() => Engine.GetOrAddPhysics().AddJoint(this);

    /// <inheritdoc />
    protected override void OnDisabled() => System?.RemoveJoint(this);

    /// <inheritdoc />
    protected override void OnDestroyed() => System?.FreeKeptConstraints(this);
}
