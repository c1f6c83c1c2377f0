using Brannok.Engine.Logging;

namespace Brannok.Launch;

/// <summary>
/// The backend's start run off the main thread, so that the window opens meanwhile. Disposing waits for the start
/// and stops the backend it started, whether or not anybody took it.
/// </summary>
public sealed class BackendStart : IDisposable
{
    private readonly Task<BackendHosting> _starting;

    private BackendStart(Task<BackendHosting> starting) => _starting = starting;

    public static BackendStart Begin(BackendOption backend, string dataDirectory, Logger logger)
        => new(Task.Run(() => BackendHosting.Start(backend, dataDirectory, logger)));

    /// <summary>Waits for the start.</summary>
    /// <exception cref="IOException">The embedded backend cannot listen.</exception>
    public BackendHosting Wait() => _starting.GetAwaiter().GetResult();

    /// <summary>Calls <paramref name="then"/> on the starting thread once the start is over, with <see cref="Wait"/> to take its outcome.</summary>
    public void WhenStarted(Action<Func<BackendHosting>> then) =>
        _starting.ContinueWith(_ => then(Wait), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    public void Dispose()
    {
        try
        {
            _starting.GetAwaiter().GetResult().Dispose();
        }
        catch (IOException)
        {
            // Reported by Wait; there is nothing to stop.
        }
    }
}
