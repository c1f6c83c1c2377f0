using System.Diagnostics;
using System.Globalization;

namespace Brannok.Engine.Raylib;

/// <summary>
/// The two figures of a windowed run that say how heavy the window is: how long after the process started the first
/// frame was on screen, and the CPU (all threads, the software GL's included) each later frame took.
/// </summary>
public static class WindowTimings
{
    public const string FirstFrameText = "First frame drawn {0} ms after the process started";
    public const string CpuPerFrameText = "{0} frames drawn after the first, {1} ms of CPU each";

    public static TimeSpan ProcessCpu()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }

    public static string FirstFrameLine()
    {
        using var process = Process.GetCurrentProcess();
        var elapsed = DateTime.Now - process.StartTime;
        return string.Format(CultureInfo.InvariantCulture, FirstFrameText, (int)elapsed.TotalMilliseconds);
    }

    public static string CpuPerFrameLine(TimeSpan cpuAtFirstFrame, int laterFrames)
    {
        var perFrame = (ProcessCpu() - cpuAtFirstFrame).TotalMilliseconds / laterFrames;
        return string.Format(CultureInfo.InvariantCulture, CpuPerFrameText, laterFrames, perFrame.ToString("F2", CultureInfo.InvariantCulture));
    }
}
