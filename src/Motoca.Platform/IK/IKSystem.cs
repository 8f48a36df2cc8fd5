using Motoca.Platform.Scene;

namespace Motoca.Platform.IK;

/// <summary>When in the IK pass a solver works: ground first, then the body, the spine, aiming, recoil, the head and the limbs last.</summary>
[Flags]
public enum IKPhases
{
    /// <summary>None.</summary>
    None = 0,
    /// <summary>Feet and pelvis fitted to the ground.</summary>
    FootPlacement = 1,
    /// <summary>The body (hips) effector.</summary>
    Body = 2,
    /// <summary>Spine chains.</summary>
    Spine = 4,
    /// <summary>Aiming the upper body.</summary>
    Aim = 8,
    /// <summary>Recoil offsets.</summary>
    Recoil = 16,
    /// <summary>Head and body look-at.</summary>
    LookAt = 32,
    /// <summary>Hands and feet to their effectors.</summary>
    Limbs = 64,
}

/// <summary>An IK solver: runs in the IK pass, after the after-frame callbacks, in the phases it names.</summary>
public abstract class IKSolver : Component
{
    /// <summary>The phases the solver works in.</summary>
    protected internal abstract IKPhases Phases { get; }

    /// <summary>Solves one phase.</summary>
    protected internal abstract void Solve(IKPhases phase);

    /// <inheritdoc />
    protected override void OnAttached() => Engine.GetOrAddIKSystem().Register(this);

    /// <inheritdoc />
    protected override void OnDetached() => Engine.GetSystem<IKSystem>()?.Unregister(this);
}

/// <summary>Runs every active IK solver in the IK phase of the frame, phase by phase.</summary>
public sealed class IKSystem : EngineSystem
{
    private static readonly IKPhases[] PhaseOrder =
    {
        IKPhases.FootPlacement, IKPhases.Body, IKPhases.Spine, IKPhases.Aim, IKPhases.Recoil, IKPhases.LookAt, IKPhases.Limbs,
    };

    private readonly List<IKSolver> _solvers = new();
    private bool _dirty;

    /// <summary>Solvers known to the system.</summary>
    public int Count => _solvers.Count;

    internal void Register(IKSolver solver) => _solvers.Add(solver);

    internal void Unregister(IKSolver solver)
    {
        int i = _solvers.IndexOf(solver);
        if (i < 0) return;
        _solvers[i] = null!;
        _dirty = true;
    }

    /// <inheritdoc />
    public override void SolveIK()
    {
        if (_dirty)
        {
            _solvers.RemoveAll(s => s is null);
            _dirty = false;
        }
        int count = _solvers.Count;
        for (int p = 0; p < PhaseOrder.Length; p++)
        {
            var phase = PhaseOrder[p];
            for (int i = 0; i < count; i++)
            {
                var s = _solvers[i];
                if (s is null || (s.Phases & phase) == 0 || !s.IsActiveAndEnabled) continue;
                try { s.Solve(phase); }
                catch (Exception e) { Engine.ReportException(s, "SolveIK", e); }
            }
        }
    }
}

/// <summary>Engine helpers for the IK layer.</summary>
public static class IKEngineExtensions
{
    /// <summary>The engine's IK system (added on first use).</summary>
    public static IKSystem GetOrAddIKSystem(this Engine engine)
        => engine.GetSystem<IKSystem>() ?? engine.AddSystem(new IKSystem());
}
