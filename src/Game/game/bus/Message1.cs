namespace Brannok.Game.Bus;

/// <summary>A bus message with one argument.</summary>
public sealed class Message<T> : MessageBase<Action<T>>
{
    /// <summary>Subscribed handlers; adding and removing is lock-free and safe from any thread.</summary>
    public event Action<T> Receive
    {
        add => AddHandler(value);
        remove => RemoveHandler(value);
    }

    /// <summary>Calls the handlers registered when the send began; allocates nothing.</summary>
    public void Send(T arg)
    {
        foreach (var handler in Snapshot)
        {
            handler(arg);
        }
    }
}
