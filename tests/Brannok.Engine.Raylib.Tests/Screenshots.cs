using Brannok.Engine.Rendering;

namespace Brannok.Engine.Raylib.Tests;

/// <summary>Screenshots of the window, read back natively and compared pixel by pixel.</summary>
internal static class Screenshots
{
    public static void RequireDisplay()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window tests need a display: run them under xvfb-run (see README).");
    }

    /// <summary>Size, distinct colours (sampled every 4th pixel) and a pixel reader of a PNG, read back natively.</summary>
    public static (int Width, int Height, int Colors, Func<int, int, Raylib_cs.Color> At) ReadPng(string path)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        Assert.True(image.Width > 0, "screenshot could not be read back");
        var colors = new HashSet<uint>();
        for (var y = 0; y < image.Height; y += 4)
        {
            for (var x = 0; x < image.Width; x += 4)
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                colors.Add((uint)(c.R << 16 | c.G << 8 | c.B));
            }
        }
        return (image.Width, image.Height, colors.Count, (x, y) => Raylib_cs.Raylib.GetImageColor(image, x, y));
    }

    /// <summary>
    /// The same picture but for a colour level on a few edge pixels: the layer is a target larger than the window,
    /// and the software rasteriser rounds an edge's fade there a level differently now and then.
    /// </summary>
    public static void AssertLooksTheSame(string expected, string actual)
    {
        var (differing, most) = Compare(expected, actual);
        Assert.True(most <= 1 && differing < 500, $"{differing} pixels differ, by up to {most} levels");
    }

    /// <summary>
    /// The same picture but for the rounding of blending in 8 bits: see-through draws over one another, gathered in
    /// a texture and blended onto the frame at once, land a few levels from the same draws blended one at a time.
    /// Anything drawn out of place, out of order or stale is off by far more.
    /// </summary>
    public static void AssertBlendsTheSame(string expected, string actual)
    {
        var (differing, most) = Compare(expected, actual);
        Assert.True(most <= 4, $"{differing} pixels differ, by up to {most} levels");
    }

    /// <summary>
    /// Screenshots of <paramref name="queue"/> presented over what <paramref name="window"/> holds from the frames
    /// before (its layer and overlay), then from nothing, as the frame drawn afresh; into <paramref name="folder"/>.
    /// </summary>
    public static (string OverHeld, string Afresh) OverHeldAndAfresh(RaylibWindow window, RenderQueue queue, string folder)
    {
        var overHeld = Path.Combine(folder, "over-held.png");
        window.Present(queue, overHeld);
        window.Present(RenderQueue.Empty);
        var afresh = Path.Combine(folder, "afresh.png");
        window.Present(queue, afresh);
        return (overHeld, afresh);
    }

    /// <summary>How many pixels of two screenshots differ, and by how many colour levels at most.</summary>
    public static (int Differing, int Most) Compare(string first, string second)
    {
        var (width, height, _, a) = ReadPng(first);
        var (otherWidth, otherHeight, _, b) = ReadPng(second);
        Assert.Equal((width, height), (otherWidth, otherHeight));
        var (differing, most) = (0, 0);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (p, q) = (a(x, y), b(x, y));
                var difference = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                differing += difference > 0 ? 1 : 0;
                most = Math.Max(most, difference);
            }
        }
        return (differing, most);
    }
}
