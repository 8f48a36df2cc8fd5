using Motoca.Platform.Audio;

namespace Motoca.Game.Music;

/// <summary>One track of the playlist.</summary>
public sealed class MusicInfo
{
    /// <summary>The track's link.</summary>
    public string musicUrl = "";

    /// <summary>The label on its button.</summary>
    public string buttonName = Economy.EconomyKeys.NameButtonMusicFallback;

    /// <summary>Length in minutes, once downloaded.</summary>
    public float duration;

    /// <summary>The decoded audio; null until downloaded.</summary>
    public AudioClip? audioClip;

    /// <summary>The player's track counter when the record was made.</summary>
    public int buttonId;

    /// <summary>When the track was last played or downloaded, in the player's count of uses.</summary>
    public long LastUsed;

    /// <summary>True while a download of this track runs (one at a time per track).</summary>
    public bool Downloading;

    /// <summary>The button whose play was asked for while the download ran: it plays when the download ends.</summary>
    public MusicButton? PlayWhenLoaded;

    /// <summary>True once the track is downloaded and decoded.</summary>
    public bool IsLoaded => audioClip is not null;
}
