using System.Diagnostics;
using Xunit;

namespace Brannok.TestSupport;

/// <summary>Bounds of waits for real I/O on loopback and on disk; generous, since they only end a broken test.</summary>
public static class Waits
{
    public static readonly TimeSpan IO = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Polls until the condition holds, doing <paramref name="step"/> (a frame, say) between checks and
    /// yielding the CPU briefly for the file and socket work; fails the test when it does not within <see cref="IO"/>.
    /// </summary>
    public static void Until(Func<bool> condition, string what, Action? step = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > IO)
            {
                Assert.Fail("Timed out waiting for " + what);
            }

            step?.Invoke();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }
    }
}
