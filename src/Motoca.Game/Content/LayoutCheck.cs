using System.Numerics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Content;

/// <summary>
/// What a built screen must hold to its layout file: every rectangle has a control and every control (anything
/// pressed or typed in, or pressed by a key) a rectangle; no two elements of groups shown together overlap at the
/// reference resolution (a text by its lines, anything else by its rectangle; an element inside another, like a
/// field's erase button, is the other's part); and every text
/// of a control, its key caption included, lies inside the control, the caption clear of the control's words; a text
/// with a box of its own inside a laid-out element keeps to that box and runs under no control of the element's group.
/// </summary>
public static class LayoutCheck
{
    private readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public bool Overlaps(Box o) => Min.X < o.Max.X - 0.5f && o.Min.X < Max.X - 0.5f && Min.Y < o.Max.Y - 0.5f && o.Min.Y < Max.Y - 0.5f;
        public bool Holds(Box o) => o.Min.X >= Min.X - 0.5f && o.Min.Y >= Min.Y - 0.5f && o.Max.X <= Max.X + 0.5f && o.Max.Y <= Max.Y + 0.5f;
        public bool Empty => Max.X - Min.X < 0.5f || Max.Y - Min.Y < 0.5f;
    }

    /// <summary>The problems of a build against its layout; none for a sound one.</summary>
    public static List<string> Problems(ScreenLayout layout, IReadOnlyList<Transform> roots, params ScreenLayout[] inner)
    {
        var problems = new List<string>();
        var placed = layout.Placed;
        foreach (var r in layout.File.Rects)
            if (!placed.ContainsKey(r.Name)) problems.Add($"the rectangle \"{r.Name}\" has no control");
        var laid = new HashSet<RectTransform>(placed.Values.Concat(inner.SelectMany(l => l.Placed.Values)).SelectMany(v => v));
        foreach (var root in roots)
            foreach (var control in Controls(root))
                if (!laid.Contains(control)) problems.Add($"the control \"{PathOf(control.Transform, root)}\" has no rectangle");

        // Screen canvases are measured at the reference resolution, whatever the window is.
        var canvases = roots.Select(r => r.SceneObject.GetComponentInParent<Canvas>()).Where(c => c is { RenderMode: RenderMode.ScreenSpaceOverlay })
            .Distinct().ToList();
        foreach (var c in canvases) c!.Refresh((int)c.ReferenceResolution.X, (int)c.ReferenceResolution.Y);
        try
        {
            Overlaps(layout, problems);
            Fits(layout, laid, problems);
        }
        finally
        {
            foreach (var c in canvases) c!.Refresh(c.Engine.Input.ScreenWidth, c.Engine.Input.ScreenHeight);
        }
        return problems;
    }

    // Anything a player presses, drags or types in, and anything a key presses.
    private static IEnumerable<RectTransform> Controls(Transform root)
    {
        var seen = new HashSet<RectTransform>();
        foreach (var s in root.SceneObject.GetComponentsInChildren<Selectable>(includeInactive: true))
            if (s.GetComponent<RectTransform>() is { } rt && seen.Add(rt)) yield return rt;
        foreach (var k in root.SceneObject.GetComponentsInChildren<KeyPress>(includeInactive: true))
            if (k.GetComponent<RectTransform>() is { } rt && seen.Add(rt)) yield return rt;
    }

    private static void Overlaps(ScreenLayout layout, List<string> problems)
    {
        var file = layout.File;
        var together = new HashSet<(string, string)>();
        foreach (var set in file.ShownTogether)
            foreach (var a in set)
                foreach (var b in set) together.Add((a, b));
        bool PartOf(RectTransform element, LayoutRect rect) => layout.Placed[rect.Name].Any(o => element.Transform.IsChildOf(o.Transform));
        var items = file.Rects.Where(r => layout.Placed.ContainsKey(r.Name)).SelectMany(r => layout.Placed[r.Name].Select(rt => (r, rt, box: Covered(rt)))).ToList();
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var (a, b) = (items[i], items[j]);
                if (a.r == b.r || a.r.Group != b.r.Group && !together.Contains((a.r.Group, b.r.Group))) continue;
                if (a.box.Empty || b.box.Empty || !a.box.Overlaps(b.box)) continue;
                if (PartOf(a.rt, b.r) || PartOf(b.rt, a.r)) continue;
                problems.Add($"\"{a.r.Name}\" ({a.r.Group}) and \"{b.r.Name}\" ({b.r.Group}) overlap");
            }
    }

    private static void Fits(ScreenLayout layout, HashSet<RectTransform> laid, List<string> problems)
    {
        var groups = layout.File.Rects.ToDictionary(r => r.Name, r => r.Group);
        var controls = layout.Placed.SelectMany(p => p.Value.Where(IsControl).Select(rt => (name: p.Key, rt, box: BoxOf(rt)))).ToList();
        foreach (var (name, rt) in layout.Placed.SelectMany(p => p.Value.Select(rt => (p.Key, rt))))
        {
            var box = BoxOf(rt);
            var caption = rt.GetComponent<KeyPress>()?.Caption;
            Box? captionInk = caption is null ? null : Ink(caption);
            foreach (var label in rt.SceneObject.GetComponentsInChildren<Label>(includeInactive: true))
            {
                if (string.IsNullOrWhiteSpace(label.Text) || OwnerOf(label.Transform, laid) != rt) continue;
                var ink = Ink(label);
                if (!box.Holds(ink))
                    problems.Add(label == caption ? $"the key caption {label.Text} of \"{name}\" does not fit inside it" : $"the text \"{label.Text}\" of \"{name}\" does not fit inside it");
                else if (label != caption && captionInk is { } k && k.Overlaps(ink))
                    problems.Add($"the key caption {caption!.Text} of \"{name}\" covers \"{label.Text}\"");
                // A text inside a bigger element (a panel's body) must also keep to its own box and clear of the
                // controls laid out in its group, the ones inside that element included.
                if (label == caption || label.RectTransform == rt) continue;
                if (!BoxOf(label.RectTransform).Holds(ink))
                    problems.Add($"the text \"{Short(label.Text)}\" of \"{name}\" overflows its box");
                foreach (var other in controls)
                    if (other.name != name && groups[other.name] == groups[name] && !label.Transform.IsChildOf(other.rt.Transform)
                        && !rt.Transform.IsChildOf(other.rt.Transform) && !other.box.Empty && other.box.Overlaps(ink))
                        problems.Add($"the text \"{Short(label.Text)}\" of \"{name}\" runs under \"{other.name}\"");
            }
        }
    }

    private static bool IsControl(RectTransform rt) => rt.GetComponent<Selectable>() is not null || rt.GetComponent<KeyPress>() is not null;

    // A long text named by its start.
    private static string Short(string text)
    {
        var line = text.AsSpan(0, text.IndexOf('\n') is >= 0 and var nl ? nl : text.Length);
        return line.Length <= 40 ? line.ToString() : string.Concat(line[..40], "…");
    }

    // What an element covers: a text's lines where it is only a text with words, else its rectangle.
    private static Box Covered(RectTransform rt)
        => rt.GetComponent<Label>() is { } label && !string.IsNullOrWhiteSpace(label.Text) && rt.GetComponent<Selectable>() is null ? Ink(label) : BoxOf(rt);

    // The nearest laid-out object at or above a transform.
    private static RectTransform? OwnerOf(Transform t, HashSet<RectTransform> laid)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (at.SceneObject.GetComponent<RectTransform>() is { } rt && laid.Contains(rt)) return rt;
        return null;
    }

    private static Box BoxOf(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Box(new Vector2(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y)), new Vector2(MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y)));
    }

    // The box the laid-out lines of a label cover, in world units: each line as wide as it is laid out and one font
    // size high in the middle of its line box (the line spacing above and below is no ink).
    private static Box Ink(Label label)
    {
        var lines = label.Lines;
        float advance = label.PreferredHeight / Math.Max(1, lines.Count);
        float gap = MathF.Max(0f, advance - label.FontSize) / 2f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < Math.Max(1, lines.Count); i++)
        {
            var top = label.LineTopLeft(i);
            float width = i < lines.Count ? lines[i].Width : 0f;
            foreach (var p in new[] { top - new Vector2(0f, gap), new Vector2(top.X + width, top.Y - advance + gap) })
            {
                var w = label.Transform.TransformPoint(new Vector3(p, 0f));
                min = Vector2.Min(min, new Vector2(w.X, w.Y));
                max = Vector2.Max(max, new Vector2(w.X, w.Y));
            }
        }
        return new Box(min, max);
    }

    private static string PathOf(Transform t, Transform root)
    {
        var names = new List<string>();
        for (var at = t; at is not null && at != root; at = at.Parent) names.Add(at.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
