/*
 * Exercises WebRequest.Get in a running engine against a loopback HTTP server, local files and
 * addresses that cannot be reached. Each test creates an EngineRuntime, starts a request and then
 * lets RunUntilDone step frames until the operation is done, since the transfer itself runs on
 * real sockets and files. Outcomes, failures included, are read from the operation's Result, Error
 * and ResponseCode instead of being caught as exceptions.
 */
using System.Text;
using Brannok.Engine.Web;
using Microsoft.Extensions.Time.Testing;

namespace Brannok.Engine.Tests.Web;

public class WebRequestTests
{
    [Fact]
    public void A_get_over_http_delivers_the_body_on_the_main_thread_at_a_frame_start()
    {
        using var runtime = new EngineRuntime();
        using var server = new LoopbackHttpServer();
        server.Serve("/version.json", "{\"version\":3,\"count\":12}");

        var operation = WebRequest.Get(server.BaseUrl + "version.json", timeoutSeconds: 5);
        // Starts at a value no frame has, so the last assertion fails if Completed is never
        // raised.
        var completedOnFrame = -1;
        operation.Completed += _ => completedOnFrame = runtime.Time.FrameCount;
        runtime.RunUntilDone(operation);

        Assert.Equal(WebRequestResult.Success, operation.Result);
        Assert.Null(operation.Error);
        Assert.Equal(200, operation.ResponseCode);
        Assert.Equal("{\"version\":3,\"count\":12}", operation.Text);
        Assert.Equal(runtime.Time.FrameCount, completedOnFrame);
    }

    [Fact]
    public void An_http_error_status_is_a_protocol_error_with_the_status_in_the_message()
    {
        using var runtime = new EngineRuntime();
        using var server = new LoopbackHttpServer();

        var operation = WebRequest.Get(server.BaseUrl + "missing.json");
        runtime.RunUntilDone(operation);

        Assert.Equal(WebRequestResult.ProtocolError, operation.Result);
        Assert.Equal(404, operation.ResponseCode);
        Assert.Contains("404", operation.Error);
        Assert.Empty(operation.Data);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Files_are_read_by_path_and_by_file_url(bool asUrl)
    {
        using var runtime = new EngineRuntime();
        using var folder = new TempFolder();
        // The encoding writes a byte order mark of its own and the string begins with another, so
        // the file starts with two of them. The Text expected below contains neither.
        File.WriteAllText(folder.File("version.json"), "\uFEFF{\"count\":4}", new UTF8Encoding(true));
        var url = asUrl ? new Uri(folder.File("version.json")).AbsoluteUri : folder.File("version.json");

        var operation = WebRequest.Get(url);
        runtime.RunUntilDone(operation);

        Assert.Equal(WebRequestResult.Success, operation.Result);
        Assert.Equal("{\"count\":4}", operation.Text);
    }

    public static TheoryData<string> UnreachableUrls()
    {
        // A port that was just free and is closed again: connecting is refused at once.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose, and the number is known only once the listener is bound,
        // so Start has to come before LocalEndpoint is read.
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // Four ways to fail: a refused connection, a file in a folder with a random name that does
        // not exist, a scheme that is not supported and a path that is not absolute.
        return
        [
            $"http://127.0.0.1:{port}/version.json",
            Path.Combine(Path.GetTempPath(), "brannok-tests", Guid.NewGuid().ToString("N"), "version.json"),
            "ftp://127.0.0.1/version.json",
            "relative/version.json",
        ];
    }

    [Theory]
    [MemberData(nameof(UnreachableUrls))]
    public void Unreachable_missing_or_unsupported_addresses_end_in_a_connection_error_not_an_exception(string url)
    {
        using var runtime = new EngineRuntime();

        var operation = WebRequest.Get(url, timeoutSeconds: 5);
        runtime.RunUntilDone(operation);

        Assert.Equal(WebRequestResult.ConnectionError, operation.Result);
        Assert.False(string.IsNullOrEmpty(operation.Error));
    }

    [Fact]
    public void The_time_out_runs_on_the_timeout_clock_not_on_the_frame_clock()
    {
        // Each frame moves this clock by one second, so the 30 frames below pass the 20 s limit on
        // the frame clock alone.
        using var runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = new VirtualClock(frameStep: 1.0) });
        using var server = new LoopbackHttpServer();
        server.Serve("/slow", new LoopbackHttpServer.Silence());
        var wall = new FakeTimeProvider();
        // The clock is static and is replaced before Get, so that the request's time-out is
        // measured on the fake one, which moves only when Advance is called.
        WebRequest.TimeoutClock = wall;

        var operation = WebRequest.Get(server.BaseUrl + "slow", timeoutSeconds: 20);
        // The request is open at the server before either clock moves.
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 1, TimeSpan.FromSeconds(30)), "the server never got the request");

        // Thirty virtual seconds of frames do not time the request out...
        runtime.RunFrames(30);
        Assert.False(operation.IsDone);

        // ...twenty seconds of the timeout clock do.
        wall.Advance(TimeSpan.FromSeconds(20));
        runtime.RunUntilDone(operation);
        Assert.Equal(WebRequestResult.ConnectionError, operation.Result);
        Assert.StartsWith("Request timeout", operation.Error);
    }
}
