using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Physics;

/// <summary>One point of a contact.</summary>
public struct ContactPoint
{
    /// <summary>World position of the point.</summary>
    public Vector3 Point;

    /// <summary>World normal, pointing from the other collider toward this one.</summary>
    public Vector3 Normal;

    /// <summary>How deep the shapes overlap (negative: a gap, for predicted contacts).</summary>
    public float Separation;
}

/// <summary>
/// A contact as one side sees it: the other collider, its body and object, the relative velocity at the moment the
/// step began and the contact points. The same object is reused for the whole life of a contact: copy what you keep.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] Points = new ContactPoint[8];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other collider's body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other collider's scene object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>This side's velocity relative to the other at the start of the step (m/s).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Number of contact points.</summary>
    public int ContactCount { get; internal set; }

    /// <summary>The contact point at index i (0..ContactCount-1).</summary>
    public ContactPoint GetContact(int i) => (uint)i < (uint)ContactCount ? Points[i] : throw new ArgumentOutOfRangeException(nameof(i));

    internal void AddPoint(in ContactPoint p)
    {
        if (ContactCount < Points.Length) Points[ContactCount++] = p;
    }
}

/// <summary>Components that want contact callbacks of their object's colliders (also while switched off).</summary>
public interface IContactHandler
{
    /// <summary>A contact began in this step.</summary>
    void OnContactEnter(Collision collision) { }

    /// <summary>A contact went on through this step.</summary>
    void OnContactStay(Collision collision) { }

    /// <summary>A contact ended in this step.</summary>
    void OnContactExit(Collision collision) { }
}

/// <summary>Components that want trigger callbacks of their object's colliders (also while switched off).</summary>
public interface ITriggerHandler
{
    /// <summary>The other collider began to overlap a trigger in this step.</summary>
    void OnTriggerEnter(Collider other) { }

    /// <summary>The other collider still overlaps a trigger.</summary>
    void OnTriggerStay(Collider other) { }

    /// <summary>The other collider stopped overlapping a trigger.</summary>
    void OnTriggerExit(Collider other) { }
}
