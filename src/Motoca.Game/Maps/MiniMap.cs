using System.Numerics;
using Motoca.Game.Economy;
using Motoca.Game.Riding;
using Motoca.Platform.Animation;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Network;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Maps;

/// <summary>
/// The map of the city, drawn by a camera looking straight down into a texture: as a minimap that follows the player
/// and turns with the gameplay camera (the orthographic map camera), or as a north-up full map of the whole city (the
/// full map's own perspective camera, which its <see cref="MapView"/> pans and zooms). The cameras (map and route)
/// draw only on request, every <see cref="time"/> seconds counted in physics steps. Also
/// starts and cancels GPS routes, and stores and applies the four settings sliders (three look speeds and the view
/// distance).
/// </summary>
public sealed class MiniMap : Component
{
    /// <summary>The object name the map sits on.</summary>
    public const string CanvasObjectName = "UI_Canvas";

    /// <summary>The object holding the route's line.</summary>
    public const string RouteLineObjectName = "SetaGPS";

    /// <summary>The object whose children are the destination markers.</summary>
    public const string MarkersObjectName = "FindSetGPSPositionMiniMap";

    /// <summary>The layer the map's own drawing is on (streets, arrow, markers).</summary>
    public const int MapLayer = GameLayers.Map;

    /// <summary>The layer shown only on the full map.</summary>
    public const int FullMapLayer = GameLayers.FullMap;

    /// <summary>The layer of the route line (drawn by the route camera); not 9, the characters' own layer, which the world camera draws.</summary>
    public const int RouteLayer = GameLayers.Route;

    /// <summary>The route status the phone shows while a delivery route runs.</summary>
    public const string EmRota = "Em Rota";

    /// <summary>The shortest view distance the far-clip slider may give.</summary>
    public const float MinViewDistance = 10f;

    /// <summary>The gameplay camera; its far clip is the view distance.</summary>
    public Camera? VirtualCamera;

    /// <summary>The local player's character (set at spawn by the wiring).</summary>
    public SceneObject? Person;

    /// <summary>The full map's scrollable content.</summary>
    public RectTransform? Scala;

    /// <summary>The player's arrow on the map.</summary>
    public Transform? Seta;

    /// <summary>The map camera's object, moved and turned by the map.</summary>
    public SceneObject? CamMiniMaap;

    /// <summary>Follow mode: the minimap is shown and its camera follows the player.</summary>
    public bool II = true;

    /// <summary>The GPS route.</summary>
    public Ss? Ss;

    /// <summary>The destination markers.</summary>
    public Transform[] SetGPSUIPosition = [];

    /// <summary>The local player's phone (set at spawn by the wiring).</summary>
    public IRoutePhone? ActivePhone;

    /// <summary>The gameplay camera whose heading the minimap follows.</summary>
    public Camera? CamPerson;

    /// <summary>The minimap picture on the HUD.</summary>
    public RawImage? rawImage;

    /// <summary>The minimap zoom slider.</summary>
    public Slider? slider;

    /// <summary>The full-map panel.</summary>
    public SceneObject? Map;

    /// <summary>The minimap panel.</summary>
    public SceneObject? MapMini;

    /// <summary>Target of the map camera.</summary>
    public RenderTexture? RawMiniMap;

    /// <summary>Target of the route camera.</summary>
    public RenderTexture? RawLiner;

    /// <summary>The settings sliders: 0 to 2 the touch-look speeds, 3 the view distance.</summary>
    public Slider?[] sliders = new Slider?[EconomyKeys.ScreenCount];

    /// <summary>The touch-look areas, in the order of sliders 0 to 2.</summary>
    public ILookSpeed?[] lookScreen = new ILookSpeed?[3];

    /// <summary>The map camera.</summary>
    public Camera? Cam;

    /// <summary>The route camera.</summary>
    public Camera? Liner;

    /// <summary>The full map's own perspective camera and its zoom and pan: it draws the map while the full map is shown.</summary>
    public MapView? FullMapView;

    /// <summary>The route camera of the full map's camera (its child).</summary>
    public Camera? FullMapLiner;

    /// <summary>The player's animator (set at spawn by the wiring; not read by the map).</summary>
    public Animator? Box;

    /// <summary>The route line, found by name at the first frame.</summary>
    public LineRenderer? RouteLine;

    /// <summary>The full map is shown.</summary>
    public bool i;

    /// <summary>Seconds between two renders of the map cameras.</summary>
    public float time = 0.1f;

    /// <summary>Seconds left until the next render.</summary>
    public float currentTime;

    /// <summary>The minimap's half view height unless the scene says otherwise, metres.</summary>
    public const float DefaultMiniMapSize = 73.3f;

    /// <summary>Half the height of the minimap's view, metres.</summary>
    public float MiniMapSize = DefaultMiniMapSize;

    /// <summary>Half the height of the full map's view, metres (the scene fits it to the city).</summary>
    public float FullMapSize = 300f;

    /// <summary>Where the full map's camera stands in x and z (the scene puts it over the city's centre).</summary>
    public Vector2 FullMapCentre = new(-76.60979f, -35.20969f);

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        for (int k = 0; k < 3; k++)
            if (Alive.Or(sliders[k]) is { } s) s.MaxValue = 30f;
        var store = Engine.Store;
        if (store.HasKey(EconomyKeys.Screen(0)))
        {
            // Each key is read with its own default, so a missing "Screen3" never gives a view distance of 0.
            for (int k = 0; k < EconomyKeys.ScreenCount; k++)
                Alive.Or(sliders[k])?.SetValueWithoutNotify(StoredScreen(k));
            for (int k = 0; k < EconomyKeys.ScreenCount; k++) Apply(k);
        }
        else
        {
            for (int k = 0; k < EconomyKeys.ScreenCount; k++) store.SetFloat(EconomyKeys.Screen(k), EconomyKeys.ScreenFirstRun[k]);
            for (int k = 0; k < EconomyKeys.ScreenCount; k++)
                Alive.Or(sliders[k])?.SetValueWithoutNotify(store.GetFloat(EconomyKeys.Screen(k), EconomyKeys.ScreenFirstRun[k]));
        }
        RouteLine = Engine.Find(RouteLineObjectName)?.GetComponent<LineRenderer>();
        if (GetComponent<NetworkView>() is null)
        {
            if (Alive.Or(Ss) is { } ss) Seta = ss.Player;
            if (Engine.Find(MarkersObjectName) is { } markers)
                SetGPSUIPosition = markers.Transform.Children.ToArray();
        }
    }

    private float StoredScreen(int k)
    {
        float fallback = EconomyKeys.ScreenFirstRun[k];
        float v = Engine.Store.GetFloat(EconomyKeys.Screen(k), fallback);
        if (float.IsFinite(v)) return v;
        Log.Warning($"{this}: stored {EconomyKeys.Screen(k)} = {v} is not a number; {fallback} is used.");
        return fallback;
    }

    /// <summary>Stores slider <paramref name="Screen"/> and applies it (a settings slider's change calls it with its index).</summary>
    public void ApplSliderScreen(int Screen)
    {
        if ((uint)Screen >= (uint)EconomyKeys.ScreenCount || Alive.Or(sliders[Screen]) is not { } s) return;
        Engine.Store.SetFloat(EconomyKeys.Screen(Screen), s.Value);
        Apply(Screen);
    }

    private void Apply(int k)
    {
        if (Alive.Or(sliders[k]) is not { } s) return;
        if (k == 3)
        {
            if (Alive.Or(VirtualCamera) is { } camera) camera.FarClip = MathF.Max(MathF.Max(MinViewDistance, camera.NearClip * 2f), s.Value);
        }
        else if (lookScreen.Length > k && lookScreen[k] is { } look && (look is not Component c || c.IsAlive)) look.rotationSpeed = s.Value;
    }

    /// <summary>Switches between the minimap and the full map.</summary>
    public void MinMap()
    {
        bool wasFull = i;
        II = wasFull;
        i = !wasFull;
        var cam = Alive.Or(Cam);
        var camObject = Alive.Or(CamMiniMaap);
        var line = Alive.Or(RouteLine);
        if (wasFull)
        {
            if (camObject is not null && PlayerTransform() is { } player)
                camObject.Transform.Position = new Vector3(player.Position.X, camObject.Transform.Position.Y, player.Position.Z);
            foreach (var marker in SetGPSUIPosition) Ss.Live(marker)?.SceneObject.SetActive(true);
            if (line is not null) line.StartWidth = line.EndWidth = 3f;
            if (cam is not null)
            {
                cam.OrthographicSize = MiniMapSize;
                cam.TargetTexture = RawMiniMap;
                cam.CullingMask = 1 << MapLayer;
            }
            Alive.Or(Map)?.SetActive(false);
            Alive.Or(MapMini)?.SetActive(true);
        }
        else
        {
            if (line is not null) line.StartWidth = line.EndWidth = 1f;
            if (camObject is not null)
            {
                camObject.Transform.EulerAngles = new Vector3(90, 0, 0);
                var lp = camObject.Transform.LocalPosition;
                camObject.Transform.LocalPosition = new Vector3(FullMapCentre.X, lp.Y, FullMapCentre.Y);
            }
            if (cam is not null)
            {
                cam.OrthographicSize = FullMapSize;
                cam.TargetTexture = RawMiniMap;
            }
            foreach (var marker in SetGPSUIPosition) Ss.Live(marker)?.SceneObject.SetActive(false);
            if (cam is not null) cam.CullingMask = (1 << MapLayer) | (1 << FullMapLayer);
            Alive.Or(Map)?.SetActive(true);
            Alive.Or(MapMini)?.SetActive(false);
        }
        // Draw the new framing at once rather than up to one interval later.
        currentTime = 0f;
    }

    /// <summary>Scales the minimap picture by the zoom slider.</summary>
    public void SliderMap()
    {
        if (Alive.Or(rawImage) is { } image && Alive.Or(slider) is { } s) image.RectTransform.LocalScale = new Vector3(s.Value, s.Value, 1f);
    }

    /// <summary>Starts a route to destination marker <paramref name="A"/> and shows the destination icon (an index outside the markers changes nothing).</summary>
    public void SetGPS(int A)
    {
        if ((uint)A >= (uint)SetGPSUIPosition.Length || Ss.Live(SetGPSUIPosition[A]) is not { } marker) return;
        if (Alive.Or(Ss) is not { } ss || Ss.Live(ss.D) is not { } d) return;
        d.Position = marker.Position;
        Alive.Or(ss.Icon)?.SetActive(true);
        ss.OnGPS = true;
    }

    /// <summary>Starts a route to wherever the route's destination stands (the delivery job places it first).</summary>
    public void SetGPSIfoo()
    {
        if (Alive.Or(Ss) is { } ss) ss.OnGPS = true;
    }

    /// <summary>
    /// Shows the delivery icon at a drop-off: its object comes on, its start marker takes the target's place on the
    /// plan and the icon starts there (it then waits on its circle round the arrow while the place is far).
    /// </summary>
    public void ShowDeliveryIcon(Transform target)
    {
        if (Alive.Or(Ss)?.Ifooo is not { IsAlive: true } icons) return;
        icons.Transform.Parent?.SceneObject.SetActive(true);
        // By world place: the target and the marker need not share a parent (each keeps its own height over the plan).
        if (Ss.Live(icons.Inicial) is not { } start) return;
        var at = target.Position;
        start.Position = new Vector3(at.X, start.Position.Y, at.Z);
        if (Ss.Live(icons.Icon) is { } icon) icon.Position = new Vector3(at.X, icon.Position.Y, at.Z);
    }

    /// <summary>Hides the delivery icon (the order was delivered).</summary>
    public void HideDeliveryIcon()
    {
        if (Alive.Or(Ss)?.Ifooo is { IsAlive: true } icons) icons.Transform.Parent?.SceneObject.SetActive(false);
    }

    /// <summary>What the cancel-route button says when no route is on.</summary>
    public const string NoRouteText = "Não há rota para cancelar.";

    /// <summary>The full map's cancel-route button: ends the route, or says there is none.</summary>
    public void CancelRoute()
    {
        if (Alive.Or(Ss) is { OnGPS: false }) Controls.RefusalLine.Say(Engine, NoRouteText);
        else OnGPS();
    }

    /// <summary>Cancels the route: off, icon hidden, line emptied; a delivery route also goes "Sem Rota".</summary>
    public void OnGPS()
    {
        if (Alive.Or(Ss) is not { } ss) return;
        ss.OnGPS = false;
        Alive.Or(ss.Icon)?.SetActive(false);
        if (Alive.Or(ss.Line) is { } line) line.PositionCount = 0;
        if (ActivePhone is { } phone && (phone is not Component c || c.IsAlive) && phone.RouteStatus == EmRota) phone.SemRota();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // Nothing is read from the player before it has spawned or after it is gone.
        var player = PlayerTransform();
        if (player is null) return;
        var p = player.Position;
        if (Ss.Live(Seta) is { } seta)
        {
            seta.Position = new Vector3(p.X, seta.Position.Y, p.Z);
            seta.EulerAngles = new Vector3(90, player.EulerAngles.Y, 0);
        }
        if (Alive.Or(CamMiniMaap) is not { } camObject) return;
        var t = camObject.Transform;
        if (II)
        {
            t.Position = new Vector3(p.X, t.Position.Y, p.Z);
            var own = t.EulerAngles;
            float heading = Alive.Or(CamPerson)?.Transform.EulerAngles.Y ?? own.Y;
            var target = Rotation.Euler(own.X, heading, own.Z);
            // Once on its heading the map stops turning: the round trip through angles would otherwise move it in its
            // last bits every frame, and a map that stands still is not drawn again.
            if (!OnHeading(t.Rotation, target)) t.Rotation = Quaternion.Lerp(t.Rotation, target, MathX.Clamp01(Time.DeltaTime));
        }
        else t.EulerAngles = new Vector3(90, 0, 0);
        // A paused game runs no steps: the pictures keep their schedule in real time, so the full map opened then
        // shows the city and not the minimap's last picture.
        if (Time.TimeScale == 0f) DrawOnSchedule(Time.UnscaledDeltaTime);
    }

    /// <inheritdoc />
    protected override void OnStep() => DrawOnSchedule(Time.FixedDeltaTime);

    private void DrawOnSchedule(float dt)
    {
        currentTime -= dt;
        // The full map is drawn by its own camera; the orthographic one keeps its framing but draws only the minimap.
        var (cam, liner) = i && Alive.Or(Alive.Or(FullMapView)?.cam) is { } full ? (full, Alive.Or(FullMapLiner)) : (Alive.Or(Cam), Alive.Or(Liner));
        if (currentTime <= 0f)
        {
            currentTime = time;
            if (cam is not null)
            {
                cam.TargetTexture = RawMiniMap;
                cam.Render();
            }
            // An empty route is drawn once, to clear its picture; after that there is nothing new to draw.
            int routePoints = Alive.Or(Alive.Or(Ss)?.Line) is { IsActiveAndEnabled: true } line ? line.PositionCount : 0;
            bool routeChanged = routePoints > 0 || !_routeClear;
            _routeClear = routePoints == 0;
            if (liner is not null && routeChanged)
            {
                // The route camera frames what the map camera frames (on the ground, for a perspective one).
                if (cam is not null) liner.OrthographicSize = cam.Orthographic ? cam.OrthographicSize : FullMapView!.GroundHalfHeight();
                liner.TargetTexture = RawLiner;
                liner.Render();
            }
        }
        if (cam is not null) cam.TargetTexture = null;
        if (liner is not null) liner.TargetTexture = null;
    }

    private Transform? PlayerTransform() => Alive.Or(Person)?.Transform;

    // Within about 2e-5 rad of the heading: a hundredth of a pixel at the edge of the minimap's picture.
    private const float HeadingTolerance = 1e-5f;

    private static bool OnHeading(Quaternion a, Quaternion b)
    {
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        var d = Vector4.Abs(new Vector4(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W));
        return MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W)) < HeadingTolerance;
    }

    private bool _routeClear;
}
