using System.Numerics;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.Audio;
using Motoca.Platform.Network;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Music;

/// <summary>The music player's templates: a playlist row and the player's networked music object.</summary>
public static class MusicTemplates
{
    /// <summary>The playlist row template's name.</summary>
    public const string TrackButton = "MusicButton";

    /// <summary>The name of the music object under a networked player.</summary>
    public const string MusicObject = "Music";

    /// <summary>Registers the row template on an engine.</summary>
    public static void Register(Engine engine) => engine.RegisterTemplate(TrackButton, BuildTrackButton);

    private static readonly Color Row = new(24, 30, 42, 220);

    private static SceneObject BuildTrackButton(Engine engine)
    {
        var root = engine.CreateObject(TrackButton);
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(820, 64);
        root.AddComponent<LayoutElement>().PreferredHeight = 64f;
        root.AddComponent<Image>().Color = Row;
        var music = root.AddComponent<MusicButton>();
        var left = new Vector2(0, 0.5f);
        music.Button = UiFactory.CreateButton(engine, "Tocar", root.Transform, "Tocar", new Vector2(60, 0), new Vector2(104, 52), color: new Color(38, 168, 88), anchor: left);
        music.buttonNameInput = UiFactory.CreateInputField(engine, "Nome", root.Transform, "Nome da música", new Vector2(370, 0), new Vector2(480, 52), characterLimit: 40, anchor: left);
        music.durationText = UiFactory.CreateLabel(engine, "Estado", root.Transform, "", new Vector2(685, 0), new Vector2(140, 52), 22f, TextAnchor.MiddleCenter, Color.White, left);
        UiFactory.CreateButton(engine, "Apagar", root.Transform, "X", new Vector2(-36, 0), new Vector2(52, 52), music.DeletPlay, new Color(200, 60, 56), new Vector2(1, 0.5f));
        return root;
    }

    /// <summary>
    /// Adds the music object under a networked player: its own view (owned with the player), the source remote
    /// copies play on (positional at the player), the animator whose three floats carry the owner's music state,
    /// and the sync.
    /// </summary>
    public static SelectMusicPlayer AddTo(Engine engine, Transform player)
    {
        var obj = engine.CreateObject(MusicObject, new Vector3(0, 1.2f, 0), player);
        var view = obj.AddComponent<NetworkView>();
        obj.AddComponent<ChangeName>(); // named after its owner on every device
        var source = obj.AddComponent<AudioSource>();
        source.OutputGroup = GameMixer.MusicGroup(engine);
        source.SpatialBlend = 1f;
        source.MinDistance = 4f;
        source.MaxDistance = 60f;
        var animator = obj.AddComponent<Animator>();
        animator.Controller = HudAnimation.MusicObject();
        obj.AddComponent<AnimatorParameterSync>().SetParameters(AnimationParameters.MusicSynced).Animator = animator;
        obj.AddComponent<AnimatorStream>();
        var sync = obj.AddComponent<SelectMusicPlayer>();
        sync.NetView = view;
        sync.audioSource = source;
        sync.MusicAnimator = animator;
        return sync;
    }
}
