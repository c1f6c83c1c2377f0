/*
 * Pins down how a message keeps and calls its handlers: order, duplicates, removal, changes during
 * a send, exceptions, allocation and threads. Most tests register handlers that write to a list,
 * send, and compare the list with the expected calls. The central rule is that a send works on the
 * handler list as it stood when the send began, which the re-entrant test checks on one thread and
 * the concurrent test checks across several.
 */
using Brannok.Game.Bus;

namespace Brannok.Game.Tests.Bus;

public sealed class MessageTests
{
    /// <summary>
    /// Gives handlers a distinct target object. Each use of a.Handle makes a new delegate, but
    /// delegates compare equal by target and method, which is what lets -= find an earlier
    /// registration.
    /// </summary>
    private sealed class Owner(List<string> calls, string name)
    {
        public void Handle() => calls.Add(name);

        public void HandleInt(int value) => calls.Add($"{name}:{value}");
    }

    [Fact]
    public void Handlers_run_in_order_once_per_registration_and_are_removed_by_owner_and_operation()
    {
        var calls = new List<string>();
        var a = new Owner(calls, "a");
        var b = new Owner(calls, "b");
        var message = new Message();

        // Sending with no handlers must do nothing, so the expected list below starts with the
        // first real send.
        message.Send();
        message.Receive += a.Handle;
        message.Receive += b.Handle;
        message.Receive += a.Handle;
        message.Send();
        Assert.Equal(["a", "b", "a"], calls);

        calls.Clear();
        message.Receive -= a.Handle;
        message.Send();
        Assert.Equal(["a", "b"], calls);

        calls.Clear();
        // Same method but another target, so nothing matches. Of the two removals after it, the
        // first takes the last "a" and the second finds none and must be harmless.
        message.Receive -= new Owner(calls, "stranger").Handle;
        message.Receive -= a.Handle;
        message.Receive -= a.Handle;
        message.Send();
        Assert.Equal(["b"], calls);
    }

    [Fact]
    public void Removing_removes_the_most_recent_matching_registration()
    {
        var calls = new List<string>();
        var a = new Owner(calls, "a");
        var b = new Owner(calls, "b");
        var message = new Message<int>();
        message.Receive += a.HandleInt;
        message.Receive += b.HandleInt;
        message.Receive += a.HandleInt;
        // From a, b, a the last entry goes, leaving a, b. Removing the first instead would leave
        // b, a and fail the check.
        message.Receive -= a.HandleInt;
        message.Send(7);
        Assert.Equal(["a:7", "b:7"], calls);
    }

    [Fact]
    public void A_send_calls_the_handlers_current_when_it_began()
    {
        var calls = new List<string>();
        var message = new Message();
        // Declared before it has a value because the first handler captures the variable; it is
        // assigned before the send that reads it.
        Action? second = null;
        Action added = () => calls.Add("added");
        message.Receive += () =>
        {
            calls.Add("first");
            message.Receive -= second;
            message.Receive += added;
        };
        second = () => calls.Add("second");
        message.Receive += second;

        message.Send();
        // "second" still runs although it was removed mid-send, and "added" waits for the next
        // send.
        Assert.Equal(["first", "second"], calls);

        calls.Clear();
        message.Send();
        // This send also adds "added" again, but the copy registered during it is not called, so
        // it appears once.
        Assert.Equal(["first", "added"], calls);
    }

    [Fact]
    public void A_failing_handler_stops_the_send_reaches_the_sender_and_leaves_the_list_alone()
    {
        var calls = new List<string>();
        var message = new Message<string, int>();
        message.Receive += (s, i) => calls.Add($"{s}{i}");
        message.Receive += (_, _) => throw new InvalidOperationException("boom");
        message.Receive += (_, _) => calls.Add("after");

        var error = Assert.Throws<InvalidOperationException>(() => message.Send("x", 1));
        Assert.Equal("boom", error.Message);
        Assert.Equal(["x1"], calls);
        // All three handlers stay registered, including the one that threw.
        Assert.Equal(3, message.HandlerCount);
    }

    [Fact]
    public void Messages_carry_up_to_four_arguments()
    {
        var seen = new List<object?>();
        var three = new Message<string, float, object>();
        three.Receive += (s, f, o) => seen.AddRange([s, f, o]);
        three.Send("a", 1.5f, 2);
        var four = new Message<int, int, int, int>();
        four.Receive += (a, b, c, d) => seen.Add(a + b + c + d);
        four.Send(1, 2, 3, 4);
        Assert.Equal(["a", 1.5f, 2, 10], seen);
    }

    [Fact]
    public void A_send_allocates_nothing()
    {
        var message = new Message<int>();
        var total = 0;
        message.Receive += v => total += v;
        message.Receive += v => total -= 2 * v;
        // Warms up the path before measuring, so one-time costs are not counted.
        message.Send(1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            message.Send(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The handlers together subtract v per send, giving -1 - 499500, so a non-zero total
        // proves they ran.
        Assert.NotEqual(0, total);
    }

    [Fact]
    public async Task Concurrent_adds_and_removes_from_several_threads_lose_nothing_and_sends_see_whole_lists()
    {
        const int threads = 8;
        const int rounds = 2000;
        var message = new Message();
        var stable = 0;
        message.Receive += () => Interlocked.Increment(ref stable);
        var sendsDone = 0;
        // Completes after the first send, so the workers start only once the sender is running.
        var sending = new TaskCompletionSource();
        using var stop = new CancellationTokenSource();

        // Own threads, so a busy thread pool cannot keep the sender from overlapping the changes.
        var sender = Task.Factory.StartNew(() =>
        {
            do
            {
                var before = Volatile.Read(ref stable);
                message.Send();

                // Whatever the other threads do, the one permanent handler runs exactly once per send.
                Assert.Equal(before + 1, Volatile.Read(ref stable));
                // A plain increment is enough: only the sender writes it, and the test reads it
                // after awaiting the sender.
                sendsDone++;
                sending.TrySetResult();
            }
            while (!stop.IsCancellationRequested);
        }, TaskCreationOptions.LongRunning);

        await sending.Task;
        var workers = Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
        {
            // These empty handlers may compare equal, so a removal can take another thread's
            // entry. The count still balances, because every worker adds four before it removes
            // four.
            var handlers = Enumerable.Range(0, 4).Select(_ => (Action)(() => { })).ToArray();
            for (var round = 0; round < rounds; round++)
            {
                foreach (var handler in handlers)
                {
                    message.Receive += handler;
                }

                foreach (var handler in handlers)
                {
                    message.Receive -= handler;
                }
            }

            // Each worker leaves one handler behind, so with the permanent one the final count is
            // 1 + 8 = 9. A lost add or remove would change it.
            message.Receive += handlers[0];
        }, TaskCreationOptions.LongRunning)).ToArray();

        await Task.WhenAll(workers);
        await stop.CancelAsync();
        await sender;

        Assert.Equal(1 + threads, message.HandlerCount);
        Assert.True(sendsDone > 1);
    }

    [Fact]
    public void MessageArgs_is_one_shared_empty_record()
    {
        Assert.Same(MessageArgs.None, MessageArgs.None);
        Assert.Equal("()", MessageArgs.None.ToString());
    }
}
