using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json.Serialization;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Content;

/// <summary>
/// One screen's layout file: a rectangle for every control (name, group, anchor, position, size, in the units of the
/// screen's reference: canvas units of 1920x1080 for the HUD and the menus, the phone's own 360x720), and the sets of
/// groups that can be shown at once (two groups in no set together are never on screen together).
/// </summary>
public sealed class LayoutFile
{
    /// <summary>The sets of groups shown at once.</summary>
    public required string[][] ShownTogether { get; init; }

    /// <summary>One rectangle per control.</summary>
    public required LayoutRect[] Rects { get; init; }
}

/// <summary>A control's rectangle: its place relative to the object the screen's builder puts it in.</summary>
public sealed class LayoutRect
{
    /// <summary>The control's name (the object's name; a second control of one name is listed as name + "2").</summary>
    public required string Name { get; init; }

    /// <summary>The group the control is shown with.</summary>
    public required string Group { get; init; }

    /// <summary>The point of the parent the position is measured from: one of <see cref="ScreenLayout.Points"/>.</summary>
    public required string Anchor { get; init; }

    /// <summary>The control's own point that sits at the position (the centre when left out).</summary>
    public string? Pivot { get; init; }

    /// <summary>x, y from the anchor to the pivot.</summary>
    public required float[] Position { get; init; }

    /// <summary>Width, height.</summary>
    public required float[] Size { get; init; }

    /// <summary>For a rectangle that repeats down a list: x, y from one row to the next (row k sits k steps on).</summary>
    public float[]? Step { get; init; }

    /// <summary>The position as a vector.</summary>
    [JsonIgnore] public Vector2 At => new(Position[0], Position[1]);

    /// <summary>The size as a vector.</summary>
    [JsonIgnore] public Vector2 Extent => new(Size[0], Size[1]);

    /// <summary>The step as a vector (none when left out).</summary>
    [JsonIgnore] public Vector2 Offset => Step is [var x, var y] ? new(x, y) : Vector2.Zero;

    /// <summary>The anchor as a point of the parent (0..1 each way).</summary>
    [JsonIgnore] public Vector2 AnchorPoint => ScreenLayout.Points[Anchor];

    /// <summary>The pivot as a point of the control (0..1 each way).</summary>
    [JsonIgnore] public Vector2 PivotPoint => Pivot is null ? new Vector2(0.5f) : ScreenLayout.Points[Pivot];
}

/// <summary>
/// A screen's layout as one build takes it: the builder asks for each control's rectangle by name and records the
/// object it made there, so <see cref="LayoutCheck"/> can hold every rectangle to a control and every control to a
/// rectangle. The files are read once through the strict reader and checked for what can be seen in the text alone
/// (a missing or misspelt key, an unknown anchor or group, two rectangles of one name, a size below 0).
/// </summary>
public sealed class ScreenLayout
{
    /// <summary>The named points an anchor or a pivot may be.</summary>
    public static readonly IReadOnlyDictionary<string, Vector2> Points = new Dictionary<string, Vector2>(StringComparer.Ordinal)
    {
        ["BottomLeft"] = new(0f, 0f), ["Bottom"] = new(0.5f, 0f), ["BottomRight"] = new(1f, 0f),
        ["Left"] = new(0f, 0.5f), ["Centre"] = new(0.5f, 0.5f), ["Right"] = new(1f, 0.5f),
        ["TopLeft"] = new(0f, 1f), ["Top"] = new(0.5f, 1f), ["TopRight"] = new(1f, 1f),
    };

    private static readonly ConcurrentDictionary<string, LayoutFile> Shipped = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte> Checked = new(StringComparer.Ordinal);

    private readonly Dictionary<string, LayoutRect> _rects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<RectTransform>> _placed = new(StringComparer.Ordinal);
    private readonly bool _shipped;

    private ScreenLayout(string fileName, LayoutFile file, bool shipped)
    {
        FileName = fileName;
        File = file;
        _shipped = shipped;
        foreach (var r in file.Rects) _rects[r.Name] = r;
    }

    /// <summary>The file's name, for messages.</summary>
    public string FileName { get; }

    /// <summary>What the file holds.</summary>
    public LayoutFile File { get; }

    /// <summary>
    /// The controls made so far, by rectangle name: one, or several alternatives of one control that take turns at
    /// one place (a vehicle's purchase row each, shown one at a time).
    /// </summary>
    public IReadOnlyDictionary<string, List<RectTransform>> Placed => _placed;

    /// <summary>The shipped layout file of that name (read and checked once per run).</summary>
    public static ScreenLayout Load(string fileName)
        => new(fileName, Shipped.GetOrAdd(fileName, f => Read(ContentFiles.ReadText(f), f)), shipped: true);

    /// <summary>A layout from a text (a changed copy of a shipped file, in the tests).</summary>
    public static ScreenLayout Parse(string json, string fileName) => new(fileName, Read(json, fileName), shipped: false);

    private static LayoutFile Read(string json, string fileName)
    {
        var file = ContentFiles.Parse<LayoutFile>(json, $"The layout {fileName}");
        var problems = new List<string>();
        // The reader lets an explicit null through where a value is required: it is a fault of the text like any other.
        if (file.ShownTogether is null || file.ShownTogether.Any(s => s is null || s.Any(g => g is null)) || file.Rects is null)
            throw new InvalidDataException($"The layout {fileName} has a null where shownTogether or rects is required.");
        var groups = new HashSet<string>(file.ShownTogether.SelectMany(s => s), StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in file.Rects)
        {
            if (r is null) { problems.Add("a rectangle is null"); continue; }
            if (r.Name is null) { problems.Add("a rectangle has no name"); continue; }
            if (!names.Add(r.Name)) problems.Add($"two rectangles are named \"{r.Name}\"");
            if (r.Group is null || !groups.Contains(r.Group)) problems.Add($"\"{r.Name}\": the group \"{r.Group}\" is in no set of shownTogether");
            if (r.Anchor is null || !Points.ContainsKey(r.Anchor)) problems.Add($"\"{r.Name}\": the anchor \"{r.Anchor}\" is none of {string.Join(", ", Points.Keys)}");
            if (r.Pivot is { } p && !Points.ContainsKey(p)) problems.Add($"\"{r.Name}\": the pivot \"{p}\" is none of {string.Join(", ", Points.Keys)}");
            if (r.Position is not { Length: 2 } || !r.Position.All(float.IsFinite)) problems.Add($"\"{r.Name}\": the position is not two numbers");
            if (r.Size is not { Length: 2 } || !r.Size.All(v => float.IsFinite(v) && v >= 0f)) problems.Add($"\"{r.Name}\": the size is not two numbers of at least 0");
            else if (r.Step is { } step)
            {
                if (step.Length != 2 || !step.All(float.IsFinite)) problems.Add($"\"{r.Name}\": the step is not two numbers");
                else if (MathF.Abs(step[0]) < r.Size[0] - 0.5f && MathF.Abs(step[1]) < r.Size[1] - 0.5f) problems.Add($"\"{r.Name}\": the step is shorter than the size, so its rows overlap");
            }
        }
        if (problems.Count > 0) throw new InvalidDataException($"The layout {fileName} has {problems.Count} problem(s): " + string.Join("; ", problems) + ".");
        return file;
    }

    /// <summary>The rectangle of a control; a control the file has no rectangle for is an error naming it.</summary>
    public LayoutRect this[string name] => _rects.TryGetValue(name, out var r) ? r
        : throw new InvalidDataException($"The layout {FileName} has no rectangle for the control \"{name}\".");

    /// <summary>
    /// Puts an object at a rectangle (the rectangle of its own name unless told), <paramref name="row"/> of its steps
    /// on, and records it there.
    /// </summary>
    public T Place<T>(T made, string? name = null, int row = 0) where T : Component
    {
        var rt = made as RectTransform ?? made.GetComponent<RectTransform>()!;
        name ??= rt.SceneObject.Name;
        var r = this[name];
        rt.SetAnchors(r.AnchorPoint, r.AnchorPoint);
        rt.Pivot = r.PivotPoint;
        rt.SizeDelta = r.Extent;
        rt.AnchoredPosition = r.At + row * r.Offset;
        if (!_placed.TryGetValue(name, out var at)) _placed[name] = at = [];
        if (!at.Contains(rt)) at.Add(rt);
        return made;
    }

    /// <summary>A button at its rectangle (<see cref="UiFactory.CreateButton"/>).</summary>
    public Button Button(Engine engine, string name, Transform parent, string caption, Action? onClick = null, Color? color = null, string? rectName = null)
    {
        var r = this[rectName ?? name];
        return Place(UiFactory.CreateButton(engine, name, parent, caption, r.At, r.Extent, onClick, color, r.AnchorPoint), rectName ?? name);
    }

    /// <summary>A label at its rectangle (<see cref="UiFactory.CreateLabel"/>).</summary>
    public Label Label(Engine engine, string name, Transform parent, string text, float fontSize, TextAnchor alignment, Color color, string? rectName = null)
    {
        var r = this[rectName ?? name];
        return Place(UiFactory.CreateLabel(engine, name, parent, text, r.At, r.Extent, fontSize, alignment, color, r.AnchorPoint, r.PivotPoint), rectName ?? name);
    }

    /// <summary>An image at its rectangle (<see cref="UiFactory.CreateImage"/>).</summary>
    public Image Image(Engine engine, string name, Transform parent, Color color, string? rectName = null)
    {
        var r = this[rectName ?? name];
        return Place(UiFactory.CreateImage(engine, name, parent, r.At, r.Extent, color, r.AnchorPoint, r.PivotPoint), rectName ?? name);
    }

    /// <summary>A text field at its rectangle (<see cref="UiFactory.CreateInputField"/>).</summary>
    public InputField InputField(Engine engine, string name, Transform parent, string placeholder, ContentType contentType = ContentType.Standard, int characterLimit = 0, string? rectName = null)
    {
        var r = this[rectName ?? name];
        return Place(UiFactory.CreateInputField(engine, name, parent, placeholder, r.At, r.Extent, contentType, characterLimit, r.AnchorPoint), rectName ?? name);
    }

    /// <summary>An empty rectangle object at the named rectangle, recorded.</summary>
    public RectTransform Create(Engine engine, string name, Transform parent, string? rectName = null)
    {
        var r = this[rectName ?? name];
        return Place(UiFactory.CreateRect(engine, name, parent, r.At, r.Extent, r.AnchorPoint, r.PivotPoint), rectName ?? name);
    }

    /// <summary>
    /// After a build of the shipped layout: checks it once per run against what was built under
    /// <paramref name="roots"/> (the controls of <paramref name="inner"/> layouts built inside are theirs) and logs
    /// each problem as an error (the tests hold the shipped files to none).
    /// </summary>
    public void CheckBuilt(Engine engine, Transform[] roots, params ScreenLayout[] inner)
    {
        if (!_shipped || !Checked.TryAdd(FileName, 0)) return;
        foreach (var problem in LayoutCheck.Problems(this, roots, inner))
            engine.Log.Error($"The layout {FileName}: {problem}.");
    }
}
