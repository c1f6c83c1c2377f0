using Brannok.Engine;

namespace Brannok.Game.Tests.Support;

internal static class RealWork
{
    /// <summary>Runs frames until the condition holds, yielding the CPU briefly between frames for file and socket work; fails after 10 s.</summary>
    public static void RunUntil(this EngineRuntime runtime, Func<bool> condition, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "Timed out waiting for " + what);
            runtime.RunFrame();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }
    }
}
