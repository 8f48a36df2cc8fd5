using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Rendering;

/// <summary>What the renderer draws: renderers, cameras, lights and the look of the sky.</summary>
public sealed class RenderWorld
{
    /// <summary>Every attached mesh renderer.</summary>
    public List<MeshRenderer> Renderers { get; } = new();

    /// <summary>Every attached camera.</summary>
    public List<Camera> Cameras { get; } = new();

    /// <summary>Every attached directional light.</summary>
    public List<DirectionalLight> Lights { get; } = new();

    /// <summary>Every attached line renderer.</summary>
    public List<LineRenderer> Lines { get; } = new();

    /// <summary>Cameras asked to draw into a texture this frame; the renderer draws them and empties the list.</summary>
    public List<RenderRequest> RenderRequests { get; } = new();

    /// <summary>Sky colour at the horizon.</summary>
    public Color SkyHorizon { get; set; } = new(200, 222, 240);

    /// <summary>Sky colour overhead.</summary>
    public Color SkyTop { get; set; } = new(92, 150, 215);

    /// <summary>Ambient light.</summary>
    public Color Ambient { get; set; } = new(110, 115, 130);

    /// <summary>Distance fog colour (null: none).</summary>
    public Color? Fog { get; set; } = new(200, 222, 240);

    /// <summary>Where fog reaches full strength.</summary>
    public float FogDistance { get; set; } = 400f;

    /// <summary>Sky rotation in degrees (turned slowly by the game).</summary>
    public float SkyRotation { get; set; }

    /// <summary>Multisampling (graphics setting; off by default).</summary>
    public bool Multisampling { get; set; }

    /// <summary>The player's graphics choices (shadows, render scale, textures, post-processing).</summary>
    public RenderSettings Settings { get; } = new();

    /// <summary>The main camera: the enabled full-screen camera (no target texture) with the highest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
                if (c.IsActiveAndEnabled && c.TargetTexture is null && (best is null || c.Depth >= best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>True while development drawing (colliders and the like) is switched on (F3 on the desktop).</summary>
    public bool DebugDrawEnabled { get; set; }

    /// <summary>
    /// Meshes to hand to the graphics card before they are first drawn, a few each frame (a scene about to load
    /// names its meshes here while the scene before it still shows, so its first frame uploads nothing).
    /// </summary>
    public Queue<Mesh> UploadAhead { get; } = new();

    /// <summary>World-space lines to draw this frame; the renderer clears the list after drawing.</summary>
    public List<(Vector3 from, Vector3 to, Color color)> DebugLines { get; } = new();

    /// <summary>Adds a development line for this frame (only kept while debug drawing is on).</summary>
    public void DebugLine(Vector3 from, Vector3 to, Color color)
    {
        if (DebugDrawEnabled) DebugLines.Add((from, to, color));
    }
}

