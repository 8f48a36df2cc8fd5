using Motoca.Platform.Audio;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.FrontEnd;

/// <summary>
/// The volume setting of one mixer group: the slider (0..1) sets the group's exposed volume in decibels (0 is the
/// mixer's floor, silence) and scales the sources of that group from the volumes they were designed with. At its first
/// frame the group's sources play at volume 1 until the slider first moves. Not stored: it lasts while the scene lasts.
/// A source belongs to the group it is routed to; one routed nowhere belongs to the master group.
/// </summary>
public sealed class AudioControl : Component
{
    /// <summary>The mixer holding the group (the game's mixer when not set).</summary>
    public AudioMixer? mixer;

    /// <summary>The volume control, read as 0..1.</summary>
    public Slider? volumeSlider;

    /// <summary>The group's name; the exposed parameter is this name followed by "Volume".</summary>
    public string audioGroup = GameMixer.Master;

    /// <summary>Tags of sources this setting leaves alone.</summary>
    public List<string> exceptionTags = new();

    /// <summary>The sources present at creation that this setting controls.</summary>
    public List<AudioSource> audioSources = new();

    /// <summary>Each controlled source's designed volume.</summary>
    public Dictionary<AudioSource, float> maxVolumes = new();

    // Recorded at the first frame rather than at creation: a scene sets the group and the exceptions after adding
    // the component.
    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        mixer ??= GameMixer.Get(Engine);
        var designed = DesignedVolumes.Of(Engine);
        foreach (var source in Engine.FindObjectsOfType<AudioSource>())
        {
            if (!Controls(source)) continue;
            audioSources.Add(source);
            maxVolumes[source] = designed.Record(source);
            source.Volume = 1f;
        }
        volumeSlider?.OnValueChanged.AddListener(_ => SetVolume());
        // A slider that starts below full (a level the player left there) is applied at once.
        if (volumeSlider is { Value: < 1f }) SetVolume();
    }

    /// <summary>Applies the slider: the group's decibels and the controlled sources' volumes.</summary>
    public void SetVolume()
    {
        float raw = volumeSlider?.Value ?? 1f;
        float v = float.IsFinite(raw) ? Math.Clamp(raw, 0f, 1f) : 1f;
        mixer?.SetFloat(audioGroup + "Volume", Decibels(v));
        foreach (var source in audioSources)
        {
            if (!source.IsAlive || exceptionTags.Contains(source.SceneObject.Tag)) continue;
            source.Volume = v * maxVolumes[source];
        }
    }

    /// <summary>The slider's value in decibels: 20 log10(v), with 0 (minus infinity) held at the mixer's floor.</summary>
    public static float Decibels(float v) => v <= 0f ? AudioMixer.MinDecibels : MathF.Max(AudioMixer.MinDecibels, 20f * MathF.Log10(v));

    private bool Controls(AudioSource source)
    {
        if (exceptionTags.Contains(source.SceneObject.Tag)) return false;
        var group = source.OutputGroup;
        if (group is null || mixer is null || group.Mixer != mixer) return audioGroup == GameMixer.Master && group is null;
        return group.Name == audioGroup;
    }
}
