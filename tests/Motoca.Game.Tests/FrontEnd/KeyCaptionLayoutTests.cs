/*
 * Measures, in world units, the box of each key caption, of its control and of the control's other
 * texts, and fails if a caption leaves its control or covers a text. Ink and Box give boxes as
 * lower-left and upper-right corners, which Inside and Overlap compare.
 */
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.FrontEnd;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.FrontEnd;

/// <summary>The key caption a control shows sits inside the control and clear of the control's own text.</summary>
public class KeyCaptionLayoutTests
{
    // The box the laid-out lines of a label cover, in world units (y up).
    private static (Vector2 min, Vector2 max) Ink(Label label)
    {
        var lines = label.Lines;
        // The preferred height is shared equally among the lines, and the Max avoids dividing by
        // zero. A label without lines keeps min above max, a box that overlaps nothing.
        float advance = label.PreferredHeight / Math.Max(1, lines.Count);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < lines.Count; i++)
        {
            var top = label.LineTopLeft(i);
            foreach (var p in new[] { top, new Vector2(top.X + lines[i].Width, top.Y - advance) })
            {
                var w = label.Transform.TransformPoint(new Vector3(p, 0f));
                min = Vector2.Min(min, new Vector2(w.X, w.Y));
                max = Vector2.Max(max, new Vector2(w.X, w.Y));
            }
        }
        return (min, max);
    }

    private static (Vector2 min, Vector2 max) Box(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        // Corners 0 and 2 lie opposite each other and are taken as lower left and upper right.
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b)
        => a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    /// <summary>
    /// Half a unit of slack is allowed on each side: with a control starting at x = 10, a caption
    /// at 9.6 passes and one at 9.4 fails.
    /// </summary>
    private static bool Inside((Vector2 min, Vector2 max) inner, (Vector2 min, Vector2 max) outer)
        => inner.min.X >= outer.min.X - 0.5f && inner.min.Y >= outer.min.Y - 0.5f && inner.max.X <= outer.max.X + 0.5f && inner.max.Y <= outer.max.Y + 0.5f;

    // Each screen, and the object whose controls are checked there (null: every control of the scene).
    public static TheoryData<string, string?> Screens => new()
    {
        { FrontEndScene.Name, null },
        { WorldScene.Name, "PhoneCanvas" }, // the phone's flat copy: its apps, the bank's keypad and the dialler
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_key_caption_fits_its_control_and_leaves_its_text_clear(string scene, string? under)
    {
        using var host = new HeadlessHost(e => { GameSetup.Configure(e); e.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten); });
        host.Start(scene);
        host.RunFrames(2);
        var keys = under is null
            ? host.Engine.FindObjectsOfType<KeyPress>(includeInactive: true)
            : host.Engine.Objects.First(o => o.Name == under).GetComponentsInChildren<KeyPress>(includeInactive: true);
        // Without this, a scene with no keys would pass with nothing checked.
        Assert.NotEmpty(keys);
        // Faults are collected so that one run names every bad control, not just the first.
        var faults = new List<string>();
        foreach (var key in keys)
        {
            if (key.Caption is not { } caption || key.GetComponent<RectTransform>() is not { } control) continue;
            var ink = Ink(caption);
            if (!Inside(ink, Box(control))) faults.Add($"{key.SceneObject.Name}: the caption {caption.Text} leaves the control");
            // The child labels include the caption itself, which would overlap its own box, so it
            // is left out along with blank texts.
            foreach (var text in key.SceneObject.GetComponentsInChildren<Label>(includeInactive: true))
                if (text != caption && !string.IsNullOrWhiteSpace(text.Text) && Overlap(ink, Ink(text)))
                    faults.Add($"{key.SceneObject.Name}: the caption {caption.Text} covers \"{text.Text}\"");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
