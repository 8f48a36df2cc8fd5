using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Rendering;

/// <summary>The sun: a directional light along its object's forward.</summary>
public sealed class DirectionalLight : Component
{
    /// <summary>Light colour.</summary>
    public Color Color { get; set; } = new(255, 246, 230);

    /// <summary>Light strength.</summary>
    public float Intensity { get; set; } = 1f;

    /// <inheritdoc />
    protected override void OnAttached() => Engine.GetOrAddRenderWorld().Lights.Add(this);

    /// <inheritdoc />
    protected override void OnDetached() => Engine.GetOrAddRenderWorld().Lights.Remove(this);
}
