using Brannok.Engine.Logging;

namespace Brannok.Engine;

/// <summary>
/// Hands work from any thread to the main thread: a locked queue drained once per frame, at its start.
/// Work posted while the queue drains runs in the next frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly object _gate = new();
    private readonly Logger _logger;
    private List<Action> _pending = [];
    private List<Action> _draining = [];

    internal MainThreadDispatcher(Logger logger) => _logger = logger;

    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            _pending.Add(action);
        }
    }

    internal void Drain()
    {
        lock (_gate)
        {
            (_pending, _draining) = (_draining, _pending);
        }

        foreach (var action in _draining)
        {
            try
            {
                action();
            }
            catch (Exception exception)
            {
                _logger.Exception(exception, "A posted main-thread action failed");
            }
        }

        _draining.Clear();
    }
}
