using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Motoca.Platform.Physics;

namespace Motoca.Platform.Tests.Physics;

public class PlacedShapeTests
{
    // A body's shape keeps its placement's turn worked out once; its bounds must be the engine's own for any pose.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]        // a turned axle at the centre
    [InlineData(0.3f, 0.1f, -0.2f, 1f)] // turned and offset
    [InlineData(0.3f, 0.1f, -0.2f, 2f)] // scaled: not a pure turn, left to the engine
    public void Bounds_match_the_engines_transformed_shape(float offsetX, float offsetY, float offsetZ, float scale)
    {
        var turn = JMatrix.CreateRotationZ(-MathF.PI / 2f) * JMatrix.CreateRotationX(0.4f) * scale;
        var offset = new JVector(offsetX, offsetY, offsetZ);
        var ours = new OwnedTransformed(new CylinderShape(0.12f, 0.32f), offset, turn, null!);
        var engine = new TransformedShape(new CylinderShape(0.12f, 0.32f), offset, turn);
        var orientation = JQuaternion.CreateFromMatrix(JMatrix.CreateRotationY(1.1f) * JMatrix.CreateRotationX(-0.3f));
        var position = new JVector(4f, 0.34f, -50f);
        ours.CalculateBoundingBox(orientation, position, out var a);
        engine.CalculateBoundingBox(orientation, position, out var b);
        Assert.True((a.Min - b.Min).Length() < 1e-5f && (a.Max - b.Max).Length() < 1e-5f, $"{a.Min} {a.Max} against {b.Min} {b.Max}");
    }
}
