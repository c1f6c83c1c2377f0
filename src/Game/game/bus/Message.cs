namespace Brannok.Game.Bus;

/// <summary>A bus message with no argument.</summary>
public sealed class Message : MessageBase<Action>
{
    /// <summary>Subscribed handlers; adding and removing is lock-free and safe from any thread.</summary>
    public event Action Receive
    {
        add => AddHandler(value);
        remove => RemoveHandler(value);
    }

    /// <summary>Calls the handlers registered when the send began; allocates nothing.</summary>
    public void Send()
    {
        foreach (var handler in Snapshot)
        {
            handler();
        }
    }
}
