namespace Brannok.Engine.Tests.Web;

internal static class WebWait
{
    /// <summary>Runs frames until the operation, which works on real sockets and files, is done; fails after 10 s.</summary>
    public static void RunUntilDone(this EngineRuntime runtime, IAsyncOperation operation) => Waits.Until(() => operation.IsDone, "the operation", runtime.RunFrame);
}
