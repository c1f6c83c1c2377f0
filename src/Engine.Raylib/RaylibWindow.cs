using Brannok.Engine.Logging;
using Brannok.Engine.Rendering;
using Brannok.Engine.Input;
using Brannok.Engine.Raylib.Fonts;
using Raylib_cs;
using EngineFont = Brannok.Engine.Rendering.Text.Font;
using Brannok.Engine.Hosting;

namespace Brannok.Engine.Raylib;

/// <summary>
/// The desktop window: resizable, 60 frames a second, drawing render queues letterboxed into the
/// portrait reference frame. One per process (the native layer has a single window).
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public const int TargetFps = 60;

    /// <summary>The window's size unless asked otherwise: the portrait reference frame at half size.</summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The smallest window: a quarter of the reference frame, where the buttons' labels still read.</summary>
    public const int MinimumWidth = 270;
    public const int MinimumHeight = 480;

    /// <summary>How long a minimised window waits between looks at whether it was restored.</summary>
    public const int MinimisedWaitMilliseconds = 50;

    private static int s_open;
    private static DisplayCheck? s_displayCheck;
    private readonly RaylibRenderer _renderer;
    private readonly FontAtlases _atlases;
    private Task? _caching;

    /// <summary>Paces the frames instead of the native layer's frame limit, which spins through the end of every wait.</summary>
    private readonly FramePacer _pacer = new(TargetFps);
    private bool _disposed;

    private RaylibWindow(FontAtlases atlases, RaylibRenderer renderer)
    {
        _atlases = atlases;
        _renderer = renderer;
    }

    /// <summary>Where the window keeps the font atlases it made, in the data folder <paramref name="dataDirectory"/>.</summary>
    public static string FontCacheFolderIn(string dataDirectory) => Path.Combine(dataDirectory, "cache", "fonts");

    /// <summary>The runs of unchanged interface commands the window blends from textures; for tests.</summary>
    internal InterfaceOverlay Overlay => _renderer.Overlay;

    /// <summary>The layer of unchanged commands the window copies each frame from; for tests.</summary>
    internal StaticLayer Layer => _renderer.Layer;

    /// <summary>Viewport of the current window size; input and drawing both use it.</summary>
    public Viewport Viewport => Viewport.Fit(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

    /// <summary>The window is minimised (iconified): nothing of it can be seen.</summary>
    public bool IsMinimized => Raylib_cs.Raylib.IsWindowMinimized();

    /// <summary>
    /// Takes the window's events without drawing and waits a little: while minimised, presenting a frame may
    /// block until the window is shown again, and there is nothing to see anyway.
    /// </summary>
    public void WaitWhileMinimized()
    {
        Raylib_cs.Raylib.PollInputEvents();
        Thread.Sleep(MinimisedWaitMilliseconds);
    }

    /// <summary>The user asked to close the window (close button or Escape).</summary>
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>
    /// Opens the window; throws <see cref="WindowUnavailableException"/> when there is no display to open it on.
    /// The atlases of <paramref name="preparedFonts"/> are made on other threads meanwhile and uploaded once it is open,
    /// so the first text drawn does not wait for them; they hold the glyph blocks of the text <paramref name="textToPrepare"/>
    /// gives (read on another thread too; the game's strings, say) besides those every atlas holds. With
    /// <paramref name="fontCacheFolder"/> atlases are kept there for later starts, and what goes wrong with them is told
    /// to <paramref name="log"/>.
    /// </summary>
    public static RaylibWindow Open(string title, int width = DefaultWidth, int height = DefaultHeight, string? fontCacheFolder = null, Logger? log = null,
        Func<string?>? textToPrepare = null, params EngineFont[] preparedFonts)
    {
        // Asked on another thread, a round trip to the display, while the atlases are set going (unless asked already).
        var displayAnswers = TakeDisplayCheck() ?? AskDisplay();
        FontAtlases? atlases = null;
        RaylibRenderer? renderer = null;
        var blocks = GlyphSet.AlwaysBlocks;
        var preparing = DedicatedThread.Run(() =>
        {
            // Cached once the first frame is on screen: until then the start needs the processor more than later starts do.
            var logger = log ?? Logger.Shared;
            atlases = new FontAtlases(fontCacheFolder is null ? null : new FontAtlasCache(fontCacheFolder, logger), cacheLater: true,
                new ShippedFontAtlases(ShippedFontAtlases.BuildFolder, logger));
            blocks = textToPrepare is null ? GlyphSet.AlwaysBlocks : BlocksToPrepare(textToPrepare, logger);
            foreach (var font in preparedFonts)
            {
                atlases.Start(font, blocks);
            }
            // Made here too, while the window opens: it touches the GL only once it draws (about 3 ms of loading its types).
            renderer = new RaylibRenderer(atlases);
        });

        displayAnswers.GetAwaiter().GetResult();

        if (Interlocked.Exchange(ref s_open, 1) == 1)
        {
            throw new InvalidOperationException("A window is already open in this process");
        }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref s_open, 0);
            throw new WindowUnavailableException("The window could not be opened (no usable display or OpenGL)");
        }
        Raylib_cs.Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        preparing.GetAwaiter().GetResult();
        var window = new RaylibWindow(atlases!, renderer!);
        ImageSource.AheadDecoder = RaylibTextures.Decode;
        // Made meanwhile; uploaded now rather than in the middle of the first frame.
        window._renderer.UploadFonts(preparedFonts, blocks);
        return window;
    }

    private static uint BlocksToPrepare(Func<string?> textToPrepare, Logger log)
    {
        try
        {
            return GlyphSet.BlocksOf(textToPrepare() ?? "");
        }
        catch (Exception exception)
        {
            // Only a head start is lost: texts still get the glyphs they need when they are drawn.
            log.Exception(exception, "The text to prepare the fonts for could not be had");
            return GlyphSet.AlwaysBlocks;
        }
    }

    /// <summary>
    /// Begins asking, on another thread, whether the display answers, for the next <see cref="Open"/>: a program that
    /// knows early that it will open a window spares that wait.
    /// </summary>
    public static void BeginDisplayCheck() => Interlocked.Exchange(ref s_displayCheck, new DisplayCheck(DisplayNames(), AskDisplay()));

    /// <summary>The check begun beforehand, when it asked the display the environment still names.</summary>
    private static Task? TakeDisplayCheck() =>
        Interlocked.Exchange(ref s_displayCheck, null) is { } begun && begun.Names == DisplayNames() ? begun.Answer : null;

    private static Task AskDisplay() => OperatingSystem.IsLinux()
        ? DedicatedThread.Run(EnsureDisplayAnswers)
        : Task.CompletedTask;

    private static string DisplayNames() => $"{Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}|{Environment.GetEnvironmentVariable("DISPLAY")}";

    private sealed record DisplayCheck(string Names, Task Answer);

    private static void EnsureDisplayAnswers()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            throw new WindowUnavailableException("No display: DISPLAY is not set (run under xvfb-run, or use --headless)");
        }

        if (!X11Display.CanOpen(display))
        {
            throw new WindowUnavailableException($"The display '{display}' does not answer (run under xvfb-run, or use --headless)");
        }
    }

    /// <summary>Takes the shape meshes made ahead for the next frame (the start view's, say, made while the window opened).</summary>
    public void UsePrepared(PreparedMeshes meshes)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        _renderer.UseMeshes(meshes.Cache);
    }

    /// <summary>How many shape meshes the window has tessellated; for tests.</summary>
    internal int MeshesTessellated => _renderer.MeshesTessellated;

    /// <summary>Draws one frame and presents it; with <paramref name="screenshotPath"/> also saves it as PNG.</summary>
    public void Present(RenderQueue queue, string? screenshotPath = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Raylib_cs.Raylib.BeginDrawing();
        _renderer.Draw(queue, Viewport);
        if (screenshotPath is not null)
        {
            SaveScreen(screenshotPath);
        }

        Raylib_cs.Raylib.EndDrawing();
        _caching ??= DedicatedThread.Run(_atlases.CacheMade);
        _pacer.Wait();
    }

    /// <summary>Mouse state as a touch: position in reference coordinates and the left button.</summary>
    public PointerSample ReadPointer()
    {
        var position = Viewport.WindowToReference(Raylib_cs.Raylib.GetMousePosition());
        return new PointerSample(position,
            Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left));
    }

    /// <summary>The characters typed since the last frame, with erase and enter as <see cref="TextInput.BACKSPACE"/> and <see cref="TextInput.ENTER"/>.</summary>
    public string ReadTyped()
    {
        var typed = new System.Text.StringBuilder();
        for (var key = Raylib_cs.Raylib.GetCharPressed(); key > 0; key = Raylib_cs.Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(key));
        }

        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            typed.Append(TextInput.BACKSPACE);
        }

        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            typed.Append(TextInput.ENTER);
        }

        return typed.ToString();
    }

    /// <summary>Reads the back buffer before it is presented (after the swap its content is undefined).</summary>
    private static void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null)
        {
            Directory.CreateDirectory(directory);
        }

        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib_cs.Raylib.ExportImage(image, path))
            {
                throw new IOException($"Cannot write screenshot \"{path}\"");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // A run of a few frames still leaves its atlases for the next start.
        _caching?.Wait();
        ImageSource.AheadDecoder = null;
        _renderer.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }
}
