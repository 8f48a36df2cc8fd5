using System.Runtime.CompilerServices;
using Motoca.Platform.Audio;
using Motoca.Platform.Scene;

namespace Motoca.Game;

/// <summary>
/// The game's one mixer: the master group and a music group under it, each volume exposed as its group's name
/// followed by "Volume" for the settings sliders. Kept by the engine across scenes.
/// </summary>
public static class GameMixer
{
    /// <summary>The master group's name.</summary>
    public const string Master = "Master";

    /// <summary>The music group's name.</summary>
    public const string Music = "Music";

    /// <summary>The engine's mixer (made on first use).</summary>
    public static AudioMixer Get(Engine engine)
    {
        var mixer = engine.GetService<AudioMixer>();
        if (mixer is not null) return mixer;
        mixer = new AudioMixer("Motoca");
        mixer.ExposeVolume(Master + "Volume", mixer.Master);
        mixer.ExposeVolume(Music + "Volume", mixer.AddGroup(Music));
        engine.SetService(mixer);
        return mixer;
    }

    /// <summary>The music group, which the game's music plays through (the music slider's).</summary>
    public static AudioMixerGroup MusicGroup(Engine engine) => Get(engine).FindGroup(Music)!;
}

/// <summary>
/// The volume each audio source was designed with, recorded the first time a volume setting sees it, so that several
/// settings scale from the same designed volume instead of from what another one left.
/// </summary>
public sealed class DesignedVolumes
{
    private readonly ConditionalWeakTable<AudioSource, StrongBox<float>> _volumes = new();

    /// <summary>The engine's record (made on first use).</summary>
    public static DesignedVolumes Of(Engine engine)
    {
        var v = engine.GetService<DesignedVolumes>();
        if (v is null) engine.SetService(v = new DesignedVolumes());
        return v;
    }

    /// <summary>The source's designed volume, recorded now when first seen.</summary>
    public float Record(AudioSource source) => _volumes.GetValue(source, s => new StrongBox<float>(s.Volume)).Value;
}
