using System.Numerics;
using Brannok.Engine.Rendering;
using Brannok.Engine.Rendering.Geometry;

namespace Brannok.Engine.Raylib;

/// <summary>
/// Whether a command paints every pixel of the portrait frame solid, so that what lies under it (the frame's
/// background) cannot show and need not be drawn: an opaque rectangle, square to the window, whose inside (within its
/// anti-aliased edge) covers the frame and whose pixels the frame's clip lets through.
/// </summary>
internal static class OpaqueCover
{
    /// <summary>The frame's clip rectangle in whole window pixels.</summary>
    public static (int Left, int Top, int Width, int Height) Clip(Viewport viewport)
    {
        var (x, y, width, height) = viewport.FrameInWindow;
        return ((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(width), (int)MathF.Ceiling(height));
    }

    /// <param name="toWindow">The command's local units to window pixels, as it is drawn.</param>
    public static bool Hides(DrawCommand command, Matrix3x2 toWindow, Viewport viewport)
    {
        if (command is not ShapeCommand { Shape: RectangleShape { CornerRadius: <= 0f } rectangle, Fill.A: >= 1f } shape
            || shape.FillBottom is { A: < 1f })
        {
            return false;
        }

        if (toWindow.M12 != 0f || toWindow.M21 != 0f)
        {
            return false;
        }

        var inset = MathF.Max(1f, shape.Softness * ShapeMesher.PixelsPerUnit(toWindow)) / 2f;
        var corner = Vector2.Transform(rectangle.Rect.Min, toWindow);
        var opposite = Vector2.Transform(rectangle.Rect.Max, toWindow);
        var inside = (Left: MathF.Min(corner.X, opposite.X) + inset, Top: MathF.Min(corner.Y, opposite.Y) + inset,
            Right: MathF.Max(corner.X, opposite.X) - inset, Bottom: MathF.Max(corner.Y, opposite.Y) - inset);
        var (x, y, width, height) = viewport.FrameInWindow;
        var clip = Clip(viewport);
        return inside.Left <= x && inside.Top <= y && inside.Right >= x + width && inside.Bottom >= y + height
            && clip.Left <= x && clip.Top <= y && clip.Left + clip.Width >= x + width && clip.Top + clip.Height >= y + height;
    }
}
