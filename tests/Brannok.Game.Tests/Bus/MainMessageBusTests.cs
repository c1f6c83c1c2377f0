/*
 * Checks the static message bus as a set of messages owned by the current engine runtime.
 * Constructing a runtime makes it current, so each test creates one before touching the bus, and
 * the static properties then resolve to that runtime's messages.
 */
using System.Reflection;
using Brannok.Engine;
using Brannok.Game.Bus;

namespace Brannok.Game.Tests.Bus;

public sealed class MainMessageBusTests
{
    private static PropertyInfo[] MessageProperties =>
        typeof(MainMessageBus).GetProperties(BindingFlags.Public | BindingFlags.Static);

    [Fact]
    public void The_bus_holds_26_distinct_messages_that_are_never_replaced()
    {
        using var runtime = new EngineRuntime();
        var first = MessageProperties.Select(p => p.GetValue(null)).ToArray();
        var second = MessageProperties.Select(p => p.GetValue(null)).ToArray();

        // Adding or removing a public static property on the bus changes this count, so both
        // numbers here must follow.
        Assert.Equal(26, first.Length);
        Assert.Equal(26, first.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal(first, second, ReferenceEqualityComparer.Instance);
        Assert.Contains(MessageProperties, p => p.Name == "OnCorectBtClick");
    }

    [Fact]
    public void A_send_through_the_main_bus_allocates_nothing()
    {
        using var runtime = new EngineRuntime();
        var total = 0;
        MainMessageBus.OnCurrencyCountChanged.Receive += value => total += value;
        // One send before measuring keeps first-call costs out of the count; it also explains the
        // total of 1 + 1000.
        MainMessageBus.OnCurrencyCountChanged.Send(1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            MainMessageBus.OnCurrencyCountChanged.Send(1);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1001, total);
    }

    [Fact]
    public void Each_runtime_has_its_own_bus()
    {
        using var one = new EngineRuntime();
        var calls = 0;
        MainMessageBus.OnLevelSelected.Receive += _ => calls++;

        // The new runtime becomes current, so the next send goes to its own message and misses the
        // handler added under the first.
        using var other = new EngineRuntime();
        MainMessageBus.OnLevelSelected.Send(3);
        Assert.Equal(0, calls);

        // Making the first runtime current again reaches the earlier handler, so its registration
        // survived the switch.
        using (one.MakeCurrent())
        {
            MainMessageBus.OnLevelSelected.Send(3);
        }

        Assert.Equal(1, calls);
    }
}
