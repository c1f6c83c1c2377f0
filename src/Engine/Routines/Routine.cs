using System.Collections;

namespace Brannok.Engine;

/// <summary>
/// A running routine. Yielding it from another routine waits until it has finished.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>Finished: ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; private set; }

    public bool IsStopped { get; private set; }

    float IAsyncOperation.Progress => IsDone ? 1f : 0f;

    internal RoutineWait Wait { get; set; }

    internal IEnumerator? Top => _stack.Count > 0 ? _stack.Peek() : null;

    internal void Push(IEnumerator nested) => _stack.Push(nested);

    internal void Pop() => _stack.Pop();

    /// <summary>Ends the routine where it waits; its pending finally blocks run (innermost first), as for a disposed iterator.</summary>
    public void Stop()
    {
        if (!IsDone)
        {
            IsStopped = true;
            var pending = _stack.ToArray();
            Finish();
            foreach (var body in pending)
            {
                (body as IDisposable)?.Dispose();
            }
        }
    }

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
    }
}
