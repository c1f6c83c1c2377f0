using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Sessions;

/// <summary>
/// Notifications waiting for one connection. While a request is being answered they go out inside
/// that answer's "serverNotify" list; otherwise they are sent at once in a message of their own.
/// </summary>
internal sealed class NotificationOutbox
{
    private readonly Lock _gate = new();
    private List<ExpandoObject> _pending = [];
    private int _answering;

    public void BeginAnswer()
    {
        lock (_gate)
        {
            _answering++;
        }
    }

    /// <summary>The notifications to put into the answer now leaving.</summary>
    public List<ExpandoObject> EndAnswer()
    {
        lock (_gate)
        {
            _answering--;
            return Take();
        }
    }

    /// <summary>Queues a notification; returns the ones to send on their own when no answer will carry them.</summary>
    public List<ExpandoObject> Add(ExpandoObject notification)
    {
        lock (_gate)
        {
            _pending.Add(notification);
            return _answering == 0 ? Take() : [];
        }
    }

    private List<ExpandoObject> Take()
    {
        var taken = _pending;
        _pending = [];
        return taken;
    }
}
