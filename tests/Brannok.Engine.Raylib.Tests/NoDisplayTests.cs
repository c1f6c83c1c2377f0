/*
 * Checks how opening a window responds to the display named in the environment, both when none is
 * usable and when DISPLAY changes after a check has begun. The variables belong to the whole
 * process, so each test saves what it changes and puts it back in a finally block, or later window
 * tests would inherit the broken display.
 */
namespace Brannok.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":987")] // set, but no X server answers there
    public void Without_a_display_opening_the_window_fails_at_once_with_a_clear_error(string? unusableDisplay)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", unusableDisplay);
        // Cleared in both cases, so a Wayland session on the machine cannot stand in for the
        // unusable DISPLAY.
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            using var runtime = new EngineRuntime();
            var error = Assert.Throws<WindowUnavailableException>(() => WindowHost.Open(runtime));
            Assert.Contains("xvfb-run", error.Message);
            Assert.Null(runtime.FrameSink);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_display_check_begun_beforehand_answers_the_window_unless_the_display_changed_meanwhile(bool changedBack)
    {
        Screenshots.RequireDisplay();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", ":987");
        try
        {
            // The check begins while DISPLAY is ":987". With changedBack, the window must open
            // despite that check; without it, opening must still fail.
            RaylibWindow.BeginDisplayCheck();
            if (changedBack)
            {
                Environment.SetEnvironmentVariable("DISPLAY", display);
            }

            using var runtime = new EngineRuntime();
            if (changedBack)
            {
                using var host = WindowHost.Open(runtime);
                Assert.Same(host, runtime.FrameSink);
            }
            else
            {
                Assert.Throws<WindowUnavailableException>(() => WindowHost.Open(runtime));
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }
}
