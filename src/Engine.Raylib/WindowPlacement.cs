using System.Numerics;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Raylib;

/// <summary>
/// Where a frame's commands land in the window. World art is moved by the fraction of a pixel that puts the world's
/// origin on a whole pixel, so a panning camera moves all of it, hero and ground alike, by whole pixels: the art
/// drawn once can then be copied at the camera's move texel for pixel (see <see cref="StaticLayer"/>).
/// </summary>
internal readonly record struct WindowPlacement(Matrix3x2 ReferenceToWindow, Vector2 WorldSnap, Vector2 Shift)
{
    /// <summary>The world's origin in the window after the snap, in whole pixels.</summary>
    public Vector2 WorldOrigin { get; init; }

    public static WindowPlacement Of(RenderQueue queue, Viewport viewport)
    {
        var referenceToWindow = viewport.ReferenceToWindow;
        var origin = Vector2.Transform(Vector2.Zero, queue.WorldToReference * referenceToWindow);
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
        {
            return new WindowPlacement(referenceToWindow, Vector2.Zero, Vector2.Zero) { WorldOrigin = new Vector2(float.NaN) };
        }

        var snapped = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        return new WindowPlacement(referenceToWindow, snapped - origin, Vector2.Zero) { WorldOrigin = snapped };
    }

    /// <summary>The command's local units to window pixels (plus <see cref="Shift"/>, where drawing goes into a larger texture).</summary>
    public Matrix3x2 ToWindow(DrawCommand command)
    {
        var toWindow = command.Transform * ReferenceToWindow;
        toWindow.Translation += command.InWorld ? Shift + WorldSnap : Shift;
        return toWindow;
    }
}
