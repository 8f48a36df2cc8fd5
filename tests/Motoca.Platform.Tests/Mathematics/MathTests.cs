/*
 * Pins down the conventions of the math helpers: angle order and signs, scalar edge cases and
 * curve interpolation. The tests feed fixed inputs and compare with values worked out by hand,
 * mostly within a small tolerance. They share no state, and vectors are compared by distance
 * through AssertNear.
 */
using System.Numerics;
using Motoca.Platform.Mathematics;

namespace Motoca.Platform.Tests.Mathematics;

public class MathTests
{
    /// <summary>
    /// Each pitch here lies within 90 degrees of level (350 is -10), where one set of angles fits
    /// the rotation. A pitch of 120 could come back as 60 with heading and roll turned by 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(350f, 200f, 300f)]
    [InlineData(80f, 10f, 5f)]
    [InlineData(0f, 359f, 181f)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var e = Rotation.ToEuler(Rotation.Euler(x, y, z));
        Assert.Equal(x, e.X, 0.01f);
        Assert.Equal(y, e.Y, 0.01f);
        Assert.Equal(z, e.Z, 0.01f);
        Assert.InRange(e.X, 0f, 360f);
    }

    [Fact]
    public void Euler_composes_roll_then_pitch_then_heading_in_a_left_handed_frame()
    {
        // Heading 90 turns forward (+z) to the right (+x).
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, 90, 0)));
        // Pitch 90 turns forward to down (nose down is positive).
        AssertNear(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(90, 0, 0)));
        // Roll first: right (+x) rolled 90 becomes up, then heading 90 leaves up alone.
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotation.Euler(0, 90, 90)));
        // Order check: pitch then heading equals heading * pitch.
        var combined = Rotation.Euler(30, 60, 0);
        // The right-hand factor of a quaternion product acts first, so this pitches and then
        // turns.
        var manual = Rotation.Euler(0, 60, 0) * Rotation.Euler(30, 0, 0);
        Assert.True(Rotation.Angle(combined, manual) < 0.01f);
    }

    [Fact]
    public void Look_rotation_and_from_to_point_where_asked()
    {
        var dir = Vector3.Normalize(new Vector3(1, 2, -3));
        AssertNear(dir, Vector3.Transform(Vector3.UnitZ, Rotation.LookRotation(dir)));
        AssertNear(dir, Vector3.Transform(Vector3.UnitX, Rotation.FromTo(Vector3.UnitX, dir)));
        // Opposite vectors have a zero cross product, which gives no axis, yet a half turn must
        // still come out.
        AssertNear(-Vector3.UnitX, Vector3.Transform(Vector3.UnitX, Rotation.FromTo(Vector3.UnitX, -Vector3.UnitX)));
    }

    /// <summary>
    /// The result is b - a wrapped by whole turns: 350 - 10 = 340 becomes -20, and an exact half
    /// turn stays +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, -270f, 0f)]
    public void Delta_angle_takes_the_short_way(float a, float b, float expected)
        => Assert.Equal(expected, MathX.DeltaAngle(a, b), 0.001f);

    [Fact]
    public void Scalar_helpers_behave_at_their_edges()
    {
        Assert.Equal(0f, MathX.Clamp01(float.NaN));
        Assert.Equal(1f, MathX.Clamp(5f, 2f, 1f)); // no throw when min > max
        Assert.Equal(0f, MathX.InverseLerp(3f, 3f, 3f));
        Assert.Equal(1.5f, MathX.LerpUnclamped(0f, 1f, 1.5f));
        Assert.Equal(1f, MathX.Lerp(0f, 1f, 1.5f));
        Assert.Equal(0.75f, MathX.MoveTowards(0.5f, 1f, 0.25f));
        Assert.Equal(1f, MathX.MoveTowards(0.9f, 1f, 0.25f));
        // The step is rate times time, 5 * 0.1 = 0.5 of the gap; below, 50 * 0.1 = 5 stops at the
        // target.
        Assert.Equal(0.5f, MathX.Ease(0f, 1f, 5f, 0.1f));
        Assert.Equal(1f, MathX.Ease(0f, 1f, 50f, 0.1f));
        float v = 0f, x = 0f;
        // The velocity in v carries over between calls. 200 steps of 0.02 make 4 seconds, over 13
        // times the smoothing time.
        for (int i = 0; i < 200; i++) x = MathX.SmoothDamp(x, 10f, ref v, 0.3f, 0.02f);
        Assert.Equal(10f, x, 0.01f);
    }

    [Fact]
    public void Curves_hit_their_keys_and_follow_hermite_tangents_between()
    {
        var curve = new Curve(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(1f, 1f, 0f, 0f), new CurveKey(2f, 0f, 0f, 0f));
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(1f, curve.Evaluate(1f));
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 1e-5f); // symmetric ease
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 1e-5f); // 3t^2 - 2t^3
        // Outside the keys the nearest end key's value holds, 0 at both ends.
        Assert.Equal(0f, curve.Evaluate(-5f));
        Assert.Equal(0f, curve.Evaluate(9f));
        var line = Curve.Linear(0f, 2f, 4f, 10f);
        Assert.Equal(6f, line.Evaluate(2f), 1e-4f);
        Assert.Equal(0f, new Curve().Evaluate(1f));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
