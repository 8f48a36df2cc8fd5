using System.Globalization;
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Platform.Animation;
using Motoca.Platform.Audio;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using Motoca.Platform.Web;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Music;

/// <summary>
/// The music player panel: a playlist of links kept in the stored settings, each checked to be a web address that
/// serves audio, downloaded when chosen and played with play, pause, previous, next, a seek slider, a time readout and
/// a volume slider. Whenever a track starts, the local player's music sync is told the link so the room hears it too.
/// </summary>
public sealed class MusicPlayer : Component
{
    /// <summary>Name of the stored count key that is written and never read.</summary>
    public const string SaveMusicKey = EconomyKeys.SaveMusic;

    /// <summary>Grey of a dimmed previous or next control (63/255).</summary>
    public static readonly Color Dimmed = new(63, 63, 63, 255);

    /// <summary>Shown on a track button while its download fails.</summary>
    public const string FailedText = "Falhou!";

    /// <summary>The playlist, in order.</summary>
    public readonly List<MusicInfo> musicList = new();

    /// <summary>The track buttons, index for index with <see cref="musicList"/>.</summary>
    public readonly List<MusicButton> musicButtons = new();

    /// <summary>[0] the pause control (shown while playing), [1] the play control, [2] and [3] two panels switched by codes 4 and 5.</summary>
    public SceneObject?[] ButtonsInteractMusic = new SceneObject?[4];

    /// <summary>The time readout.</summary>
    public Label? playbackTimeText;

    /// <summary>[0] the previous control, [1] the next control.</summary>
    public Image?[] CorImageButtons = new Image?[2];

    /// <summary>The track-button template's name.</summary>
    public string buttonTemplate = MusicTemplates.TrackButton;

    /// <summary>Parent of the track buttons.</summary>
    public Transform? buttonContainer;

    /// <summary>Where the link is pasted.</summary>
    public InputField? musicUrlInput;

    /// <summary>The source the music plays on.</summary>
    public AudioSource? audioSource;

    /// <summary>Track records made since start.</summary>
    public int buttonCount;

    /// <summary>Index of the current track.</summary>
    public int Reproduzindo;

    /// <summary>The seek slider (its maximum is the clip's length).</summary>
    public Slider? slider;

    /// <summary>The volume slider.</summary>
    public Slider? SliderVolume;

    /// <summary>True while the seek slider is held.</summary>
    public bool isDraggingSlider;

    /// <summary>The local player's music sync (set at spawn; missing offline).</summary>
    public SelectMusicPlayer? SelectMusicPlayer;

    /// <summary>The animator whose parameters carry the music state to the room.</summary>
    public Animator? Vehicle;

    // True when the current track was deleted while it played: next then plays the track that followed it.
    private bool _currentDeleted;

    // Counts plays and downloads, so the track used longest ago is the first to let its sound go.
    private long _uses;

    /// <summary>Most decoded sound the playlist keeps (<see cref="MusicLinks.MaxKeptBytes"/>; tests lower it).</summary>
    public long KeptBytesLimit = MusicLinks.MaxKeptBytes;

    /// <summary>Decoded sound the playlist holds now, in bytes.</summary>
    public long KeptBytes => musicList.Sum(i => i.audioClip is { } c ? MusicLinks.KeptBytes(c) : 0L);

    // A track just decoded is kept; the tracks used longest ago (never the one on the source) let their sound go
    // until the playlist is within its bound. A track let go is downloaded again when it is next played.
    private void Keep(MusicInfo loaded)
    {
        loaded.LastUsed = ++_uses;
        long total = KeptBytes;
        while (total > KeptBytesLimit)
        {
            MusicInfo? oldest = null;
            foreach (var i in musicList)
                if (i.audioClip is { } c && i != loaded && !ReferenceEquals(c, audioSource?.Clip) && (oldest is null || i.LastUsed < oldest.LastUsed)) oldest = i;
            if (oldest is null) break;
            total -= MusicLinks.KeptBytes(oldest.audioClip!);
            oldest.audioClip = null;
            Log.Info($"The music {oldest.musicUrl} lets its decoded sound go; the playlist keeps at most {KeptBytesLimit / (1024 * 1024)} MB.");
        }
    }

    /// <summary>True while a link is being checked.</summary>
    public bool Checking { get; private set; }

    /// <inheritdoc />
    protected override void OnFirstFrame() => LoadMusicList();

    /// <summary>What the form says to a link that is not an http or https address.</summary>
    public const string BadLinkText = "Cole um link que comece com http:// ou https://.";

    /// <summary>What the form says while the link before is still being checked.</summary>
    public const string CheckingText = "Aguarde: o link anterior ainda está sendo verificado.";

    /// <summary>What the form says when the link's server does not answer with the file.</summary>
    public const string UnreachableText = "Não foi possível abrir esse link.";

    /// <summary>What the form says when the link is not a sound file.</summary>
    public const string NotAudioText = "Esse link não é de um áudio (mp3, wav, ogg ou flac).";

    /// <summary>
    /// Adds the link typed in the field to the playlist, once the link is checked to serve audio; false (and the
    /// reason said on screen) when the link is refused at once, so the form stays open to mend it.
    /// </summary>
    public bool AddButton()
    {
        string link = musicUrlInput?.Text.Trim() ?? "";
        if (!MusicLinks.IsValidLink(link))
        {
            Log.Warning("Link de música inválido.");
            RefusalLine.Say(Engine, BadLinkText);
            return false;
        }
        if (Checking)
        {
            RefusalLine.Say(Engine, CheckingText);
            return false;
        }
        Checking = true;
        // The check runs in the background so a slow server never holds the game; the track is added on a good answer.
        Engine.GetOrAddWeb().Head(link, MusicLinks.CheckTimeout, answer =>
        {
            Checking = false;
            if (!IsAlive) return;
            if (!answer.Succeeded)
            {
                Log.Warning("Erro ao obter informações do arquivo: " + answer.Error);
                RefusalLine.Say(Engine, UnreachableText);
                return;
            }
            if (!IsAudioContentType(answer.ContentType ?? ""))
            {
                Log.Warning("O arquivo não é um áudio.");
                RefusalLine.Say(Engine, NotAudioText);
                return;
            }
            AddChecked(link);
        });
        return true;
    }

    /// <summary>The form's save control: a link taken for checking closes the form; a refused one stays in the field to be mended.</summary>
    public void SaveLink()
    {
        if (AddButton()) ButtonsInteract(5);
        else musicUrlInput?.ActivateInputField();
    }

    private void AddChecked(string link)
    {
        var info = new MusicInfo { musicUrl = link, buttonId = buttonCount };
        musicList.Add(info);
        var button = MakeButton(musicList.Count - 1);
        LoadAudio(link, info, null);
        button.InitializeButton(this, info);
        buttonCount++;
        Engine.Store.SetString(EconomyKeys.URl(musicList.Count - 1), link);
        SaveMusicList();
        if (musicUrlInput is not null) musicUrlInput.Text = "";
    }

    private MusicButton MakeButton(int index)
    {
        var obj = Engine.Instantiate(buttonTemplate, Vector3.Zero, Quaternion.Identity, buttonContainer);
        obj.Name = index.ToString(CultureInfo.InvariantCulture);
        var button = obj.GetComponent<MusicButton>() ?? obj.AddComponent<MusicButton>();
        musicButtons.Add(button);
        return button;
    }

    /// <summary>Writes the playlist's counts and saves the store.</summary>
    public void SaveMusicList()
    {
        var store = Engine.Store;
        store.SetInt(EconomyKeys.ListURl, musicList.Count);
        Log.Info($"The playlist of {musicList.Count} tracks is stored.");
        store.SetInt(SaveMusicKey, musicList.Count);
        store.Save();
    }

    /// <summary>Rebuilds the playlist from the stored settings (no audio is downloaded).</summary>
    public void LoadMusicList()
    {
        var store = Engine.Store;
        if (!store.HasKey(EconomyKeys.ListURl)) return;
        int count = Math.Clamp(store.GetInt(EconomyKeys.ListURl), 0, 500);
        Log.Info($"{count}II");
        for (int i = 0; i < count; i++)
        {
            string link = store.GetString(EconomyKeys.URl(i), "");
            Log.Info($"{i}i");
            Log.Info($"{link}Bem Intrigante");
            string key = EconomyKeys.NameButtonMusic(i);
            var info = new MusicInfo
            {
                musicUrl = link,
                buttonName = store.HasKey(key) ? store.GetString(key, EconomyKeys.NameButtonMusicFallback) : EconomyKeys.NameButtonMusicFallback,
                buttonId = buttonCount,
            };
            musicList.Add(info);
            var button = MakeButton(i);
            button.InitializeButton(this, info);
            buttonCount++;
        }
    }

    /// <summary>Plays a loaded track from its start.</summary>
    public void PlayMusic(MusicInfo info)
    {
        if (!info.IsLoaded || audioSource is null) return;
        audioSource.Clip = info.audioClip;
        ButtonsInteract(1);
    }

    /// <summary>What play, previous and next say with no track in the list.</summary>
    public const string EmptyText = "Adicione um link para tocar.";

    /// <summary>What next says on the last track.</summary>
    public const string NoNextText = "Não há próxima música.";

    /// <summary>What previous says on the first track.</summary>
    public const string NoPreviousText = "Não há música anterior.";

    /// <summary>The transport controls: 0 pause, 1 play, 2 previous, 3 next, 4 and 5 switch the two panels.</summary>
    public void ButtonsInteract(int A)
    {
        switch (A)
        {
            case 0:
                ButtonsInteractMusic[0]?.SetActive(false);
                ButtonsInteractMusic[1]?.SetActive(true);
                audioSource?.Pause();
                break;
            case 1:
                // Nothing loaded: the current track (the first one at the start) plays, or with an empty list the play
                // button stays and the line says what to do. A track's own button has no key.
                if (audioSource is not { Clip: not null })
                {
                    if (musicButtons.Count == 0) RefusalLine.Say(Engine, EmptyText);
                    else musicButtons[Math.Max(0, IndexOfCurrent())].DownloadAndPlayMusic();
                    break;
                }
                ButtonsInteractMusic[0]?.SetActive(true);
                ButtonsInteractMusic[1]?.SetActive(false);
                if (audioSource is { Clip: not null } s) { if (s.IsPaused) s.UnPause(); else s.Play(); }
                break;
            case 2: Previous(); break;
            case 3: Next(); break;
            case 4:
                ButtonsInteractMusic[2]?.SetActive(false);
                ButtonsInteractMusic[3]?.SetActive(true);
                // The link is typed or pasted at once; Enter still saves it and Backspace in the empty field goes back.
                musicUrlInput?.ActivateInputField();
                _linkBack.Opened(musicUrlInput);
                break;
            case 5:
                ButtonsInteractMusic[2]?.SetActive(true);
                ButtonsInteractMusic[3]?.SetActive(false);
                break;
        }
    }

    private int IndexOfCurrent() => musicButtons.FindIndex(b => b.SceneObject.Name == Reproduzindo.ToString(CultureInfo.InvariantCulture));

    // The track before and after the current one. When the current track was deleted while it played, the button
    // that now carries its number is the one that followed it.
    private int Before() => _currentDeleted ? Reproduzindo - 1 : IndexOfCurrent() - 1;

    private int After() => _currentDeleted ? Reproduzindo : IndexOfCurrent() is >= 0 and var at ? at + 1 : -1;

    private void Previous()
    {
        if (musicButtons.Count == 0 || Reproduzindo <= 0)
        {
            RefusalLine.Say(Engine, musicButtons.Count == 0 ? EmptyText : NoPreviousText);
            return;
        }
        int before = Before();
        if (before >= 0 && before < musicButtons.Count)
        {
            audioSource?.Stop();
            musicButtons[before].DownloadAndPlayMusic();
            Log.Info("Objeto Antes: " + musicButtons[before].SceneObject.Name);
        }
        else RefusalLine.Say(Engine, NoPreviousText);
        Colour(0, Reproduzindo != 0 ? Color.White : Dimmed);
        Colour(1, Color.White);
    }

    private void Next()
    {
        if (musicButtons.Count == 0) { RefusalLine.Say(Engine, EmptyText); return; }
        int after = After();
        if (after < 0 || after >= musicButtons.Count)
        {
            Log.Info("Objeto não encontrado ou não há um objeto depois dele.");
            RefusalLine.Say(Engine, NoNextText);
        }
        else
        {
            audioSource?.Stop();
            musicButtons[after].DownloadAndPlayMusic();
            Log.Info("Objeto Depois: " + musicButtons[after].SceneObject.Name);
        }
        Colour(1, musicList.Count == Reproduzindo + 1 ? Dimmed : Color.White);
        Colour(0, Color.White);
    }

    private void Colour(int i, Color c)
    {
        if (CorImageButtons.Length > i && CorImageButtons[i] is { } image) image.Color = c;
    }

    /// <summary>Called by a track button when its track starts: it becomes the current one.</summary>
    internal void Started(MusicButton button, MusicInfo info)
    {
        info.LastUsed = ++_uses;
        _currentDeleted = false;
        if (slider is not null) slider.MaxValue = info.audioClip!.Length;
        Reproduzindo = int.TryParse(button.SceneObject.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
        if (SelectMusicPlayer is { IsAlive: true } sync)
        {
            sync.URl = info.musicUrl;
            sync.URLMusic();
            sync.OnButtonMusic();
            Vehicle?.SetFloat(P.TotalTimeMusic, info.audioClip!.Length);
        }
    }

    /// <summary>Called by a track button as it is deleted, with its index before removal.</summary>
    internal void Removed(int index)
    {
        if (index < Reproduzindo) Reproduzindo--;
        else if (index == Reproduzindo) _currentDeleted = true;
    }

    /// <summary>The readout's text for a time in seconds: "m:ss".</summary>
    public static string FormatTime(float seconds)
    {
        int minutes = (int)Math.Floor(seconds / 60f);
        int secs = (int)Math.Floor(seconds - 60f * minutes);
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, secs);
    }

    // The whole seconds the readout shows and the text written for them, so it is rewritten (a new string) only when
    // they change or something else wrote the label.
    private int _shownTime = -1, _shownLength = -1;
    private string? _shownText;

    /// <summary>Shows the played time and the length.</summary>
    public void UpdatePlaybackTime()
    {
        if (audioSource is not { Clip: { } clip } s || playbackTimeText is null) return;
        int time = WholeSeconds(s.PlaybackTime), length = WholeSeconds(clip.Length);
        if (time == _shownTime && length == _shownLength && ReferenceEquals(playbackTimeText.Text, _shownText)) return;
        _shownTime = time;
        _shownLength = length;
        playbackTimeText.Text = _shownText = string.Create(CultureInfo.InvariantCulture, $"{time / 60}:{time % 60:00} / {length / 60}:{length % 60:00}");

        static int WholeSeconds(float seconds) => float.IsFinite(seconds) && seconds > 0f ? (int)MathF.Min(MathF.Floor(seconds), int.MaxValue / 2) : 0;
    }

    /// <summary>True for one of the four accepted types (exact and case-sensitive).</summary>
    public bool IsAudioContentType(string contentType) => MusicLinks.IsAudioContentType(contentType);

    /// <summary>How far the seek slider's step button moves the track, in seconds.</summary>
    public const float SeekStep = 10f;

    /// <summary>What the seek step says with no track on the source.</summary>
    public const string NothingToSeekText = "Toque uma música para avançar.";

    /// <summary>
    /// The seek slider's step: the track moves <see cref="SeekStep"/> seconds on, and from within a step of its end
    /// back to its start; listeners follow the owner's time as after a drag.
    /// </summary>
    public void SeekOn()
    {
        if (audioSource is not { Clip: { } clip } s)
        {
            RefusalLine.Say(Engine, NothingToSeekText);
            return;
        }
        float to = s.PlaybackTime + SeekStep;
        s.PlaybackTime = to < clip.Length ? to : 0f;
        slider?.SetValueWithoutNotify(s.PlaybackTime);
        UpdatePlaybackTime();
    }

    /// <summary>Applies the volume slider.</summary>
    public void SliderVolue()
    {
        if (SliderVolume is null) return;
        float volume = Math.Clamp(SliderVolume.Value, 0f, 1f);
        if (audioSource is not null) audioSource.Volume = volume;
        Vehicle?.SetFloat(P.FloatMusicVolume, volume);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        GoBackFromAnEmptyLink();
        if (audioSource is not { } s) return;
        if (s.IsPlaying) UpdatePlaybackTime();
        if (slider is null || s.Clip is null) return;
        if (!isDraggingSlider) slider.SetValueWithoutNotify(s.PlaybackTime);
        else s.PlaybackTime = Math.Clamp(slider.Value, 0f, s.Clip.Length);
    }

    private readonly EmptyFieldBackKey _linkBack = new(GameBindings.VoltarLista.Key);

    // While the link field takes the keys, the form's back key erases; in a field left empty it goes back to the list.
    private void GoBackFromAnEmptyLink()
    {
        if (_linkBack.Pressed(musicUrlInput, Engine.Input)) ButtonsInteract(5);
    }

    /// <summary>Downloads a track without playing it.</summary>
    public void LoadAudio(string link, MusicInfo info, MusicButton? button) => StartDownload(link, info, button, play: false);

    /// <summary>Downloads a track and plays it.</summary>
    public void DownloadAndPlayMusic(string link, MusicInfo info, MusicButton button) => StartDownload(link, info, button, play: true);

    private void StartDownload(string link, MusicInfo info, MusicButton? button, bool play)
    {
        if (info.Downloading)
        {
            // One download per track at a time; a play asked for meanwhile is kept for when it ends.
            if (play) info.PlayWhenLoaded = button;
            return;
        }
        if (!MusicLinks.IsValidLink(link))
        {
            Log.Warning("Link de música inválido.");
            if (button?.durationText is { } t) t.Text = FailedText;
            return;
        }
        info.Downloading = true;
        // The download reports back through the web layer's callbacks (the panel may be hidden meanwhile); a button
        // destroyed before it ends is simply not updated.
        if (button?.durationText is { } text) text.Text = "Carregando!";
        MusicLinks.Download(Engine.GetOrAddWeb(), link, request =>
        {
            info.Downloading = false;
            var player = play ? button : info.PlayWhenLoaded;
            info.PlayWhenLoaded = null;
            var shown = button is { IsAlive: true } ? button.durationText : null;
            var clip = MusicLinks.Decoded(request, link, Log);
            if (clip is null)
            {
                if (!request.Succeeded) Log.Warning($"Download da música falhou: {request.Error}");
                if (shown is not null) shown.Text = FailedText;
                return;
            }
            info.audioClip = clip;
            info.duration = clip.Length / 60f;
            Keep(info);
            if (player is { IsAlive: true }) player.Play();
            if (shown is not null) shown.Text = "Completo!";
        });
    }
}
