using Motoca.Game.Social;

namespace Motoca.Game.Scenes;

/// <summary>
/// What the world scene's build made for the others: the HUD's widgets and its social part. The scene builder
/// creates it and hands it to the builders and the spawn wiring that need it; nothing looks it up at run time.
/// </summary>
public sealed record WorldBuild(WorldHudRefs Hud, SocialHudRefs Social);
