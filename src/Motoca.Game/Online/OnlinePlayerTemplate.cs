using System.Numerics;
using Motoca.Game.Health;
using Motoca.Game.Music;
using Motoca.Game.Player;
using Motoca.Game.Riding;
using Motoca.Game.Social;
using Motoca.Platform.Voice;
using Motoca.Platform.Animation;
using Motoca.Platform.Audio;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;

namespace Motoca.Game.Online;

/// <summary>
/// The networked player template: the offline player's body with a network view, the streams that carry its pose
/// and animator parameters from its owner, an audio listener, a name tag over the head and <see cref="Play"/>, which
/// makes the owner's copy the local player and every other copy a puppet when the copy starts.
/// </summary>
public static class OnlinePlayerTemplate
{
    /// <summary>The template's name (the service instantiates it by this name on every device).</summary>
    public const string Name = "PlayerON";

    /// <summary>Height of the name tag above the feet of a standing player, metres (it keeps as high over the head).</summary>
    public const float NameTagHeight = 2.1f;

    /// <summary>Registers the template on an engine.</summary>
    public static void Register(Engine engine)
    {
        engine.RegisterTemplate(Name, Build);
        // Each player has one character: more from one player would only weigh on every other game.
        engine.GetSystem<NetworkSystem>()?.LimitPerCreator(Name, 1);
    }

    /// <summary>Builds the networked player with its controls switched off (the split switches them on for the owner).</summary>
    public static SceneObject Build(Engine engine)
    {
        var body = PlayerTemplate.BuildBody(engine, Name);
        var root = body.Player;
        var view = root.AddComponent<NetworkView>();
        root.AddComponent<TransformStream>();
        // The hip target the rider pose moves, so other players see the rider shift on the seat.
        if (root.Transform.Find(PlayerRider.HipTargetName) is { } hip) root.AddComponent<LocalPoseStream>().Parts = [hip];
        // Last: a block whose animator layout this copy refuses is dropped from there on, and the pose before it still applies.
        root.AddComponent<AnimatorStream>().Sync = body.Rig.Sync;

        var ears = engine.CreateObject("Listener", new Vector3(0f, PlayerTemplate.CameraTargetHeight, 0f), root.Transform);
        var listener = ears.AddComponent<AudioListener>();
        var tag = CamName.Create(engine, root.Transform, new Vector3(0f, NameTagHeight, 0f));
        // It follows the head, as high over it as it stands over a standing player.
        tag.Head = body.Rig.Skeleton.Bone(HumanBone.Head);
        tag.AboveHead = NameTagHeight - (tag.Head.Position.Y - root.Transform.Position.Y);

        var play = AttachPlay(body, view);
        play.Listener = listener;
        play.CamName = tag;
        AttachSocial(engine, play, view);
        return root;
    }

    /// <summary>The room chat, the voice (recorder and speaker on the player's view) and the music object.</summary>
    private static void AttachSocial(Engine engine, Play play, NetworkView view)
    {
        var root = play.Player!;
        var chat = root.AddComponent<Chat>();
        chat.NetView = view;
        var recorder = root.AddComponent<VoiceRecorder>();
        recorder.View = view;
        play.Recorder = recorder;
        root.AddComponent<VoiceSpeaker>().View = view;
        root.AddComponent<RadioController>().voiceConnection = recorder;
        MusicTemplates.AddTo(engine, root.Transform);
    }

    /// <summary>Puts <see cref="Play"/> on a player body with the references the split and the HUD router read.</summary>
    public static Play AttachPlay(PlayerBody body, NetworkView? view)
    {
        var play = body.Player.AddComponent<Play>();
        play.Player = body.Player;
        play.Hips = body.Rig.Skeleton.Hips;
        play.NetView = view;
        if (body.Player.GetComponent<Combat.ThirdPersonShooterController>() is { } shooter) shooter.NetView = view;
        play.ThirdPersonController = body.ThirdPersonController;
        play.characterCollider = body.CharacterCollider;
        play.CharacterInputs = body.CharacterInputs;
        play.PlayerInput = body.PlayerInput;
        var skeleton = new List<SceneObject>(HumanBones.Count);
        for (int i = 0; i < HumanBones.Count; i++) skeleton.Add(body.Rig.Skeleton.Bone(i).SceneObject);
        play.EsqueloPlayer = skeleton.ToArray();
        play.TevRagdoll = PlayerHealth.AddTo(body, view);
        play.ClothingSystem = Clothing.ClothingOutfits.AddTo(body.Player, body.Rig.Skeleton, view);
        play.SkinnedMeshes.AddRange(body.Rig.Skeleton.Renderers); // the outfits' torsos included
        return play;
    }
}
