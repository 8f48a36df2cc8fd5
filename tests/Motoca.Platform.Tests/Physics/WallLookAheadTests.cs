using System.Numerics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Physics;

public class WallLookAheadTests
{
    private const float Speed = 20f; // 0.4 m a step: a fast body looks ahead for walls

    // A 1 m box flying along +x at 20 m/s with no gravity; after a few steps a wall shows up 0.8 m ahead of it (inside
    // what its look-ahead has already gathered): how far its front gets past the wall's face, and its speed after.
    private static (float entry, float speed) FlyAt(string wallArrives, int wallLayer = 0)
    {
        Rigidbody box = null!;
        Collider? farWall = null;
        using var f = new PhysicsFixture(e =>
        {
            box = PhysicsFixture.Box(e, "Box", new Vector3(0, 5, 0));
            box.UseGravity = false;
            if (wallArrives == "moved") farWall = PhysicsFixture.StaticBox(e, "Wall", new Vector3(0, 5, 500), new Vector3(1f, 6f, 6f));
        });
        if (wallLayer != 0) f.Physics.IgnoreLayerCollision(0, wallLayer);
        box.Velocity = new Vector3(Speed, 0, 0);
        f.Steps(3);
        float face = box.Transform.Position.X + 0.5f + 0.8f;
        var wallAt = new Vector3(face + 0.5f, 5, 0);
        if (farWall is not null) farWall.Transform.Position = wallAt;
        else PhysicsFixture.StaticBox(f.Engine, "Wall", wallAt, new Vector3(1f, 6f, 6f), layer: wallLayer);
        float entry = float.NegativeInfinity;
        for (int i = 0; i < 10; i++)
        {
            f.Steps(1);
            entry = MathF.Max(entry, box.Transform.Position.X + 0.5f - face);
        }
        return (entry, box.Velocity.Length());
    }

    [Theory]
    [InlineData("added")]
    [InlineData("moved")]
    public void A_fast_body_meets_a_wall_that_came_in_front_of_it_at_its_face(string wallArrives)
    {
        var (entry, _) = FlyAt(wallArrives);
        Assert.True(entry < 0.1f, $"went {entry:0.00} m into the wall");
    }

    [Fact]
    public void A_fast_body_is_not_slowed_by_a_static_on_a_layer_it_passes_through()
    {
        var (entry, speed) = FlyAt("added", wallLayer: 5);
        Assert.True(entry > 1f, $"stopped {entry:0.00} m past the wall's face");
        Assert.True(speed > Speed - 0.5f, $"slowed to {speed:0.00} m/s");
    }
}
