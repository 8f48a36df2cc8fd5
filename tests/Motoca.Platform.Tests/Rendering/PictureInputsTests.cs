/*
 * Checks when PictureInputs lets a map picture be kept and when it must be drawn again. Map sets
 * up a small scene with a camera looking down on one layer, and its Unchanged culls the scene and
 * asks PictureInputs about it. The test takes a first picture, confirms that it holds, applies one
 * row of Changes, runs a frame and asks again.
 */
using System.Numerics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Rendering;

public class PictureInputsTests
{
    private const int MapLayer = 5, OtherLayer = 6;

    // A map camera looking straight down on two pieces of its layer, a textured marker, a route line, and a box and a
    // line of a layer it leaves out.
    public sealed class Map : IDisposable
    {
        public readonly HeadlessHost Host = new(_ => { });
        public readonly Camera Camera;
        public readonly MeshRenderer Street, Marker, Elsewhere;
        public readonly LineRenderer Route, OtherLine;
        public readonly Texture2D Icon = new(4, 4);
        public readonly RenderTexture Target = new(64, 64, "map");
        /// <summary>
        /// Passed to Unchanged beside Target. The last row of Changes alters it while the
        /// RenderTexture object stays the same, so the number alone must count as a change.
        /// </summary>
        public uint TargetId = 7;
        private readonly ViewCulling _culling = new();
        /// <summary>
        /// Remembers the inputs between calls, so one instance has to serve a Map for its whole
        /// life; a new one would report a change on its first ask.
        /// </summary>
        private readonly PictureInputs _inputs = new();

        public Map()
        {
            var engine = Host.Engine;
            var eye = engine.CreateObject("map camera");
            eye.Transform.Position = new Vector3(0, 100, 0);
            // Turning 90 degrees about x points the camera's forward, +z, straight down. From 100
            // m up, the ground is well within the far clip of 300.
            eye.Transform.Rotation = Rotation.Euler(90, 0, 0);
            Camera = eye.AddComponent<Camera>();
            Camera.Orthographic = true;
            Camera.OrthographicSize = 50f;
            Camera.FarClip = 300f;
            Camera.CullingMask = 1 << MapLayer;
            Street = Box("street", new Vector3(0, 0, 0), MapLayer);
            Marker = Box("marker", new Vector3(10, 1, 10), MapLayer);
            Marker.Material.MainTexture = Icon;
            Elsewhere = Box("car", new Vector3(5, 0, 5), OtherLayer);
            Route = Line("route", MapLayer);
            OtherLine = Line("skid", OtherLayer);
        }

        /// <summary>
        /// Gives each box a Material of its own, so recolouring one piece leaves the others alone.
        /// Changes also calls it, to add pieces after the first picture.
        /// </summary>
        public MeshRenderer Box(string name, Vector3 at, int layer)
        {
            var o = Host.Engine.CreateObject(name);
            o.Layer = layer;
            o.Transform.Position = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Material = new Material(name, new Color(90, 90, 90));
            return r;
        }

        private LineRenderer Line(string name, int layer)
        {
            var o = Host.Engine.CreateObject(name);
            o.Layer = layer;
            var line = o.AddComponent<LineRenderer>();
            line.SetPositions([new Vector3(-20, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 20)]);
            return line;
        }

        /// <summary>
        /// Culling comes first because the answer rests on the lists Collect has just filled; the
        /// aspect of 1 matches the 64 by 64 target. Asking also records the current inputs, so a
        /// second call with no change between returns true.
        /// </summary>
        public bool Unchanged()
        {
            var world = Host.Engine.GetOrAddRenderWorld();
            _culling.Collect(world.Renderers, Camera, 1f);
            return _inputs.Unchanged(world, Camera, _culling, Target, TargetId);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A row holds a name for the failure message, the change to make, and whether the picture
    /// should survive it. Apart from "nothing", the rows expecting true touch only what the camera
    /// does not show: another layer, or a place 500 m off against an orthographic size of 50.
    /// </summary>
    public static TheoryData<string, Action<Map>, bool> Changes => new()
    {
        { "nothing", _ => { }, true },
        { "a piece of the map moved", m => m.Marker.Transform.Position += new Vector3(0.01f, 0, 0), false },
        { "a piece turned", m => m.Marker.Transform.Rotation = Rotation.Euler(0, 1, 0), false },
        { "a piece's colour", m => m.Street.Material.Color = new Color(91, 90, 90), false },
        { "a piece's material swapped for a look-alike", m => m.Street.Material = m.Street.Material.Clone(), false },
        { "a marker's picture drawn again", m => { m.Icon.SetPixel(1, 1, new Color(255, 0, 0)); m.Icon.Apply(); }, false },
        { "a piece switched off", m => m.Marker.Enabled = false, false },
        { "a new piece in view", m => m.Box("new marker", new Vector3(-10, 1, -10), MapLayer), false },
        { "a new piece out of view", m => m.Box("far marker", new Vector3(500, 1, 500), MapLayer), true },
        { "a box of a layer the map leaves out moved", m => m.Elsewhere.Transform.Position += new Vector3(3, 0, 0), true },
        { "the camera moved", m => m.Camera.Transform.Position += new Vector3(0, 0, 0.01f), false },
        { "the camera turned a little", m => m.Camera.Transform.Rotation = Rotation.Euler(90, 0.01f, 0), false },
        { "the camera zoomed", m => m.Camera.OrthographicSize = 51f, false },
        { "the camera's background", m => m.Camera.Background = new Color(0, 0, 0), false },
        { "the route's point moved", m => m.Route.SetPosition(1, new Vector3(0.5f, 0, 0)), false },
        { "the route widened", m => m.Route.StartWidth = 3f, false },
        { "the route emptied", m => m.Route.PositionCount = 0, false },
        { "a line of a layer the map leaves out moved", m => m.OtherLine.SetPosition(1, new Vector3(4, 0, 0)), true },
        { "the light's colour", m => m.Host.Engine.GetOrAddRenderWorld().Ambient = new Color(1, 2, 3), false },
        { "development lines shown", m => m.Host.Engine.GetOrAddRenderWorld().DebugDrawEnabled = true, false },
        { "the target made again", m => m.TargetId = 8, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_map_picture_is_kept_only_while_nothing_it_is_drawn_from_changed(string change, Action<Map> apply, bool kept)
    {
        using var map = new Map();
        map.Host.RunFrames(1);
        Assert.False(map.Unchanged()); // the first picture is always drawn
        Assert.True(map.Unchanged());
        apply(map);
        map.Host.RunFrames(1);
        // This third ask compares with the inputs seen by the second, so only the change and the
        // frame after it can make a difference.
        Assert.True(kept == map.Unchanged(), $"{change}: expected the picture {(kept ? "kept" : "drawn again")}");
        // Once drawn from the new inputs, it is kept again.
        if (!kept && !map.Host.Engine.GetOrAddRenderWorld().DebugDrawEnabled) Assert.True(map.Unchanged(), $"{change}: drawn again a second time");
    }
}
