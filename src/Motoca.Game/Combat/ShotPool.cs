using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Combat;

/// <summary>A component of a shot's copy that puts itself back to how it was built when the copy is taken again.</summary>
public interface IReusedShot
{
    /// <summary>Called on a kept copy just before it is switched on for a new shot.</summary>
    void Reuse();
}

/// <summary>
/// The copies every shot makes (tracers, decals, sparks, dust), kept: a copy whose life is over is switched off and
/// waits for the next shot instead of being destroyed and built again, so held fire builds nothing. A copy taken again
/// is placed, taken off whatever it was stuck to, and reset by its <see cref="IReusedShot"/> components.
/// </summary>
public sealed class ShotPool
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Stack<SceneObject>> _free = new(StringComparer.Ordinal);

    private ShotPool(Engine engine) => _engine = engine;

    /// <summary>The engine's pool (made on first use).</summary>
    public static ShotPool Of(Engine engine)
    {
        if (engine.GetService<ShotPool>() is { } pool) return pool;
        pool = new ShotPool(engine);
        engine.SetService(pool);
        return pool;
    }

    /// <summary>Copies waiting for a shot, of one template (for diagnostics and tests).</summary>
    public int Waiting(string template) => _free.TryGetValue(template, out var free) ? free.Count : 0;

    /// <summary>A copy of the template at a world pose (under a parent when given): a kept one, or a new one.</summary>
    public SceneObject Take(string template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (_free.TryGetValue(template, out var free))
        {
            while (free.Count > 0)
            {
                var kept = free.Pop();
                // Copies go with their scene; one lost that way is simply dropped.
                if (!kept.IsAlive || kept.GetComponent<PooledShot>() is not { } tag) continue;
                tag.Waiting = false;
                kept.Transform.SetParent(parent, keepWorldPose: false);
                kept.Transform.SetPositionAndRotation(position, rotation);
                var components = kept.Components;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is IReusedShot reused) reused.Reuse();
                kept.SetActive(true);
                return kept;
            }
        }
        var made = _engine.Instantiate(template, position, rotation, parent);
        made.AddComponent<PooledShot>().Template = template;
        return made;
    }

    /// <summary>Ends a copy's life: a copy from the pool waits for the next shot, anything else is destroyed.</summary>
    public void Return(SceneObject copy)
    {
        if (!copy.IsAlive) return;
        if (copy.GetComponent<PooledShot>() is not { } tag)
        {
            _engine.Destroy(copy);
            return;
        }
        if (tag.Waiting) return;
        tag.Waiting = true;
        copy.SetActive(false);
        copy.Transform.SetParent(null); // off what it was stuck to, so that it outlives it
        if (!_free.TryGetValue(tag.Template, out var free)) _free[tag.Template] = free = new Stack<SceneObject>();
        free.Push(copy);
    }
}

/// <summary>Marks a copy made by the <see cref="ShotPool"/>: its template, and whether it waits in the pool.</summary>
public sealed class PooledShot : Component
{
    /// <summary>The template it is a copy of.</summary>
    public string Template = "";

    /// <summary>True while it waits for a shot.</summary>
    public bool Waiting;
}
