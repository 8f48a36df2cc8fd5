/*
 * Extension methods that let a test reach the HUD groups from the engine, each going through the
 * scene's Intermediary, so the world scene must be built before they are called.
 */
using Motoca.Game.Controls;
using Motoca.Game.Scenes;
using Motoca.Game.Social;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests;

/// <summary>The loaded city's HUD references, read from what the world scene handed its router.</summary>
internal static class WorldBuildAccess
{
    /// <summary>
    /// A missing Intermediary and one whose World is still null end in the same exception.
    /// </summary>
    public static WorldBuild WorldBuild(this Engine engine) =>
        engine.FindObjectOfType<Intermediary>()?.World ?? throw new InvalidOperationException("no world built in this engine");

    public static WorldHudRefs WorldHud(this Engine engine) => engine.WorldBuild().Hud;

    public static SocialHudRefs SocialHud(this Engine engine) => engine.WorldBuild().Social;

    public static CameraHudRefs CameraHud(this Engine engine) => engine.WorldHud().CameraControls;

    public static HealthHudRefs HealthHud(this Engine engine) => engine.WorldHud().Health;
}
