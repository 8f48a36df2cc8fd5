using Motoca.Platform.Physics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using Motoca.Game.Economy;
using Motoca.Game.Scenes;

namespace Motoca.Game;

/// <summary>Options the program passes to the game.</summary>
public sealed record GameOptions
{
    /// <summary>A room service to join (host:port) instead of the default.</summary>
    public string? Server { get; init; }
}

/// <summary>Registers the game's scenes, templates and start-up hooks on an engine.</summary>
public static class GameSetup
{
    /// <summary>Wires the whole game onto the engine.</summary>
    public static void Configure(Engine engine, GameOptions? options = null)
    {
        engine.SetService(options ?? new GameOptions());
        engine.GetOrAddPhysics();
        if (engine.GetSystem<EventSystem>() is null) engine.AddSystem(new EventSystem());
        engine.StartupHooks.Add(PreloadManager.OnBeforeSceneLoadRuntimeMethod);
        PlayerStoreTemplate.Register(engine);
        MotorcycleTemplate.Register(engine);
        SceneCatalog.Register(engine);
    }
}
