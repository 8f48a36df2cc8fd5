using System.Numerics;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Navigation;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Maps;

/// <summary>
/// The route planner: asks the walkable mesh for the way from a start to a target and draws its corners on a line.
/// A start or target off the mesh, or a target that cannot be reached, leaves the target and the line as they were
/// (the last good route) and logs why, once per change of reason.
/// </summary>
public sealed class Gps
{
    /// <summary>How far above the mesh the target is held.</summary>
    public const float TargetLift = 3f;

    private readonly NavMeshPath _path = new();
    private string? _lastProblem;

    /// <summary>The walkable mesh (none: nothing is computed).</summary>
    public NavMesh? Mesh { get; set; }

    /// <summary>Where the log goes.</summary>
    public Log? Log { get; set; }

    /// <summary>Why the last computation kept the old route, or null when it drew a new one.</summary>
    public string? LastProblem => _lastProblem;

    /// <summary>
    /// Computes one path from <paramref name="start"/> to <paramref name="target"/> and draws it on
    /// <paramref name="visualLine"/>: the target is moved onto the mesh, <see cref="TargetLift"/> above it. Returns
    /// true when a new route was drawn.
    /// </summary>
    public bool StartGps(Transform start, Transform target, LineRenderer visualLine)
    {
        var mesh = Mesh;
        if (mesh is null) return Problem("there is no walkable mesh in this scene");
        if (!mesh.SamplePosition(start.Position, out var from, float.MaxValue, NavMesh.AllAreas)) return Problem($"no point of the mesh near the start {start.Position}");
        if (!mesh.SamplePosition(target.Position, out var to, float.MaxValue, NavMesh.AllAreas)) return Problem($"no point of the mesh near the destination {target.Position}");
        if (!mesh.CalculatePath(from.Position, to.Position, NavMesh.AllAreas, _path))
            return Problem($"no path from {from.Position} to {to.Position} ({_path.Failure})");
        target.Position = to.Position + new Vector3(0, TargetLift, 0);
        visualLine.Enabled = true;
        visualLine.SetPositions(_path.Corners);
        if (_lastProblem is not null) Log?.Info($"GPS: a route to {to.Position} is found again.");
        _lastProblem = null;
        return true;
    }

    private bool Problem(string why)
    {
        if (why != _lastProblem) Log?.Warning($"GPS: {why}; the route keeps its last destination and line.");
        _lastProblem = why;
        return false;
    }
}
