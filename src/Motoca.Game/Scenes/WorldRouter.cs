using Motoca.Game.Controls;
using Motoca.Platform.Scene;

namespace Motoca.Game.Scenes;

/// <summary>
/// Puts the HUD router into the world scene and hands it the HUD's shared widgets; the tutorial's close button marks it
/// seen. Each subsystem's module binds its own controls to the router afterwards (<see cref="IGameModule.BindHud"/>).
/// </summary>
public static class WorldRouter
{
    /// <summary>The router object's name.</summary>
    public const string ObjectName = "Intermediary";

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

        hud.FecharTutorial.OnClick.AddListener(router.SaveTutorial);
        return router;
    }
}
