/*
 * Checks how a 1080 by 1920 reference frame is fitted into a window, first as scale and offsets,
 * then as a mapping in both directions.
 */
using System.Numerics;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Tests.Rendering;

public class ViewportTests
{
    /// <summary>
    /// The scale is the smaller of the two size ratios, and each offset is half the space left
    /// over. For 1920 by 1080 that is 1080 / 1920 = 0.5625, a frame 607.5 wide, and (1920 - 607.5)
    /// / 2 = 656.25.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0f)] // landscape: bars left and right
    [InlineData(540, 1200, 0.5f, 0f, 120f)]        // taller than portrait: bars top and bottom
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    public void Reference_frame_is_fitted_and_centred(int width, int height, float scale, float offsetX, float offsetY)
    {
        var viewport = Viewport.Fit(width, height);
        Assert.Equal(scale, viewport.Scale, 5);
        Assert.Equal(offsetX, viewport.OffsetX, 3);
        Assert.Equal(offsetY, viewport.OffsetY, 3);
    }

    [Fact]
    public void Window_and_reference_coordinates_round_trip_with_y_flipped()
    {
        var viewport = Viewport.Fit(1920, 1080);
        // The reference origin is the bottom-left corner, but window y grows downwards, so it
        // lands at y = 1080.
        var bottomLeft = Vector2.Transform(Vector2.Zero, viewport.ReferenceToWindow);
        Assert.Equal(new Vector2(656.25f, 1080f), bottomLeft);
        var reference = new Vector2(300f, 1500f);
        var back = viewport.WindowToReference(Vector2.Transform(reference, viewport.ReferenceToWindow));
        Assert.Equal(reference.X, back.X, 3);
        Assert.Equal(reference.Y, back.Y, 3);
    }

    [Fact]
    public void A_minimised_window_does_not_divide_by_zero() =>
        Assert.True(float.IsFinite(Viewport.Fit(0, 0).Scale));
}
