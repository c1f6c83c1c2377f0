using Brannok.Engine;

namespace Brannok.Game.Tests.Support;

internal static class RealWork
{
    /// <summary>Runs frames until the condition holds, with the file and socket work between them; fails after 10 s.</summary>
    public static void RunUntil(this EngineRuntime runtime, Func<bool> condition, string what) => Waits.Until(condition, what, runtime.RunFrame);
}
