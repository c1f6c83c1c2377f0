namespace Brannok.Engine.Tests.Web;

internal static class WebWait
{
    /// <summary>
    /// Runs frames until the operation is done. Its work runs on real sockets and files, so between frames
    /// this yields the CPU briefly; the limit only guards against a hang.
    /// </summary>
    public static void RunUntilDone(this EngineRuntime runtime, IAsyncOperation operation)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!operation.IsDone)
        {
            Assert.True(DateTime.UtcNow < limit, "The operation did not finish within 10 s.");
            runtime.RunFrame();
            if (!operation.IsDone)
            {
                Thread.Sleep(1);
            }
        }
    }
}
