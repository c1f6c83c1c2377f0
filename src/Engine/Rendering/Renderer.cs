namespace Brannok.Engine.Rendering;

/// <summary>
/// A component that describes something to draw. Outside a <see cref="Canvas"/> it is drawn in world
/// units through the camera and sorted by its own layer and order; inside one, in reference pixels,
/// sorted by the canvas and then by hierarchy order.
/// </summary>
public abstract class Renderer : Component
{
    public int SortingLayer { get; set; } = SortingLayers.Default;
    public int Order { get; set; }

    /// <summary>Multiplies every colour drawn; its alpha combines with the alpha of enclosing groups.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Adds this renderer's commands; <paramref name="context"/> carries the matrix, alpha and sort position.</summary>
    internal abstract void Emit(RenderContext context);
}
