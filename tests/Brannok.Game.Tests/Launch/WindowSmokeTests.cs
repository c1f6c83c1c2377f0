/*
 * Starts the built game as a child process, lets it run 90 frames and save a screenshot, then
 * samples the picture's colours to tell a drawn frame from a blank one. The screenshot and the
 * game's data directory lie in one temporary folder, which Dispose deletes after the test.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Brannok.Game.Tests.Launch;

/// <summary>Runs the built game in its own process with the real window (under Xvfb in CI).</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brannok-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task The_window_run_saves_a_screenshot_that_shows_the_art()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window test needs a display: run it under xvfb-run (see README).");
        var shot = Path.Combine(_folder, "frame.png");
        // An unset or empty variable falls back to the dotnet found on the search path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Brannok.dll"), "--frames", "90", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var game = Process.Start(start)!;
        // Both pipes are drained while the game runs: a full pipe would block its writes, and it
        // would never exit. Only the error text is kept, for the failure message.
        var errors = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await game.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("The game did not quit after its frames.");
        }

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {await errors}");
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 0, "the screenshot could not be read back");
            var colours = new HashSet<uint>();
            for (var y = 0; y < image.Height; y += 6)
            {
                for (var x = 0; x < image.Width; x += 6)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Packs a colour as 0xRRGGBB, leaving alpha out, so pixels that differ only in
                    // opacity count as one colour.
                    colours.Add((uint)((c.R << 16) | (c.G << 8) | c.B));
                }
            }

            Assert.True(colours.Count > 50, $"only {colours.Count} colours: the frame looks blank");
        }
        finally
        {
            // The pixels are native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }
}
