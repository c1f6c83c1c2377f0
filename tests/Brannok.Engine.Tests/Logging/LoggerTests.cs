/*
 * Checks that the logger passes lines to listeners, keeps a bounded buffer of recent ones, writes
 * the application log to a file and takes writes from many threads. xUnit creates a new instance
 * of the class for each test, so the temporary folder belongs to one test and Dispose removes its
 * hold on it afterwards. The file tests reach the open log through the logger's sinks.
 */
using Brannok.Engine.Logging;

namespace Brannok.Engine.Tests.Logging;

public sealed class LoggerTests : IDisposable
{
    private readonly TempFolder _directory = new();

    public void Dispose() => _directory.Dispose();

    [Fact]
    public void Lines_reach_listeners_and_the_recent_buffer_keeps_the_newest()
    {
        var logger = new Logger(recentCapacity: 3);
        var heard = new List<LogLine>();
        logger.LineWritten += heard.Add;

        logger.Info("one");
        logger.Warning("two");
        logger.Error("three");
        logger.Info("four");

        // Four lines went through a buffer of three, so "one" has dropped out here, while the
        // listener below still heard all four.
        Assert.Equal(["two", "three", "four"], logger.RecentLines().Select(l => l.Message));
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Info], heard.Select(l => l.Level));
        Assert.EndsWith("[Warning] two", heard[1].Format());
    }

    [Fact]
    public void The_application_log_goes_to_a_file_and_keeps_the_previous_run()
    {
        var first = Logger.CreateForApplication(_directory.Path);
        first.Error("first run");
        // The first log is closed before the next logger takes over the same folder, because that
        // call turns the current log into the previous one.
        DisposeSinks(first);
        var second = Logger.CreateForApplication(_directory.Path);
        second.Info("second run");
        DisposeSinks(second);

        Assert.Contains("[Log] second run", File.ReadAllText(_directory.File(Logger.ApplicationLogFileName)));
        Assert.Contains("[Error] first run", File.ReadAllText(_directory.File(Logger.PreviousApplicationLogFileName)));
    }

    [Fact]
    public void Logging_from_many_threads_loses_no_line()
    {
        // The capacity exceeds the 4000 lines written, so a missing number means a lost line and
        // not one pushed out.
        var logger = new Logger(recentCapacity: 10_000);
        Parallel.For(0, 4000, i => logger.Info(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(4000, logger.RecentLines().Select(l => l.Message).Distinct().Count());
    }

    [Fact]
    public void The_static_log_writes_to_the_current_runtime()
    {
        using var runtime = new EngineRuntime();
        Log.Warning("from game code");
        Assert.Contains(runtime.Logger.RecentLines(), line => line.Message == "from game code");
    }

    private static void DisposeSinks(Logger logger)
    {
        foreach (var sink in logger.Sinks.OfType<IDisposable>())
        {
            sink.Dispose();
        }
    }

    [Fact]
    public void A_log_file_on_a_full_disk_loses_its_lines_but_neither_the_writes_nor_the_close_throw()
    {
        // Every write to /dev/full fails as on a disk with no space left.
        var logger = new Logger();
        var sink = new FileLogSink("/dev/full");
        logger.AddSink(sink);

        logger.Error("no room for this");
        logger.Info("nor this");
        sink.Dispose();
        // The closed sink is still attached, so this line reaches it after Dispose and must not
        // throw.
        logger.Info("after the close");

        Assert.Equal(["no room for this", "nor this", "after the close"], logger.RecentLines().Select(l => l.Message));
    }
}
