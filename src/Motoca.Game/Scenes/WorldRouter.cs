using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Player;
using Motoca.Game.Riding;
using Motoca.Platform.Animation;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Scenes;

/// <summary>
/// Puts the HUD router into the world scene, wired to the HUD's widgets: the five riding hold buttons become the
/// bikes' button handlers, the bike button toggles the mount, the tutorial's close button marks it seen, and the
/// stick presses the lean and wheelie buttons while riding. Also parks the city's bikes.
/// </summary>
public static class WorldRouter
{
    /// <summary>The router object's name.</summary>
    public const string ObjectName = "Intermediary";

    /// <summary>The value each riding hold button reports while held, in slot order (throttle, brake, lean left, lean right, wheelie).</summary>
    public static readonly int[] HoldDirections = [1, -1, -1, 1, 1];

    /// <summary>Adds the router and binds the HUD's widgets to it.</summary>
    public static Intermediary Add(Engine engine, WorldHudRefs hud)
    {
        var router = engine.CreateObject(ObjectName).AddComponent<Intermediary>();
        router.UICanvasControllerInput = hud.UICanvasControllerInput;
        router.UIVirtualJoystick = hud.UIVirtualJoystick;
        router.AtirarMobile = hud.AtirarMobile;
        router.Velocidade = hud.Velocidade;
        router.Marcha = hud.Marcha;
        router.ButtonMira = hud.ButtonMira;
        router.ButtonBike = hud.ButtonBike;
        router.Tutorial = hud.Tutorial;
        router.Person = hud.Person;
        router.Bike = hud.Bike;
        router.Gasolina = hud.Gasolina;
        router.MobileDisableAutoSwitchControls = router.SceneObject.AddComponent<MobileDisableAutoSwitchControls>();

        var handlers = new MobileButtonHandler?[hud.MobileButtonHandler.Count];
        for (int i = 0; i < handlers.Length; i++)
        {
            var handler = hud.MobileButtonHandler[i].SceneObject.AddComponent<MobileButtonHandler>();
            handler.direction = i < HoldDirections.Length ? HoldDirections[i] : 1;
            handlers[i] = handler;
        }
        router.MobileButtonHandler = handlers;
        if (handlers.Length > MobileController.Wheelie)
        {
            // While riding the stick leans the bike with its x and lifts a wheelie when pulled down.
            hud.UIVirtualJoystick.MobileButtonHandler = handlers[MobileController.LeanB];
            hud.UIVirtualJoystick.Wheelie = handlers[MobileController.Wheelie];
        }
        // The gauge shows the ridden bike's tank; its animator carries the low-fuel state and its look shows it.
        var gauge = hud.Gasolina.SceneObject;
        if (gauge.GetComponent<Animator>() is null) gauge.AddComponent<Animator>().Controller = HudAnimation.FuelGauge();
        if (gauge.GetComponent<FuelGaugeLook>() is null) gauge.AddComponent<FuelGaugeLook>();
        FuelGauge.Of(hud.Gasolina);

        hud.ButtonBikeButton.OnClick.AddListener(router.ButtonInteractionBike);
        hud.FreioDeMao.OnClick.AddListener(router.ButtonHandBrake);
        hud.FreioDeMao.SceneObject.AddComponent<SwitchLook>().IsOn = () => router.MotoController?.HandBrake ?? false;
        hud.ModoGrau.OnClick.AddListener(router.Grau);
        hud.ModoGrau.SceneObject.AddComponent<SwitchLook>().IsOn = () => router.MotoController?.engineSettings.Grau == 1;
        for (int i = 0; i < hud.Manobras.Count && i < AnimationParameters.ManobraIndices.Length; i++)
        {
            int manobra = AnimationParameters.ManobraIndices[i];
            hud.Manobras[i].OnClick.AddListener(() => router.ButtonSetManobra(manobra));
            hud.Manobras[i].SceneObject.AddComponent<SwitchLook>().IsOn = () => router.MotoProceduralIKHandler?.valorManobra == manobra;
        }
        hud.FecharTutorial.OnClick.AddListener(router.SaveTutorial);
        // The gestures, in the top row left of the chat's: each button passes its one-shot animation's trigger to the router.
        foreach (var (action, trigger, caption, x, width) in new[]
                 { (GameBindings.Acenar, AnimationParameters.TriggerAcenar, "Acenar", -930f, 150f), (GameBindings.Comemorar, AnimationParameters.TriggerComemorar, "Comemorar", -1110f, 170f) })
        {
            var gesture = UiFactory.CreateButton(engine, action.Name, hud.Person.Transform, caption, new Vector2(x, -60), new Vector2(width, 64),
                () => router.SetCL(trigger), new Color(44, 54, 70, 200), new Vector2(1, 1));
            GameBindings.Bind(gesture.SceneObject, action, 18f);
        }
        if (hud.Phone is { } phone) BindPhone(router, phone);
        var phoneFirst = router.SceneObject.AddComponent<PhoneKeysFirst>();
        phoneFirst.Router = router;
        phoneFirst.BikeControls = hud.Bike;
        phoneFirst.Rest(hud.Keys.Values);
        return router;
    }

    // The phone button and the flat phone's buttons call the router; its list drives the model's list.
    private static void BindPhone(Intermediary router, PhoneHudRefs phone)
    {
        router.PhoneCanvas = phone.PhoneCanvas;
        phone.ButtonPhone.OnClick.AddListener(router.ButtonActivePhone);
        if (phone.PhoneCanvas.Screen is { } screen)
        {
            Phone.PhoneScreenBuilder.Bind(screen, router.PhoneActions);
            screen.NormalizePosition.OnValueChanged.AddListener(_ => router.NormalizePhone());
        }
    }

    /// <summary>Parks the city's bikes where the layout puts them, each fitted for a rider.</summary>
    public static List<SceneObject> PlaceBikes(Engine engine)
    {
        var bikes = new List<SceneObject>();
        foreach (var placement in WorldScene.Layout.Bikes)
        {
            var paints = MotorcycleTemplate.Paints;
            int paint = placement.Paint;
            if (paint < 0 || paint >= paints.Count)
            {
                engine.Log.Warning($"City bike at {placement.Point}: paint {paint} does not exist; it gets the first one.");
                paint = 0;
            }
            var bike = engine.Instantiate(paints[paint].name, placement.Point, Rotation.Euler(0, placement.Heading, 0));
            if (bike.GetComponent<BikeInteractionsComponentes>() is null) BikeFittings.AddTo(bike);
            bikes.Add(bike);
        }
        return bikes;
    }
}
