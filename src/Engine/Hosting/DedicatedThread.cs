namespace Brannok.Engine.Hosting;

/// <summary>
/// Work started on a thread of its own rather than the thread pool's: at start-up the pool's own start would fall on
/// the thread that asked, and these pieces of work are long enough to keep a thread busy anyway.
/// </summary>
public static class DedicatedThread
{
    public static Task Run(Action work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    public static Task<T> Run<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}
