using System.Globalization;
using System.Numerics;
using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.FrontEnd;
using Motoca.Game.Riding;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Garage;

/// <summary>The front end's garage as the scene builds it: the objects other code and tests reach.</summary>
public sealed record GarageRefs(SelectVehicles Garage, SceneObject Screen, SceneObject Stand, MenuCameraController Dolly, HorizontalRotation Turntable, NoxColorPicker Picker, Canvas Lobby);

/// <summary>
/// Builds the front end's garage: a turntable with a still model of every garage vehicle in front of the menu camera,
/// and its screen (the arrows, a buy and an advert button per vehicle, the sliding paint panel with the colour
/// picker and its save and cancel buttons, the turntable's drag area and the camera dolly's strip). The garage button
/// of the lobby opens it over the lobby and closes it again.
/// </summary>
public static class GaragePanel
{
    /// <summary>Where the turntable stands (the menu rig looks at it along +z).</summary>
    public static readonly Vector3 StandPosition = new(MenuCameraController.GarageX - 0.7f, 0f, 6f);

    /// <summary>The object name of the garage's screen.</summary>
    public const string ScreenName = "TelaGaragem";

    /// <summary>The garage's layout file.</summary>
    public const string LayoutFile = "garage.layout.json";

    private static readonly Color Panel = new(250, 251, 253, 235);

    /// <summary>
    /// Builds the garage from its layout (the shipped one unless given) and wires it to the lobby (its open button at
    /// the lobby layout's "Garagem").
    /// </summary>
    public static GarageRefs Build(Engine engine, LobbyManager lobby, Canvas lobbyCanvas, Camera camera, ScreenLayout lobbyLayout, ScreenLayout? layout = null)
    {
        var L = layout ?? ScreenLayout.Load(LayoutFile);
        var catalogue = GarageCatalogue.Default;
        int n = catalogue.Vehicles.Length;

        // The camera rides a rig the dolly moves; the turntable's vertical drags raise and lower the camera on it.
        var rig = engine.CreateObject("MenuRig");
        rig.Transform.Position = new Vector3(MenuCameraController.GarageX, 0f, 0f);
        camera.Transform.SetParent(rig.Transform);
        camera.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        camera.Transform.LocalRotation = Rotation.Euler(6f, 0f, 0f);
        camera.FieldOfView = 30f;

        var stand = engine.CreateObject("Plataforma", StandPosition);
        var disc = engine.CreateObject("Disco", stand.Transform);
        disc.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        var discLook = disc.AddComponent<MeshRenderer>();
        discLook.Shape = PrimitiveShape.Cylinder;
        discLook.LocalMatrix = Matrix4x4.CreateScale(3.2f, 0.1f, 3.2f);
        discLook.Material = new Material("plataforma", new Color(70, 76, 90));

        var canvas = UiFactory.CreateCanvas(engine, "Garagem", sortingOrder: 1);
        var screen = UiFactory.CreateStretched(engine, ScreenName, canvas.Transform);
        var garage = screen.SceneObject.AddComponent<SelectVehicles>();
        garage.LobbyManager = lobby;
        lobby.SelectVehicles = garage;

        // The drag areas come first, so the buttons above them take their own presses.
        var turn = L.Image(engine, "Girar", screen.Transform, new Color(0, 0, 0, 0));
        var turntable = turn.SceneObject.AddComponent<HorizontalRotation>();
        turntable.Target = stand.Transform;
        turntable.Camera = camera.Transform;
        // The dolly lives on a canvas of its own that stays on, so the camera still eases to the clothing preview
        // while the garage's screen is shut; its strip (the drag area) shows with the garage.
        var dollyCanvas = UiFactory.CreateCanvas(engine, "MenuCamera", sortingOrder: 2);
        var dollyRoot = UiFactory.CreateStretched(engine, "MenuCameraController", dollyCanvas.Transform);
        var strip = L.Image(engine, "Aproximar", dollyRoot.Transform, new Color(20, 24, 32, 110));
        UiFactory.CreateFillLabel(engine, "Texto", strip.Transform, "Arraste aqui para aproximar ou afastar a câmera", 26, TextAnchor.MiddleCenter, new Color(230, 234, 242)).RaycastTarget = false;
        strip.SceneObject.SetActive(false);
        var dolly = dollyRoot.SceneObject.AddComponent<MenuCameraController>();
        dolly.MenuCamera = camera;
        dolly.targetTransform = rig.Transform;
        dolly.maxLimitBackward = -2f;
        dolly.maxLimitForward = 2f;
        dolly.speed = 0.6f;
        dolly.Strip = strip.SceneObject;

        L.Label(engine, "Titulo", screen.Transform, "Garagem", 64, TextAnchor.MiddleLeft, Color.White).Bold = true;
        var money = L.Label(engine, "Dinheiro", screen.Transform, "", 44, TextAnchor.MiddleRight, new Color(120, 220, 140));
        BalanceText.On(money, LobbyManager.FormatarValorMonetario);
        garage.Caption = L.Label(engine, "Nome", screen.Transform, "", 48, TextAnchor.MiddleCenter, Color.White);
        Bound(engine, L, screen.Transform, GameBindings.VeiculoAnterior, "<", () => garage.Select("-"));
        Bound(engine, L, screen.Transform, GameBindings.ProximoVeiculo, ">", () => garage.Select("+"));
        var back = Bound(engine, L, screen.Transform, GameBindings.Garagem, "Voltar", null, new Color(120, 130, 150));

        var vehicles = new SceneObject?[n];
        var colours = new VehicleColors?[n];
        var buttons = new SceneObject?[n];
        garage.Names = new string[n];
        garage.i = new int[n];
        garage.Labels = new (string, int)[n];
        for (int k = 0; k < n; k++)
        {
            var spec = catalogue.Vehicles[k];
            var model = GarageVehicleTemplates.BuildShowcase(engine, spec, stand.Transform);
            model.Transform.LocalPosition = new Vector3(0, MotorcycleTemplate.WheelRadius, 0);
            model.Transform.LocalRotation = Rotation.Euler(0, -60, 0);
            model.SceneObject.SetActive(false);
            vehicles[k] = model.SceneObject;
            colours[k] = model;
            garage.Names[k] = spec.OwnershipKey;
            garage.i[k] = spec.Owned ? FrontEndKeys.OwnedValue : 0;
            garage.Labels[k] = (spec.Name, spec.Price);

            var row = L.Create(engine, "Comprar " + k.ToString(CultureInfo.InvariantCulture), screen.Transform, "Comprar");
            string buy = "1," + k.ToString(CultureInfo.InvariantCulture) + "," + spec.Price.ToString(CultureInfo.InvariantCulture);
            string advert = "0," + k.ToString(CultureInfo.InvariantCulture);
            Bound(engine, L, row.Transform, GameBindings.ComprarVeiculo, "Comprar por " + MoneyText.Currency((float)spec.Price), () => garage.Save(buy), new Color(46, 160, 90));
            Bound(engine, L, row.Transform, GameBindings.DesbloquearVeiculo, "Desbloquear com anúncio", () => garage.Save(advert), new Color(200, 140, 40));
            row.SceneObject.SetActive(false);
            buttons[k] = row.SceneObject;
        }
        garage.Vehicles = vehicles;
        garage.VehicleColors = colours;
        garage.Buttons = buttons;

        // The paint panel slides in from the right; its tab stays on screen.
        var paint = UiFactory.CreateStretched(engine, "UISelectColor", screen.Transform);
        var slider = L.Image(engine, "PainelCars", paint.Transform, Panel);
        var painel = slider.SceneObject.AddComponent<PainelCars>();
        // Out by its width (its tab still on screen) and in, where the layout puts it.
        var shown = slider.RectTransform.AnchoredPosition;
        painel.Positioin = [shown + new Vector2(slider.RectTransform.SizeDelta.X, 0f), shown];
        painel.C = 10;
        painel.ButtonPosition(); // out at the start, so the picker is seen
        Bound(engine, L, slider.Transform, GameBindings.Pintura, "Pintura", painel.ButtonPosition, new Color(66, 133, 244));
        var picker = BuildPicker(engine, L, slider.Transform, garage);
        picker.Panel = painel;
        foreach (var c in colours) c!.lumExampleScript = garage.Lum_ExampleScript;
        Bound(engine, L, slider.Transform, GameBindings.SalvarPintura, "Salvar", garage.Save, new Color(46, 160, 90));
        Bound(engine, L, slider.Transform, GameBindings.CancelarPintura, "Cancelar", garage.Cancelar, new Color(150, 70, 70));
        garage.UISelectColor = paint.SceneObject;

        canvas.SceneObject.SetActive(false);
        var refs = new GarageRefs(garage, canvas.SceneObject, stand, dolly, turntable, picker, lobbyCanvas);
        // One toggle a frame: the back and the lobby's buttons share a pad button that waits for a chord (Select), and
        // its press, made on the release, clicked the lobby's button too once the back button had shown it, so the
        // garage shut and opened again in one frame and a pad could not leave it.
        long toggled = -1;
        void Once()
        {
            if (engine.Time.FrameCount == toggled) return;
            toggled = engine.Time.FrameCount;
            Toggle(refs);
        }
        back.OnClick.AddListener(Once);
        // The lobby's own garage button, beside the connect controls.
        var open = lobbyLayout.Button(engine, GameBindings.Garagem.Name, lobbyCanvas.Transform, "Garagem", Once, new Color(90, 110, 200));
        GameBindings.Bind(open.SceneObject, GameBindings.Garagem, 20f);
        L.CheckBuilt(engine, [canvas.Transform, dollyCanvas.Transform]);
        return refs;
    }

    /// <summary>Opens the garage over the lobby, or closes it.</summary>
    public static void Toggle(GarageRefs refs)
    {
        bool open = !refs.Screen.ActiveSelf;
        refs.Screen.SetActive(open);
        refs.Lobby.SceneObject.SetActive(!open);
        refs.Dolly.i = false;
        refs.Dolly.Strip?.SetActive(open);
    }

    private static NoxColorPicker BuildPicker(Engine engine, ScreenLayout L, Transform parent, SelectVehicles garage)
    {
        var lum = parent.SceneObject.AddComponent<Lum_ExampleScript>();
        lum.SelectVehicles = garage;
        garage.Lum_ExampleScript = lum;
        var picker = parent.SceneObject.AddComponent<NoxColorPicker>();
        picker.Lum_ExampleScript = lum;
        garage.noxColorPicker = picker;

        L.Label(engine, "Titulo", parent, "Cor da moto", 40, TextAnchor.MiddleLeft, UiFactory.Ink, "TituloCor");
        var square = L.Image(engine, "SatVal", parent, Color.White);
        var strip = L.Image(engine, "Hue", parent, Color.White);
        picker.satvalGO = square;
        picker.hueGO = strip;
        picker.satvalKnob = Knob(engine, square.Transform, new Vector2(26, 26));
        picker.hueKnob = Knob(engine, strip.Transform, new Vector2(64, 14), x: 25f);
        var swatch = L.Image(engine, "Resultado", parent, Color.White);
        picker.result = swatch;
        return picker;
    }

    private static RectTransform Knob(Engine engine, Transform parent, Vector2 size, float x = 0f)
    {
        var ring = UiFactory.CreateImage(engine, "Knob", parent, new Vector2(x, 0), size, new Color(20, 20, 24), Vector2.Zero);
        ring.RaycastTarget = false;
        var inner = UiFactory.CreateImage(engine, "Centro", ring.Transform, Vector2.Zero, size - new Vector2(8, 8), Color.White);
        inner.RaycastTarget = false;
        return ring.RectTransform;
    }

    private static Button Bound(Engine engine, ScreenLayout L, Transform parent, GameAction action, string caption, Action? click, Color? color = null)
    {
        var b = L.Button(engine, action.Name, parent, caption, click, color);
        GameBindings.Bind(b.SceneObject, action, 20f);
        return b;
    }
}
