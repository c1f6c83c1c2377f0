using Brannok.Engine.Raylib;
using Raylib_cs;

// The smallest Raylib-cs program beside which the game's window is measured: the same 540x960 window with the same
// flags and frame rate, filled with one gradient each frame. Argument: the number of frames (120 by default).
var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 120;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Window peer");
Raylib.SetTargetFPS(RaylibWindow.TargetFps);
var cpuAtFirstFrame = TimeSpan.Zero;
for (var frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Color.SkyBlue, Color.DarkGreen);
    Raylib.EndDrawing();
    if (frame == 1)
    {
        cpuAtFirstFrame = WindowTimings.ProcessCpu();
        Console.WriteLine(WindowTimings.FirstFrameLine());
    }
}
if (frames > 1)
{
    Console.WriteLine(WindowTimings.CpuPerFrameLine(cpuAtFirstFrame, frames - 1));
}
Raylib.CloseWindow();
