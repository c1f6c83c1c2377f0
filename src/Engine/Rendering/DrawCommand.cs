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
}

public sealed record ImageCommand : DrawCommand
{
    public required ImageSource Image { get; init; }
    public required Rect Rect { get; init; }
    public Color Tint { get; init; } = Color.White;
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
}
