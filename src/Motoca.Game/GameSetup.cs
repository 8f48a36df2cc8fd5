using Motoca.Platform.Physics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.Online;
using Motoca.Game.Scenes;
using Motoca.Platform.Network;

namespace Motoca.Game;

/// <summary>Options the program passes to the game.</summary>
public sealed record GameOptions
{
    /// <summary>A room service to join (host:port) instead of the default.</summary>
    public string? Server { get; init; }

    /// <summary>
    /// Makes sure a room service serves loopback at a port, when <see cref="Server"/> is not set. Returns a service
    /// the game owns and stops with itself (tests host one in-process), or null when the game owns none: one already
    /// runs on this machine, or the desktop program started one as a process of its own that outlives the window.
    /// </summary>
    public Func<int, Motoca.Platform.Diagnostics.Log, IDisposable?>? HostService { get; init; }

    /// <summary>Development shortcuts (the free camera, collider drawing, the jumps to places) answer their keys; off by default.</summary>
    public bool Development { get; init; }

    /// <summary>True when the engine's game was started with the development shortcuts on.</summary>
    public static bool DevelopmentOn(Engine engine) => engine.GetService<GameOptions>() is { Development: true };
}

/// <summary>Registers the game's scenes, templates and start-up hooks on an engine.</summary>
public static class GameSetup
{
    /// <summary>
    /// The game's subsystems, one module each (a subsystem is its folder and its line here). Their order is the order
    /// of their set-up and of their parts in the city's build; the wiring at spawn runs their steps in the fixed order
    /// of <see cref="SpawnStage"/>.
    /// </summary>
    public static IReadOnlyList<IGameModule> Modules { get; } =
    [
        new Player.PlayerModule(),
        new Combat.CombatModule(),
        new CameraModule(),
        new Health.HealthModule(),
        new Maps.MapModule(),
        new Fuel.FuelModule(),
        new Riding.RidingModule(),
        new Social.SocialModule(),
        new Phone.PhoneModule(),
        new OnlineModule(),
        new Garage.GarageModule(),
        new Clothing.ClothingModule(),
    ];

    private static SpawnStep[]? s_spawnWiring;

    /// <summary>Every module's steps of the wiring at spawn, in the order they run.</summary>
    public static IReadOnlyList<SpawnStep> SpawnWiring => s_spawnWiring ??= Modules.SelectMany(m => m.SpawnSteps).OrderBy(s => s.Stage).ToArray();

    /// <summary>Wires the whole game onto the engine.</summary>
    public static void Configure(Engine engine, GameOptions? options = null)
    {
        options ??= new GameOptions();
        engine.SetService(options);
        var network = engine.AddSystem(new NetworkSystem(OnlineSettings.From(options)));
        // The service is hosted only when the player asks to play online, so offline play opens no port.
        network.BeforeConnect = () => OnlineSettings.HostIfNeeded(engine, options, network);
        if (engine.GetSystem<EventSystem>() is null) engine.AddSystem(new EventSystem());
        KeyPressSystem.Get(engine);
        GameBindings.WireTextPad(engine);
        engine.StartupHooks.Add(PreloadManager.OnBeforeSceneLoadRuntimeMethod);
        PlayerStoreTemplate.Register(engine);
        engine.GetOrAddPhysics();
        foreach (var module in Modules) module.Configure(engine);
        SceneCatalog.Register(engine);
    }
}
