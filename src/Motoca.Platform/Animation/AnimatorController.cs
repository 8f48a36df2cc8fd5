namespace Motoca.Platform.Animation;

/// <summary>The kinds of animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>A float.</summary>
    Float,
    /// <summary>An int.</summary>
    Int,
    /// <summary>A bool.</summary>
    Bool,
    /// <summary>A bool that a transition consumes when it fires.</summary>
    Trigger,
}

/// <summary>A parameter declared on a controller, with its default value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
        Hash = Animator.StringToHash(name);
    }

    /// <summary>The name code addresses it by.</summary>
    public string Name { get; }

    /// <summary>The kind.</summary>
    public AnimatorParameterType Type { get; }

    /// <summary>The value at start (ints and bools as numbers: 1 is true).</summary>
    public float DefaultValue { get; }

    /// <summary>Position in the controller's parameter list.</summary>
    public int Index { get; }

    /// <summary>The numeric id of the name (<see cref="Animator.StringToHash"/>).</summary>
    public int Hash { get; }
}

/// <summary>
/// An animator's data: parameters and layers of state machines. Built in code; the first animator that uses it
/// freezes it (checks it and resolves names), after which it can no longer change. One controller may serve
/// many animators.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _byName = new();
    private readonly Dictionary<int, int> _byHash = new();
    private readonly List<AnimatorLayer> _layers = new();
    private readonly List<string> _problems = new();

    /// <summary>An empty controller.</summary>
    public AnimatorController(string name) => Name = name;

    /// <summary>A name for diagnostics.</summary>
    public string Name { get; }

    /// <summary>The parameters in declaration order.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>The layers; layer 0 is the base.</summary>
    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    /// <summary>True once an animator has started using the controller.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>What the freeze found wrong (unknown parameters, states without a way in); empty when sound.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>Declares a float parameter.</summary>
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    /// <summary>Declares an int parameter.</summary>
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);

    /// <summary>Declares a bool parameter.</summary>
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    /// <summary>Declares a trigger.</summary>
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>Declares a parameter; a second declaration of the same name is refused.</summary>
    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        ThrowIfFrozen();
        if (_byName.ContainsKey(name)) throw new ArgumentException($"{Name}: parameter {name} is declared twice.", nameof(name));
        var p = new AnimatorParameter(name, type, defaultValue, _parameters.Count);
        _parameters.Add(p);
        _byName[name] = p.Index;
        _byHash[p.Hash] = p.Index;
        return this;
    }

    /// <summary>Adds a layer with its own state machine.</summary>
    public AnimatorLayer AddLayer(string name, float defaultWeight = 1f, BoneMask? mask = null)
    {
        ThrowIfFrozen();
        var layer = new AnimatorLayer(this, name, _layers.Count, defaultWeight, mask);
        _layers.Add(layer);
        return layer;
    }

    /// <summary>The parameter of that name, or null.</summary>
    public AnimatorParameter? FindParameter(string name) => _byName.TryGetValue(name, out int i) ? _parameters[i] : null;

    internal int IndexOf(string name) => _byName.TryGetValue(name, out int i) ? i : -1;

    internal int IndexOf(int hash) => _byHash.TryGetValue(hash, out int i) ? i : -1;

    internal void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"Controller {Name} is in use and can no longer change.");
    }

    /// <summary>Checks the controller and resolves its names; called by the first animator that uses it.</summary>
    public void Freeze()
    {
        if (IsFrozen) return;
        IsFrozen = true;
        if (_layers.Count == 0) _problems.Add($"{Name}: no layers.");
        foreach (var layer in _layers) layer.Freeze(_problems);
        var seen = new HashSet<(string, AnimationEventArgument)>();
        foreach (var layer in _layers) CollectEvents(layer.StateMachine, seen);
    }

    /// <summary>One event for each operation name and argument kind the clips of the frozen controller call.</summary>
    internal IReadOnlyList<AnimationEvent> EventKinds => _eventKinds;

    private readonly List<AnimationEvent> _eventKinds = new();

    private void CollectEvents(AnimatorStateMachine machine, HashSet<(string, AnimationEventArgument)> seen)
    {
        foreach (var state in machine.States) CollectEvents(state.Motion, seen);
        foreach (var inner in machine.StateMachines) CollectEvents(inner, seen);
    }

    private void CollectEvents(Motion? motion, HashSet<(string, AnimationEventArgument)> seen)
    {
        switch (motion)
        {
            case AnimationClip clip:
                foreach (var e in clip.Events)
                    if (seen.Add((e.FunctionName, e.Argument))) _eventKinds.Add(e);
                break;
            case BlendTree1D tree:
                foreach (var (child, _) in tree.Children) CollectEvents(child, seen);
                break;
            case BlendTree2D tree:
                foreach (var (child, _) in tree.Children) CollectEvents(child, seen);
                break;
        }
    }
}

/// <summary>A layer: a state machine whose pose overrides the layers below on its masked bones, by its weight.</summary>
public sealed class AnimatorLayer
{
    private readonly Dictionary<string, AnimatorState> _states = new();

    internal AnimatorLayer(AnimatorController controller, string name, int index, float weight, BoneMask? mask)
    {
        Controller = controller;
        Name = name;
        Index = index;
        DefaultWeight = weight;
        Mask = mask;
        StateMachine = new AnimatorStateMachine(this, null, name);
    }

    /// <summary>The controller.</summary>
    public AnimatorController Controller { get; }

    /// <summary>The layer's name.</summary>
    public string Name { get; }

    /// <summary>Position among the layers.</summary>
    public int Index { get; }

    /// <summary>The weight at start (layer 0 always counts fully).</summary>
    public float DefaultWeight { get; }

    /// <summary>The bones the layer drives (null: all of them).</summary>
    public BoneMask? Mask { get; }

    /// <summary>Whether the animator's IK pass runs for this layer (on by default for the base layer only).</summary>
    public bool IKPass { get; set; }

    /// <summary>The root state machine.</summary>
    public AnimatorStateMachine StateMachine { get; }

    /// <summary>A state by its full path ("GetUp.GetUpFromBelly") or its own name; null when none.</summary>
    public AnimatorState? FindState(string name) => _states.TryGetValue(name, out var s) ? s : null;

    internal void Freeze(List<string> problems)
    {
        if (Index == 0) IKPass = true;
        var all = new List<AnimatorState>();
        StateMachine.Collect(all);
        foreach (var s in all)
        {
            if (!_states.TryAdd(s.FullPath, s))
                problems.Add($"{Controller.Name}/{Name}: two states at {s.FullPath}.");
        }
        foreach (var s in all) _states.TryAdd(s.Name, s);
        if (StateMachine.ResolveDefault() is null) problems.Add($"{Controller.Name}/{Name}: no default state.");
        StateMachine.Freeze(Controller, problems);
    }
}

/// <summary>A state machine: states, nested machines, a default state and transitions from any state.</summary>
public sealed class AnimatorStateMachine
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateMachine> _machines = new();
    private readonly List<AnimatorTransition> _anyState = new();

    internal AnimatorStateMachine(AnimatorLayer layer, AnimatorStateMachine? parent, string name)
    {
        Layer = layer;
        Parent = parent;
        Name = name;
        Path = parent is null ? "" : parent.Path.Length == 0 ? name : parent.Path + "." + name;
    }

    /// <summary>The layer.</summary>
    public AnimatorLayer Layer { get; }

    /// <summary>The enclosing machine (null for the layer's root).</summary>
    public AnimatorStateMachine? Parent { get; }

    /// <summary>The machine's name.</summary>
    public string Name { get; }

    /// <summary>The dotted path of nested machine names below the layer ("" for the root).</summary>
    public string Path { get; }

    /// <summary>The states directly in this machine.</summary>
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The nested machines.</summary>
    public IReadOnlyList<AnimatorStateMachine> StateMachines => _machines;

    /// <summary>Transitions that may fire from whatever state the layer is in (only the root machine's are used).</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>The state entered when this machine is entered (the first state added unless set).</summary>
    public AnimatorState? DefaultState { get; set; }

    /// <summary>The nested machine entered when this machine is entered and it has no default state of its own.</summary>
    public AnimatorStateMachine? DefaultMachine { get; set; }

    /// <summary>Adds a state playing a motion (null: a state that drives nothing).</summary>
    public AnimatorState AddState(string name, Motion? motion = null, string tag = "")
    {
        Layer.Controller.ThrowIfFrozen();
        var s = new AnimatorState(this, name, motion, tag);
        _states.Add(s);
        if (DefaultState is null && DefaultMachine is null) DefaultState = s;
        return s;
    }

    /// <summary>Adds a nested state machine.</summary>
    public AnimatorStateMachine AddStateMachine(string name)
    {
        Layer.Controller.ThrowIfFrozen();
        var m = new AnimatorStateMachine(Layer, this, name);
        _machines.Add(m);
        return m;
    }

    /// <summary>Adds a transition that can fire from any state of the layer into a state.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        Layer.Controller.ThrowIfFrozen();
        var t = new AnimatorTransition(null, destination, null, false);
        _anyState.Add(t);
        return t;
    }

    internal AnimatorState? ResolveDefault()
    {
        if (DefaultState is not null) return DefaultState;
        if (DefaultMachine is not null) return DefaultMachine.ResolveDefault();
        foreach (var m in _machines)
        {
            var s = m.ResolveDefault();
            if (s is not null) return s;
        }
        return null;
    }

    internal void Collect(List<AnimatorState> all)
    {
        all.AddRange(_states);
        foreach (var m in _machines) m.Collect(all);
    }

    internal void Freeze(AnimatorController controller, List<string> problems)
    {
        foreach (var t in _anyState) t.Freeze(controller, problems, "Any State");
        foreach (var s in _states)
            foreach (var t in s.Transitions) t.Freeze(controller, problems, s.FullPath);
        foreach (var s in _states)
        {
            if (s.SpeedParameter is null) continue;
            s.SpeedParameterIndex = controller.IndexOf(s.SpeedParameter);
            if (s.SpeedParameterIndex < 0 || controller.Parameters[s.SpeedParameterIndex].Type != AnimatorParameterType.Float)
                problems.Add($"{controller.Name}: state {s.FullPath} is sped by {s.SpeedParameter}, which is not a float parameter.");
        }
        foreach (var m in _machines) m.Freeze(controller, problems);
    }

    // Where an exit from this machine leads: the enclosing machine's default (or the layer's default).
    internal AnimatorState? ExitDestination()
    {
        var parent = Parent;
        if (parent is null) return ResolveDefault();
        var s = parent.DefaultState ?? (parent.DefaultMachine != this ? parent.DefaultMachine?.ResolveDefault() : null);
        return s ?? Layer.StateMachine.ResolveDefault();
    }
}

/// <summary>A state: a name, a tag, a motion, a speed and the transitions out of it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorStateMachine machine, string name, Motion? motion, string tag)
    {
        Machine = machine;
        Name = name;
        Motion = motion;
        Tag = tag;
        FullPath = machine.Path.Length == 0 ? name : machine.Path + "." + name;
    }

    /// <summary>The machine holding the state.</summary>
    public AnimatorStateMachine Machine { get; }

    /// <summary>The state's own name.</summary>
    public string Name { get; }

    /// <summary>The name with the nested machines' path in front ("GetUp.GetUpFromBelly").</summary>
    public string FullPath { get; }

    /// <summary>The tag code can test ("" for none).</summary>
    public string Tag { get; set; }

    /// <summary>What the state plays (null: nothing; the layers below show through).</summary>
    public Motion? Motion { get; }

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that further multiplies the speed (null for none).</summary>
    public string? SpeedParameter { get; set; }

    internal int SpeedParameterIndex = -1;

    /// <summary>The transitions out of this state, checked in order.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Adds a transition to another state.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        Machine.Layer.Controller.ThrowIfFrozen();
        var t = new AnimatorTransition(this, destination, null, false);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Adds a transition into a nested machine (its default state).</summary>
    public AnimatorTransition AddTransition(AnimatorStateMachine destination)
    {
        Machine.Layer.Controller.ThrowIfFrozen();
        var t = new AnimatorTransition(this, null, destination, false);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Adds a transition out of this state's machine (to the enclosing machine's default state).</summary>
    public AnimatorTransition AddExitTransition()
    {
        Machine.Layer.Controller.ThrowIfFrozen();
        var t = new AnimatorTransition(this, null, null, true);
        _transitions.Add(t);
        return t;
    }

    /// <inheritdoc />
    public override string ToString() => FullPath;
}

/// <summary>How a condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    /// <summary>Bool is clear.</summary>
    IfNot,
    /// <summary>Number is greater than the threshold.</summary>
    Greater,
    /// <summary>Number is less than the threshold.</summary>
    Less,
    /// <summary>Int equals the threshold.</summary>
    Equals,
    /// <summary>Int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>One condition of a transition.</summary>
public sealed class AnimatorCondition
{
    internal AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }

    /// <summary>The parameter tested.</summary>
    public string Parameter { get; }

    /// <summary>The comparison.</summary>
    public AnimatorConditionMode Mode { get; }

    /// <summary>The value compared with.</summary>
    public float Threshold { get; }

    internal int Index = -1;
    internal AnimatorParameterType Type;
}

/// <summary>
/// A transition: fires when all its conditions hold (and, with an exit time, once the source has played that far),
/// then cross-fades over <see cref="Duration"/> seconds into its destination.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorState? source, AnimatorState? destination, AnimatorStateMachine? destinationMachine, bool isExit)
    {
        Source = source;
        DestinationState = destination;
        DestinationMachine = destinationMachine;
        IsExit = isExit;
    }

    /// <summary>The source state (null for an any-state transition).</summary>
    public AnimatorState? Source { get; }

    /// <summary>The destination state, when it is a state.</summary>
    public AnimatorState? DestinationState { get; }

    /// <summary>The destination machine, when it is one.</summary>
    public AnimatorStateMachine? DestinationMachine { get; }

    /// <summary>True for a transition out of the source's machine.</summary>
    public bool IsExit { get; }

    /// <summary>The conditions, all of which must hold.</summary>
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>Whether the transition waits for <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source at which the transition may fire (below 1 on a loop: at that point of each loop).</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Cross-fade length: seconds, or a fraction of the source's length when <see cref="FixedDuration"/> is false.</summary>
    public float Duration { get; set; } = 0.25f;

    /// <summary>Whether <see cref="Duration"/> is in seconds.</summary>
    public bool FixedDuration { get; set; } = true;

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }

    /// <summary>For any-state transitions: whether it may fire while its destination is already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    internal AnimatorState? Resolved;

    /// <summary>Adds a condition.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Fires while the bool (or trigger) is set.</summary>
    public AnimatorTransition If(string parameter) => When(parameter, AnimatorConditionMode.If);

    /// <summary>Fires while the bool is clear.</summary>
    public AnimatorTransition IfNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot);

    /// <summary>Fires while the number is above the threshold.</summary>
    public AnimatorTransition Greater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);

    /// <summary>Fires while the number is below the threshold.</summary>
    public AnimatorTransition Less(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);

    /// <summary>Fires while the int equals the value.</summary>
    public AnimatorTransition Equal(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);

    /// <summary>Fires while the int differs from the value.</summary>
    public AnimatorTransition NotEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.NotEqual, value);

    /// <summary>Waits for the source's normalised time.</summary>
    public AnimatorTransition AtExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    /// <summary>Sets the cross-fade length in seconds.</summary>
    public AnimatorTransition Fade(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        FixedDuration = true;
        return this;
    }

    /// <summary>Sets the destination's start time.</summary>
    public AnimatorTransition StartAt(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }

    internal void Freeze(AnimatorController controller, List<string> problems, string from)
    {
        Resolved = IsExit ? Source?.Machine.ExitDestination() : DestinationState ?? DestinationMachine?.ResolveDefault();
        if (Resolved is null) problems.Add($"{controller.Name}: a transition from {from} leads nowhere.");
        if (!HasExitTime && _conditions.Count == 0)
            problems.Add($"{controller.Name}: a transition from {from} has neither conditions nor an exit time and would fire at once.");
        foreach (var c in _conditions)
        {
            c.Index = controller.IndexOf(c.Parameter);
            if (c.Index < 0)
            {
                problems.Add($"{controller.Name}: a transition from {from} tests unknown parameter {c.Parameter}.");
                continue;
            }
            c.Type = controller.Parameters[c.Index].Type;
            bool numeric = c.Type is AnimatorParameterType.Float or AnimatorParameterType.Int;
            bool fits = c.Mode switch
            {
                AnimatorConditionMode.If or AnimatorConditionMode.IfNot => !numeric,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => numeric,
                _ => c.Type == AnimatorParameterType.Int,
            };
            if (!fits)
            {
                problems.Add($"{controller.Name}: a transition from {from} tests {c.Parameter} ({c.Type}) with {c.Mode}.");
                c.Index = -1;
            }
        }
    }
}
