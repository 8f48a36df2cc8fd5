using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Rendering;

/// <summary>Something that draws the engine's render world (the desktop window; nothing when headless).</summary>
public interface IRenderBackend
{
    /// <summary>Draws the current frame.</summary>
    void Render(Engine engine);
}
