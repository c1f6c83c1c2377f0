namespace Brannok.Game.Bus;

/// <summary>
/// Shared body of the message classes: the handler list of one message. Handlers run in the order they
/// were added, once per registration, on the sender's thread; a failing handler stops the send and the
/// error reaches the sender.
/// </summary>
public abstract class MessageBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] _handlers = [];

    public int HandlerCount => Volatile.Read(ref _handlers).Length;

    /// <summary>The list current right now; a send walks this snapshot, whatever changes meanwhile.</summary>
    protected TDelegate[] Snapshot => Volatile.Read(ref _handlers);

    protected void AddHandler(TDelegate? handler) => HandlerList.Add(ref _handlers, handler);

    protected void RemoveHandler(TDelegate? handler) => HandlerList.Remove(ref _handlers, handler);
}
