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
    // The placement's turn as a quaternion, worked out once: the engine's own bounds of a turned shape convert the
    // matrix on every call, and the broad phase asks for every moving shape's bounds each step. (Set before the base
    // constructor, which asks for the bounds already.)
    private readonly bool _turnOnly = MathHelper.IsRotationMatrix(transform);
    private readonly JQuaternion _turn = JQuaternion.CreateFromMatrix(transform);

    /// <summary>The collider the shape belongs to.</summary>
    public Collider Owner => owner;

    /// <inheritdoc />
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (!_turnOnly)
        {
            base.CalculateBoundingBox(orientation, position, out box);
            return;
        }
        OriginalShape.CalculateBoundingBox(orientation * _turn, JVector.Transform(Translation, orientation) + position, out box);
    }
}
