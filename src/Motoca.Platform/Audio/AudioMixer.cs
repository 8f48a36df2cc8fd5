namespace Motoca.Platform.Audio;

/// <summary>
/// A tree of mixer groups whose volumes, in decibels, scale the sources routed to them. Group volumes can be exposed
/// under parameter names that settings screens set.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The quietest volume; at or below it a group is silent.</summary>
    public const float MinDecibels = -80f;

    /// <summary>The loudest volume (unity gain).</summary>
    public const float MaxDecibels = 0f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposedVolumes = new(StringComparer.Ordinal);

    /// <summary>Makes a mixer with its master group.</summary>
    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    /// <summary>The mixer's name.</summary>
    public string Name { get; }

    /// <summary>The root group every other group feeds.</summary>
    public AudioMixerGroup Master { get; }

    /// <summary>Every group, master first.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Adds a group under a parent (the master when none).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent is not null && parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        _groups.Add(g);
        return g;
    }

    /// <summary>The first group of that name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
            if (g.Name == name) return g;
        return null;
    }

    /// <summary>Exposes a group's volume under a parameter name for <see cref="SetFloat"/> and <see cref="GetFloat"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _exposedVolumes[parameter] = group;
    }

    /// <summary>Sets an exposed volume in decibels (clamped to -80..0; minus infinity is silence); false when no such parameter or not a number.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_exposedVolumes.TryGetValue(parameter, out var g) || float.IsNaN(decibels)) return false;
        g.VolumeDecibels = decibels;
        return true;
    }

    /// <summary>Reads an exposed volume in decibels; false when no such parameter.</summary>
    public bool GetFloat(string parameter, out float decibels)
    {
        if (_exposedVolumes.TryGetValue(parameter, out var g))
        {
            decibels = g.VolumeDecibels;
            return true;
        }
        decibels = 0f;
        return false;
    }

    /// <summary>Linear gain of a volume in decibels: 1 at 0 dB, 0.1 at -20 dB, silence at -80 dB and below.</summary>
    public static float DecibelsToGain(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= MinDecibels) return 0f;
        if (decibels >= MaxDecibels) return 1f;
        return MathF.Pow(10f, decibels / 20f);
    }

    /// <summary>Decibels of a linear gain, clamped to -80..0 (0 and below give -80).</summary>
    public static float GainToDecibels(float gain)
    {
        if (!(gain > 0f)) return MinDecibels;
        return Math.Clamp(20f * MathF.Log10(gain), MinDecibels, MaxDecibels);
    }
}

/// <summary>One group of a mixer: a volume in decibels that scales its sources and its child groups.</summary>
public sealed class AudioMixerGroup
{
    private float _decibels;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    /// <summary>The mixer holding this group.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The group's name.</summary>
    public string Name { get; }

    /// <summary>The group this one feeds (null for the master).</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's own volume in decibels, -80 (silent) to 0; out-of-range values are clamped, NaN is refused.</summary>
    public float VolumeDecibels
    {
        get => _decibels;
        set
        {
            if (float.IsNaN(value)) return;
            _decibels = Math.Clamp(value, AudioMixer.MinDecibels, AudioMixer.MaxDecibels);
        }
    }

    /// <summary>The linear gain of this group and every group above it.</summary>
    public float Gain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g is not null; g = g.Parent) gain *= AudioMixer.DecibelsToGain(g._decibels);
            return gain;
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"{Mixer.Name}/{Name}";
}
