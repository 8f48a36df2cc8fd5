using Motoca.Platform.Scene;

namespace Motoca.Game.Scenes;

/// <summary>Every scene the game can load: the two build scenes and the development scenes.</summary>
public static class SceneCatalog
{
    /// <summary>The development scene the program opens without --scene until the front end exists.</summary>
    public const string DefaultScene = WorldScene.Name;

    /// <summary>Registers the scenes.</summary>
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(-1, "test", TestScene.Build);
        engine.Scenes.Register(-1, "physics", PhysicsScene.Build);
        engine.Scenes.Register(-1, TestGroundScene.Name, TestGroundScene.Build);
        engine.Scenes.Register(-1, WorldScene.Name, WorldScene.Build);
        engine.Scenes.Register(-1, UiGalleryScene.Name, UiGalleryScene.Build);
        engine.Scenes.Register(-1, AudioScene.Name, AudioScene.Build);
    }
}
