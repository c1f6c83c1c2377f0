using System.Diagnostics;

namespace Kavra.Tests.Support;

/// <summary>Bounds of waits for real I/O on loopback; generous, since they only end a broken test.</summary>
public static class Waits
{
    public static readonly TimeSpan IO = TimeSpan.FromSeconds(10);

    /// <summary>Polls until the condition holds; fails the test when it does not within <see cref="IO"/>.</summary>
    public static void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > IO)
            {
                Assert.Fail("Timed out waiting for " + what);
            }

            Thread.Sleep(1);
        }
    }
}
