using System.Numerics;
using Brannok.Engine.Rendering.Text;

namespace Brannok.Engine.Rendering;

/// <summary>
/// One thing to draw, backend-neutral: geometry in the source object's local units plus the matrix
/// from there into the reference frame (1080 x 1920, y up). Colours already carry inherited alpha.
/// </summary>
public abstract record DrawCommand
{
    public required Matrix3x2 Transform { get; init; }
    public SortKey Sort { get; init; }

    /// <summary>Drawn through the camera (world art), so it moves with it; false for canvases.</summary>
    public bool InWorld { get; init; }

    /// <summary>The renderer component that produced it (for hit testing and debugging).</summary>
    public object? Source { get; init; }

    /// <summary>
    /// Whether <paramref name="other"/> equals this command in all but <see cref="Transform"/>: the same thing drawn
    /// elsewhere. As the records' own equality, without a copy made to compare.
    /// </summary>
    public bool EqualsApartFromTransform(DrawCommand? other) =>
        other is not null && EqualityContract == other.EqualityContract && Sort.Equals(other.Sort) && InWorld == other.InWorld
        && Equals(Source, other.Source) && SameContent(other);

    /// <summary>The fields of the derived command equal those of <paramref name="other"/>, of the same type.</summary>
    private protected abstract bool SameContent(DrawCommand other);
}

/// <summary>A filled and/or outlined shape; a soft edge (<see cref="Softness"/> in local units) makes shadows.</summary>
public sealed record ShapeCommand : DrawCommand
{
    public required Shape Shape { get; init; }
    public Color? Fill { get; init; }

    /// <summary>With a fill: the colour at the bottom of the shape, fading vertically from <see cref="Fill"/> at the top.</summary>
    public Color? FillBottom { get; init; }

    public Color? Outline { get; init; }
    public float OutlineWidth { get; init; }
    public float Softness { get; init; }

    private protected override bool SameContent(DrawCommand other) => other is ShapeCommand o && Equals(Shape, o.Shape) && Fill.Equals(o.Fill)
        && FillBottom.Equals(o.FillBottom) && Outline.Equals(o.Outline) && OutlineWidth.Equals(o.OutlineWidth) && Softness.Equals(o.Softness);
}

public sealed record ImageCommand : DrawCommand
{
    public required ImageSource Image { get; init; }
    public required Rect Rect { get; init; }
    public Color Tint { get; init; } = Color.White;

    private protected override bool SameContent(DrawCommand other) =>
        other is ImageCommand o && Equals(Image, o.Image) && Rect.Equals(o.Rect) && Tint.Equals(o.Tint);
}

/// <summary>Laid-out text; lines hang from the top-left corner of <see cref="Box"/>.</summary>
public sealed record TextCommand : DrawCommand
{
    public required TextLayout Layout { get; init; }
    public required Rect Box { get; init; }
    public Color Color { get; init; } = Color.White;
    public Color? OutlineColor { get; init; }
    public float OutlineWidth { get; init; }
    public Color? ShadowColor { get; init; }
    public Vector2 ShadowOffset { get; init; }

    private protected override bool SameContent(DrawCommand other) => other is TextCommand o && Equals(Layout, o.Layout) && Box.Equals(o.Box)
        && Color.Equals(o.Color) && OutlineColor.Equals(o.OutlineColor) && OutlineWidth.Equals(o.OutlineWidth)
        && ShadowColor.Equals(o.ShadowColor) && ShadowOffset.Equals(o.ShadowOffset);
}
