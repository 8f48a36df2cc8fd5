using System.Numerics;
using Motoca.Platform.Rendering;

namespace Motoca.Platform.Tests.Rendering;

public class MeshGroundTests
{
    // One right-angled face of the given side at a given height, one corner raised, tilted about the x axis, wound
    // to face up or down, in a mesh whose foot is at 0 and whose top (a face far off) is at 12 m: whether the mesh
    // counts it as ground.
    [Theory]
    [InlineData(2f, 0.1f, 0f, 0f, true, true)]
    [InlineData(2f, 0.1f, 0f, 0f, false, false)]   // facing down: the underside of a slab
    [InlineData(2f, 0.6f, 0f, 0f, true, false)]    // above the band: a roof, a step
    [InlineData(2f, 0.1f, 0.45f, 0f, true, false)] // flat enough, one corner reaching past the band
    [InlineData(2f, 0.1f, 0f, 10f, true, true)]    // a gentle slope
    [InlineData(0.4f, 0.1f, 0f, 25f, true, false)] // a ramp, within the band
    public void A_face_is_ground_only_flat_facing_up_and_within_the_band_of_the_mesh_foot(float size, float height, float raised, float tilt, bool up, bool ground)
    {
        float rise = MathF.Tan(tilt * MathF.PI / 180f) * size;
        Vector3 a = new(0, height, 0), b = new(0, height + rise, size), c = new(size, height + raised, 0);
        var vertices = new[] { a, b, c, new(50, 0, 50), new(50, 0, 51), new(51, 12, 50) };
        var mesh = new Mesh();
        mesh.Set(vertices, up ? [0, 1, 2, 3, 4, 5] : [0, 2, 1, 3, 4, 5]);
        Assert.Equal(ground, mesh.IsGround(0));
    }
}
