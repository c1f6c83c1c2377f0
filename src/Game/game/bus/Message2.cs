namespace Brannok.Game.Bus;

/// <summary>A bus message with two arguments.</summary>
public sealed class Message<T1, T2> : MessageBase<Action<T1, T2>>
{
    /// <summary>Subscribed handlers; adding and removing is lock-free and safe from any thread.</summary>
    public event Action<T1, T2> Receive
    {
        add => AddHandler(value);
        remove => RemoveHandler(value);
    }

    /// <summary>Calls the handlers registered when the send began; allocates nothing.</summary>
    public void Send(T1 arg1, T2 arg2)
    {
        foreach (var handler in Snapshot)
        {
            handler(arg1, arg2);
        }
    }
}
