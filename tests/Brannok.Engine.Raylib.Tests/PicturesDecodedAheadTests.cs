/*
 * Compares pictures handed to DecodeAhead with the same bytes decoded when first drawn, and checks
 * what a failed decode reports and draws. Each test makes its PNG in a temporary folder, presents
 * it through a real window and reads the screenshot back. Separate ImageSource objects keep the
 * two ways of decoding apart.
 */
using System.Numerics;
using Brannok.Engine.Logging;
using Brannok.Engine.Rendering;
using Brannok.TestSupport;
using EngineColor = Brannok.Engine.Rendering.Color;

namespace Brannok.Engine.Raylib.Tests;

/// <summary>Pictures decoded on a worker while the window is open, before the frame they first appear in.</summary>
[Collection(WindowCollection.Name)]
public sealed class PicturesDecodedAheadTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private byte[] NoisePng()
    {
        var path = _folder.File("noise.png");
        var noise = Raylib_cs.Raylib.GenImagePerlinNoise(93, 51, 7, 3, 6f);
        Assert.True(Raylib_cs.Raylib.ExportImage(noise, path));
        Raylib_cs.Raylib.UnloadImage(noise);
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// At 540 x 960 a reference unit is half a window pixel, so the 93 x 51 picture is drawn once
    /// at twice its size (186 x 102) and once at about a sixth (15.5 x 8.5). One frame thus covers
    /// both the full level and the small ones.
    /// </summary>
    private static RenderQueue Showing(ImageSource image) => new(EngineColor.White,
    [
        new ImageCommand { Transform = Matrix3x2.Identity, Image = image, Rect = new Rect(40, 100, 372, 204) },
        // Far below its size: drawn from the small mip levels.
        new ImageCommand { Transform = Matrix3x2.Identity, Image = image, Rect = new Rect(60, 500, 31, 17) },
    ]);

    [Fact]
    public void A_picture_decoded_ahead_is_drawn_to_the_pixel_as_one_decoded_in_its_frame()
    {
        Screenshots.RequireDisplay();
        var png = NoisePng();
        using var window = RaylibWindow.Open("pictures ahead", 540, 960);
        var ahead = ImageSource.FromPng(png, "ahead.png");
        ahead.DecodeAhead();
        var inFrame = ImageSource.FromPng(png, "in-frame.png");

        var aheadShot = _folder.File("ahead-shot.png");
        window.Present(Showing(ahead), aheadShot);
        var inFrameShot = _folder.File("in-frame-shot.png");
        window.Present(Showing(inFrame), inFrameShot);

        // Pixels still waiting here would mean the first frame had decoded the picture itself, and
        // the comparison below would prove nothing about decoding ahead.
        Assert.False(ahead.TryTakeDecoded(out _), "the window should have taken the pixels decoded ahead");
        Assert.Equal((0, 0), Screenshots.Compare(aheadShot, inFrameShot));
    }

    [Fact]
    public void A_picture_that_fails_to_decode_ahead_is_reported_once_when_it_is_to_be_drawn_and_drawn_as_nothing()
    {
        Screenshots.RequireDisplay();
        using var runtime = new EngineRuntime();
        // Sixty bytes keep the PNG signature and header but cut off the pixel data, so decoding
        // fails.
        var truncated = NoisePng()[..60];
        using var window = RaylibWindow.Open("broken picture ahead", 540, 960);
        var broken = ImageSource.FromPng(truncated, "truncated.png");
        broken.DecodeAhead();
        var shot = _folder.File("broken-shot.png");

        window.Present(Showing(broken), shot);
        // The second frame asks for the same broken picture again; the single expected report
        // shows that the failure is remembered.
        window.Present(Showing(broken));

        var reports = runtime.Logger.RecentLines().Where(line => line.Level == LogLevel.Error).Select(line => line.Message);
        Assert.Equal(["Cannot decode image \"truncated.png\"; it is not drawn"], reports);
        var (_, _, colours, _) = Screenshots.ReadPng(shot);
        // One colour among the sampled pixels means only the white background was drawn.
        Assert.Equal(1, colours);
    }
}
