namespace Brannok.Engine;

/// <summary>
/// The handlers of an operation's one-time completion: raised once, then forgotten; a handler added
/// after completion runs at once.
/// </summary>
internal sealed class CompletionEvent<T>
{
    private Action<T>? _handlers;

    public bool IsRaised { get; private set; }

    public void Add(Action<T> handler, T operation)
    {
        if (IsRaised)
        {
            handler(operation);
        }
        else
        {
            _handlers += handler;
        }
    }

    public void Remove(Action<T> handler) => _handlers -= handler;

    public void Raise(T operation)
    {
        IsRaised = true;
        var handlers = _handlers;
        _handlers = null;
        handlers?.Invoke(operation);
    }
}
