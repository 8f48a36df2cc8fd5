using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Online;

/// <summary>
/// The city's loading screen, the front end's last look carried on over the city's first frames: the start-up work of
/// the city (the physics' first step over every collider, each component's first frame) has a frame of its own, the
/// player spawns on the next one, and the screen goes once the player has been in for <see cref="FramesAfterSpawn"/>
/// frames (its first draws load the HUD's fonts). Its bar fills as those frames pass. While it shows, the game time is
/// <see cref="GameTime.Loading"/>: a window counts a long frame as one target frame, as it does the load's own frame
/// (nothing plays under it, and catching the time up would only pile physics steps onto the frames after).
/// </summary>
public sealed class CityLoadCover : Component
{
    /// <summary>Frames the cover stays once the player is in.</summary>
    public const int FramesAfterSpawn = 3;

    /// <summary>Real seconds after which the cover goes whatever the bootstrap does (a player who never spawns).</summary>
    public const float MostSeconds = 10f;

    /// <summary>The bootstrap, held off until the city's first frame is over.</summary>
    public StartGameNewScene? Bootstrap;

    /// <summary>The bar's fill.</summary>
    public Image? Progress;

    private int _spawnedFrames;
    private float _shownAt = float.NaN;


    /// <summary>Builds the cover on a canvas of its own, above the HUD, holding the bootstrap off.</summary>
    public static CityLoadCover Add(Engine engine, StartGameNewScene bootstrap)
    {
        var canvas = UiFactory.CreateCanvas(engine, "Carregando", sortingOrder: 60);
        var screen = UiFactory.CreateImage(engine, "Loading", canvas.Transform, Vector2.Zero, Vector2.Zero, new Color(12, 16, 24));
        screen.RectTransform.Stretch();
        screen.RaycastTarget = false;
        UiFactory.CreateLabel(engine, "Texto", screen.Transform, "Carregando...", new Vector2(0, 60), new Vector2(900, 80), 56, TextAnchor.MiddleCenter, Color.White).RaycastTarget = false;
        var back = UiFactory.CreateImage(engine, "Barra", screen.Transform, new Vector2(0, -40), new Vector2(900, 24), new Color(50, 58, 72));
        back.RaycastTarget = false;
        var fill = UiFactory.CreateImage(engine, "Progresso", back.Transform, Vector2.Zero, new Vector2(900, 24), new Color(66, 133, 244));
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.8f;
        var cover = canvas.SceneObject.AddComponent<CityLoadCover>();
        cover.Bootstrap = bootstrap;
        cover.Progress = fill;
        bootstrap.Enabled = false;
        return cover;
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        Time.Loading = false;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (float.IsNaN(_shownAt))
        {
            _shownAt = Time.RealNow;
            Time.Loading = true;
        }
        if (Bootstrap is not { IsAlive: true } bootstrap || Time.RealNow - _shownAt > MostSeconds)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        // Switched on now, the bootstrap's first frame (the spawn) is the next frame's.
        if (!bootstrap.Enabled) bootstrap.Enabled = true;
        if (bootstrap.State == BootstrapState.Spawned) _spawnedFrames++;
        if (Progress is { IsAlive: true } bar) bar.FillAmount = 0.8f + 0.2f * Math.Min(1f, (_spawnedFrames + 1f) / (FramesAfterSpawn + 1f));
        if (_spawnedFrames > FramesAfterSpawn) Engine.Destroy(SceneObject);
    }
}
