using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Motoca.Platform.Physics;

/// <summary>A physics shape that knows its collider, so the collision filters need no look-up.</summary>
internal interface IOwnedShape
{
    /// <summary>The collider the shape belongs to.</summary>
    Collider Owner { get; }
}

internal sealed class OwnedBox(JVector size, Collider owner) : BoxShape(size), IOwnedShape
{
    public Collider Owner => owner;
}

internal sealed class OwnedSphere(float radius, Collider owner) : SphereShape(radius), IOwnedShape
{
    public Collider Owner => owner;
}

internal sealed class OwnedCapsule(float radius, float length, Collider owner) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner => owner;
}

internal sealed class OwnedCylinder(float height, float radius, Collider owner) : CylinderShape(height, radius), IOwnedShape
{
    public Collider Owner => owner;
}

internal sealed class OwnedTransformed(RigidBodyShape shape, JVector translation, JMatrix transform, Collider owner)
    : TransformedShape(shape, translation, transform), IOwnedShape
{
    public Collider Owner => owner;
}

internal sealed class OwnedTriangle(TriangleMesh mesh, int index, Collider owner) : TriangleShape(mesh, index), IOwnedShape
{
    public Collider Owner => owner;
}
