namespace Brannok.Game.Bus;

/// <summary>
/// The lock-free handler list behind every message: an immutable array swapped whole by compare-and-swap,
/// so a send walks the array that was current when it began and never sees a half-made change.
/// Handler identity is delegate equality: the same owner object and the same bound method.
/// </summary>
internal static class HandlerList
{
    public static void Add<TDelegate>(ref TDelegate[] list, TDelegate? handler) where TDelegate : Delegate
    {
        if (handler == null)
        {
            return;
        }

        var current = Volatile.Read(ref list);
        while (true)
        {
            var next = new TDelegate[current.Length + 1];
            current.CopyTo(next, 0);
            next[^1] = handler;
            var seen = Interlocked.CompareExchange(ref list, next, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }

    /// <summary>Removes the most recent matching registration; an unknown handler changes nothing.</summary>
    public static void Remove<TDelegate>(ref TDelegate[] list, TDelegate? handler) where TDelegate : Delegate
    {
        if (handler == null)
        {
            return;
        }

        var current = Volatile.Read(ref list);
        while (true)
        {
            var index = Array.LastIndexOf(current, handler);
            if (index < 0)
            {
                return;
            }

            TDelegate[] next;
            if (current.Length == 1)
            {
                next = [];
            }
            else
            {
                next = new TDelegate[current.Length - 1];
                Array.Copy(current, 0, next, 0, index);
                Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            }

            var seen = Interlocked.CompareExchange(ref list, next, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }
}
