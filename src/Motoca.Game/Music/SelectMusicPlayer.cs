using Motoca.Game.Online;
using Motoca.Platform.Animation;
using Motoca.Platform.Audio;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;
using Motoca.Platform.Rendering;
using Motoca.Platform.UI;
using Motoca.Platform.Web;
using System.Numerics;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Music;

/// <summary>
/// Music sync on the player's music object. The owner's copy publishes the current link ("SicroURLMusic"), its
/// playing state ("PauseAudio") and, through three animator floats its view carries, the time, the length and the
/// volume. Every other copy shows a play control while the owner plays; a listener who taps it downloads the link
/// (checked again here: a web address serving audio, size capped) and then follows the owner: it re-seeks on a
/// drift of 2 s or more, takes the volume, pauses with the owner and drops a clip of another length.
/// </summary>
public sealed class SelectMusicPlayer : Component
{
    /// <summary>Drift that makes a listener jump to the owner's time, in seconds.</summary>
    public const float MaxDrift = 2f;

    /// <summary>Frames of another length before a listener's clip is dropped.</summary>
    public const int MismatchFrames = 10;

    /// <summary>On the owner's copy the state last sent; elsewhere the state last received.</summary>
    public bool BoolPauseAudio;

    /// <summary>The listener's play control of this copy.</summary>
    public SceneObject? ButtonPlayMusic;

    /// <summary>The HUD's list of listen controls, where another player's copy adds its own (handed in when the copy is spawned here).</summary>
    public Transform? Listeners;

    /// <summary>This copy's music source.</summary>
    public AudioSource? audioSource;

    /// <summary>The music object's view.</summary>
    public NetworkView? NetView;

    /// <summary>The animator whose floats carry the owner's music state.</summary>
    public Animator? MusicAnimator;

    /// <summary>Frames in a row in which this copy's clip length differed from the owner's.</summary>
    public int i;

    /// <summary>The owner's current link.</summary>
    public string URl = "";

    private bool _fetching;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        // Another player's copy gets its "listen" control in the HUD's list, shown while that player plays.
        if (IsOwner || ButtonPlayMusic is not null || Alive.Or(Listeners) is not { } listeners) return;
        string who = OneLine.Of(NetView?.Owner?.NickName);
        var button = UiFactory.CreateButton(Engine, Controls.GameBindings.Ouvir.Name, listeners, "Ouvir " + who, Vector2.Zero, new Vector2(400, 68),
            PlayMusic, new Color(120, 60, 200, 210));
        button.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 68f;
        Controls.GameBindings.Bind(button.SceneObject, Controls.GameBindings.Ouvir, 18f);
        ButtonPlayMusic = button.SceneObject;
        ButtonPlayMusic.SetActive(BoolPauseAudio);
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (ButtonPlayMusic is { IsAlive: true } b && !IsOwner) Engine.Destroy(b);
    }

    private bool IsOwner => NetView is not { IsAlive: true } v || v.IsMine;

    /// <summary>Sends the current link to every copy, buffered for later joiners (owner's copy).</summary>
    public void URLMusic()
    {
        if (NetView is { IsAlive: true } view) RemoteCallCatalogue.Send(view, RemoteCallCatalogue.SicroURLMusic, URl);
    }

    /// <summary>Shows the listener's play control on another player's copy, hides it on the owner's.</summary>
    public void OnButtonMusic() => ButtonPlayMusic?.SetActive(!IsOwner);

    [RemoteCall]
    private void SicroURLMusic(string url, RemoteCallInfo info)
    {
        if (!FromOwner(info, "SicroURLMusic")) return;
        URl = url ?? "";
    }

    [RemoteCall]
    private void PauseAudio(bool playing, RemoteCallInfo info)
    {
        if (!FromOwner(info, "PauseAudio")) return;
        BoolPauseAudio = playing;
        if (audioSource is { } s)
        {
            if (playing) { if (s.Clip is not null) { if (s.IsPaused) s.UnPause(); else s.Play(); } }
            else s.Pause();
        }
        if (!IsOwner) ButtonPlayMusic?.SetActive(playing);
    }

    private bool FromOwner(RemoteCallInfo info, string call)
    {
        if (NetView is not { IsAlive: true } view || info.SenderActor == 0 || info.SenderActor == view.OwnerActorNumber) return true;
        Log.Warning($"{call} from actor {info.SenderActor}, who does not own this music, dropped.");
        return false;
    }

    /// <summary>What the listener's play control says when the owner's track cannot be fetched or played here.</summary>
    public const string ListenFailedText = "Não foi possível tocar a música desse jogador.";

    /// <summary>The listener's play control: fetches the owner's track unless a clip of its length already plays.</summary>
    public void PlayMusic()
    {
        float total = MusicAnimator?.GetFloat(P.TotalTimeMusic) ?? 0f;
        if (audioSource?.Clip is { } clip && clip.Length == total) return;
        StartRoutine(DownloadAndPlayMusic(URl));
    }

    /// <summary>Fetches a link (checked: web address, audio type, size cap) and plays it on this copy.</summary>
    public IEnumerator<object?> DownloadAndPlayMusic(string audioUrl)
    {
        if (_fetching) yield break;
        if (!MusicLinks.IsValidLink(audioUrl))
        {
            Log.Warning("Link de música inválido.");
            Controls.RefusalLine.Say(Engine, ListenFailedText);
            yield break;
        }
        _fetching = true;
        try
        {
            var web = Engine.GetOrAddWeb();
            var head = web.Head(audioUrl, MusicLinks.CheckTimeout);
            while (!head.IsDone) yield return null;
            if (!head.Succeeded || !MusicLinks.IsAudioContentType(head.ContentType))
            {
                Log.Warning(head.Succeeded ? "O arquivo não é um áudio." : "Erro ao obter informações do arquivo: " + head.Error);
                Controls.RefusalLine.Say(Engine, ListenFailedText);
                yield break;
            }
            var request = MusicLinks.Download(web, audioUrl);
            while (!request.IsDone) yield return null;
            if (!request.Succeeded)
            {
                Log.Warning($"Download da música falhou: {request.Error}");
                Controls.RefusalLine.Say(Engine, ListenFailedText);
                yield break;
            }
            if (audioSource is null) yield break;
            if (MusicLinks.Decoded(request, audioUrl, Log) is not { } clip)
            {
                Controls.RefusalLine.Say(Engine, ListenFailedText);
                yield break;
            }
            audioSource.Clip = clip;
            audioSource.Play(restart: true);
        }
        finally
        {
            _fetching = false;
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (audioSource is not { Clip: { } clip } s) return;
        if (IsOwner)
        {
            MusicAnimator?.SetFloat(P.TimeMusic, s.PlaybackTime);
            return;
        }
        if (MusicAnimator is null) return;
        if (clip.Length != MusicAnimator.GetFloat(P.TotalTimeMusic))
        {
            i++;
            if (i == MismatchFrames)
            {
                s.Stop();
                s.Clip = null;
                i = 0;
            }
            return;
        }
        float ownerTime = MusicAnimator.GetFloat(P.TimeMusic);
        if (Math.Abs(ownerTime - s.PlaybackTime) >= MaxDrift) s.PlaybackTime = Math.Clamp(ownerTime, 0f, clip.Length);
        float volume = MusicAnimator.GetFloat(P.FloatMusicVolume);
        if (float.IsFinite(volume)) s.Volume = Math.Clamp(volume, 0f, 1f);
        i = 0;
    }

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (!IsOwner || NetView is not { IsAlive: true } view || audioSource is not { } s) return;
        if (!BoolPauseAudio && s.IsPlaying)
        {
            BoolPauseAudio = true;
            RemoteCallCatalogue.Send(view, RemoteCallCatalogue.PauseAudio, true);
        }
        else if (BoolPauseAudio && !s.IsPlaying)
        {
            BoolPauseAudio = false;
            RemoteCallCatalogue.Send(view, RemoteCallCatalogue.PauseAudio, false);
        }
    }
}
