using Motoca.Game.FrontEnd;
using Motoca.Platform.Scene;

namespace Motoca.Game.Scenes;

/// <summary>Every scene the game can load: the two build scenes and the development scenes.</summary>
public static class SceneCatalog
{
    /// <summary>The scene the program opens without --scene: the front end.</summary>
    public const string DefaultScene = FrontEndScene.Name;

    /// <summary>Registers the scenes.</summary>
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(-1, "test", TestScene.Build);
        FrontEndScene.Register(engine);
        engine.Scenes.Register(0, FrontEndScene.Name, FrontEndScene.Build);
        engine.Scenes.Register(1, WorldScene.Name, e =>
        {
            WorldScene.Build(e);
            var cenas = Cenas.AddTo(e);
            cenas.NoticeText = e.GetService<WorldHudRefs>()?.Phone?.NoticeText;
        });
        engine.Scenes.Register(-1, NetworkTestScene.Name, NetworkTestScene.Build);
        engine.Scenes.Register(-1, ConnectionScene.Name, ConnectionScene.Build);
        engine.Scenes.Register(-1, HudEditorScene.Name, HudEditorScene.Build);
        engine.Scenes.Register(-1, UiGalleryScene.Name, UiGalleryScene.Build);
        engine.Scenes.Register(-1, AudioScene.Name, AudioScene.Build);
        engine.Scenes.Register(-1, PhysicsScene.Name, PhysicsScene.Build);
        engine.Scenes.Register(-1, CharacterScene.Name, CharacterScene.Build);
        engine.Scenes.Register(-1, PhoneScene.Name, PhoneScene.Build);
        engine.Scenes.Register(-1, TestGroundScene.Name, TestGroundScene.Build);
        engine.Scenes.Register(-1, RagdollScene.Name, RagdollScene.Build);
        engine.Scenes.Register(-1, ShootingRangeScene.Name, ShootingRangeScene.Build);
    }
}
