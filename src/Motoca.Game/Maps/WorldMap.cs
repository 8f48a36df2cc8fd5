using System.Numerics;
using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.Scenes;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Navigation;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Maps;

/// <summary>What the map builder made, for the wiring and the tests.</summary>
public sealed record WorldMapRefs(MiniMap MiniMap, Ss Ss, Canvas Canvas, IReadOnlyList<Button> Destinos, Button ToggleButton, Button CloseButton, Button CancelButton, IReadOnlyList<Slider> Sliders);

/// <summary>
/// The map of the city: a flat plan of the streets, pavements, parks and buildings on the map layer, drawn from
/// above into a texture (the route line by a second camera into another): for the minimap by an orthographic camera,
/// for the full map by a perspective one of its own that a drag pans and the wheel zooms. Also the player's arrow,
/// the destination markers of the layout's places, the GPS route, and the HUD's minimap (top left) and full map (with
/// its destination list, route cancel, the four settings sliders and the zoom row; a click on its picture sets the
/// destination). The walkable mesh is the route planner's.
/// </summary>
public static class WorldMap
{
    /// <summary>The map pictures' size in pixels.</summary>
    public const int TextureSize = 384;

    /// <summary>Height of the map camera above the plan.</summary>
    public const float CameraHeight = 200f;

    /// <summary>Height of the arrow and the destination over the plan (the destination is held this high over the mesh).</summary>
    public const float ArrowHeight = Gps.TargetLift;

    /// <summary>The full map camera's field of view when the city starts (its height makes it cover the map's square).</summary>
    public const float FullMapFieldOfView = 60f;

    /// <summary>What one press of the full map's zoom buttons adds to or takes from its zoom slider.</summary>
    public const float ZoomStep = 0.25f;

    /// <summary>Arrival distance of a map route: a rider passing the marker counts as arrived.</summary>
    public const float ArrivalDistance = 8f;

    private static readonly Color Water = new(28, 52, 78);
    private static readonly Color Land = new(44, 60, 52);
    private static readonly Color Street = new(96, 102, 116);
    private static readonly Color Pavement = new(62, 66, 78);
    private static readonly Color BuildingColor = new(36, 40, 50);
    private static readonly Color ParkColor = new(46, 98, 62);
    private static readonly Color PlazaColor = new(120, 112, 96);
    private static readonly Color RouteColor = new(70, 170, 255);
    private static readonly Color ArrowColor = new(255, 208, 40);
    private static readonly Color Panel = new(14, 18, 26, 225);
    private static readonly Color Ink = new(255, 255, 255, 235);

    /// <summary>Makes the plan's and the arrow's meshes ahead of the first map (any thread); returns them.</summary>
    public static Mesh[] Prepare() => [.. PlanPieces.Value, ArrowMesh.Value];

    /// <summary>The map's layout file (the minimap and the full map).</summary>
    public const string LayoutFile = "map.layout.json";

    /// <summary>
    /// Builds the map into the world and its panels onto a canvas of its own ("UI_Canvas"), above the HUD, at the
    /// rectangles of <paramref name="panels"/> (the shipped <see cref="LayoutFile"/> unless given).
    /// </summary>
    public static WorldMapRefs Add(Engine engine, Camera gameplayCamera, LookScreen? lookArea = null, ScreenLayout? panels = null)
    {
        var layout = WorldScene.Layout;
        if (engine.GetService<NavMesh>() is null) engine.SetService(CityNavigation.World);
        // The gameplay camera draws neither the plan nor the route.
        gameplayCamera.CullingMask &= ~((1 << MiniMap.MapLayer) | (1 << MiniMap.FullMapLayer) | (1 << MiniMap.RouteLayer));

        // The plan of the streets and buildings, seen only by the map camera: one renderer a piece, so a camera
        // framing part of the city draws only the pieces it sees.
        var plan = engine.CreateObject("MapaCidade");
        var planMaterial = new Material("map", Color.White, unlit: true);
        foreach (var piece in PlanPieces.Value)
        {
            var part = engine.CreateObject(piece.Name, plan.Transform);
            part.Layer = MiniMap.MapLayer;
            var planRenderer = part.AddComponent<MeshRenderer>();
            planRenderer.Shape = PrimitiveShape.Custom;
            planRenderer.Mesh = piece;
            planRenderer.Material = planMaterial;
            planRenderer.CastShadows = false;
        }
        // The destination and the delivery icon sit under a root turned to lie flat: a child's local x and y are the
        // world's x and z (the delivery job places them by their local position).
        var mapRoot = engine.CreateObject("Mapa");
        mapRoot.Transform.Rotation = Rotation.Euler(90, 0, 0);

        var seta = engine.CreateObject("SetaJogador");
        seta.Layer = MiniMap.MapLayer;
        seta.Transform.Position = layout.Spawn.Point with { Y = ArrowHeight };
        Flat(seta, ArrowMesh.Value);
        var halo = engine.CreateObject("SetaHalo", seta.Transform);
        halo.Layer = MiniMap.FullMapLayer;
        halo.Transform.LocalPosition = new Vector3(0, 0, 0.3f);
        halo.Transform.LocalRotation = Rotation.Euler(-90, 0, 0);
        Flat(halo, Disc(16f, new Color(120, 96, 20)));

        var destination = engine.CreateObject("DestinoGpsTransforme", mapRoot.Transform);
        destination.Transform.Position = layout.Spawn.Point with { Y = ArrowHeight };
        var icon = engine.CreateObject("IconeDestino", destination.Transform);
        icon.Layer = MiniMap.MapLayer;
        icon.Transform.Position = destination.Transform.Position;
        var pin = icon.AddComponent<MeshRenderer>();
        pin.Shape = PrimitiveShape.Custom;
        pin.Mesh = Disc(7f, new Color(236, 64, 64), upright: true);
        pin.Material = new Material("destino", Color.White, unlit: true);
        icon.SetActive(false);

        var line = engine.CreateObject(MiniMap.RouteLineObjectName);
        line.Layer = MiniMap.RouteLayer;
        var route = line.AddComponent<LineRenderer>();
        route.Color = RouteColor;
        route.StartWidth = route.EndWidth = 3f;

        // The places a route can be started to: the fuel stations, the garage and the safe zones.
        var markers = engine.CreateObject(MiniMap.MarkersObjectName);
        var places = Places(layout);
        foreach (var (name, point, color) in places)
        {
            var marker = engine.CreateObject(name, markers.Transform);
            marker.Layer = MiniMap.MapLayer;
            marker.Transform.Position = point with { Y = ArrowHeight - 0.5f };
            var r = marker.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Custom;
            r.Mesh = Disc(6f, color);
            r.Material = new Material(name, Color.White, unlit: true);
        }

        // The delivery icon: held on a circle round the arrow while its place is far.
        var delivery = engine.CreateObject("IconeEntrega", mapRoot.Transform);
        var start = engine.CreateObject("Inicial", delivery.Transform);
        var deliveryIcon = engine.CreateObject("Icone", delivery.Transform);
        deliveryIcon.Layer = MiniMap.MapLayer;
        var dr = deliveryIcon.AddComponent<MeshRenderer>();
        dr.Shape = PrimitiveShape.Custom;
        dr.Mesh = Disc(6f, new Color(234, 29, 44), upright: true);
        dr.Material = new Material("entrega", Color.White, unlit: true);
        var icons = deliveryIcon.AddComponent<Icons>();
        icons.Inicial = start.Transform;
        icons.Icon = deliveryIcon.Transform;
        icons.IconTarget = seta.Transform;
        icons.Target = seta.Transform;
        start.Transform.LocalPosition = new Vector3(0, 0, -ArrowHeight);
        deliveryIcon.Transform.LocalPosition = new Vector3(0, 0, -ArrowHeight);
        delivery.SetActive(false);

        // The two cameras: they draw only when the map asks.
        var camObject = engine.CreateObject("CamMiniMap");
        camObject.Transform.SetPositionAndRotation(new Vector3(layout.Spawn.Point.X, CameraHeight, layout.Spawn.Point.Z), Rotation.Euler(90, 0, 0));
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = MiniMap.DefaultMiniMapSize;
        cam.NearClip = 1f;
        cam.FarClip = CameraHeight + 50f;
        cam.CullingMask = 1 << MiniMap.MapLayer;
        cam.Background = Land;
        cam.Enabled = false;
        var linerObject = engine.CreateObject("CamLiner", camObject.Transform);
        var liner = linerObject.AddComponent<Camera>();
        liner.Orthographic = true;
        liner.OrthographicSize = cam.OrthographicSize;
        liner.NearClip = 1f;
        liner.FarClip = CameraHeight + 50f;
        liner.CullingMask = 1 << MiniMap.RouteLayer;
        liner.Enabled = false;
        var rawMiniMap = new RenderTexture(TextureSize, TextureSize, "RawMiniMap");
        var rawLiner = new RenderTexture(TextureSize, TextureSize, "RawLiner");

        var ss = engine.CreateObject("GPS").AddComponent<Ss>();
        ss.Icon = icon;
        ss.Ifooo = icons;
        ss.Line = route;
        ss.Player = seta.Transform;
        ss.D = destination.Transform;
        ss.distanciaLimite = ArrivalDistance;

        var canvas = UiFactory.CreateCanvas(engine, MiniMap.CanvasObjectName, sortingOrder: 11);
        var map = canvas.SceneObject.AddComponent<MiniMap>();
        icons.i = map;
        map.VirtualCamera = gameplayCamera;
        map.CamPerson = gameplayCamera;
        map.CamMiniMaap = camObject;
        map.Cam = cam;
        map.Liner = liner;
        map.RawMiniMap = rawMiniMap;
        map.RawLiner = rawLiner;
        map.Ss = ss;
        var half = layout.PlayableHalfExtent;
        map.FullMapSize = MathF.Max(half.X, half.Y) + 20f;
        map.FullMapCentre = Vector2.Zero;
        map.lookScreen = LookSpeed.ForCity(lookArea, gameplayCamera);
        AddFullMapCamera(engine, map, mapRoot.Transform);
        // The ground under the full map's camera stays on the city: a pan never leaves it looking at nothing.
        map.FullMapView!.PanLimit = (map.FullMapCentre - half, map.FullMapCentre + half);

        var L = panels ?? ScreenLayout.Load(LayoutFile);
        var (miniPanel, toggle) = BuildMiniMap(engine, L, canvas.Transform, map);
        var (fullPanel, close, cancel, destinos, sliders) = BuildFullMap(engine, L, canvas.Transform, map, places);
        map.MapMini = miniPanel;
        map.Map = fullPanel;
        fullPanel.SetActive(false);
        fullPanel.AddComponent<ModalKeys>();
        L.CheckBuilt(engine, [canvas.Transform]);
        return new WorldMapRefs(map, ss, canvas, destinos, toggle, close, cancel, sliders);
    }

    // The full map's own camera: perspective, under the map root (whose z axis points down), so it looks straight down
    // with north up; its zoom and pan cut the pointer's rays with the root's plane z = 0, the plan's ground (the level
    // plane y = 0). It starts over the map's centre, as high as its field of view needs to cover the map's square. Its
    // route camera, a child, is orthographic, sized by the map to the ground the camera sees (the route lies on it).
    private static void AddFullMapCamera(Engine engine, MiniMap map, Transform mapRoot)
    {
        float height = map.FullMapSize / MathF.Tan(FullMapFieldOfView * MathF.PI / 360f);
        var camObject = engine.CreateObject("CamMapaCompleto", mapRoot);
        camObject.Transform.LocalPosition = new Vector3(map.FullMapCentre.X, map.FullMapCentre.Y, -height);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = FullMapFieldOfView;
        cam.TopDown = true;
        cam.NearClip = 1f;
        cam.FarClip = height + 50f;
        cam.CullingMask = (1 << MiniMap.MapLayer) | (1 << MiniMap.FullMapLayer);
        cam.Background = Land;
        cam.Enabled = false;
        var view = camObject.AddComponent<MapView>();
        view.cam = cam;
        // The wheel turned away zooms in, as the full map's wheel always did.
        view.MouseZoomSpeed = -view.MouseZoomSpeed;
        var liner = engine.CreateObject("CamLinerMapaCompleto", camObject.Transform).AddComponent<Camera>();
        liner.Orthographic = true;
        liner.NearClip = 1f;
        liner.FarClip = cam.FarClip;
        liner.CullingMask = 1 << MiniMap.RouteLayer;
        liner.Enabled = false;
        map.FullMapView = view;
        map.FullMapLiner = liner;
    }

    private static (SceneObject, Button) BuildMiniMap(Engine engine, ScreenLayout L, Transform root, MiniMap map)
    {
        // Top left under the health bars (the bars take the first 112 units), the zoom and the map button under it.
        var frame = L.Image(engine, "MiniMapa", root, Panel);
        frame.RaycastTarget = false;
        var view = L.Create(engine, "Vista", frame.Transform, "VistaMini");
        view.SceneObject.AddComponent<RectMask>();
        var picture = UiFactory.CreateRect(engine, "Imagem", view.Transform, Vector2.Zero, view.SizeDelta).SceneObject.AddComponent<RawImage>();
        picture.Texture = map.RawMiniMap;
        picture.RaycastTarget = false;
        var routePicture = UiFactory.CreateStretched(engine, "Rota", picture.Transform).SceneObject.AddComponent<RawImage>();
        routePicture.Texture = map.RawLiner;
        routePicture.RaycastTarget = false;
        map.rawImage = picture;

        var zoom = Slider(engine, L, "ZoomMapa", frame.Transform, 1f, 3f, 1f);
        zoom.OnValueChanged.AddListener(_ => map.SliderMap());
        map.slider = zoom;
        var zoomStep = L.Button(engine, GameBindings.ZoomMiniMapa.Name, frame.Transform, "Zoom", () => StepUp(zoom, ZoomStep), new Color(40, 52, 72, 235));
        GameBindings.Bind(zoomStep.SceneObject, GameBindings.ZoomMiniMapa, 16f);
        var toggle = L.Button(engine, GameBindings.MinMap.Name, frame.Transform, "", map.MinMap, new Color(58, 126, 240, 235));
        var toggleSize = L[GameBindings.MinMap.Name].Extent;
        UiFactory.CreateLabel(engine, "Texto", toggle.Transform, "Mapa", new Vector2(0, 12), new Vector2(toggleSize.X, 30), 24f, TextAnchor.MiddleCenter, Ink).Bold = true;
        GameBindings.Bind(toggle.SceneObject, GameBindings.MinMap, fontSize: 18f);
        return (frame.SceneObject, toggle);
    }

    private static (SceneObject, Button, Button, IReadOnlyList<Button>, IReadOnlyList<Slider>) BuildFullMap(Engine engine, ScreenLayout L, Transform root, MiniMap map, IReadOnlyList<(string name, Vector3 point, Color color)> places)
    {
        var shade = UiFactory.CreateStretched(engine, "MapaCompleto", root);
        shade.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 200); // takes the pointers while the map is open
        var frame = L.Image(engine, "Painel", shade.Transform, Panel);
        var f = frame.Transform;

        // The picture, in a clipped viewport: the full map camera's view, which a drag pans and the wheel zooms.
        var view = L.Create(engine, "Vista", f);
        view.SceneObject.AddComponent<RectMask>();
        // The base zoom (a slider's, for keys, the pad and a finger) scales the frame the camera looks through; the
        // picture in it follows the camera between two of its drawings.
        var baseZoom = UiFactory.CreateRect(engine, "Zoom", view.Transform, Vector2.Zero, view.SizeDelta);
        var scala = UiFactory.CreateRect(engine, "Scala", baseZoom.Transform, Vector2.Zero, view.SizeDelta);
        var picture = UiFactory.CreateStretched(engine, "Imagem", scala.Transform).SceneObject.AddComponent<RawImage>();
        picture.Texture = map.RawMiniMap;
        picture.RaycastTarget = false;
        var routePicture = UiFactory.CreateStretched(engine, "Rota", scala.Transform).SceneObject.AddComponent<RawImage>();
        routePicture.Texture = map.RawLiner;
        routePicture.RaycastTarget = false;
        map.Scala = scala;
        MapTap.Add(engine, map, baseZoom, map.Ss!.D!);

        // Pins on the picture where the places are: points on a plan of the picture's size, mapped onto the picture.
        var plan = UiFactory.CreateRect(engine, "PlanoMundo", scala.Transform, Vector2.Zero, view.SizeDelta);
        plan.Transform.LocalScale = Vector3.Zero; // measured, never seen
        var points = new RectTransform[places.Count];
        for (int k = 0; k < places.Count; k++)
        {
            var (name, _, color) = places[k];
            var atWorld = points[k] = UiFactory.CreateRect(engine, name, plan.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            var pinRect = UiFactory.CreateRect(engine, "Pino " + name, scala.Transform, Vector2.Zero, new Vector2(30, 30), Vector2.Zero, Vector2.Zero);
            var pinImage = pinRect.SceneObject.AddComponent<ShapeImage>();
            pinImage.Shape = ShapeKind.Circle;
            pinImage.Color = color;
            pinImage.RaycastTarget = false;
            UiFactory.CreateLabel(engine, "Numero", pinRect.Transform, (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(30, 30), 18f, TextAnchor.MiddleCenter, Ink).Bold = true;
            var converter = pinRect.SceneObject.AddComponent<ImageConverter>();
            converter.WordSpace = plan;
            converter.ScreenSpace = scala;
            converter.IconA = pinRect;
            converter.IconB = atWorld;
        }
        var follow = scala.SceneObject.AddComponent<FullMapPicture>();
        follow.View = map.FullMapView;
        follow.Plan = plan;
        follow.Points = points;
        follow.Places = places.Select(p => p.point).ToArray();

        // The side column: destinations, route cancel, settings, close. What lies under the destination rows moves
        // down a row for each of them.
        var title = L.Label(engine, "Titulo", f, "Mapa", 44f, TextAnchor.MiddleLeft, Ink);
        title.Bold = true;
        var destinos = new List<Button>();
        int listed = Math.Min(places.Count, GameBindings.Destinos.Count);
        for (int k = 0; k < listed; k++)
        {
            int index = k;
            destinos.Add(SideButton(engine, L, GameBindings.Destinos[k], f, places[k].name, () => map.SetGPS(index), new Color(40, 52, 72, 240), "Destino", k));
        }
        var under = L.Place(UiFactory.CreateRect(engine, "Ajustes", f, Vector2.Zero, Vector2.Zero), row: listed).Transform;
        var cancel = SideButton(engine, L, GameBindings.CancelarRota, under, "Cancelar rota", map.CancelRoute, new Color(200, 60, 60, 240));

        string[] names = ["Sensibilidade 1", "Sensibilidade 2", "Sensibilidade 3", "Distância de visão"];
        var sliders = new List<Slider>();
        for (int k = 0; k < names.Length; k++)
        {
            int index = k;
            // The row's name is its step button: its key on the right of the name.
            var action = GameBindings.AjustesMapa[k];
            var row = L.Place(UiFactory.CreateRect(engine, action.Name, under, Vector2.Zero, L["Ajuste"].Extent), "Ajuste", k);
            row.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
            var step = row.SceneObject.AddComponent<Button>();
            UiFactory.CreateFillLabel(engine, "Ajuste" + k, row.Transform, names[k], 20f, TextAnchor.MiddleLeft, new Color(255, 255, 255, 200));
            KeyPress.Add(row.SceneObject, action.Key, action.AlternateKey, action.Gamepad, 16f, new Vector2(1f, 0.5f), new Vector2(-40f, 0f)).GamepadHeld = action.PadHeld;
            var value = L.Place(UiFactory.CreateLabel(engine, "Valor" + k, under, "", Vector2.Zero, L["Valor"].Extent, 20f, TextAnchor.MiddleRight, Ink), "Valor", k);
            var s = Slider(engine, L, "Screen" + k, under, k == 3 ? 60f : 1f, k == 3 ? 700f : 30f, EconomyKeys.ScreenFirstRun[k], wholeNumbers: true, "Screen", k);
            float notch = k == 3 ? 80f : 5f;
            step.OnClick.AddListener(() => StepUp(s, notch));
            s.OnValueChanged.AddListener(_ => map.ApplSliderScreen(index));
            s.SceneObject.AddComponent<SliderValueText>().Init(s, value);
            map.sliders[k] = s;
            sliders.Add(s);
        }
        // The zoom row under the settings: a slider and its two step buttons (keys and the pad's triggers).
        var zoomSlider = Slider(engine, L, "ZoomMapaCompleto", under, 1f, 3f, 1f);
        baseZoom.SceneObject.AddComponent<PinchToZoomAndShrink>().ZoomSlider = zoomSlider;
        foreach (var (action, caption, step) in new[] { (GameBindings.Afastar, "-", -ZoomStep), (GameBindings.Aproximar, "+", ZoomStep) })
        {
            var b = L.Button(engine, action.Name, under, caption,
                () => zoomSlider.Value = Math.Clamp(zoomSlider.Value + step, zoomSlider.MinValue, zoomSlider.MaxValue), new Color(40, 52, 72, 240));
            GameBindings.Bind(b.SceneObject, action, 16f);
        }
        var close = SideButton(engine, L, GameBindings.FecharMapa, f, "Fechar", map.MinMap, new Color(58, 126, 240, 240));
        return (shade.SceneObject, close, cancel, destinos, sliders);
    }

    // A key's step on a slider: up by a notch to the next multiple of it (never past the top), and from the top back
    // to the bottom, so one key reaches every notch.
    private static void StepUp(Slider slider, float notch)
    {
        float next = (MathF.Floor(slider.Value / notch + 1e-3f) + 1f) * notch;
        slider.Value = slider.Value >= slider.MaxValue - 1e-3f ? slider.MinValue : Math.Min(next, slider.MaxValue);
    }

    // A slider at its rectangle (the rectangle of its own name unless told), row steps on.
    private static Slider Slider(Engine engine, ScreenLayout L, string name, Transform parent, float min, float max, float value, bool wholeNumbers = false, string? rectName = null, int row = 0)
    {
        var r = L[rectName ?? name];
        return L.Place(UiFactory.CreateSlider(engine, name, parent, r.At, r.Extent, min, max, value, wholeNumbers, r.AnchorPoint), rectName ?? name, row);
    }

    // A wide button of the side column: its caption on the left, its key on the right.
    private static Button SideButton(Engine engine, ScreenLayout L, GameAction action, Transform parent, string caption, Action onClick, Color color, string? rectName = null, int row = 0)
    {
        var bg = L.Place(UiFactory.CreateImage(engine, action.Name, parent, Vector2.Zero, L[rectName ?? action.Name].Extent, color), rectName, row);
        var button = bg.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        UiFactory.CreateLabel(engine, "Texto", bg.Transform, caption, new Vector2(-40, 0), new Vector2(360, 40), 22f, TextAnchor.MiddleLeft, Ink);
        KeyPress.Add(bg.SceneObject, action.Key, action.AlternateKey, action.Gamepad, 18f, new Vector2(1f, 0.5f), new Vector2(-45f, 0f));
        return button;
    }

    /// <summary>The places a route can be started to, in marker order, with their pin colours.</summary>
    public static IReadOnlyList<(string name, Vector3 point, Color color)> Places(CityLayout layout)
    {
        var list = new List<(string, Vector3, Color)>();
        foreach (var s in layout.FuelStations) list.Add((s.Name.Length > 0 ? s.Name : "Posto", s.Point, new Color(236, 150, 30)));
        list.Add((layout.Garage.Name.Length > 0 ? layout.Garage.Name : "Garagem", layout.Garage.Point, new Color(90, 140, 236)));
        foreach (var z in layout.SafeZones) list.Add((z.Name.Length > 0 ? z.Name : "Zona segura", z.Point, new Color(70, 200, 120)));
        return list;
    }

    private static void Flat(SceneObject obj, Mesh mesh)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Custom;
        r.Mesh = mesh;
        r.Material = new Material(obj.Name, Color.White, unlit: true);
        r.CastShadows = false;
    }

    // The arrow lies in its local x-y plane pointing +y; turned by (90, heading, 0) it lies flat pointing along the heading.
    private static readonly Lazy<Mesh> ArrowMesh = new(() =>
    {
        var b = new MeshBuilder();
        var tip = new Vector3(0, 7, 0);
        var left = new Vector3(-5, -5, 0);
        var right = new Vector3(5, -5, 0);
        var notch = new Vector3(0, -2, 0);
        foreach (var (p, q, r) in new[] { (tip, left, notch), (tip, notch, right) })
        {
            b.Triangle(p, q, r, -Vector3.UnitZ, ArrowColor);
            b.Triangle(p, r, q, Vector3.UnitZ, ArrowColor);
        }
        var rim = new Color(30, 30, 30);
        b.Triangle(tip * 1.25f + new Vector3(0, 0, 0.2f), left * 1.25f + new Vector3(0, 0, 0.2f), right * 1.25f + new Vector3(0, 0, 0.2f), -Vector3.UnitZ, rim);
        b.Triangle(tip * 1.25f + new Vector3(0, 0, 0.2f), right * 1.25f + new Vector3(0, 0, 0.2f), left * 1.25f + new Vector3(0, 0, 0.2f), Vector3.UnitZ, rim);
        return b.ToMesh("map arrow");
    });

    // A flat disc with a dark rim, seen from above: in its x-z plane, or (upright) in its x-y plane for objects under
    // the turned map root, whose local z points down.
    private static Mesh Disc(float radius, Color color, bool upright = false)
    {
        var b = new MeshBuilder();
        const int n = 20;
        for (int pass = 0; pass < 2; pass++)
        {
            float r = pass == 0 ? radius * 1.2f : radius;
            float y = pass == 0 ? -0.05f : 0f;
            var c = pass == 0 ? new Color(20, 20, 24) : color;
            for (int k = 0; k < n; k++)
            {
                float a0 = k * MathF.Tau / n, a1 = (k + 1) * MathF.Tau / n;
                Vector3 P(float ang, float rad) => upright ? new Vector3(MathF.Cos(ang) * rad, MathF.Sin(ang) * rad, -y) : new Vector3(MathF.Cos(ang) * rad, y, MathF.Sin(ang) * rad);
                var p0 = P(a0, r);
                var p1 = P(a1, r);
                var o = P(0, 0);
                var up = upright ? -Vector3.UnitZ : Vector3.UnitY;
                b.Triangle(o, p0, p1, up, c);
                b.Triangle(o, p1, p0, -up, c);
            }
        }
        return b.ToMesh("map disc");
    }

    /// <summary>How many tiles the plan's city is cut into along each side.</summary>
    public const int PlanTiles = 5;

    // The plan in pieces, built once: the city in square tiles, each holding its buildings and trees, parks and
    // plazas, pavements and its square of the streets' surface, nearest first, so the software rasteriser's depth
    // test skips what lies under them; then the land round the city and the sea as rings round it. Nothing lies
    // under the streets' surface but the picture's clear colour, so a picture pays for at most three layers where
    // the one plan paid for five everywhere, and a camera framing part of the city (the minimap) draws only the
    // tiles it sees. A building stays whole, in the tile its centre falls in; neighbouring squares share their edge
    // values exactly, so no seam opens between them.
    private static readonly Lazy<Mesh[]> PlanPieces = new(() =>
    {
        var layout = WorldScene.Layout;
        var half = layout.PlayableHalfExtent;
        var tiles = new MeshBuilder[PlanTiles, PlanTiles];
        for (int i = 0; i < PlanTiles; i++)
            for (int j = 0; j < PlanTiles; j++) tiles[i, j] = new MeshBuilder();
        MeshBuilder TileAt(Vector2 p) => tiles[TileIndex(p.X, half.X), TileIndex(p.Y, half.Y)];
        var low = new List<(Vector2 centre, Vector2 size, float heading)>();
        foreach (var solid in WorldScene.Geometry.Solids)
        {
            if (solid.Kind is "ground" or "pole" or "board") continue; // street lights and boards are too thin for the plan
            float heading = Rotation.ToEuler(solid.Rotation).Y;
            var centre = new Vector2(solid.Centre.X, solid.Centre.Z);
            var size = new Vector2(solid.Size.X, solid.Size.Z);
            if (size.X > 400 || size.Y > 400) continue; // walls and slopes round the city are not part of the plan
            if (solid.Size.Y <= CityNavigation.StepHeight) low.Add((centre, size, heading));
            else Slab(TileAt(centre), centre, size, solid.Kind == "tree" ? 0.2f : 0f, solid.Kind == "tree" ? ParkColor : BuildingColor, heading);
        }
        for (int r = 0; r < layout.Rows; r++)
            for (int c = 0; c < layout.Columns; c++)
            {
                string kind = layout.BlockKind(c, r);
                if (kind != BlockKinds.Park && kind != BlockKinds.Plaza) continue;
                var centre = layout.BlockCentre(c, r);
                var at = new Vector2(centre.X, centre.Z);
                Slab(TileAt(at), at, new Vector2(layout.BlockSize), -0.3f, kind == BlockKinds.Park ? ParkColor : PlazaColor);
            }
        foreach (var (centre, size, heading) in low) Slab(TileAt(centre), centre, size, -0.5f, Pavement, heading);
        var pieces = new List<Mesh>();
        for (int i = 0; i < PlanTiles; i++)
            for (int j = 0; j < PlanTiles; j++)
            {
                Level(tiles[i, j], TileEdge(i, half.X), TileEdge(j, half.Y), TileEdge(i + 1, half.X), TileEdge(j + 1, half.Y), -1f, Street);
                pieces.Add(tiles[i, j].ToMesh($"map plan {i},{j}"));
            }
        var around = new MeshBuilder();
        Ring(around, half, half + new Vector2(60), -1.5f, Land);
        Ring(around, half + new Vector2(60), new Vector2(1500), -2f, Water);
        pieces.Add(around.ToMesh("map plan surroundings"));
        return pieces.ToArray();
    });

    /// <summary>The plan of the streets and buildings (lying flat, seen from above) as one mesh, built once.</summary>
    public static Mesh Plan => WholePlan.Value;

    private static readonly Lazy<Mesh> WholePlan = new(() =>
    {
        var b = new MeshBuilder();
        foreach (var piece in PlanPieces.Value) b.Append(piece, Matrix4x4.Identity, Color.White);
        return b.ToMesh("map plan");
    });

    // Tile edge k of PlanTiles across -half..half (edge PlanTiles is half itself).
    private static float TileEdge(int k, float half) => k == PlanTiles ? half : -half + 2f * half * k / PlanTiles;

    private static int TileIndex(float x, float half) => Math.Clamp((int)MathF.Floor((x + half) / (2f * half) * PlanTiles), 0, PlanTiles - 1);

    // The frame between an inner and an outer rectangle round the centre, in four flat strips.
    private static void Ring(MeshBuilder b, Vector2 inner, Vector2 outer, float y, Color color)
    {
        Level(b, -outer.X, inner.Y, outer.X, outer.Y, y, color);
        Level(b, -outer.X, -outer.Y, outer.X, -inner.Y, y, color);
        Level(b, -outer.X, -inner.Y, -inner.X, inner.Y, y, color);
        Level(b, inner.X, -inner.Y, outer.X, inner.Y, y, color);
    }

    // A level rectangle facing up, at a slab's top (y is the slab's middle, as for Slab), from its exact corners.
    private static void Level(MeshBuilder b, float x0, float z0, float x1, float z1, float y, Color color)
    {
        float top = y + 0.025f;
        b.Quad(new Vector3(x0, top, z0), new Vector3(x1, top, z0), new Vector3(x1, top, z1), new Vector3(x0, top, z1), Vector3.UnitY, color);
    }

    private static void Slab(MeshBuilder b, Vector2 centre, Vector2 size, float y, Color color, float heading = 0f)
        => Primitives.AppendBox(b, Matrix4x4.CreateScale(size.X, 0.05f, size.Y) * Matrix4x4.CreateRotationY(heading * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre.X, y, centre.Y), color);
}

/// <summary>Shows a slider's value next to it from the start (its change listener keeps it up to date after).</summary>
public sealed class SliderValueText : Component
{
    private Slider? _slider;
    private Label? _label;
    private float _shown = float.NaN;

    /// <summary>Ties the label to the slider.</summary>
    public void Init(Slider slider, Label label)
    {
        _slider = slider;
        _label = label;
        _shown = float.NaN;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // Written only when the value moves: the text is a new string each time.
        if (_slider is { IsAlive: true } s && _label is { IsAlive: true } l && s.Value != _shown)
        {
            _shown = s.Value;
            l.Text = s.Value.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>A look speed read and written through two functions (the camera rig's look area and the desktop's look hands).</summary>
public sealed class LookSpeed(Func<float> get, Action<float> set) : ILookSpeed
{
    /// <inheritdoc />
    public float rotationSpeed
    {
        get => get();
        set { if (float.IsFinite(value) && value > 0f) set(value); }
    }

    /// <summary>
    /// The three look speeds of the city: the rig's touch-look area, then the desktop's mouse look and right stick
    /// (a speed of 5 is the mouse's usual 0.22 degrees per pixel; 10 is the stick's usual 150 degrees a second).
    /// </summary>
    public static ILookSpeed?[] ForCity(LookScreen? area, Camera gameplayCamera)
    {
        var keys = gameplayCamera.GetComponent<LookKeys>();
        return
        [
            area is null ? null : new LookSpeed(() => area.rotationSpeed, v => area.rotationSpeed = v),
            keys is null ? null : new LookSpeed(() => keys.MouseSensitivity / 0.044f, v => keys.MouseSensitivity = v * 0.044f),
            keys is null ? null : new LookSpeed(() => keys.StickTurnRate / 15f, v => keys.StickTurnRate = v * 15f),
        ];
    }
}
