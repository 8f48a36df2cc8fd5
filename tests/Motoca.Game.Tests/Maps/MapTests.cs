using System.Numerics;
using Motoca.Game.Economy;
using Motoca.Game.Maps;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.Riding;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Input;
using Motoca.Platform.Navigation;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Maps;

public class MapTests
{
    private static MiniMap Map(MountWorld w) => w.Router.MiniMap!;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static void Near(Vector2 expected, Vector2 actual, float tolerance)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_minimap_follows_the_player_and_the_full_map_shows_the_whole_city_north_up()
    {
        using var w = new MountWorld();
        var map = Map(w);
        var cam = map.CamMiniMaap!.Transform;
        w.Player.Transform.Position = WorldScene.Layout.Spawn.Point + new Vector3(12, 0, -7);
        w.Frames(5);
        Near(Flat(w.Player.Transform.Position), Flat(map.Seta!.Position), 0.01f);
        Near(Flat(w.Player.Transform.Position), Flat(cam.Position), 0.01f);
        Assert.Equal(90f, map.Seta.EulerAngles.X, 0.5f);
        Assert.True(map.MapMini!.ActiveSelf);
        // The map cameras draw only when asked: both asked, each into its own texture, and never the main camera.
        var requests = w.Engine.GetOrAddRenderWorld().RenderRequests;
        Assert.Contains(requests, r => r.Camera == map.Cam && r.Target == map.RawMiniMap);
        Assert.Contains(requests, r => r.Camera == map.Liner && r.Target == map.RawLiner);
        Assert.Null(map.Cam!.TargetTexture);
        Assert.NotSame(map.Cam, w.Engine.GetOrAddRenderWorld().MainCamera);
        Assert.Equal(0, map.Cam.CullingMask & ~(1 << MiniMap.MapLayer));

        w.Host.Input.Tap(Key.M);
        w.Frames(3);
        Assert.True(map.i);
        Assert.True(map.Map!.ActiveSelf);
        Assert.False(map.MapMini.ActiveSelf);
        Assert.Equal(map.FullMapSize, map.Cam.OrthographicSize);
        Assert.Equal(map.FullMapCentre, Flat(cam.Position));
        Assert.Equal(new Vector3(90, 0, 0), cam.EulerAngles, new Vec3Tolerance(0.5f));
        Assert.True(map.FullMapSize >= MathF.Max(WorldScene.Layout.PlayableHalfExtent.X, WorldScene.Layout.PlayableHalfExtent.Y));
        Assert.All(map.SetGPSUIPosition, m => Assert.False(m.SceneObject.ActiveSelf));
        // The HUD's own keys rest under the full map: F does not reach the bike button.
        Assert.False(w.Hud.Keys["Pular"].Enabled);

        w.Host.Input.Tap(Key.M);
        w.Frames(3);
        Assert.False(map.i);
        Assert.Equal(map.MiniMapSize, map.Cam.OrthographicSize);
        Near(Flat(w.Player.Transform.Position), Flat(cam.Position), 0.01f);
        Assert.All(map.SetGPSUIPosition, m => Assert.True(m.SceneObject.ActiveSelf));
        Assert.True(w.Hud.Keys["Pular"].Enabled);
    }

    [Fact]
    public void A_marker_starts_a_route_along_the_streets_that_stops_on_arrival()
    {
        using var w = new MountWorld();
        var map = Map(w);
        var ss = map.Ss!;
        int far = Enumerable.Range(0, map.SetGPSUIPosition.Length).MaxBy(k => Vector3.Distance(map.SetGPSUIPosition[k].Position, w.Player.Transform.Position));
        w.Host.Input.Tap(Key.M);
        w.Frames(2);
        w.Host.Input.Tap(Platform.Input.Key.Digit1 + far);
        w.Frames(3);
        Assert.True(ss.OnGPS);
        var line = ss.Line!;
        Assert.True(line.PositionCount >= 3, $"{line.PositionCount} corners");
        Near(Flat(map.Seta!.Position), Flat(line.Positions[0]), 0.05f);
        var mesh = w.Engine.GetService<NavMesh>()!;
        // The destination was pulled onto the mesh, 3 m above it.
        Assert.True(mesh.IsWalkable(ss.D!.Position));
        Assert.Equal(mesh.HeightAt(ss.D.Position) + Gps.TargetLift, ss.D.Position.Y, 0.01f);
        Near(Flat(ss.D.Position), Flat(line.Positions[^1]), 0.05f);
        Assert.True(ss.Icon!.ActiveSelf);

        // Recomputed after every frame: it starts where the player now is.
        w.Player.Transform.Position += new Vector3(0, 0, 6);
        w.Frames(2);
        Near(Flat(map.Seta.Position), Flat(line.Positions[0]), 0.05f);

        // Arrival: the line is emptied and the route stays off.
        w.Player.Transform.Position = ss.D.Position with { Y = w.Player.Transform.Position.Y };
        w.Frames(2);
        Assert.False(ss.OnGPS);
        Assert.Equal(0, line.PositionCount);
        w.Frames(3);
        Assert.Equal(0, line.PositionCount);
    }

    [Fact]
    public void Without_a_point_or_a_path_the_route_keeps_its_last_destination_and_line_and_says_why()
    {
        // A floor with a walled-in island.
        var b = new NavMeshBuilder(new Vector2(-20, -20), new Vector2(20, 20)) { AgentRadius = 0.5f };
        b.AddSurface(new Vector2(-20, -20), new Vector2(20, 20), 0f, 0);
        b.AddObstacle(new Vector2(15, 11), new Vector2(5, 0.5f));
        b.AddObstacle(new Vector2(11, 15), new Vector2(0.5f, 5));
        using var log = new Log { ToConsole = false };
        var gps = new Gps { Mesh = b.Build(), Log = log };
        using var host = new Motoca.Platform.Hosting.HeadlessHost();
        var engine = host.Engine;
        var start = engine.CreateObject("start").Transform;
        var target = engine.CreateObject("target").Transform;
        var line = engine.CreateObject("line").AddComponent<LineRenderer>();
        start.Position = new Vector3(-10, 3, -10);
        target.Position = new Vector3(10, 3, -10);
        Assert.True(gps.StartGps(start, target, line));
        var good = line.Positions.ToArray();
        var goodTarget = target.Position;

        target.Position = new Vector3(16, 3, 16);
        Assert.False(gps.StartGps(start, target, line));
        Assert.Equal(new Vector3(16, 3, 16), target.Position);
        Assert.Equal(good, line.Positions);
        Assert.Contains("no path", gps.LastProblem);
        // Said once, not every frame.
        Assert.False(gps.StartGps(start, target, line));
        Assert.Equal(1, log.Captured.Count(e => e.Level == LogLevel.Warning));

        target.Position = new Vector3(float.NaN, 0, 0);
        Assert.False(gps.StartGps(start, target, line));
        Assert.True(float.IsNaN(target.Position.X));
        Assert.Equal(good, line.Positions);
        Assert.Contains("no point", gps.LastProblem);
        _ = goodTarget;
    }

    [Fact]
    public void The_settings_sliders_store_and_apply_each_its_own_setting()
    {
        using (var first = new MountWorld())
        {
            var map = Map(first);
            var store = first.Engine.Store;
            Assert.Equal([5f, 5f, 10f, 130f], Enumerable.Range(0, 4).Select(k => store.GetFloat(EconomyKeys.Screen(k), -1)).ToArray());
            Assert.Equal([5f, 5f, 10f, 130f], map.sliders.Select(s => s!.Value).ToArray());
            var look = map.lookScreen[0]!;
            float speed = look.rotationSpeed;
            map.sliders[3]!.Value = 300f;
            Assert.Equal(300f, store.GetFloat(EconomyKeys.Screen(3), -1));
            Assert.Equal(300f, map.VirtualCamera!.FarClip);
            Assert.Equal(speed, look.rotationSpeed, 0.01f);
            map.sliders[0]!.Value = 20f;
            Assert.Equal(20f, store.GetFloat(EconomyKeys.Screen(0), -1));
            Assert.Equal(20f, look.rotationSpeed, 0.01f);
            Assert.Equal(300f, map.VirtualCamera.FarClip);
            map.sliders[1]!.Value = 10f;
            Assert.Equal(10f, map.lookScreen[1]!.rotationSpeed, 0.01f);
            Assert.Equal(20f, look.rotationSpeed, 0.01f);
        }
        // A later start reads what was stored and applies it; a missing key gets its own default (never a view of 0).
        using var later = new MountWorld(e =>
        {
            e.Store.SetFloat(EconomyKeys.Screen(0), 12f);
            e.Store.SetFloat(EconomyKeys.Screen(3), 250f);
        });
        var m = Map(later);
        Assert.Equal([12f, 5f, 10f, 250f], m.sliders.Select(s => s!.Value).ToArray());
        Assert.Equal(250f, m.VirtualCamera!.FarClip);
        Assert.Equal(12f, m.lookScreen[0]!.rotationSpeed, 0.01f);
        using var missing = new MountWorld(e => e.Store.SetFloat(EconomyKeys.Screen(0), 7f));
        Assert.Equal(130f, Map(missing).VirtualCamera!.FarClip);
    }

    [Fact]
    public void Nothing_reads_the_player_before_it_spawns_or_after_it_is_gone()
    {
        using var w = new MountWorld();
        var map = Map(w);
        var seta = map.Seta!.Position;
        w.Engine.Destroy(w.Player);
        w.Host.Log.ClearCaptured();
        w.Frames(10);
        Assert.DoesNotContain(w.Host.Log.Captured, e => e.Level == LogLevel.Error);
        Assert.Equal(seta, map.Seta.Position);
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }

    // Where a world point is drawn on the full map's picture, on the screen.
    private static Vector2 OnPicture(MiniMap map, Vector3 world)
    {
        var picture = map.Scala!.SceneObject.GetComponentInChildren<MapTap>()!.GetComponent<RectTransform>()!;
        var r = picture.Rect;
        var low = map.FullMapCentre - new Vector2(map.FullMapSize);
        var uv = (Flat(world) - low) / (2f * map.FullMapSize);
        var local = new Vector3(r.X + uv.X * r.Width, r.Y + uv.Y * r.Height, 0f);
        var input = map.Engine.Input;
        return RectTransformUtility.WorldToScreenPoint(null, picture.Transform.TransformPoint(local), input.ScreenWidth, input.ScreenHeight);
    }

    [Fact]
    public void A_click_on_the_full_map_puts_the_destination_there_and_routes_to_it_panned_or_zoomed_and_a_pan_does_not()
    {
        using var w = new MountWorld();
        var map = Map(w);
        var destination = map.Ss!.D!;
        var garage = WorldScene.Layout.Garage.Point;
        var station = WorldScene.Layout.FuelStations[0].Point;
        w.Input.Tap(Motoca.Game.Controls.GameBindings.MinMap.Key);
        w.Frames(3);
        Assert.True(map.Map!.ActiveSelf);
        void Click(Vector2 at)
        {
            w.Input.MoveMouse(at);
            w.Frames(1);
            w.Input.PressMouse();
            w.Frames(1);
            w.Input.ReleaseMouse();
            w.Frames(2);
        }

        Click(OnPicture(map, garage));
        Near(Flat(garage), Flat(destination.Position), 2f);
        Assert.True(map.Ss.OnGPS);

        // A drag pans the picture and leaves the destination where the click put it.
        var from = OnPicture(map, station);
        w.Input.MoveMouse(from);
        w.Frames(1);
        w.Input.PressMouse();
        for (int k = 1; k <= 10; k++)
        {
            w.Input.MoveMouse(from + new Vector2(12f * k, -6f * k));
            w.Frames(1);
        }
        w.Input.ReleaseMouse();
        w.Frames(2);
        Near(Flat(garage), Flat(destination.Position), 2f);
        Assert.NotEqual(Vector2.Zero, map.Scala!.AnchoredPosition);

        // On the panned picture a click still lands where the picture shows.
        Click(OnPicture(map, station));
        Near(Flat(station), Flat(destination.Position), 2f);

        // The zoom buttons' keys step the base zoom (its slider); on the zoomed picture a click still lands true.
        var baseZoom = map.Scala.Transform.Parent!;
        w.Input.Tap(Motoca.Game.Controls.GameBindings.Aproximar.Key);
        w.Frames(3);
        w.Input.Tap(Motoca.Game.Controls.GameBindings.Aproximar.Key);
        w.Frames(3);
        Assert.Equal(1f + 2 * WorldMap.ZoomStep, baseZoom.LocalScale.X, 3);
        Click(OnPicture(map, garage));
        Near(Flat(garage), Flat(destination.Position), 2f);
        w.Input.Tap(Motoca.Game.Controls.GameBindings.Afastar.Key);
        w.Frames(3);
        Assert.Equal(1f + WorldMap.ZoomStep, baseZoom.LocalScale.X, 3);
    }
}
