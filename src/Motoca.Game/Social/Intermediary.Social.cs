using Motoca.Game.Music;
using Motoca.Game.Online;
using Motoca.Game.Riding;
using Motoca.Game.Scenes;
using Motoca.Game.Social;
using Motoca.Platform.Voice;

namespace Motoca.Game.Controls;

public sealed partial class Intermediary
{
    /// <summary>What the world scene built (the HUD and its social part); none outside the city.</summary>
    public WorldBuild? World;

    /// <summary>The push-to-talk button.</summary>
    public ChatVoz? ChatVoz;

    /// <summary>The chat's HUD panel.</summary>
    public ChatPanel? ChatPanel;

    /// <summary>The music player panel.</summary>
    public MusicPlayer? MusicPlayer;

    /// <summary>Another player's copy: its music object gets the HUD's list of listen controls, where it adds its "Ouvir" button.</summary>
    public void OnRemotePlayerSpawned(Play play)
    {
        if (World?.Social is { } social && play.SceneObject.GetComponentInChildren<SelectMusicPlayer>(includeInactive: true) is { } music)
            music.Listeners = social.Listeners;
    }

    // The chat, voice and music parts of the wiring: the HUD's chat panel and music player get the local player's
    // chat and music object; online the voice button gets the player's recorder, animator and view.
    internal void WireSocial(Play play)
    {
        var character = play.Player!;
        var social = World?.Social;
        ChatVoz ??= social?.ChatVoz;
        ChatPanel ??= social?.ChatPanel;
        MusicPlayer ??= social?.MusicPlayer;

        if (Alive.Or(ChatPanel) is { } panel && character.GetComponent<Chat>() is { } chat)
        {
            panel.LocalChat = chat;
            chat.ChatInput = panel.Input;
            chat.Content = social?.ChatContent ?? chat.Content;
        }
        if (Alive.Or(MusicPlayer) is { } music && character.GetComponentInChildren<SelectMusicPlayer>() is { } sync && play.NetView is not null)
        {
            music.SelectMusicPlayer = sync;
            music.Vehicle = sync.MusicAnimator;
            // The owner's copy watches the panel's source, so what the panel plays is what the room hears.
            sync.audioSource = music.audioSource;
        }
        if (play.NetView is null) return;
        if (Alive.Or(ChatVoz) is { } voice)
        {
            voice.Recorder = play.Recorder as VoiceRecorder;
            voice.Box = PlayerAnimator;
            voice.NetView = play.NetView;
        }
    }
}
