using Motoca.Game.FrontEnd;
using Motoca.Platform.Scene;

namespace Motoca.Game.Scenes;

/// <summary>Every scene of the game: the front end, the city and the HUD editor (the development scenes live apart).</summary>
public static class SceneCatalog
{
    /// <summary>The scene the program opens without --scene: the front end.</summary>
    public const string DefaultScene = FrontEndScene.Name;

    /// <summary>Registers the scenes.</summary>
    public static void Register(Engine engine)
    {
        FrontEndScene.Register(engine);
        // The city is made ready in the background while the front end shows, so the load waits on nothing.
        engine.Scenes.Register(0, FrontEndScene.Name, e =>
        {
            FrontEndScene.Build(e);
            e.Scenes.Prepare(SceneIndices.GameWorld);
            e.CreateObject(nameof(CityUploadAhead)).AddComponent<CityUploadAhead>();
        });
        engine.Scenes.Register(1, WorldScene.Name, e =>
        {
            var world = WorldScene.Build(e);
            var cenas = Cenas.AddTo(e, world);
            cenas.NoticeText = world.Hud.Phone?.NoticeText;
            WorldHud.CheckLayout(e, world);
        }, WorldScene.Prepare);
        engine.Scenes.Register(-1, HudEditorScene.Name, HudEditorScene.Build);
    }
}
