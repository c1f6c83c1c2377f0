using System.Numerics;

namespace Brannok.Engine.Rendering;

/// <summary>
/// Where the portrait reference frame lands in a window: uniformly scaled to fit and centred,
/// with bars on the two remaining sides. Reference space has y up; window pixels have y down.
/// </summary>
public readonly record struct Viewport(int WindowWidth, int WindowHeight, float Scale, float OffsetX, float OffsetY)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        var width = Math.Max(windowWidth, 1);
        var height = Math.Max(windowHeight, 1);
        var scale = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        return new Viewport(width, height, scale,
            (width - ReferenceWidth * scale) / 2f, (height - ReferenceHeight * scale) / 2f);
    }

    /// <summary>The reference frame itself, used when nothing is drawn to a window (headless, tests).</summary>
    public static Viewport Reference => Fit((int)ReferenceWidth, (int)ReferenceHeight);

    /// <summary>Reference (y up) to window pixels (y down).</summary>
    public Matrix3x2 ReferenceToWindow =>
        new(Scale, 0f, 0f, -Scale, OffsetX, OffsetY + ReferenceHeight * Scale);

    public Vector2 WindowToReference(Vector2 window) =>
        new((window.X - OffsetX) / Scale, ReferenceHeight - (window.Y - OffsetY) / Scale);

    /// <summary>The frame's area in window pixels (x, y of its top-left corner).</summary>
    public (float X, float Y, float Width, float Height) FrameInWindow =>
        (OffsetX, OffsetY, ReferenceWidth * Scale, ReferenceHeight * Scale);
}
