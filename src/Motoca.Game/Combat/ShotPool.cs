using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Combat;

/// <summary>A component of a shot's copy that puts itself back to how it was built when the copy is taken again.</summary>
public interface IReusedShot
{
    /// <summary>Called on a kept copy just before it is switched on for a new shot.</summary>
    void Reuse();
}

/// <summary>A component of a shot's copy that ends the copy's life after a time.</summary>
public interface IShotLife
{
    /// <summary>The longest a copy lives, seconds.</summary>
    float Seconds { get; }
}

/// <summary>
/// The copies every shot makes (tracers, decals, sparks, dust), kept: a copy whose life is over is switched off and
/// waits for the next shot instead of being destroyed and built again, so held fire builds nothing. A copy taken again
/// is placed, taken off whatever it was stuck to, and reset by its <see cref="IReusedShot"/> components. A shooter's
/// first shot has its copies made ahead (<see cref="Reserve"/>), so that the bursts after it build nothing.
/// </summary>
public sealed class ShotPool
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Kept> _kept = new(StringComparer.Ordinal);

    // A template's copies: those waiting, how many were made, how many guns asked for ahead, and a copy's life.
    private sealed class Kept
    {
        public readonly Stack<SceneObject> Free = new();
        public int Made, Reserved;
        public float Life = -1f;
    }

    private ShotPool(Engine engine)
    {
        _engine = engine;
        engine.Scenes.Loaded += _ => LetGoOfTheSceneGone();
    }

    // A scene's copies go with it (each counted out as it goes), and so do the shooters that reserved them: the pool
    // keeps no dead copy (nor its objects) and the next scene's shooters reserve their own.
    private void LetGoOfTheSceneGone()
    {
        foreach (var kept in _kept.Values)
        {
            var live = kept.Free.Where(c => c.IsAlive).Reverse().ToArray();
            kept.Free.Clear();
            foreach (var copy in live) kept.Free.Push(copy);
            kept.Reserved = 0;
        }
    }

    // A copy destroyed by anything (its scene, or what it was stuck to while in use) is no longer one of the made.
    internal void Gone(string template)
    {
        if (_kept.TryGetValue(template, out var kept)) kept.Made--;
    }

    /// <summary>The engine's pool (made on first use).</summary>
    public static ShotPool Of(Engine engine)
    {
        if (engine.GetService<ShotPool>() is { } pool) return pool;
        pool = new ShotPool(engine);
        engine.SetService(pool);
        return pool;
    }

    /// <summary>Copies waiting for a shot, of one template (for diagnostics and tests).</summary>
    public int Waiting(string template) => _kept.TryGetValue(template, out var kept) ? kept.Free.Count : 0;

    /// <summary>Copies of one template alive, waiting or in use (for diagnostics and tests).</summary>
    public int Made(string template) => _kept.TryGetValue(template, out var kept) ? kept.Made : 0;

    private Kept KeptOf(string template)
    {
        if (!_kept.TryGetValue(template, out var kept)) _kept[template] = kept = new Kept();
        return kept;
    }

    /// <summary>
    /// Makes ahead, switched off, the copies of a template that one more gun keeps alive at once when it fires as fast
    /// as it can: a copy's life over <paramref name="shotInterval"/>, and one more, at most <paramref name="most"/>
    /// (all of them for a copy that lives until it is given back).
    /// </summary>
    public void Reserve(string template, float shotInterval, int most = 32)
    {
        if (!_engine.HasTemplate(template)) return;
        var kept = KeptOf(template);
        if (kept.Life < 0f) Park(Make(template, Vector3.Zero, Quaternion.Identity, null));
        int count = float.IsFinite(kept.Life) && shotInterval > 0f ? (int)MathF.Ceiling(kept.Life / shotInterval) + 1 : most;
        kept.Reserved += Math.Min(count, most);
        while (kept.Made < kept.Reserved) Park(Make(template, Vector3.Zero, Quaternion.Identity, null));
    }

    private SceneObject Make(string template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var made = _engine.Instantiate(template, position, rotation, parent);
        made.AddComponent<PooledShot>().Template = template;
        var kept = KeptOf(template);
        kept.Made++;
        if (kept.Life < 0f) kept.Life = made.GetComponent<IShotLife>()?.Seconds ?? float.PositiveInfinity;
        return made;
    }

    /// <summary>A copy of the template at a world pose (under a parent when given): a kept one, or a new one.</summary>
    public SceneObject Take(string template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (_kept.TryGetValue(template, out var entry))
        {
            var free = entry.Free;
            while (free.Count > 0)
            {
                var kept = free.Pop();
                // Copies go with their scene; one lost that way is simply dropped (and may be made again).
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
        return Make(template, position, rotation, parent);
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
        Park(copy);
    }

    private void Park(SceneObject copy)
    {
        var tag = copy.GetComponent<PooledShot>()!;
        tag.Waiting = true;
        copy.SetActive(false);
        copy.Transform.SetParent(null); // off what it was stuck to, so that it outlives it
        KeptOf(tag.Template).Free.Push(copy);
    }
}

/// <summary>Marks a copy made by the <see cref="ShotPool"/>: its template, and whether it waits in the pool.</summary>
public sealed class PooledShot : Component
{
    /// <summary>The template it is a copy of.</summary>
    public string Template = "";

    /// <summary>True while it waits for a shot.</summary>
    public bool Waiting;

    /// <inheritdoc />
    protected override void OnDetached() => Engine.GetService<ShotPool>()?.Gone(Template);
}
