using Motoca.Platform.Scene;

namespace Motoca.Sandbox;

/// <summary>
/// The development scenes: small sandboxes for one part each (rendering, UI, sound, physics, characters, the phone,
/// riding, the ragdoll, the connection screens, targets in the city, the map pieces). None of them is reachable from the game's own
/// menus; the desktop program adds them after the game's set-up so that --scene can open them.
/// </summary>
public static class SandboxScenes
{
    /// <summary>Registers every development scene on the engine.</summary>
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(-1, "test", TestScene.Build);
        engine.Scenes.Register(-1, NetworkTestScene.Name, NetworkTestScene.Build);
        engine.Scenes.Register(-1, ConnectionScene.Name, ConnectionScene.Build);
        engine.Scenes.Register(-1, UiGalleryScene.Name, UiGalleryScene.Build);
        engine.Scenes.Register(-1, AudioScene.Name, AudioScene.Build);
        engine.Scenes.Register(-1, PhysicsScene.Name, PhysicsScene.Build);
        engine.Scenes.Register(-1, CharacterScene.Name, CharacterScene.Build);
        engine.Scenes.Register(-1, PhoneScene.Name, PhoneScene.Build);
        engine.Scenes.Register(-1, TestGroundScene.Name, TestGroundScene.Build);
        engine.Scenes.Register(-1, RagdollScene.Name, RagdollScene.Build);
        engine.Scenes.Register(-1, ShootingRangeScene.Name, ShootingRangeScene.Build);
        engine.Scenes.Register(-1, MapsScene.Name, MapsScene.Build);
    }
}
