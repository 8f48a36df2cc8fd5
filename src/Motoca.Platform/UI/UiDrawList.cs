using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.UI;

/// <summary>One corner of a drawn triangle, in canvas space (pixels for a screen canvas; y up).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>What a draw command draws.</summary>
public enum UiDrawKind { Triangles, Text }

/// <summary>
/// One step of drawing a canvas: a run of triangles sharing a texture (null: solid colour), or one line of text.
/// A clipped command draws only inside <see cref="Clip"/> (canvas space).
/// </summary>
public readonly record struct UiDrawCommand(UiDrawKind Kind, int First, int Count, Texture? Texture, bool HasClip, Rect Clip);

/// <summary>
/// One line of text: its top-left corner in canvas space, its height in canvas units (the font's pixel size on a
/// screen canvas), its rotation in degrees anticlockwise, colour and weight.
/// </summary>
public readonly record struct UiTextRun(string Text, Vector2 TopLeft, float Size, float Rotation, Color Color, bool Bold);

/// <summary>
/// What one canvas draws this frame, in order: triangles and text lines. Built by <see cref="UiWorld.BuildDrawLists"/>
/// for the renderer; the lists are reused from frame to frame.
/// </summary>
public sealed class CanvasDrawList
{
    /// <summary>The canvas.</summary>
    public Canvas Canvas { get; internal set; } = null!;

    /// <summary>True for a world-space canvas: positions are in its own units from its bottom-left corner.</summary>
    public bool WorldSpace { get; internal set; }

    /// <summary>The canvas's size in its units.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>For a world-space canvas: from canvas space (0..size) to world space.</summary>
    public Matrix4x4 CanvasToWorld { get; internal set; } = Matrix4x4.Identity;

    /// <summary>Triangle corners, three per triangle.</summary>
    public List<UiVertex> Vertices { get; } = new();

    /// <summary>The commands in drawing order.</summary>
    public List<UiDrawCommand> Commands { get; } = new();

    /// <summary>Text lines, indexed by the text commands' <see cref="UiDrawCommand.First"/>.</summary>
    public List<UiTextRun> Texts { get; } = new();

    internal void Clear()
    {
        Vertices.Clear();
        Commands.Clear();
        Texts.Clear();
    }
}

/// <summary>
/// What a graphic uses to emit its drawing: points are given in the element's local space and converted to canvas
/// space here; triangles that share a texture and clip are merged into one command.
/// </summary>
public sealed class UiDrawBuilder
{
    private CanvasDrawList _list = null!;
    private Matrix4x4 _toCanvas;
    private Vector2 _canvasOffset;

    /// <summary>Opacity applied by enclosing canvas groups.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>Whether a mask clips this element.</summary>
    public bool HasClip { get; internal set; }

    /// <summary>The clip rectangle in canvas space.</summary>
    public Rect Clip { get; internal set; }

    internal void BeginCanvas(CanvasDrawList list, Vector2 canvasOffset)
    {
        _list = list;
        _canvasOffset = canvasOffset;
    }

    internal Matrix4x4 WorldToCanvas { get; set; } = Matrix4x4.Identity;

    internal void BeginElement(Transform t) => _toCanvas = t.LocalToWorld * WorldToCanvas;

    /// <summary>A local point of the current element in canvas space.</summary>
    public Vector2 ToCanvas(Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), _toCanvas);
        return new Vector2(p.X, p.Y) - _canvasOffset;
    }

    /// <summary>The length in canvas units of one local unit along y (text size scale).</summary>
    public float ScaleY => new Vector2(_toCanvas.M21, _toCanvas.M22).Length();

    /// <summary>The element's rotation in canvas space, degrees anticlockwise.</summary>
    public float RotationDegrees => MathF.Atan2(_toCanvas.M12, _toCanvas.M11) * 180f / MathF.PI;

    /// <summary>Applies the group opacity to a colour.</summary>
    public Color Fade(Color c) => Alpha >= 1f ? c : c with { A = (byte)MathF.Round(c.A * Alpha) };

    /// <summary>Adds one triangle given in local space.</summary>
    public void AddTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color color, Texture? texture)
    {
        color = Fade(color);
        if (color.A == 0) return;
        var verts = _list.Vertices;
        int start = verts.Count;
        verts.Add(new UiVertex(ToCanvas(a), uvA, color));
        verts.Add(new UiVertex(ToCanvas(b), uvB, color));
        verts.Add(new UiVertex(ToCanvas(c), uvC, color));
        var cmds = _list.Commands;
        if (cmds.Count > 0)
        {
            var last = cmds[^1];
            if (last.Kind == UiDrawKind.Triangles && last.Texture == texture && last.HasClip == HasClip && last.Clip == Clip && last.First + last.Count == start)
            {
                cmds[^1] = last with { Count = last.Count + 3 };
                return;
            }
        }
        cmds.Add(new UiDrawCommand(UiDrawKind.Triangles, start, 3, texture, HasClip, Clip));
    }

    /// <summary>Adds a local rectangle with texture coordinates (a solid colour when texture is null).</summary>
    public void AddRect(Rect r, Rect uv, Color color, Texture? texture)
    {
        var bl = new Vector2(r.X, r.Y); var tl = new Vector2(r.X, r.YMax);
        var tr = new Vector2(r.XMax, r.YMax); var br = new Vector2(r.XMax, r.Y);
        var uvBl = new Vector2(uv.X, uv.Y); var uvTl = new Vector2(uv.X, uv.YMax);
        var uvTr = new Vector2(uv.XMax, uv.YMax); var uvBr = new Vector2(uv.XMax, uv.Y);
        AddTriangle(bl, tl, tr, uvBl, uvTl, uvTr, color, texture);
        AddTriangle(bl, tr, br, uvBl, uvTr, uvBr, color, texture);
    }

    /// <summary>Adds a line of text whose top-left corner is a local point; size is the local text height.</summary>
    public void AddText(string text, Vector2 localTopLeft, float size, Color color, bool bold)
    {
        color = Fade(color);
        if (color.A == 0 || text.Length == 0) return;
        int index = _list.Texts.Count;
        _list.Texts.Add(new UiTextRun(text, ToCanvas(localTopLeft), size * ScaleY, RotationDegrees, color, bold));
        _list.Commands.Add(new UiDrawCommand(UiDrawKind.Text, index, 1, null, HasClip, Clip));
    }
}

/// <summary>Something on a canvas that emits drawing when its turn in the hierarchy comes.</summary>
public interface ICanvasDrawable
{
    /// <summary>Emits this element's drawing.</summary>
    void Populate(UiDrawBuilder builder);
}
