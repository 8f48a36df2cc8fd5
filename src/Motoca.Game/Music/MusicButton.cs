using System.Globalization;
using Motoca.Game.Economy;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Music;

/// <summary>
/// One track's button in the playlist: a tap plays it (downloading it first when needed), its label can be renamed
/// and it can be deleted. The object's name is its index in the list, which is how it finds its stored keys.
/// </summary>
public sealed class MusicButton : Component
{
    /// <summary>The panel.</summary>
    public MusicPlayer? musicPlayer;

    /// <summary>The track.</summary>
    public MusicInfo? musicInfo;

    /// <summary>Download state: "Carregando!", "Completo!" or a failure.</summary>
    public Label? durationText;

    /// <summary>The editable label.</summary>
    public InputField? buttonNameInput;

    /// <summary>Scratch list of links while deleting.</summary>
    public readonly List<string> minhaLista = new();

    /// <summary>The button that plays it.</summary>
    public Button? Button;

    private bool _bound;

    private int Index => int.TryParse(SceneObject.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;

    /// <summary>Binds the button to its panel and track.</summary>
    public void InitializeButton(MusicPlayer player, MusicInfo info)
    {
        musicPlayer = player;
        musicInfo = info;
        if (_bound) return;
        _bound = true;
        if (buttonNameInput is not null)
        {
            buttonNameInput.SetTextWithoutNotify(info.buttonName);
            buttonNameInput.OnEndEdit.AddListener(ChangeButtonName);
            buttonNameInput.OnEndEdit.AddListener(_ => SalveNameButton());
        }
        Button?.OnClick.AddListener(PlayMusic);
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        string key = EconomyKeys.NameButtonMusic(Index);
        if (Index >= 0 && Engine.Store.HasKey(key) && buttonNameInput is not null)
            buttonNameInput.SetTextWithoutNotify(Engine.Store.GetString(key));
    }

    /// <summary>The button's tap: plays a loaded track, else downloads it (a second tap plays it).</summary>
    public void PlayMusic()
    {
        if (musicInfo is null || musicPlayer is null) return;
        if (musicInfo.IsLoaded) Play();
        else musicPlayer.LoadAudio(musicInfo.musicUrl, musicInfo, this);
    }

    /// <summary>Plays the loaded track and makes it the current one.</summary>
    public void Play()
    {
        if (musicInfo is not { IsLoaded: true } info || musicPlayer?.audioSource is not { } source) return;
        source.Clip = info.audioClip;
        source.Play(restart: true);
        musicPlayer.ButtonsInteract(1);
        musicPlayer.Started(this, info);
    }

    /// <summary>Plays the track, downloading it first when needed (previous and next).</summary>
    public void DownloadAndPlayMusic()
    {
        if (musicInfo is null || musicPlayer is null) return;
        if (musicInfo.IsLoaded) Play();
        else musicPlayer.DownloadAndPlayMusic(musicInfo.musicUrl, musicInfo, this);
    }

    /// <summary>End of editing of the label.</summary>
    public void ChangeButtonName(string newName)
    {
        if (musicInfo is null) return;
        musicInfo.buttonName = newName;
        musicPlayer?.SaveMusicList();
    }

    /// <summary>Stores the label under this button's index.</summary>
    public void SalveNameButton()
    {
        if (Index < 0 || buttonNameInput is null) return;
        Engine.Store.SetString(EconomyKeys.NameButtonMusic(Index), buttonNameInput.Text);
        Engine.Store.Save();
    }

    /// <summary>Deletes the track: the links close up in order, the buttons are renumbered, the store saved.</summary>
    public void DeletPlay()
    {
        if (musicPlayer is null) return;
        var store = Engine.Store;
        var list = musicPlayer.musicList;
        int n = Index;
        if (n < 0 || n >= list.Count) return;
        store.DeleteKey(EconomyKeys.URl(n));
        store.DeleteKey(EconomyKeys.NameButtonMusic(n));
        minhaLista.Clear();
        for (int j = 0; j < list.Count; j++)
        {
            Log.Info(j.ToString(CultureInfo.InvariantCulture));
            string key = EconomyKeys.URl(j);
            if (store.HasKey(key)) minhaLista.Add(store.GetString(key));
            store.SetString(EconomyKeys.NameButtonMusic(j), EconomyKeys.NameButtonMusicFallback);
        }
        list.RemoveAt(n);
        musicPlayer.musicButtons.RemoveAt(n);
        musicPlayer.Removed(n);
        if (list.Count == 0) store.DeleteKey(EconomyKeys.ListURl);
        else
        {
            store.SetInt(EconomyKeys.ListURl, minhaLista.Count);
            for (int k = 0; k < minhaLista.Count; k++) store.SetString(EconomyKeys.URl(k), minhaLista[k]);
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].buttonName != EconomyKeys.NameButtonMusicFallback) store.SetString(EconomyKeys.NameButtonMusic(i), list[i].buttonName);
            musicPlayer.musicButtons[i].SceneObject.Name = i.ToString(CultureInfo.InvariantCulture);
        }
        store.Save();
        Engine.Destroy(SceneObject);
    }
}
