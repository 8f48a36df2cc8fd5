using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Maps;
using Motoca.Game.Phone;
using Motoca.Game.Scenes;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Sandbox;

/// <summary>
/// Development scene "mapas": the map pieces the city's own map has no use for, each at its work. Two views of the
/// city's plan, switched by Tab: standing up in front of a perspective camera that the wheel zooms and a drag pans
/// (<see cref="MapView"/> cuts its rays with an upright plane), and lying flat under a camera where a click puts a
/// marker (<see cref="MoverObjetoComClick"/> cuts its rays with a level one). On the panel, one slider ([-] and [=])
/// scales two pictures, one by <see cref="ScrollViewScaler"/> and one by <see cref="PinchToZoomAndShrink"/>; at the
/// bottom left, the floating stick of <see cref="AnalogStickController"/> follows a press and a drag. A third view
/// shows a picture that a drag pans and the wheel scales (<see cref="TouchControl"/> on its holder,
/// <see cref="ZoomImage"/> on the picture in it).
/// </summary>
public static class MapsScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "mapas";

    /// <summary>The help line shown on the panel.</summary>
    public const string KeyHelp = "Tab: vista  |  roda/arrastar: zoom e mover (de frente, figura)  |  clique: marcador (de cima)  |  - e =: escala";

    // The upright plan stands far from the flat one so neither camera sees the other's.
    private static readonly Vector3 UprightAt = new(0, 0, 5000);

    /// <summary>Builds the scene.</summary>
    public static void Build(Engine engine)
    {
        engine.GetOrAddRenderWorld().Fog = null;
        var material = new Material("map", Color.White, unlit: true);

        var flat = engine.CreateObject("Plano Deitado");
        Plan(flat, material);
        var marker = SceneKit.AddBox(engine, "Marcador", new Vector3(0, 5, 0), new Vector3(30, 2, 30), new Color(255, 208, 40));
        var top = engine.CreateObject("Camera De Cima");
        top.Transform.Position = new Vector3(0, 900, 0);
        top.Transform.Rotation = Rotation.Euler(90, 0, 0);
        var topCamera = top.AddComponent<Camera>();
        topCamera.FarClip = 2000f;
        var mover = top.AddComponent<MoverObjetoComClick>();
        mover.TapCamera = topCamera;
        mover.objetoParaMover = marker.Transform;

        // Turned so the plan's top faces -z, towards the camera in front of it; its streets then run in x and y.
        var upright = engine.CreateObject("Plano Em Pe");
        upright.Transform.Position = UprightAt;
        upright.Transform.Rotation = Rotation.Euler(-90, 0, 0);
        Plan(upright, material);
        var front = engine.CreateObject("Camera De Frente");
        front.Transform.Position = UprightAt - new Vector3(0, 0, 900);
        var frontCamera = front.AddComponent<Camera>();
        frontCamera.FarClip = 2000f;
        frontCamera.FieldOfView = 60f;
        front.AddComponent<MapView>().groundZ = UprightAt.Z;

        var canvas = UiFactory.CreateCanvas(engine, "Mapas UI");
        var root = canvas.Transform;
        var topLeft = new Vector2(0, 1);
        var panel = UiFactory.CreateImage(engine, "Painel", root, new Vector2(-20, -20), new Vector2(420, 560), new Color(14, 18, 26, 225), new Vector2(1, 1), new Vector2(1, 1));
        var p = panel.Transform;
        var view = UiFactory.CreateLabel(engine, "Vista", p, "", new Vector2(20, -20), new Vector2(380, 36), 26, TextAnchor.MiddleLeft, Color.White, topLeft, topLeft);
        UiFactory.CreateLabel(engine, "Ajuda", p, KeyHelp, new Vector2(20, -60), new Vector2(380, 90), 18, TextAnchor.UpperLeft, Color.White, topLeft, topLeft);
        var slider = UiFactory.CreateSlider(engine, "Escala", p, new Vector2(210, -170), new Vector2(360, 36), 0.25f, 1.5f, 1f, false, topLeft);
        var texture = Picture();
        var scaled = Framed(engine, p, "Figura Escala", new Vector2(110, -340), texture);
        var pinched = Framed(engine, p, "Figura Pinca", new Vector2(310, -340), texture);
        var scaler = panel.SceneObject.AddComponent<ScrollViewScaler>();
        scaler.rawImage = scaled;
        scaler.slider = slider;
        slider.OnValueChanged.AddListener(_ => scaler.SliderMap());
        pinched.SceneObject.AddComponent<PinchToZoomAndShrink>().ZoomSlider = slider;
        UiFactory.CreateLabel(engine, "Legenda", p, "ScrollViewScaler                PinchToZoomAndShrink", new Vector2(20, -500), new Vector2(380, 30), 14, TextAnchor.MiddleLeft, Color.White, topLeft, topLeft);

        // The stick's zone: a press in the base drags the knob, a press elsewhere in the zone brings the base to it.
        var zone = UiFactory.CreateImage(engine, "Zona Do Controle", root, new Vector2(20, 20), new Vector2(420, 320), new Color(255, 255, 255, 24), Vector2.Zero, Vector2.Zero);
        var baseCircle = UiFactory.CreateImage(engine, "Base", zone.Transform, new Vector2(140, 140), new Vector2(160, 160), new Color(255, 255, 255, 90), Vector2.Zero);
        var knob = UiFactory.CreateImage(engine, "Alavanca", zone.Transform, new Vector2(140, 140), new Vector2(70, 70), new Color(255, 255, 255, 220), Vector2.Zero);
        baseCircle.RaycastTarget = false;
        knob.RaycastTarget = false;
        var stick = zone.SceneObject.AddComponent<AnalogStickController>();
        stick.baseCircle = baseCircle.RectTransform;
        stick.stick = knob.RectTransform;
        stick.uiArea = baseCircle.RectTransform;

        // The third view: the flat plan from above, and a picture a drag pans and the wheel scales.
        var still = engine.CreateObject("Camera Figura");
        still.Transform.SetPositionAndRotation(top.Transform.Position, top.Transform.Rotation);
        still.AddComponent<Camera>().FarClip = 2000f;
        var window = UiFactory.CreateImage(engine, "Janela Figura", root, new Vector2(-260, 0), new Vector2(600, 600), new Color(14, 18, 26, 225));
        window.SceneObject.AddComponent<RectMask>();
        var holder = UiFactory.CreateRect(engine, "Suporte", window.Transform, Vector2.Zero, new Vector2(600, 600));
        var pan = holder.SceneObject.AddComponent<TouchControl>();
        pan.minScale = 1f;
        pan.maxScale = 3f;
        pan.sensitivityMovement = 0.08f;
        pan.sensitivityScale = 0.01f;
        var dragged = UiFactory.CreateStretched(engine, "Figura Arrastar", holder.Transform).SceneObject.AddComponent<RawImage>();
        dragged.Texture = texture;
        dragged.SceneObject.AddComponent<ZoomImage>()._minimumScale = 1f;

        var keys = canvas.SceneObject.AddComponent<MapsSceneKeys>();
        keys.Views = [front, top, still];
        keys.Panels = [null, null, window.SceneObject];
        keys.ViewNames = ["De frente: roda e arrastar", "De cima: clique move o marcador", "Figura: arrastar e roda"];
        keys.ViewLabel = view;
        keys.Scale = slider;
    }

    private static void Plan(SceneObject o, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Custom;
        r.Mesh = WorldMap.Plan;
        r.Material = material;
        r.CastShadows = false;
    }

    private static RawImage Framed(Engine engine, Transform parent, string name, Vector2 centre, Texture texture)
    {
        var frame = UiFactory.CreateRect(engine, name, parent, centre, new Vector2(150, 150), new Vector2(0, 1));
        var image = frame.SceneObject.AddComponent<RawImage>();
        image.Texture = texture;
        return image;
    }

    // A small picture with a clear corner and a cross, so its scale and its pivot are plain to see.
    private static Texture2D Picture()
    {
        const int n = 16;
        var t = new Texture2D(n, n) { Name = "figura" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, x == n / 2 || y == n / 2 ? Color.White : x < n / 2 && y >= n / 2 ? new Color(230, 40, 60) : new Color(46, 98, 62));
        t.Apply();
        return t;
    }
}

/// <summary>The scene's keys: Tab switches the view; [-] and [=] move the scale slider.</summary>
public sealed class MapsSceneKeys : Component
{
    private const float Step = 0.125f;

    /// <summary>The views, one shown at a time (each a camera with its map piece).</summary>
    public SceneObject[] Views = [];

    /// <summary>A screen panel shown with each view (none for most).</summary>
    public SceneObject?[] Panels = [];

    /// <summary>What each view is, shown on the panel.</summary>
    public string[] ViewNames = [];

    /// <summary>The line naming the view.</summary>
    public Label? ViewLabel;

    /// <summary>The slider the keys move.</summary>
    public Slider? Scale;

    /// <summary>The view shown.</summary>
    public int View { get; private set; } = -1;

    /// <inheritdoc />
    protected override void OnFirstFrame() => Show(0);

    /// <summary>Shows view <paramref name="index"/> and hides the others.</summary>
    public void Show(int index)
    {
        View = index;
        for (int i = 0; i < Views.Length; i++) Views[i].SetActive(i == index);
        for (int i = 0; i < Panels.Length; i++) Panels[i]?.SetActive(i == index);
        if (ViewLabel is { IsAlive: true } label && index < ViewNames.Length) label.Text = ViewNames[index];
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.GameKeyDown(Key.Tab) && Views.Length > 0) Show((View + 1) % Views.Length);
        if (Scale is not { IsAlive: true } s) return;
        if (input.GameKeyDown(Key.Minus)) s.Value -= Step;
        if (input.GameKeyDown(Key.Equals)) s.Value += Step;
    }
}
