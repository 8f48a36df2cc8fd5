using System.Numerics;
using System.Text.RegularExpressions;
using Motoca.Game.Controls;
using Motoca.Platform.Hosting;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Content;

/// <summary>Every component of the game is met somewhere: a scene, a template, a known path that adds it in play, or the architecture notes' list of pieces that do nothing by design.</summary>
public sealed class PlacementTests
{
    private const string UnusedHeading = "Built but unused by their own design:";

    // Components the game adds while it plays rather than when it builds a scene or a template, with the path that adds them.
    private static readonly Dictionary<Type, string> AddedInPlay = new()
    {
        [typeof(Motoca.Game.Phone.ComidaIfoo)] = "an order's button, made when the phone's delivery app lists an order",
        [typeof(Motoca.Game.Phone.Notificação)] = "a notification, made when the phone shows one",
        [typeof(RefusalLine)] = "the refusal line, made the first time a refusal is said on screen",
        [typeof(Motoca.Game.Health.FiringLock)] = "the health fittings' stand-in firing block for a body without a shooting component",
        [typeof(Motoca.Game.Combat.PooledShot)] = "the shot pool's mark, added to each copy of a shot's template it makes",
        [typeof(Motoca.Game.Social.ChatRows)] = "the chat container's rows of players who left, added when the first one leaves",
    };

    // Known and still to be placed (each in its own scene's work); a type placed at last must leave this list, so it
    // never hides one. Empty it, not extend it: a component new to the game belongs in a scene, a template or the notes.
    private static readonly Dictionary<Type, string> NotYetPlaced = new()
    {
    };

    private static void Collect(Engine engine, HashSet<Type> into)
    {
        foreach (var o in engine.Objects)
            foreach (var c in o.Components) into.Add(c.GetType());
    }

    // The game and its development scenes (the desktop program adds those after the game's set-up).
    private static void Configure(Engine e)
    {
        GameSetup.Configure(e, new GameOptions());
        Motoca.Sandbox.SandboxScenes.Register(e);
    }

    private static HashSet<Type> Placed()
    {
        var seen = new HashSet<Type>();
        string[] scenes;
        using (var probe = new HeadlessHost(Configure))
            scenes = probe.Engine.Scenes.All.Select(s => s.Name).ToArray();
        foreach (var scene in scenes)
        {
            using var host = new HeadlessHost(Configure);
            host.Engine.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten);
            host.Start(scene);
            host.RunFrames(3);
            // A scene that fails to build would hide what it places.
            var broken = host.Log.Captured.Where(e => e.Level == Platform.Diagnostics.LogLevel.Error).Select(e => e.Message).ToArray();
            Assert.True(host.Engine.Scenes.ActiveName == scene && broken.Length == 0, $"Scene {scene} did not build cleanly: {string.Join(" | ", broken)}");
            Collect(host.Engine, seen);
            // Every template once, in this scene.
            foreach (var name in host.Engine.TemplateNames.ToArray())
            {
                var copy = host.Engine.Instantiate(name, new Vector3(0f, 500f, 0f), Quaternion.Identity);
                foreach (var c in copy.GetComponentsInChildren<Component>(includeInactive: true)) seen.Add(c.GetType());
            }
            host.RunFrames(2);
            Collect(host.Engine, seen);
        }
        return seen;
    }

    private static HashSet<string> ListedAsUnused()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Motoca.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var lines = File.ReadAllLines(Path.Combine(dir.FullName, "docs", "architecture.md"));
        int at = Array.FindIndex(lines, l => l.Contains(UnusedHeading, StringComparison.Ordinal));
        Assert.True(at >= 0, $"docs/architecture.md has no \"{UnusedHeading}\" list.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = at + 1; i < lines.Length && Regex.IsMatch(lines[i], @"^\s*- "); i++)
        {
            // The names before the line's colon, each in backticks.
            string head = lines[i].Split(':')[0];
            foreach (Match m in Regex.Matches(head, "`([A-Za-z_][A-Za-z0-9_]*)`")) names.Add(m.Groups[1].Value);
        }
        return names;
    }

    [Fact]
    public void Every_component_is_placed_added_in_play_or_listed_as_unused_by_design()
    {
        var components = typeof(GameSetup).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition).ToArray();
        var placed = Placed();
        var listed = ListedAsUnused();
        var byName = components.ToDictionary(t => t.Name, StringComparer.Ordinal);

        var nowhere = components.Where(t => !placed.Contains(t) && !AddedInPlay.ContainsKey(t) && !listed.Contains(t.Name) && !NotYetPlaced.ContainsKey(t))
            .Select(t => t.FullName).Order().ToArray();
        Assert.True(nowhere.Length == 0, "Added by nothing and not listed as unused: " + string.Join(", ", nowhere));
        Assert.All(NotYetPlaced.Keys, t => Assert.False(placed.Contains(t) || listed.Contains(t.Name), $"{t.Name} is placed or listed now: take it off the list still to be placed."));
        // The list names real components that are indeed placed nowhere.
        Assert.All(listed, n => Assert.True(byName.TryGetValue(n, out var t) && !placed.Contains(t), $"{n} is listed as unused but is no component placed nowhere."));
    }
}
