namespace Motoca.Platform.Scene;

/// <summary>
/// A platform layer plugged into the engine loop (physics, network, animation, audio, UI...). Each hook runs at its
/// place in the frame; systems run in ascending <see cref="Order"/> within a hook.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The engine this system was added to.</summary>
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Position among systems within each hook (lower first).</summary>
    public virtual int Order => 0;

    /// <summary>Phase 1: raw input is read.</summary>
    public virtual void ReadInput() { }

    /// <summary>Phase 2, once per fixed step after the components' step callbacks: advance the simulation.</summary>
    public virtual void Step(float dt) { }

    /// <summary>Phase 2, once per fixed step after every system's <see cref="Step"/>: contact and trigger callbacks.</summary>
    public virtual void AfterStep() { }

    /// <summary>Phase 2 end: once per frame after all fixed steps (also when none ran), before the network phase.</summary>
    public virtual void AfterFixedSteps() { }

    /// <summary>Phase 3: received network messages are dispatched.</summary>
    public virtual void Network() { }

    /// <summary>Phase 6: animation advances.</summary>
    public virtual void Animate(float dt) { }

    /// <summary>Phase 7, after the after-frame callbacks: IK solvers.</summary>
    public virtual void SolveIK() { }

    /// <summary>Phase 8: outgoing streams are written, audio reads the final poses.</summary>
    public virtual void Output() { }

    /// <summary>Called when the active scene is being unloaded (before its objects are destroyed).</summary>
    public virtual void SceneUnloading() { }

    /// <summary>Called when the engine shuts down.</summary>
    public virtual void Shutdown() { }
}
