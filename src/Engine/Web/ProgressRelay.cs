namespace Brannok.Engine.Web;

/// <summary>
/// Hands the progress of one download to every operation waiting on it: a second request for a file
/// already on its way shares the transfer, and must see it move too.
/// </summary>
internal sealed class ProgressRelay
{
    private readonly Lock _lock = new();
    private readonly List<WebOperation> _listeners = [];
    private float _last;

    public void Join(WebOperation operation)
    {
        lock (_lock)
        {
            _listeners.Add(operation);
            operation.ReportProgress(_last);
        }
    }

    /// <summary>Called off the main thread by the transfer.</summary>
    public void Report(float progress)
    {
        lock (_lock)
        {
            _last = progress;
            foreach (var listener in _listeners)
            {
                listener.ReportProgress(progress);
            }
        }
    }
}
