using Motoca.Platform.Scene;

namespace Motoca.Platform.Animation;

/// <summary>Where the owner's copy writes animator parameters (the network layer adapts its stream to this).</summary>
public interface IParameterStreamWriter
{
    /// <summary>Writes a bool.</summary>
    void WriteBool(bool value);

    /// <summary>Writes an int.</summary>
    void WriteInt(int value);

    /// <summary>Writes a float.</summary>
    void WriteFloat(float value);
}

/// <summary>Where a remote copy reads animator parameters from; each read is false when the data has run out.</summary>
public interface IParameterStreamReader
{
    /// <summary>Reads a bool.</summary>
    bool TryReadBool(out bool value);

    /// <summary>Reads an int.</summary>
    bool TryReadInt(out int value);

    /// <summary>Reads a float.</summary>
    bool TryReadFloat(out float value);
}

/// <summary>
/// Carries chosen animator parameters from the owner's copy of an object to the other copies: the owner calls
/// <see cref="Write"/> when its state stream is sent, the others call <see cref="Read"/> when it arrives. A message
/// starts with a layout code (names and kinds of the parameters), so copies built from different data refuse each
/// other's messages; short, mismatched or non-finite data is logged and dropped whole (a line when the messages
/// start being refused, not one for each).
/// </summary>
public sealed class AnimatorParameterSync : Component
{
    /// <summary>The most parameters one sync carries; a longer list carries none (a message has room for no more).</summary>
    public const int MaxParameters = 1024;

    private string[] _names = Array.Empty<string>();
    private int[] _indices = Array.Empty<int>();
    private AnimatorParameterType[] _types = Array.Empty<AnimatorParameterType>();
    private float[] _scratchF = Array.Empty<float>();
    private int[] _scratchI = Array.Empty<int>();
    private bool[] _scratchB = Array.Empty<bool>();
    private AnimatorController? _resolvedFor;
    private int _layout;
    private bool _warnedUnknown;
    private string? _lastDrop;

    /// <summary>The animator synced (found on the same object at first use when not set).</summary>
    public Animator? Animator
    {
        get => _animator ??= IsAttached ? GetComponent<Animator>() : null;
        set => _animator = value;
    }
    private Animator? _animator;

    /// <summary>The names of the parameters carried, in stream order.</summary>
    public IReadOnlyList<string> Parameters => _names;

    /// <summary>Messages refused since start (for diagnostics).</summary>
    public int Dropped { get; private set; }

    /// <summary>Chooses the parameters carried.</summary>
    public AnimatorParameterSync SetParameters(params string[] names)
    {
        _names = names.Distinct().ToArray();
        _resolvedFor = null;
        return this;
    }

    private bool Resolve()
    {
        var controller = Animator?.Controller;
        if (controller is null) return false;
        if (ReferenceEquals(controller, _resolvedFor)) return true;
        _resolvedFor = controller;
        var indices = new List<int>();
        var types = new List<AnimatorParameterType>();
        unchecked
        {
            int layout = 17;
            foreach (var name in _names)
            {
                var p = controller.FindParameter(name);
                if (p is null)
                {
                    if (!_warnedUnknown) Log.Warning($"{Name}: parameter sync names {name}, which controller {controller.Name} lacks; it is not carried.");
                    continue;
                }
                indices.Add(p.Index);
                types.Add(p.Type);
                layout = layout * 31 + Motoca.Platform.Animation.Animator.StringToHash(name);
                layout = layout * 31 + (int)p.Type;
            }
            if (indices.Count > MaxParameters)
            {
                Log.Error($"{Name}: parameter sync names {indices.Count} parameters of controller {controller.Name}, over the {MaxParameters} a message carries; it carries none.");
                indices.Clear();
                types.Clear();
                layout = 17;
            }
            _layout = layout;
        }
        _warnedUnknown = true;
        _indices = indices.ToArray();
        _types = types.ToArray();
        _scratchF = new float[_indices.Length];
        _scratchI = new int[_indices.Length];
        _scratchB = new bool[_indices.Length];
        return true;
    }

    /// <summary>Writes the chosen parameters (the owner's copy). False when there is no animator to read.</summary>
    public bool Write(IParameterStreamWriter writer)
    {
        if (!Resolve()) return false;
        var a = Animator!;
        writer.WriteInt(_layout);
        for (int i = 0; i < _indices.Length; i++)
        {
            int p = _indices[i];
            switch (_types[i])
            {
                case AnimatorParameterType.Float: writer.WriteFloat(a.GetFloatAt(p)); break;
                case AnimatorParameterType.Int: writer.WriteInt(a.GetIntAt(p)); break;
                default: writer.WriteBool(a.GetBoolAt(p)); break;
            }
        }
        return true;
    }

    /// <summary>Reads the owner's values and applies them (another copy). False, with a log line, when the message is refused.</summary>
    public bool Read(IParameterStreamReader reader)
    {
        if (!Resolve()) return Drop("there is no animator with a controller");
        if (!reader.TryReadInt(out int layout)) return Drop("the message is empty");
        if (layout != _layout) return Drop("it was written for other parameters");
        for (int i = 0; i < _indices.Length; i++)
        {
            bool ok;
            switch (_types[i])
            {
                case AnimatorParameterType.Float:
                    ok = reader.TryReadFloat(out _scratchF[i]);
                    if (ok && !float.IsFinite(_scratchF[i])) return Drop($"{_names[i]} is not a finite number");
                    break;
                case AnimatorParameterType.Int: ok = reader.TryReadInt(out _scratchI[i]); break;
                default: ok = reader.TryReadBool(out _scratchB[i]); break;
            }
            if (!ok) return Drop("the message is too short");
        }
        // Only a whole, sound message is applied.
        _lastDrop = null;
        var a = Animator!;
        for (int i = 0; i < _indices.Length; i++)
        {
            int p = _indices[i];
            switch (_types[i])
            {
                case AnimatorParameterType.Float: a.SetFloatAt(p, _scratchF[i]); break;
                case AnimatorParameterType.Int: a.SetIntAt(p, _scratchI[i]); break;
                case AnimatorParameterType.Trigger: if (_scratchB[i]) a.SetBoolAt(p, true); break;
                default: a.SetBoolAt(p, _scratchB[i]); break;
            }
        }
        return true;
    }

    private bool Drop(string why)
    {
        Dropped++;
        if (why != _lastDrop) Log.Warning($"{Name}: animator parameters dropped: {why}.");
        _lastDrop = why;
        return false;
    }
}
