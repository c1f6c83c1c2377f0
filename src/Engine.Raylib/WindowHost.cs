using Brannok.Engine.Input;
using Brannok.Engine.Logging;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Raylib;

/// <summary>
/// Drives a runtime in the desktop window: before each frame it feeds the mouse (as a touch), the
/// window's focus and its minimising (as the application's pause); after the frame's logic it draws the runtime's render queue. Closing the
/// window asks the runtime to quit. The runtime should run on the wall clock; the window paces
/// frames at 60 a second.
/// </summary>
public sealed class WindowHost : IFrameSink, IDisposable
{
    public const string DefaultTitle = "Brannok";

    private readonly EngineRuntime _runtime;
    private readonly RaylibWindow _window;

    private WindowHost(EngineRuntime runtime, RaylibWindow window)
    {
        _runtime = runtime;
        _window = window;
        runtime.FrameSink = this;
    }

    /// <summary>The queue drawn by the last frame.</summary>
    public RenderQueue LastFrame { get; private set; } = RenderQueue.Empty;

    public int FramesDrawn { get; private set; }

    /// <summary>Raised once the first frame of the first <see cref="Run"/> is on screen: for what that frame did not need.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>
    /// Opens the window and hooks it into <paramref name="runtime"/>'s frames. The atlases of <paramref name="preparedFonts"/>
    /// are made while the window opens, and kept in the data folder's "cache/fonts" when the runtime has one.
    /// </summary>
    public static WindowHost Open(EngineRuntime runtime, string title = DefaultTitle, int width = 540, int height = 960,
        params Brannok.Engine.Rendering.Text.Font[] preparedFonts)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var cache = runtime.Platform is { } platform ? RaylibWindow.FontCacheFolderIn(platform.Paths.DataDirectory) : null;
        return new WindowHost(runtime, RaylibWindow.Open(title, width, height, cache, runtime.Logger, preparedFonts: preparedFonts));
    }

    /// <summary>Hooks a window opened beforehand (while the runtime was being made elsewhere) into <paramref name="runtime"/>'s frames; the host owns it.</summary>
    public static WindowHost Over(EngineRuntime runtime, RaylibWindow window)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(window);
        return new WindowHost(runtime, window);
    }

    /// <summary>
    /// Runs frames until the runtime is asked to quit, the window is closed, or <paramref name="maxFrames"/>
    /// have run and <paramref name="holdFrameLimit"/> (asked every frame from then on) does not hold them; then saves
    /// the last frame to <paramref name="screenshotPath"/> when given. Returns the frames run.
    /// The runtime is left running (shut it down, or call Run again). Driving the frames with
    /// <see cref="HeadlessHost"/> (TargetFrameRate null, the window paces) works as well, since the window is the runtime's frame sink.
    /// </summary>
    public int Run(int? maxFrames = null, string? screenshotPath = null, Func<bool>? holdFrameLimit = null)
    {
        var frames = 0;
        var cpuAtFirstFrame = TimeSpan.Zero;
        var firstRun = FramesDrawn == 0;
        while (!_runtime.QuitRequested && (maxFrames is null || frames < maxFrames || holdFrameLimit?.Invoke() == true))
        {
            // A minimised game is paused: no frames run (nothing moves on) until the window is restored.
            if (_window.IsMinimized)
            {
                SetPaused(true);
                _window.WaitWhileMinimized();
                if (_window.CloseRequested)
                {
                    _runtime.RequestQuit();
                }

                continue;
            }

            _runtime.RunFrame();
            frames++;
            if (firstRun && frames == 1)
            {
                cpuAtFirstFrame = WindowTimings.ProcessCpu();
                Log.Info(WindowTimings.FirstFrameLine());
                FirstFrameDrawn?.Invoke();
            }
        }
        if (firstRun && frames > 1)
        {
            Log.Info(WindowTimings.CpuPerFrameLine(cpuAtFirstFrame, frames - 1));
        }
        if (screenshotPath is not null)
        {
            SaveScreenshot(screenshotPath);
        }

        return frames;
    }

    /// <summary>Writes the last frame as PNG (drawn once more, unchanged, into the file).</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _window.Present(LastFrame, path);
    }

    void IFrameSink.BeforeFrame(EngineRuntime runtime)
    {
        if (_window.CloseRequested)
        {
            runtime.RequestQuit();
        }

        runtime.SetFocus(Raylib_cs.Raylib.IsWindowFocused());
        SetPaused(_window.IsMinimized);
        Pointer.For(runtime).Feed(_window.ReadPointer());
        TextInput.For(runtime).BeginFrame(_window.ReadTyped());
    }

    /// <summary>Tells the runtime, and the log, when minimising pauses the game and restoring resumes it.</summary>
    private void SetPaused(bool paused)
    {
        if (paused == _runtime.IsPaused)
        {
            return;
        }

        _runtime.Logger.Info(paused ? "Window minimised: the game is paused" : "Window restored: the game goes on");
        _runtime.SetPaused(paused);
    }

    void IFrameSink.Draw(EngineRuntime runtime)
    {
        LastFrame = RenderQueueBuilder.Build(runtime);
        _window.Present(LastFrame);
        FramesDrawn++;
    }

    /// <summary>Unhooks from the runtime and closes the window.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(_runtime.FrameSink, this))
        {
            _runtime.FrameSink = null;
        }

        _window.Dispose();
    }
}
