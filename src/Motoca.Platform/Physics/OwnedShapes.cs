using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Motoca.Platform.Physics;

/// <summary>
/// A collider's shape placed on a body: every shape on a body goes through one of these, so the collision filters
/// find the collider without a look-up (a bodiless collider's own body carries it as its tag).
/// </summary>
internal sealed class OwnedTransformed(RigidBodyShape shape, JVector translation, JMatrix transform, Collider owner)
    : TransformedShape(shape, translation, transform)
{
    /// <summary>The collider the shape belongs to.</summary>
    public Collider Owner => owner;
}
