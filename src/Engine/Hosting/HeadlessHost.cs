using System.Diagnostics;

namespace Brannok.Engine;

/// <summary>
/// The frame loop. On the virtual clock it runs frames back to back as fast as the CPU allows;
/// on the wall clock it holds <see cref="TargetFrameRate"/> (a window sink that paces itself can
/// set it to null). It stops after <see cref="MaxFrames"/> (unless <see cref="HoldFrameLimit"/> holds them) or when the runtime asks to quit, then shuts the runtime down.
/// </summary>
public sealed class HeadlessHost(EngineRuntime runtime)
{
    public EngineRuntime Runtime { get; } = runtime ?? throw new ArgumentNullException(nameof(runtime));

    public int? MaxFrames { get; init; }

    /// <summary>Asked once <see cref="MaxFrames"/> have run, every frame: while it says so, frames go on.</summary>
    public Func<bool>? HoldFrameLimit { get; init; }

    public double? TargetFrameRate { get; init; } = 60;

    /// <summary>Runs until quit, the frame limit or cancellation; returns the number of frames run.</summary>
    public int Run(CancellationToken cancellationToken = default)
    {
        if (MaxFrames is < 0)
        {
            throw new InvalidOperationException("MaxFrames must not be negative.");
        }

        var paced = !Runtime.Clock.IsVirtual && TargetFrameRate is > 0;
        var frameLength = paced ? TimeSpan.FromSeconds(1.0 / TargetFrameRate!.Value) : TimeSpan.Zero;
        var started = Stopwatch.GetTimestamp();
        var frames = 0;
        try
        {
            while (!Runtime.QuitRequested && !cancellationToken.IsCancellationRequested && (MaxFrames == null || frames < MaxFrames || HoldFrameLimit?.Invoke() == true))
            {
                Runtime.RunFrame();
                frames++;
                if (paced)
                {
                    var wait = (frameLength * frames) - Stopwatch.GetElapsedTime(started);
                    if (wait > TimeSpan.Zero)
                    {
                        cancellationToken.WaitHandle.WaitOne(wait);
                    }
                }
            }
        }
        finally
        {
            Runtime.Shutdown();
        }

        return frames;
    }
}
