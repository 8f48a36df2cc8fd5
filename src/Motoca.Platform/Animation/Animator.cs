using System.Numerics;
using Motoca.Platform.IK;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the parameters (also while switched off), runs
/// each layer's state machine with exit times and cross-fades, samples and blends the clips into the humanoid
/// skeleton on the same object (when there is one), runs its IK pass, moves the object by root motion when asked,
/// and calls animation events on the object's components. Advanced by the <see cref="AnimationSystem"/> in the
/// animation phase of each frame.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();
    private bool[] _bools = Array.Empty<bool>();
    private LayerState[] _layers = Array.Empty<LayerState>();
    private HumanoidSkeleton? _skeleton;
    private bool _skeletonSearched;
    private int _searchedAtCount = -1;
    private Pose[] _pool = Array.Empty<Pose>();
    private int _poolTop;
    private readonly List<PendingEvent> _pending = new();
    private readonly Dictionary<(string, AnimationEventArgument), EventBinding> _bindings = new();
    private bool _eventsBound;
    private readonly List<IAnimatorIKHandler> _ikHandlers = new();
    private IAnimatorMoveHandler? _moveHandler;
    private int _handlersComponentCount = -1;
    private HashSet<(int, string)>? _warned;
    private readonly IKGoalState[] _goals = new IKGoalState[4];
    private readonly IKHintState[] _hints = new IKHintState[4];
    private Vector3 _lookAtPosition;
    private float _lookAtWeight, _lookAtBody, _lookAtHead = 1f, _lookAtEyes, _lookAtClamp = 0.5f;
    private bool _inIKPass;

    /// <summary>The controller played; setting it resets the parameters to the controller's defaults and restarts every layer.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            Bind();
        }
    }

    /// <summary>Playback speed multiplier (0 holds the pose; negative values are refused).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value >= 0f ? value : _speed;
    }
    private float _speed = 1f;

    /// <summary>Whether the clips' root motion moves the object (or is handed to an <see cref="IAnimatorMoveHandler"/>).</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Whether the clips' events call operations (off for previews that have no receivers).</summary>
    public bool FireEvents { get; set; } = true;

    /// <summary>Advance by real time instead of scaled time (HUD animators that play while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>World movement the root motion asked for in the last animation step.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>World turn the root motion asked for in the last animation step.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>The skeleton driven (found on the same object at first use when not set).</summary>
    public HumanoidSkeleton? Skeleton
    {
        get => _skeleton;
        set
        {
            _skeleton = value;
            _skeletonSearched = true;
            if (value is not null) value.Animator = this;
        }
    }

    /// <summary>Whether a skeleton is bound.</summary>
    public bool IsHuman => _skeleton is not null;

    /// <summary>Number of layers of the controller.</summary>
    public int LayerCount => _layers.Length;

    /// <summary>The bone's transform, or null without a skeleton.</summary>
    public Transform? GetBoneTransform(HumanBone bone) => _skeleton?.Bone(bone);

    // ---- Parameters ---------------------------------------------------------------------------------------

    /// <summary>The numeric id of a parameter or state name (stable across runs).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h ^= c;
                h *= 16777619;
            }
            return (int)h;
        }
    }

    /// <summary>Whether the controller declares a parameter of that name.</summary>
    public bool HasParameter(string name) => _controller?.IndexOf(name) >= 0;

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => SetFloatAt(Find(name, AnimatorParameterType.Float), value, name);

    /// <summary>Sets a float parameter by id.</summary>
    public void SetFloat(int id, float value) => SetFloatAt(Find(id, AnimatorParameterType.Float), value, null);

    /// <summary>Reads a float parameter (0 when unknown).</summary>
    public float GetFloat(string name) { int i = Find(name, AnimatorParameterType.Float); return i < 0 ? 0f : _floats[i]; }

    /// <summary>Reads a float parameter by id.</summary>
    public float GetFloat(int id) { int i = Find(id, AnimatorParameterType.Float); return i < 0 ? 0f : _floats[i]; }

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value) { int i = Find(name, AnimatorParameterType.Int); if (i >= 0) _ints[i] = value; }

    /// <summary>Sets an int parameter by id.</summary>
    public void SetInteger(int id, int value) { int i = Find(id, AnimatorParameterType.Int); if (i >= 0) _ints[i] = value; }

    /// <summary>Reads an int parameter (0 when unknown).</summary>
    public int GetInteger(string name) { int i = Find(name, AnimatorParameterType.Int); return i < 0 ? 0 : _ints[i]; }

    /// <summary>Reads an int parameter by id.</summary>
    public int GetInteger(int id) { int i = Find(id, AnimatorParameterType.Int); return i < 0 ? 0 : _ints[i]; }

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) { int i = Find(name, AnimatorParameterType.Bool); if (i >= 0) _bools[i] = value; }

    /// <summary>Sets a bool parameter by id.</summary>
    public void SetBool(int id, bool value) { int i = Find(id, AnimatorParameterType.Bool); if (i >= 0) _bools[i] = value; }

    /// <summary>Reads a bool parameter (false when unknown).</summary>
    public bool GetBool(string name) { int i = Find(name, AnimatorParameterType.Bool); return i >= 0 && _bools[i]; }

    /// <summary>Reads a bool parameter by id.</summary>
    public bool GetBool(int id) { int i = Find(id, AnimatorParameterType.Bool); return i >= 0 && _bools[i]; }

    /// <summary>Sets a trigger; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(string name) { int i = Find(name, AnimatorParameterType.Trigger); if (i >= 0) _bools[i] = true; }

    /// <summary>Sets a trigger by id.</summary>
    public void SetTrigger(int id) { int i = Find(id, AnimatorParameterType.Trigger); if (i >= 0) _bools[i] = true; }

    /// <summary>Clears a trigger that no transition has consumed.</summary>
    public void ResetTrigger(string name) { int i = Find(name, AnimatorParameterType.Trigger); if (i >= 0) _bools[i] = false; }

    /// <summary>Whether a trigger is waiting to be consumed.</summary>
    public bool IsTriggerSet(string name) { int i = Find(name, AnimatorParameterType.Trigger); return i >= 0 && _bools[i]; }

    private void SetFloatAt(int i, float value, string? name)
    {
        if (i < 0) return;
        if (!float.IsFinite(value))
        {
            string n = _controller!.Parameters[i].Name;
            if (FirstWarning(0, n)) Report($"{SafeName}: float parameter {n} refused a value that is not finite.");
            return;
        }
        _floats[i] = value;
    }

    private int Find(string name, AnimatorParameterType type)
    {
        if (_controller is null)
        {
            if (FirstWarning(1, "")) Report($"{SafeName}: the animator has no controller; parameter {name} is ignored.");
            return -1;
        }
        int i = _controller.IndexOf(name);
        return Check(i, type, name);
    }

    private int Find(int id, AnimatorParameterType type)
    {
        if (_controller is null)
        {
            if (FirstWarning(1, "")) Report($"{SafeName}: the animator has no controller; a parameter set by id is ignored.");
            return -1;
        }
        return Check(_controller.IndexOf(id), type, null);
    }

    private int Check(int i, AnimatorParameterType type, string? name)
    {
        if (i < 0)
        {
            string n = name ?? "(id)";
            if (FirstWarning(2, n)) Report($"{SafeName}: controller {_controller!.Name} has no parameter {n}.");
            return -1;
        }
        var actual = _controller!.Parameters[i].Type;
        if (actual != type)
        {
            string n = _controller.Parameters[i].Name;
            if (FirstWarning(3, n)) Report($"{SafeName}: parameter {n} is a {actual}, not a {type}.");
            return -1;
        }
        return i;
    }

    /// <summary>The value of parameter i as a float, whatever its kind (for blend trees and syncing).</summary>
    internal float RawFloat(int i) => _controller!.Parameters[i].Type switch
    {
        AnimatorParameterType.Float => _floats[i],
        AnimatorParameterType.Int => _ints[i],
        _ => _bools[i] ? 1f : 0f,
    };

    internal float ReadFloatSlot(ParameterSlot slot)
    {
        if (_controller is null) return 0f;
        if (!ReferenceEquals(slot.Controller, _controller))
        {
            slot.Controller = _controller;
            slot.Index = _controller.IndexOf(slot.Name);
            if (slot.Index < 0 && FirstWarning(2, slot.Name)) Report($"{SafeName}: a blend tree reads unknown parameter {slot.Name}.");
        }
        return slot.Index < 0 ? 0f : RawFloat(slot.Index);
    }

    private string SafeName => ToString();

    // Each kind of complaint is logged once per name, so a wrong name set every frame does not flood the log.
    private bool FirstWarning(int kind, string name)
    {
        _warned ??= new HashSet<(int, string)>();
        return _warned.Add((kind, name));
    }

    private void Report(string message)
    {
        if (IsAttached) Log.Warning(message);
    }

    // ---- Layers and states --------------------------------------------------------------------------------

    /// <summary>A layer's weight (layer 0 always counts fully).</summary>
    public float GetLayerWeight(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    /// <summary>Sets a layer's weight, clamped to 0..1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)_layers.Length && float.IsFinite(weight)) _layers[layer].Weight = MathX.Clamp01(weight);
    }

    /// <summary>The index of the layer with that name, or -1.</summary>
    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].Layer.Name == name) return i;
        return -1;
    }

    /// <summary>What the layer is playing (during a cross-fade: the state being left).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if ((uint)layer >= (uint)_layers.Length) return default;
        var l = _layers[layer];
        EnsureStarted(l);
        return new AnimatorStateInfo(l.Current, l.CurrentTime, LengthOf(l.Current), LoopsOf(l.Current));
    }

    /// <summary>The state a cross-fade leads to (invalid when no cross-fade runs).</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0)
    {
        if ((uint)layer >= (uint)_layers.Length) return default;
        var l = _layers[layer];
        return l.Next is null ? default : new AnimatorStateInfo(l.Next, l.NextTime, LengthOf(l.Next), LoopsOf(l.Next));
    }

    /// <summary>Whether the layer is cross-fading.</summary>
    public bool IsInTransition(int layer = 0) => (uint)layer < (uint)_layers.Length && _layers[layer].Next is not null;

    /// <summary>How far the layer's cross-fade has gone (0..1; 0 when none runs).</summary>
    public float TransitionProgress(int layer = 0)
    {
        if ((uint)layer >= (uint)_layers.Length) return 0f;
        var l = _layers[layer];
        return l.Next is null || l.FadeDuration <= 0f ? 0f : MathX.Clamp01(l.FadeElapsed / l.FadeDuration);
    }

    /// <summary>Whether the layer has a state of that full path or name.</summary>
    public bool HasState(int layer, string stateName)
        => (uint)layer < (uint)_layers.Length && _layers[layer].Layer.FindState(stateName) is not null;

    /// <summary>
    /// Jumps straight into a state (full path such as "GetUp.GetUpFromBelly", or the state's own name) at a normalised
    /// time, abandoning any cross-fade. An unknown name is logged and ignored.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var l = StateLayer(stateName, layer);
        if (l is null) return;
        l.Current = l.Layer.FindState(stateName);
        l.CurrentTime = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        l.Next = null;
        l.FadeElapsed = 0f;
    }

    /// <summary>Cross-fades into a state over duration seconds, starting it at a normalised time.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f)
    {
        var l = StateLayer(stateName, layer);
        if (l is null) return;
        var state = l.Layer.FindState(stateName)!;
        EnsureStarted(l);
        if (duration <= 0f || l.Current is null)
        {
            Play(stateName, layer, normalizedTime);
            return;
        }
        if (l.Next is not null && l.FadeDuration > 0f && l.FadeElapsed / l.FadeDuration > 0.5f)
        {
            l.Current = l.Next;
            l.CurrentTime = l.NextTime;
        }
        l.Next = state;
        l.NextTime = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        l.FadeElapsed = 0f;
        l.FadeDuration = duration;
    }

    private LayerState? StateLayer(string stateName, int layer)
    {
        if ((uint)layer >= (uint)_layers.Length)
        {
            if (FirstWarning(4, stateName)) Report($"{SafeName}: no layer {layer} to play {stateName} on.");
            return null;
        }
        var l = _layers[layer];
        if (l.Layer.FindState(stateName) is null)
        {
            if (FirstWarning(5, stateName)) Report($"{SafeName}: layer {l.Layer.Name} has no state {stateName}.");
            return null;
        }
        return l;
    }

    // ---- IK pass ------------------------------------------------------------------------------------------

    /// <summary>Where the head should look during the next IK pass.</summary>
    public void SetLookAtPosition(Vector3 position)
    {
        if (MathX.IsFinite(position)) _lookAtPosition = position;
    }

    /// <summary>Look-at weights for the next IK pass: overall, body, head, eyes and clamp (0 free, 1 held forward).</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookAtWeight = MathX.Clamp01(weight);
        _lookAtBody = MathX.Clamp01(bodyWeight);
        _lookAtHead = MathX.Clamp01(headWeight);
        _lookAtEyes = MathX.Clamp01(eyesWeight);
        _lookAtClamp = MathX.Clamp01(clampWeight);
    }

    /// <summary>Goal position for a limb end in the next IK pass.</summary>
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) { if (MathX.IsFinite(position)) _goals[(int)goal].Position = position; }

    /// <summary>Goal rotation for a limb end in the next IK pass.</summary>
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _goals[(int)goal].Rotation = Quaternion.Normalize(rotation);

    /// <summary>How strongly the limb end reaches its goal position (0..1).</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].PositionWeight = MathX.Clamp01(weight);

    /// <summary>How strongly the limb end takes its goal rotation (0..1).</summary>
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].RotationWeight = MathX.Clamp01(weight);

    /// <summary>Hint position for a knee or elbow.</summary>
    public void SetIKHintPosition(AvatarIKHint hint, Vector3 position) { if (MathX.IsFinite(position)) _hints[(int)hint].Position = position; }

    /// <summary>How strongly the knee or elbow bends toward its hint (0..1).</summary>
    public void SetIKHintPositionWeight(AvatarIKHint hint, float weight) => _hints[(int)hint].Weight = MathX.Clamp01(weight);

    /// <summary>True while the animator's IK pass runs (handlers are being called).</summary>
    public bool InIKPass => _inIKPass;

    // ---- Lifecycle ----------------------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void OnAttached()
    {
        Engine.GetOrAddAnimationSystem().Register(this);
        ReportControllerProblems();
    }

    private void ReportControllerProblems()
    {
        if (_controller is null || !IsAttached) return;
        foreach (var p in _controller.Problems)
            if (FirstWarning(6, p)) Report($"{SafeName}: {p}");
    }

    /// <inheritdoc />
    protected override void OnDetached() => Engine.GetSystem<AnimationSystem>()?.Unregister(this);

    private void Bind()
    {
        var c = _controller;
        _warned?.Clear();
        if (c is null)
        {
            _layers = Array.Empty<LayerState>();
            _floats = Array.Empty<float>();
            _ints = Array.Empty<int>();
            _bools = Array.Empty<bool>();
            return;
        }
        c.Freeze();
        ReportControllerProblems();
        int n = c.Parameters.Count;
        _floats = new float[n];
        _ints = new int[n];
        _bools = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            _floats[i] = p.DefaultValue;
            _ints[i] = (int)p.DefaultValue;
            _bools[i] = p.DefaultValue != 0f;
        }
        _layers = new LayerState[c.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
            _layers[i] = new LayerState(c.Layers[i]) { Weight = i == 0 ? 1f : MathX.Clamp01(c.Layers[i].DefaultWeight) };
        _bindings.Clear();
        _eventsBound = false;
    }

    private static void EnsureStarted(LayerState l)
    {
        if (l.Current is not null) return;
        l.Current = l.Layer.StateMachine.ResolveDefault();
        l.CurrentTime = 0f;
    }

    // ---- The animation step -------------------------------------------------------------------------------

    /// <summary>Advances the state machines by dt seconds, applies the pose, runs the IK pass and root motion, then calls the events passed.</summary>
    internal void Tick(float dt)
    {
        if (_controller is null || _layers.Length == 0) return;
        // A skeleton added after the animator is found once the object's components change.
        if (!_skeletonSearched && _searchedAtCount != SceneObject.Components.Count)
        {
            _searchedAtCount = SceneObject.Components.Count;
            _skeleton ??= GetComponent<HumanoidSkeleton>();
            _skeletonSearched = _skeleton is not null;
            if (_skeleton is not null) _skeleton.Animator ??= this;
        }
        // Every event's receivers are found at the first step, not at the event's first pass (the first fall in a
        // room would bind the fall's events on every copy of the player at once); a component added later binds again.
        if (!_eventsBound)
        {
            _eventsBound = true;
            foreach (var e in _controller.EventKinds) BindingFor(e);
        }
        float d = dt * _speed;
        if (!(d >= 0f)) d = 0f;
        _pending.Clear();
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            EnsureStarted(l);
            Advance(l, d);
            CheckTransitions(l);
        }

        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        if (_skeleton is not null && _skeleton.IsAlive)
        {
            _poolTop = 0;
            var final = RentPose();
            SampleLayer(_layers[0], final, null);
            float rootTurn = final.RootTurnRate;
            var rootVelocity = final.RootVelocity;
            for (int i = 1; i < _layers.Length; i++)
            {
                var l = _layers[i];
                if (l.Weight <= 0f) continue;
                var layerPose = RentPose();
                SampleLayer(l, layerPose, final);
                final.BlendToward(layerPose, l.Weight, l.Layer.Mask, includeHipsAndRoot: l.Layer.Mask is null);
                ReturnPose();
            }
            _skeleton.ApplyPose(final);
            ReturnPose();
            RunIKPass();
            if (d > 0f)
            {
                var rootRot = Transform.Rotation;
                DeltaPosition = Vector3.Transform(rootVelocity * d, rootRot);
                DeltaRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rootTurn * d * MathX.Deg2Rad);
            }
            if (ApplyRootMotion) ApplyMotion();
        }
        Dispatch();
    }

    private void Advance(LayerState l, float d)
    {
        var current = l.Current!;
        float len = LengthOf(current);
        float prev = l.CurrentTime;
        l.CurrentPrevTime = prev;
        l.CurrentTime = prev + d * SpeedOf(current) / len;
        current.Motion?.CollectEvents(this, current, prev, l.CurrentTime);
        if (l.Next is null) return;
        var next = l.Next;
        float prevNext = l.NextTime;
        l.NextTime = prevNext + d * SpeedOf(next) / LengthOf(next);
        next.Motion?.CollectEvents(this, next, prevNext, l.NextTime);
        l.FadeElapsed += d;
        if (l.FadeElapsed >= l.FadeDuration)
        {
            l.Current = next;
            l.CurrentPrevTime = prevNext;
            l.CurrentTime = l.NextTime;
            l.Next = null;
            l.FadeElapsed = 0f;
        }
    }

    private void CheckTransitions(LayerState l)
    {
        var any = l.Layer.StateMachine.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.CanTransitionToSelf && (ReferenceEquals(t.Resolved, l.Current) || ReferenceEquals(t.Resolved, l.Next))) continue;
            if (Passes(l, t)) { Begin(l, t); return; }
        }
        // A cross-fade runs to its end unless an any-state transition interrupts it.
        if (l.Next is not null) return;
        var own = l.Current!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Passes(l, own[i])) { Begin(l, own[i]); return; }
    }

    private bool Passes(LayerState l, AnimatorTransition t)
    {
        if (t.Resolved is null) return false;
        if (t.HasExitTime)
        {
            float exit = t.ExitTime;
            float now = l.CurrentTime, before = l.CurrentPrevTime;
            if (exit < 1f && LoopsOf(l.Current))
            {
                if (!(MathF.Floor(now - exit) > MathF.Floor(before - exit))) return false;
            }
            else if (now < exit) return false;
        }
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (c.Index < 0) return false;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => _bools[c.Index],
                AnimatorConditionMode.IfNot => !_bools[c.Index],
                AnimatorConditionMode.Greater => (c.Type == AnimatorParameterType.Int ? _ints[c.Index] : _floats[c.Index]) > c.Threshold,
                AnimatorConditionMode.Less => (c.Type == AnimatorParameterType.Int ? _ints[c.Index] : _floats[c.Index]) < c.Threshold,
                AnimatorConditionMode.Equals => _ints[c.Index] == (int)c.Threshold,
                _ => _ints[c.Index] != (int)c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Begin(LayerState l, AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].Type == AnimatorParameterType.Trigger && conditions[i].Index >= 0) _bools[conditions[i].Index] = false;
        var destination = t.Resolved!;
        float duration = t.FixedDuration ? t.Duration : t.Duration * LengthOf(l.Current);
        if (l.Next is not null && l.FadeDuration > 0f && l.FadeElapsed / l.FadeDuration > 0.5f)
        {
            // Interrupted past halfway: the state being entered becomes the one being left.
            l.Current = l.Next;
            l.CurrentTime = l.NextTime;
        }
        if (duration <= 0f)
        {
            l.Current = destination;
            l.CurrentPrevTime = t.Offset;
            l.CurrentTime = t.Offset;
            l.Next = null;
            l.FadeElapsed = 0f;
            return;
        }
        l.Next = destination;
        l.NextTime = t.Offset;
        l.FadeElapsed = 0f;
        l.FadeDuration = duration;
    }

    private float LengthOf(AnimatorState? s)
    {
        var m = s?.Motion;
        if (m is null) return 1f;
        float len = m.LengthFor(this);
        return len > 1e-4f ? len : 1e-4f;
    }

    private bool LoopsOf(AnimatorState? s) => s?.Motion?.LoopsFor(this) ?? false;

    private float SpeedOf(AnimatorState s)
    {
        float speed = s.Speed;
        if (s.SpeedParameterIndex >= 0) speed *= _floats[s.SpeedParameterIndex];
        return speed;
    }

    private void SampleLayer(LayerState l, Pose output, Pose? underlying)
    {
        SampleState(l.Current, l.CurrentTime, output, underlying);
        if (l.Next is null) return;
        var next = RentPose();
        SampleState(l.Next, l.NextTime, next, underlying);
        output.BlendToward(next, l.FadeDuration > 0f ? l.FadeElapsed / l.FadeDuration : 1f);
        ReturnPose();
    }

    private void SampleState(AnimatorState? s, float normalizedTime, Pose output, Pose? underlying)
    {
        var m = s?.Motion;
        if (m is null)
        {
            // A state that plays nothing lets the layers below show through.
            if (underlying is null) output.SetRest();
            else output.CopyFrom(underlying);
            return;
        }
        m.SampleInto(this, normalizedTime, output);
    }

    internal Pose RentPose()
    {
        if (_poolTop == _pool.Length)
        {
            Array.Resize(ref _pool, Math.Max(8, _pool.Length * 2));
            for (int i = 0; i < _pool.Length; i++) _pool[i] ??= new Pose();
        }
        return _pool[_poolTop++];
    }

    internal void ReturnPose() => _poolTop--;

    private void ApplyMotion()
    {
        RefreshHandlers();
        if (_moveHandler is not null)
        {
            var target = (Component)_moveHandler;
            try { _moveHandler.OnAnimatorMove(); }
            catch (Exception e) { Engine.ReportException(target, "OnAnimatorMove", e); }
            return;
        }
        if (DeltaPosition != Vector3.Zero) Transform.Position += DeltaPosition;
        if (DeltaRotation != Quaternion.Identity) Transform.Rotation = DeltaRotation * Transform.Rotation;
    }

    private void RefreshHandlers()
    {
        var comps = SceneObject.Components;
        if (comps.Count == _handlersComponentCount) return;
        _handlersComponentCount = comps.Count;
        _ikHandlers.Clear();
        _moveHandler = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].IsAlive) continue;
            if (comps[i] is IAnimatorIKHandler ik) _ikHandlers.Add(ik);
            if (comps[i] is IAnimatorMoveHandler mv && _moveHandler is null) _moveHandler = mv;
        }
    }

    private void RunIKPass()
    {
        RefreshHandlers();
        _inIKPass = true;
        for (int layer = 0; layer < _layers.Length; layer++)
        {
            if (!_layers[layer].Layer.IKPass) continue;
            for (int h = 0; h < _ikHandlers.Count; h++)
            {
                var handler = _ikHandlers[h];
                var comp = (Component)handler;
                if (!comp.IsActiveAndEnabled) continue;
                try { handler.OnAnimatorIK(layer); }
                catch (Exception e) { Engine.ReportException(comp, "OnAnimatorIK", e); }
            }
        }
        _inIKPass = false;
        var sk = _skeleton!;
        if (_lookAtWeight > 0f)
            LookAtIK.Apply(sk, _lookAtPosition, _lookAtWeight, _lookAtBody, _lookAtHead, _lookAtClamp);
        for (int g = 0; g < 4; g++)
        {
            ref var goal = ref _goals[g];
            if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f) continue;
            var (root, mid, end) = g switch
            {
                0 => (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
                1 => (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
                2 => (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand),
                _ => (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand),
            };
            Transform r = sk.Bone(root), m = sk.Bone(mid), e = sk.Bone(end);
            if (goal.PositionWeight > 0f)
            {
                // Hints are listed knee, knee, elbow, elbow: the same order as the goals.
                ref var hint = ref _hints[g];
                var present = IKMath.BendOf(r.Position, m.Position, e.Position);
                var bend = hint.Weight > 0f ? Vector3.Lerp(present, hint.Position - r.Position, hint.Weight) : present;
                IKMath.SolveTwoBone(r, m, e, goal.Position, bend, goal.PositionWeight);
            }
            if (goal.RotationWeight > 0f) e.Rotation = Rotation.Slerp(e.Rotation, goal.Rotation, goal.RotationWeight);
        }
        // Goals and look-at hold for one pass; whoever wants them sets them again each frame.
        _lookAtWeight = 0f;
        for (int g = 0; g < 4; g++)
        {
            _goals[g].PositionWeight = 0f;
            _goals[g].RotationWeight = 0f;
            _hints[g].Weight = 0f;
        }
    }

    // ---- Events -------------------------------------------------------------------------------------------

    internal void QueueEvent(AnimationEvent e, AnimationClip clip, AnimatorState state)
    {
        if (FireEvents) _pending.Add(new PendingEvent(e, clip, state));
    }

    private void Dispatch()
    {
        // Operations called here may set parameters or play states; they act from the next step.
        for (int i = 0; i < _pending.Count; i++)
        {
            if (!IsAlive) break;
            var p = _pending[i];
            var binding = BindingFor(p.Event);
            if (binding.Calls.Length == 0)
            {
                if (FirstWarning(7, p.Event.FunctionName)) Report($"{SafeName}: animation event {p.Event.FunctionName} of clip {p.Clip.Name} has no receiver.");
                continue;
            }
            for (int k = 0; k < binding.Calls.Length; k++)
            {
                ref var call = ref binding.Calls[k];
                if (!call.Target.IsAlive) continue;
                try
                {
                    switch (call.Kind)
                    {
                        case AnimationEventArgument.String: ((Action<string>)call.Method)(p.Event.StringParameter); break;
                        case AnimationEventArgument.Int: ((Action<int>)call.Method)(p.Event.IntParameter); break;
                        case AnimationEventArgument.Float: ((Action<float>)call.Method)(p.Event.FloatParameter); break;
                        default: ((Action)call.Method)(); break;
                    }
                }
                catch (Exception ex)
                {
                    Engine.ReportException(call.Target, "animation event " + p.Event.FunctionName, ex);
                }
            }
        }
        _pending.Clear();
    }

    private EventBinding BindingFor(AnimationEvent e)
    {
        var key = (e.FunctionName, e.Argument);
        var comps = SceneObject.Components;
        if (_bindings.TryGetValue(key, out var b) && b.ComponentCount == comps.Count) return b;
        var calls = new List<EventCall>();
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            var found = EventMethods.Find(c.GetType(), e.FunctionName, e.Argument);
            if (found.method is null) continue;
            Delegate del = found.kind switch
            {
                AnimationEventArgument.String => found.method.CreateDelegate<Action<string>>(c),
                AnimationEventArgument.Int => found.method.CreateDelegate<Action<int>>(c),
                AnimationEventArgument.Float => found.method.CreateDelegate<Action<float>>(c),
                _ => found.method.CreateDelegate<Action>(c),
            };
            calls.Add(new EventCall(c, found.kind, del));
        }
        b = new EventBinding(comps.Count, calls.ToArray());
        _bindings[key] = b;
        return b;
    }

    private readonly record struct PendingEvent(AnimationEvent Event, AnimationClip Clip, AnimatorState State);

    private struct EventCall(Component target, AnimationEventArgument kind, Delegate method)
    {
        public readonly Component Target = target;
        public readonly AnimationEventArgument Kind = kind;
        public readonly Delegate Method = method;
    }

    private sealed class EventBinding(int componentCount, EventCall[] calls)
    {
        public readonly int ComponentCount = componentCount;
        public readonly EventCall[] Calls = calls;
    }

    private struct IKGoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private struct IKHintState
    {
        public Vector3 Position;
        public float Weight;
    }

    private sealed class LayerState(AnimatorLayer layer)
    {
        public readonly AnimatorLayer Layer = layer;
        public float Weight;
        public AnimatorState? Current;
        public float CurrentTime;
        public float CurrentPrevTime;
        public AnimatorState? Next;
        public float NextTime;
        public float FadeElapsed;
        public float FadeDuration;
    }

    // ---- Sync support ---------------------------------------------------------------------------------------

    internal int ParameterIndex(string name) => _controller?.IndexOf(name) ?? -1;

    internal AnimatorParameterType ParameterType(int index) => _controller!.Parameters[index].Type;

    internal float GetFloatAt(int i) => _floats[i];
    internal int GetIntAt(int i) => _ints[i];
    internal bool GetBoolAt(int i) => _bools[i];
    internal void SetFloatAt(int i, float v) => _floats[i] = v;
    internal void SetIntAt(int i, int v) => _ints[i] = v;
    internal void SetBoolAt(int i, bool v) => _bools[i] = v;
}

/// <summary>Finds the operation an animation event calls on a component type, once per type and name.</summary>
internal static class EventMethods
{
    private static readonly Dictionary<(Type, string, AnimationEventArgument), (System.Reflection.MethodInfo?, AnimationEventArgument)> Cache = new();

    public static (System.Reflection.MethodInfo? method, AnimationEventArgument kind) Find(Type type, string name, AnimationEventArgument argument)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name, argument), out var hit)) return hit;
            var result = Search(type, name, argument);
            // An event with an argument may call an operation that takes none.
            if (result.Item1 is null && argument != AnimationEventArgument.None) result = Search(type, name, AnimationEventArgument.None);
            Cache[(type, name, argument)] = result;
            return result;
        }
    }

    private static (System.Reflection.MethodInfo?, AnimationEventArgument) Search(Type type, string name, AnimationEventArgument argument)
    {
        var parameters = argument switch
        {
            AnimationEventArgument.String => new[] { typeof(string) },
            AnimationEventArgument.Int => new[] { typeof(int) },
            AnimationEventArgument.Float => new[] { typeof(float) },
            _ => Type.EmptyTypes,
        };
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, null, parameters, null);
            if (m is not null && m.ReturnType == typeof(void)) return (m, argument);
        }
        return (null, argument);
    }
}
