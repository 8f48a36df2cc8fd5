using Motoca.Game.Controls;
using Motoca.Game.Fuel;
using Motoca.Game.Player;
using Motoca.Game.Scenes;
using Motoca.Platform.Animation;
using Motoca.Platform.Mathematics;

namespace Motoca.Game.Riding;

/// <summary>
/// Riding's front door. Beside it: the bike (<c>MotoController</c>), the mount, the rider pose, the bike's template,
/// fittings and network side, the riding keys (<c>GameBindings.Riding.cs</c>) and the router's riding side
/// (<c>Intermediary.Riding.cs</c>: the readouts, the bike button, the mount toggle). It registers the bikes'
/// templates, binds the hold buttons, the gauge and the bike's buttons to the router, parks the city's bikes, and wires
/// the riding state, the stick and the mount at spawn.
/// </summary>
public sealed class RidingModule : IGameModule
{
    /// <summary>The value each riding hold button reports while held, in slot order (throttle, brake, lean left, lean right, wheelie).</summary>
    public static readonly int[] HoldDirections = [1, -1, -1, 1, 1];

    /// <inheritdoc />
    public void Configure(Engine engine) => MotorcycleTemplate.Register(engine);

    /// <inheritdoc />
    public void BindHud(CityFitting city)
    {
        var (router, hud) = (city.Router, city.Hud);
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
    }

    /// <inheritdoc />
    public void FitCity(CityFitting city)
    {
        BikeNetwork.AssignSceneViews(PlaceBikes(city.Engine));
        city.Router.SceneObject.AddComponent<RideLog>().Router = city.Router;
    }

    /// <inheritdoc />
    public IEnumerable<SpawnStep> SpawnSteps =>
    [
        new(SpawnStage.Riding, (router, character, _) =>
        {
            router.Riding = character.GetComponent<RidingState>();
            if (router.Riding is not null) router.Riding.FuelGauge = Alive.Or(router.Gasolina);
        }),
        new(SpawnStage.Stick, (router, _, _) =>
        {
            if (Alive.Or(router.UIVirtualJoystick) is not { } stick) return;
            stick.AdvancedAnimator = router.AnimatorView(router.PlayerAnimator);
            stick.Riding = router.Riding;
        }),
        new(SpawnStage.Mount, (router, _, _) =>
        {
            if (router.EnterBike is { } mount) mount.Intermediary = router;
        }),
    ];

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
