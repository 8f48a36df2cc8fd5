using System.Numerics;

namespace Motoca.Platform.Animation;

/// <summary>Something a state can play: a clip or a blend tree of clips.</summary>
public abstract class Motion
{
    /// <summary>A name for diagnostics and look-ups.</summary>
    public string Name { get; set; } = "";

    /// <summary>Length in seconds for the animator's current parameters.</summary>
    internal abstract float LengthFor(Animator animator);

    /// <summary>Whether playback wraps around.</summary>
    internal abstract bool LoopsFor(Animator animator);

    /// <summary>Writes the pose at a normalised time (integer part: completed loops).</summary>
    internal abstract void SampleInto(Animator animator, float normalizedTime, Pose output);

    /// <summary>Queues the events passed between two normalised times.</summary>
    internal abstract void CollectEvents(Animator animator, AnimatorState state, float from, float to);

    /// <inheritdoc />
    public override string ToString() => Name;
}

/// <summary>What an animation event passes to the operation it calls.</summary>
public enum AnimationEventArgument
{
    /// <summary>The operation takes no argument.</summary>
    None,
    /// <summary>A string.</summary>
    String,
    /// <summary>An int.</summary>
    Int,
    /// <summary>A float.</summary>
    Float,
}

/// <summary>A point on a clip's timeline that calls an operation by name on the animator's object's components.</summary>
public sealed class AnimationEvent
{
    /// <summary>Makes an event at a time in seconds.</summary>
    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; }

    /// <summary>The operation called.</summary>
    public string FunctionName { get; }

    /// <summary>Which argument is passed.</summary>
    public AnimationEventArgument Argument { get; init; }

    /// <summary>The string argument.</summary>
    public string StringParameter { get; init; } = "";

    /// <summary>The int argument.</summary>
    public int IntParameter { get; init; }

    /// <summary>The float argument.</summary>
    public float FloatParameter { get; init; }

    /// <inheritdoc />
    public override string ToString() => Argument switch
    {
        AnimationEventArgument.String => $"{FunctionName}(\"{StringParameter}\") at {Time:0.###}s",
        AnimationEventArgument.Int => $"{FunctionName}({IntParameter}) at {Time:0.###}s",
        AnimationEventArgument.Float => $"{FunctionName}({FloatParameter}) at {Time:0.###}s",
        _ => $"{FunctionName}() at {Time:0.###}s",
    };
}

/// <summary>
/// A clip: a length, whether it loops, and its events. This base clip drives no bones (a timeline for animators
/// without a skeleton, such as HUD pieces); <see cref="KeyframeClip"/> adds a humanoid pose.
/// </summary>
public class AnimationClip : Motion
{
    private AnimationEvent[] _events = Array.Empty<AnimationEvent>();

    /// <summary>A timeline clip with no pose.</summary>
    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length > 1e-4f ? length : 1e-4f;
        IsLooping = loop;
    }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Whether the clip wraps around.</summary>
    public bool IsLooping { get; }

    /// <summary>Whether the clip drives the skeleton.</summary>
    public virtual bool HasPose => false;

    /// <summary>The events, by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds an event calling a parameterless operation at a time in seconds.</summary>
    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    /// <summary>Adds an event calling an operation with a string argument.</summary>
    public AnimationClip AddEvent(float time, string functionName, string argument)
        => AddEvent(new AnimationEvent(time, functionName) { Argument = AnimationEventArgument.String, StringParameter = argument });

    /// <summary>Adds an event.</summary>
    public AnimationClip AddEvent(AnimationEvent e)
    {
        var list = new List<AnimationEvent>(_events) { e };
        list.Sort((a, b) => a.Time.CompareTo(b.Time));
        _events = list.ToArray();
        return this;
    }

    /// <summary>Writes the pose at a time in seconds (already wrapped or clamped into the clip).</summary>
    public virtual void SamplePose(float time, Pose pose) => pose.SetRest();

    internal override float LengthFor(Animator animator) => Length;

    internal override bool LoopsFor(Animator animator) => IsLooping;

    internal override void SampleInto(Animator animator, float normalizedTime, Pose output)
        => SamplePose(ClipTime(normalizedTime), output);

    /// <summary>The clip time for a normalised time: wrapped when looping, clamped otherwise.</summary>
    public float ClipTime(float normalizedTime)
    {
        float n = IsLooping ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);
        return n * Length;
    }

    internal override void CollectEvents(Animator animator, AnimatorState state, float from, float to)
    {
        var events = _events;
        if (events.Length == 0 || !(to > from)) return;
        if (!IsLooping)
        {
            // A clip that does not loop passes each event once, on the first pass over its time.
            for (int i = 0; i < events.Length; i++)
            {
                float e = events[i].Time / Length;
                bool passed = e >= 1f ? from < 1f && to >= 1f : from <= e && e < to;
                if (passed) animator.QueueEvent(events[i], this, state);
            }
            return;
        }
        // A looping clip passes each event once per loop; a long frame may cross several loops.
        int firstLoop = (int)MathF.Floor(from);
        int lastLoop = (int)MathF.Floor(to);
        if (lastLoop - firstLoop > 16) firstLoop = lastLoop - 16;
        for (int loop = firstLoop; loop <= lastLoop; loop++)
            for (int i = 0; i < events.Length; i++)
            {
                float e = loop + MathF.Min(events[i].Time / Length, 0.99999f);
                if (from <= e && e < to) animator.QueueEvent(events[i], this, state);
            }
    }
}

/// <summary>A weighted blend of motions by one float parameter (thresholds ascending).</summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<(Motion motion, float threshold)> _children = new();
    private readonly ParameterSlot _slot;

    /// <summary>A tree driven by the named float parameter.</summary>
    public BlendTree1D(string name, string parameter)
    {
        Name = name;
        Parameter = parameter;
        _slot = new ParameterSlot(parameter);
    }

    /// <summary>The float parameter that picks the blend.</summary>
    public string Parameter { get; }

    /// <summary>The children with their thresholds.</summary>
    public IReadOnlyList<(Motion motion, float threshold)> Children => _children;

    /// <summary>Adds a child at a threshold (keeps the thresholds sorted).</summary>
    public BlendTree1D Add(Motion motion, float threshold)
    {
        _children.Add((motion, threshold));
        _children.Sort((a, b) => a.threshold.CompareTo(b.threshold));
        return this;
    }

    // Piecewise linear weights between the two neighbouring thresholds.
    private void Weights(Animator animator, out int a, out int b, out float t)
    {
        float x = animator.ReadFloatSlot(_slot);
        int n = _children.Count;
        if (n == 0) { a = b = -1; t = 0; return; }
        if (n == 1 || x <= _children[0].threshold) { a = b = 0; t = 0; return; }
        if (x >= _children[n - 1].threshold) { a = b = n - 1; t = 0; return; }
        int hi = 1;
        while (_children[hi].threshold < x) hi++;
        a = hi - 1;
        b = hi;
        float span = _children[b].threshold - _children[a].threshold;
        t = span > 1e-6f ? (x - _children[a].threshold) / span : 0f;
    }

    internal override float LengthFor(Animator animator)
    {
        Weights(animator, out int a, out int b, out float t);
        if (a < 0) return 1f;
        float la = _children[a].motion.LengthFor(animator);
        return a == b ? la : la + (_children[b].motion.LengthFor(animator) - la) * t;
    }

    internal override bool LoopsFor(Animator animator)
    {
        Weights(animator, out int a, out _, out _);
        return a >= 0 && _children[a].motion.LoopsFor(animator);
    }

    internal override void SampleInto(Animator animator, float normalizedTime, Pose output)
    {
        Weights(animator, out int a, out int b, out float t);
        if (a < 0) { output.SetRest(); return; }
        _children[a].motion.SampleInto(animator, normalizedTime, output);
        if (a == b || t <= 0f) return;
        var scratch = animator.RentPose();
        _children[b].motion.SampleInto(animator, normalizedTime, scratch);
        output.BlendToward(scratch, t);
        animator.ReturnPose();
    }

    internal override void CollectEvents(Animator animator, AnimatorState state, float from, float to)
    {
        // Only the heaviest child speaks, so a blend does not call an operation twice.
        Weights(animator, out int a, out int b, out float t);
        if (a < 0) return;
        _children[t > 0.5f ? b : a].motion.CollectEvents(animator, state, from, to);
    }
}

/// <summary>A weighted blend of motions placed on a plane of two float parameters (gradient-band weights).</summary>
public sealed class BlendTree2D : Motion
{
    private readonly List<(Motion motion, Vector2 position)> _children = new();
    private readonly ParameterSlot _slotX;
    private readonly ParameterSlot _slotY;
    private const int MaxChildren = 16;

    /// <summary>A tree driven by two float parameters.</summary>
    public BlendTree2D(string name, string parameterX, string parameterY)
    {
        Name = name;
        ParameterX = parameterX;
        ParameterY = parameterY;
        _slotX = new ParameterSlot(parameterX);
        _slotY = new ParameterSlot(parameterY);
    }

    /// <summary>The parameter along x.</summary>
    public string ParameterX { get; }

    /// <summary>The parameter along y.</summary>
    public string ParameterY { get; }

    /// <summary>The children with their positions.</summary>
    public IReadOnlyList<(Motion motion, Vector2 position)> Children => _children;

    /// <summary>Adds a child at a position (at most 16).</summary>
    public BlendTree2D Add(Motion motion, Vector2 position)
    {
        if (_children.Count >= MaxChildren) throw new InvalidOperationException($"{Name}: a 2D blend tree holds at most {MaxChildren} motions.");
        _children.Add((motion, position));
        return this;
    }

    private void Weights(Animator animator, Span<float> weights)
    {
        var p = new Vector2(animator.ReadFloatSlot(_slotX), animator.ReadFloatSlot(_slotY));
        int n = _children.Count;
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = _children[i].position;
            float w = 1f;
            for (int j = 0; j < n && w > 0f; j++)
            {
                if (i == j) continue;
                var d = _children[j].position - pi;
                float len2 = d.LengthSquared();
                if (len2 < 1e-8f) continue;
                float h = 1f - Vector2.Dot(p - pi, d) / len2;
                if (h < w) w = h < 0f ? 0f : h;
            }
            weights[i] = w;
            total += w;
        }
        if (total <= 1e-6f)
        {
            // Outside every band (cannot happen with a centre child); fall back to the nearest child.
            int best = 0;
            float bestD = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                float d = Vector2.DistanceSquared(p, _children[i].position);
                if (d < bestD) { bestD = d; best = i; }
                weights[i] = 0f;
            }
            if (n > 0) weights[best] = 1f;
            return;
        }
        for (int i = 0; i < n; i++) weights[i] /= total;
    }

    internal override float LengthFor(Animator animator)
    {
        int n = _children.Count;
        if (n == 0) return 1f;
        Span<float> w = stackalloc float[MaxChildren];
        Weights(animator, w);
        float len = 0f;
        for (int i = 0; i < n; i++) if (w[i] > 0f) len += w[i] * _children[i].motion.LengthFor(animator);
        return len > 1e-4f ? len : 1f;
    }

    internal override bool LoopsFor(Animator animator) => _children.Count > 0 && _children[0].motion.LoopsFor(animator);

    internal override void SampleInto(Animator animator, float normalizedTime, Pose output)
    {
        int n = _children.Count;
        if (n == 0) { output.SetRest(); return; }
        Span<float> w = stackalloc float[MaxChildren];
        Weights(animator, w);
        output.ClearForAccumulation();
        float total = 0f;
        var scratch = animator.RentPose();
        for (int i = 0; i < n; i++)
        {
            if (w[i] <= 1e-4f) continue;
            _children[i].motion.SampleInto(animator, normalizedTime, scratch);
            output.Accumulate(scratch, w[i]);
            total += w[i];
        }
        animator.ReturnPose();
        output.FinishAccumulation(total);
    }

    internal override void CollectEvents(Animator animator, AnimatorState state, float from, float to)
    {
        int n = _children.Count;
        if (n == 0) return;
        Span<float> w = stackalloc float[MaxChildren];
        Weights(animator, w);
        int best = 0;
        for (int i = 1; i < n; i++) if (w[i] > w[best]) best = i;
        _children[best].motion.CollectEvents(animator, state, from, to);
    }
}

/// <summary>A parameter named by a blend tree, with its index cached for the controller that last read it.</summary>
internal sealed class ParameterSlot(string name)
{
    public readonly string Name = name;
    public AnimatorController? Controller;
    public int Index = -1;
}
