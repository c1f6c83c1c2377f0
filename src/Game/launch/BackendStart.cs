using Brannok.Engine.Logging;

namespace Brannok.Launch;

/// <summary>
/// The backend's start, run off the main thread once it is begun (a window begins it after its first frame: the start
/// scene needs no server, and the start's CPU would otherwise slow that frame). Disposing waits for a begun start and
/// stops the backend it started, whether or not anybody took it; a start not yet begun never happens.
/// </summary>
public sealed class BackendStart : IDisposable
{
    private readonly Func<BackendHosting> _start;
    private readonly TaskCompletionSource<BackendHosting> _outcome = new();
    private int _begun;

    private BackendStart(Func<BackendHosting> start) => _start = start;

    public static BackendStart For(BackendOption backend, string dataDirectory, Logger logger)
        => new(() => BackendHosting.Start(backend, dataDirectory, logger));

    /// <summary>Begins the start on a worker thread, unless it was begun already.</summary>
    public void Begin()
    {
        if (Interlocked.Exchange(ref _begun, 1) == 0)
        {
            Task.Run(Run);
        }
    }

    /// <summary>Begins the start when it has not been, and waits for it.</summary>
    /// <exception cref="IOException">The embedded backend cannot listen.</exception>
    public BackendHosting Wait()
    {
        Begin();
        return _outcome.Task.GetAwaiter().GetResult();
    }

    /// <summary>Calls <paramref name="then"/> on the starting thread once the start is over, with <see cref="Wait"/> to take its outcome.</summary>
    public void WhenStarted(Action<Func<BackendHosting>> then) =>
        _outcome.Task.ContinueWith(_ => then(Wait), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.NotOnCanceled, TaskScheduler.Default);

    private void Run()
    {
        try
        {
            _outcome.SetResult(_start());
        }
        catch (Exception exception)
        {
            _outcome.SetException(exception);
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _begun, 1) == 0)
        {
            _outcome.SetCanceled();
            return;
        }

        try
        {
            _outcome.Task.GetAwaiter().GetResult().Dispose();
        }
        catch (IOException)
        {
            // Reported by Wait; there is nothing to stop.
        }
    }
}
