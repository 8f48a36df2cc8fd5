/*
 * Checks what ViewCulling collects from a scene of boxes around one camera: which renderers are in
 * view, their order, and the split between Opaque and Blended. The distances it records then
 * choose between a renderer's near and far mesh. Last, the camera turns round and the same
 * ViewCulling collects again.
 */
using System.Numerics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Rendering;

public class ViewCullingTests
{
    [Fact]
    public void Only_what_the_frustum_holds_is_drawn_nearest_first_and_see_through_last()
    {
        using var host = new HeadlessHost(_ => { });
        var engine = host.Engine;
        var eye = engine.CreateObject("eye");
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 300f;
        MeshRenderer Box(string name, Vector3 at, Vector3 size, byte alpha = 255)
        {
            var o = engine.CreateObject(name);
            o.Transform.Position = at;
            o.Transform.LocalScale = size;
            var r = o.AddComponent<MeshRenderer>();
            r.Material = new Material(name, new Color(200, 200, 200, alpha));
            return r;
        }
        var far = Box("far ahead", new Vector3(0, 0, 120), Vector3.One);
        var near = Box("near ahead", new Vector3(2, 0, 10), Vector3.One);
        // Spans z -5 to 65 just below the eye. Its centre is 30 m away, yet it must come before
        // the box at 10 m, so the order can't go by distance to the centre.
        var around = Box("street the camera stands on", new Vector3(0, -1, 30), new Vector3(70, 1, 70));
        var glass = Box("glass", new Vector3(0, 0, 20), Vector3.One, alpha: 128);
        Box("behind", new Vector3(0, 0, -10), Vector3.One);
        Box("past the far plane", new Vector3(0, 0, 320), Vector3.One);
        Box("off to the side", new Vector3(60, 0, 20), Vector3.One);
        // Its centre is outside the view, its inner edge inside.
        var corner = Box("corner across the edge of the view", new Vector3(21.5f, 0, 20), new Vector3(4, 1, 1));
        // Stands in the middle of the view at 15 m, so only Enabled keeps it out.
        var hidden = Box("switched off", new Vector3(0, 0, 15), Vector3.One);
        hidden.Enabled = false;

        var culling = new ViewCulling();
        culling.Collect(engine.GetOrAddRenderWorld().Renderers, camera, 16f / 9f);

        Assert.Equal(new[] { around, near, corner, far }, culling.Opaque.Select(o => o.renderer));
        Assert.Equal(new[] { glass }, culling.Blended.Select(o => o.renderer));

        // A renderer with a far mesh draws it only past its distance.
        var coarse = Primitives.Get(PrimitiveShape.Sphere);
        // Both get the same 50 m limit: far, about 120 m away, takes the coarse mesh, and near,
        // about 10 m away, keeps its own.
        foreach (var r in new[] { near, far }) { r.FarMesh = coarse; r.FarDistance = 50f; }
        float Distance(MeshRenderer r) => culling.Opaque.First(o => o.renderer == r).distance;
        Assert.Same(coarse, far.MeshAt(Distance(far)));
        Assert.Same(near.DrawnMesh, near.MeshAt(Distance(near)));

        // Turned round, the camera sees what was behind it.
        eye.Transform.Rotation = Motoca.Platform.Mathematics.Rotation.Euler(0, 180, 0);
        // Collecting again replaces the earlier lists, so far has to be gone from them.
        culling.Collect(engine.GetOrAddRenderWorld().Renderers, camera, 16f / 9f);
        Assert.Contains(culling.Opaque, o => o.renderer.SceneObject.Name == "behind");
        Assert.DoesNotContain(culling.Opaque, o => o.renderer == far);
    }
}
