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
    public void The_minimap_comes_round_to_the_views_heading_and_then_stands_still()
    {
        using var w = new MountWorld();
        var map = Map(w);
        var cam = map.CamMiniMaap!.Transform;
        w.Frames(5);
        var view = map.CamPerson!.Transform;
        float heading = view.EulerAngles.Y;
        // Some seconds of a player standing with the view still: the map turns onto the view's heading.
        w.Frames(900);
        Assert.Equal(heading, view.EulerAngles.Y, 0.01f);
        float off = MathF.Abs(((cam.EulerAngles.Y - heading) % 360f + 540f) % 360f - 180f);
        Assert.True(off < 0.01f, $"the map is {off} degrees off the view's heading");
        // Then it holds exactly still, so its picture need not be drawn again.
        var held = cam.Rotation;
        for (int i = 0; i < 30; i++)
        {
            w.Frames(1);
            Assert.Equal(held, cam.Rotation);
        }
    }

    [Fact]
    public void The_full_map_opened_with_the_game_paused_draws_the_city_through_its_own_camera()
    {
        using var w = new MountWorld();
        var map = Map(w);
        var bike = w.Bikes[0];
        w.StepBeside(bike);
        w.PressBikeKey();
        w.UntilSeated();
        w.Host.Input.Tap(Key.P);
        w.Frames(2);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        var requests = w.Engine.GetOrAddRenderWorld().RenderRequests;
        w.Host.Input.Tap(Key.M);
        w.Frames(3);
        Assert.True(map.i);
        requests.Clear();
        w.Host.RunFrames(30); // half a second of real time, not one step of the game
        Assert.Contains(requests, r => r.Camera == map.FullMapView!.cam && r.Target == map.RawMiniMap);
    }

    [Fact]
    public void Cancel_route_ends_the_route_and_with_none_on_says_so()
    {
        using var w = new MountWorld();
        var map = Map(w);
        w.Host.Input.Tap(Key.M);
        w.Frames(2);
        w.Host.Input.Tap(Key.Digit1);
        w.Frames(3);
        Assert.True(map.Ss!.OnGPS);
        w.Host.Input.Tap(Key.X);
        w.Frames(2);
        Assert.False(map.Ss.OnGPS);
        Assert.Null(Motoca.Game.Controls.RefusalLine.Of(w.Engine)?.Showing);
        w.Host.Input.Tap(Key.X);
        w.Frames(2);
        Assert.Equal(MiniMap.NoRouteText, Motoca.Game.Controls.RefusalLine.Of(w.Engine)?.Showing);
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
    public void Without_a_mouse_the_keys_or_the_pad_step_the_minimap_zoom_and_each_full_map_setting_round_its_range()
    {
        using var w = new MountWorld();
        var map = Map(w);
        var input = w.Host.Input;
        void Chord(GamepadButton held, GamepadButton button)
        {
            input.GamepadConnected = true;
            input.PressButton(held);
            w.Frames(1);
            input.PressButton(button);
            w.Frames(2);
            input.ReleaseButton(button);
            input.ReleaseButton(held);
            w.Frames(2);
        }

        // The minimap's zoom: PgUp a notch at a time, past the top back to the bottom; the pad's Select+LB the same.
        var zoom = map.slider!;
        Assert.Equal(1f, zoom.Value);
        w.Host.Input.Tap(Key.PageUp);
        w.Frames(2);
        Assert.Equal(1f + WorldMap.ZoomStep, zoom.Value, 3);
        Assert.Equal(zoom.Value, map.rawImage!.RectTransform.LocalScale.X, 3);
        for (int k = 0; k < 7; k++) { w.Host.Input.Tap(Key.PageUp); w.Frames(2); }
        Assert.Equal(3f, zoom.Value, 3);
        Chord(GamepadButton.Select, GamepadButton.LeftShoulder);
        Assert.Equal(1f, zoom.Value, 3);

        // The full map's settings: Q W E R step their rows (stored and applied as a drag would); Y with the D-pad too.
        w.Host.Input.Tap(Key.M);
        w.Frames(3);
        var store = w.Engine.Store;
        w.Host.Input.Tap(Key.Q);
        w.Host.Input.Tap(Key.R);
        w.Frames(2);
        Assert.Equal([10f, 5f, 10f, 160f], map.sliders.Select(s => s!.Value).ToArray());
        Assert.Equal(10f, store.GetFloat(EconomyKeys.Screen(0), -1));
        Assert.Equal(160f, map.VirtualCamera!.FarClip);
        Chord(GamepadButton.North, GamepadButton.DpadRight);
        Assert.Equal(10f, map.sliders[1]!.Value);
        Assert.False(map.Ss!.OnGPS); // D-pad right alone is a destination: held with Y it started no route
        for (int k = 0; k < 7; k++) { w.Host.Input.Tap(Key.R); w.Frames(2); }
        Assert.Equal(700f, map.sliders[3]!.Value);
        w.Host.Input.Tap(Key.R);
        w.Frames(2);
        Assert.Equal(60f, map.sliders[3]!.Value);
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

    // Where the full map's camera sees a world point, on the screen (its viewport is the picture's frame there).
    private static Vector2 OnPicture(MiniMap map, Vector3 world)
    {
        var input = map.Engine.Input;
        var (screen, inFront) = map.FullMapView!.cam!.WorldToScreen(world, input.ScreenWidth, input.ScreenHeight);
        Assert.True(inFront);
        return screen;
    }

    private static Vector2 ScreenOf(RectTransform rect, Vector2 local = default)
    {
        var input = rect.Engine.Input;
        return RectTransformUtility.WorldToScreenPoint(null, rect.Transform.TransformPoint(new Vector3(local, 0f)), input.ScreenWidth, input.ScreenHeight);
    }

    private static MiniMap OpenFullMap(MountWorld w)
    {
        var map = Map(w);
        w.Input.Tap(Motoca.Game.Controls.GameBindings.MinMap.Key);
        w.Frames(3);
        Assert.True(map.Map!.ActiveSelf);
        return map;
    }

    private static void Click(MountWorld w, Vector2 at)
    {
        w.Input.MoveMouse(at);
        w.Frames(1);
        w.Input.PressMouse();
        w.Frames(1);
        w.Input.ReleaseMouse();
        w.Frames(2);
    }

    private static void Drag(MountWorld w, Vector2 from, Vector2 by, int steps = 10)
    {
        w.Input.MoveMouse(from);
        w.Frames(1);
        w.Input.PressMouse();
        w.Frames(1);
        for (int k = 1; k <= steps; k++)
        {
            w.Input.MoveMouse(from + by * k / steps);
            w.Frames(1);
        }
        w.Input.ReleaseMouse();
        w.Frames(2);
    }

    [Fact]
    public void A_click_on_the_full_map_puts_the_destination_there_and_routes_to_it_panned_or_zoomed_and_a_pan_does_not()
    {
        using var w = new MountWorld();
        var map = OpenFullMap(w);
        var destination = map.Ss!.D!;
        var camera = map.FullMapView!.cam!;
        var garage = WorldScene.Layout.Garage.Point;
        var station = WorldScene.Layout.FuelStations[0].Point;
        // The full map is drawn by its own camera, straight down, north up; the minimap's camera rests.
        Assert.Contains(w.Engine.GetOrAddRenderWorld().RenderRequests, r => r.Camera == camera && r.Target == map.RawMiniMap);
        Assert.Equal(-1f, camera.Transform.Forward.Y, 3);
        Assert.Equal(1f, camera.Transform.Up.Z, 3);
        // A click puts the destination where the pointer shows the destination's own height (its pin is drawn there).

        Click(w, OnPicture(map, garage with { Y = destination.Position.Y }));
        Near(Flat(garage), Flat(destination.Position), 2f);
        Assert.True(map.Ss.OnGPS);

        // A drag pans the camera: the ground under the pointer stays under it; the destination stays where the click put it.
        var from = OnPicture(map, station);
        var at = camera.Transform.Position;
        Drag(w, from, new Vector2(120f, -60f));
        Near(Flat(garage), Flat(destination.Position), 2f);
        Assert.True(Vector3.Distance(at, camera.Transform.Position) > 10f, $"the camera stayed at {camera.Transform.Position}");
        Assert.Equal(at.Y, camera.Transform.Position.Y, 3);
        Near(from + new Vector2(120f, -60f), OnPicture(map, station), 1.5f);

        // On the panned map a click still lands where the picture shows.
        Click(w, OnPicture(map, station with { Y = destination.Position.Y }));
        Near(Flat(station), Flat(destination.Position), 2f);

        // The zoom buttons' keys step the base zoom (its slider); on the zoomed picture a click still lands true.
        var baseZoom = map.Scala!.Transform.Parent!;
        w.Input.Tap(Motoca.Game.Controls.GameBindings.Aproximar.Key);
        w.Frames(3);
        w.Input.Tap(Motoca.Game.Controls.GameBindings.Aproximar.Key);
        w.Frames(3);
        Assert.Equal(1f + 2 * WorldMap.ZoomStep, baseZoom.LocalScale.X, 3);
        Click(w, OnPicture(map, garage with { Y = destination.Position.Y }));
        Near(Flat(garage), Flat(destination.Position), 2f);
        w.Input.Tap(Motoca.Game.Controls.GameBindings.Afastar.Key);
        w.Frames(3);
        Assert.Equal(1f + WorldMap.ZoomStep, baseZoom.LocalScale.X, 3);

        // The wheel over the picture narrows the camera's view (turned away: in); a click then lands true as well.
        w.Input.MoveMouse(OnPicture(map, garage));
        w.Frames(1);
        w.Input.Scroll(1);
        w.Frames(2);
        Assert.Equal(WorldMap.FullMapFieldOfView - 15f, camera.FieldOfView, 2);
        // A walkable point near the middle of the view (the route puts a destination off the streets onto them).
        var seen = camera.Transform.Position + new Vector3(25f, 0f, 15f);
        Assert.True(w.Engine.GetService<NavMesh>()!.SamplePosition(seen with { Y = 0f }, out var hit, float.MaxValue, NavMesh.AllAreas));
        var near = hit.Position;
        Click(w, OnPicture(map, near with { Y = destination.Position.Y }));
        Near(Flat(near), Flat(destination.Position), 2f);
    }

    [Fact]
    public void The_full_map_zooms_within_its_bounds_over_its_picture_only_and_rests_while_closed()
    {
        using var w = new MountWorld();
        var map = OpenFullMap(w);
        var camera = map.FullMapView!.cam!;
        var middle = OnPicture(map, new Vector3(map.FullMapCentre.X, 0, map.FullMapCentre.Y));
        w.Input.MoveMouse(middle);
        w.Frames(1);
        foreach (var (notches, fieldOfView) in new[] { (10, 30f), (-3, 75f), (-20, 117f) })
        {
            w.Input.Scroll(notches);
            w.Frames(2);
            Assert.Equal(fieldOfView, camera.FieldOfView, 2);
        }

        // Over the side column the wheel does nothing to the map.
        w.Input.MoveMouse(ScreenOf(map.sliders[0]!.GetComponent<RectTransform>()!));
        w.Frames(1);
        w.Input.Scroll(2);
        w.Frames(2);
        Assert.Equal(117f, camera.FieldOfView, 2);
        var at = camera.Transform.Position;

        // Closed, the map takes neither the wheel nor a drag.
        w.Input.Tap(Motoca.Game.Controls.GameBindings.FecharMapa.Key);
        w.Frames(3);
        Assert.False(map.i);
        w.Input.MoveMouse(middle);
        w.Frames(1);
        w.Input.Scroll(3);
        Drag(w, middle, new Vector2(100f, 100f));
        Assert.Equal(117f, camera.FieldOfView, 2);
        Assert.Equal(at, camera.Transform.Position);
    }

    [Fact]
    public void The_arrows_and_the_right_stick_pan_the_full_map_and_no_pan_leaves_the_city()
    {
        using var w = new MountWorld();
        var map = OpenFullMap(w);
        var view = map.FullMapView!;
        var camera = view.cam!.Transform;
        var half = WorldScene.Layout.PlayableHalfExtent;
        var centre = map.FullMapCentre;
        var height = camera.Position.Y;
        var feet = w.Player.Transform.Position;
        // The pointer rests off the picture: the keys pan without it.
        w.Input.MoveMouse(ScreenOf(map.sliders[0]!.GetComponent<RectTransform>()!));
        w.Frames(1);

        // Each key and stick direction brings the ground on that side of the picture toward its middle.
        var middle = OnPicture(map, camera.Position with { Y = 0f });
        foreach (var (key, axis, value, side) in new (Key, GamepadAxis, float, Vector2)[]
        {
            (Key.Right, GamepadAxis.RightX, 1f, new(1, 0)), (Key.Left, GamepadAxis.RightX, -1f, new(-1, 0)),
            (Key.Up, GamepadAxis.RightY, 1f, new(0, 1)), (Key.Down, GamepadAxis.RightY, -1f, new(0, -1)),
        })
        {
            foreach (bool pad in new[] { false, true })
            {
                var sideGround = GroundAt(map, middle + side * 200f);
                if (pad) { w.Input.GamepadConnected = true; w.Input.SetAxis(axis, value); }
                else w.Input.Press(key);
                w.Seconds(0.25);
                if (pad) w.Input.SetAxis(axis, 0f);
                else w.Input.Release(key);
                w.Frames(1);
                float nearer = Vector2.Distance(middle + side * 200f, middle) - Vector2.Distance(OnPicture(map, sideGround), middle);
                Assert.True(nearer > 40f, $"{key} (pad {pad}) moved the ground beside the middle {nearer} px nearer");
                Assert.Equal(height, camera.Position.Y, 3);
            }
        }
        // Walking rests under the open map: the arrows pan it, the player stays.
        w.Input.Press(Key.Down);
        w.Seconds(1);
        w.Input.Release(Key.Down);
        w.Frames(1);
        Assert.True(Vector3.Distance(feet, w.Player.Transform.Position) < 0.2f, $"the player walked from {feet} to {w.Player.Transform.Position}");

        // Held long, or dragged far, the camera stops over the city's edge.
        w.Input.Press(Key.Right);
        w.Input.Press(Key.Up);
        w.Seconds(6);
        w.Input.Release(Key.Right);
        w.Input.Release(Key.Up);
        w.Frames(1);
        Near(centre + half, Flat(camera.Position), 0.5f);
        // (Screen y is up: the pointer goes up and right, the camera toward the south-west corner.)
        for (int k = 0; k < 4; k++) Drag(w, new Vector2(700f, 300f), new Vector2(500f, 300f));
        Near(centre - half, Flat(camera.Position), 0.5f);
        Assert.Equal(height, camera.Position.Y, 3);
    }

    // The ground point the full map's camera shows at a screen point (its ray cut with the level ground).
    private static Vector3 GroundAt(MiniMap map, Vector2 screen)
    {
        var input = map.Engine.Input;
        var (o, d) = map.FullMapView!.cam!.ScreenPointToRay(screen, input.ScreenWidth, input.ScreenHeight);
        return o + d * (-o.Y / d.Y);
    }

    [Fact]
    public void Between_two_drawings_the_picture_and_its_pins_stay_on_the_ground_the_camera_sees()
    {
        using var w = new MountWorld();
        var map = OpenFullMap(w);
        var camera = map.FullMapView!.cam!;
        var requests = w.Engine.GetOrAddRenderWorld().RenderRequests;
        var place = WorldScene.Layout.FuelStations[0].Point;
        var pin = map.Scala!.SceneObject.GetComponentsInChildren<ImageConverter>()[0].IconA!;
        // One last drawing, then none: the renderer empties the requests once it has drawn them.
        map.time = 1e6f;
        w.Frames(10);
        requests.Clear();
        var picture = ScreenOf(map.Scala);
        var from = OnPicture(map, place);
        w.Input.MoveMouse(from);
        w.Frames(1);
        w.Input.Scroll(1);
        Drag(w, from, new Vector2(-90f, 70f));
        w.Frames(2);
        Assert.DoesNotContain(requests, r => r.Camera == camera);
        // The picture drawn before moved and grew with the pan and the zoom...
        Assert.True(Vector2.Distance(picture, ScreenOf(map.Scala)) > 50f);
        Assert.True(map.Scala.Transform.LocalScale.X > 1.2f);
        // ...and its pin sits where the camera sees the pin's place now.
        Near(OnPicture(map, place), ScreenOf(pin, new Vector2(15f, 15f)), 1.5f);
    }
}
