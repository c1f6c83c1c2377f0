using System.Numerics;

namespace Brannok.Engine.Rendering;

/// <summary>Text in world space, laid out in a box of <see cref="BoxSize"/> local units placed by its pivot.</summary>
public sealed class TextRenderer : TextRendererBase
{
    public Vector2 BoxSize { get; set; } = new(4f, 1f);
    public Vector2 Pivot { get; set; } = new(0.5f);

    protected override Rect Box => Rect.AroundPivot(BoxSize, Pivot);
}
