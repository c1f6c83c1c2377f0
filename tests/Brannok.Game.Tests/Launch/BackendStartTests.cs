/*
 * Tests the life cycle of BackendStart, which separates preparing a backend from starting it. For
 * and WhenStarted prepare, Begin or Wait starts, and Dispose stops the backend or cancels a start
 * not yet begun. The presence of the backend's data folder shows whether a start took place.
 */
using Brannok.Engine.Logging;
using Brannok.Launch;
using Brannok.TestSupport;

namespace Brannok.Game.Tests.Launch;

public sealed class BackendStartTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("brannok-backend-start-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private string BackendFolder => Path.Combine(_data, BackendHosting.BACKEND_DATA_FOLDER);

    [Fact]
    public void A_start_never_begun_starts_no_backend_and_calls_nobody_back()
    {
        var calledBack = false;
        var start = BackendStart.For(BackendOption.Embedded, _data, new Logger());
        start.WhenStarted(_ => calledBack = true);

        // Disposing comes first on purpose: the Begin that follows must do nothing, neither
        // creating the folder nor calling back.
        start.Dispose();
        start.Begin();

        Assert.False(calledBack);
        Assert.False(Directory.Exists(BackendFolder));
    }

    [Fact]
    public async Task A_start_begun_twice_starts_one_backend_reports_it_once_and_disposing_stops_it()
    {
        var reports = 0;
        // The callback completes this source; asynchronous continuations keep the rest of the test
        // from running inside the callback.
        var reported = new TaskCompletionSource<BackendHosting>(TaskCreationOptions.RunContinuationsAsynchronously);
        var start = BackendStart.For(BackendOption.Embedded, _data, new Logger());
        start.WhenStarted(started =>
        {
            Interlocked.Increment(ref reports);
            // The callback receives a function, and calling it yields the running backend.
            reported.SetResult(started());
        });
        // Registering a callback has not started anything yet.
        Assert.False(Directory.Exists(BackendFolder));

        start.Begin();
        start.Begin();
        var hosting = await reported.Task.WaitAsync(Waits.IO);
        // Wait hands out the same instance as the callback, so two calls to Begin have led to one
        // backend.
        Assert.Same(hosting, start.Wait());
        using (var http = new HttpClient())
        {
            var answer = await http.GetAsync(hosting.ContentBaseUrl + "level0.scene");
            Assert.Equal(System.Net.HttpStatusCode.NotFound, answer.StatusCode);
        }

        start.Dispose();

        Assert.Equal(1, reports);
        using var after = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => after.GetAsync(hosting.ContentBaseUrl + "version.json"));
    }

    [Fact]
    public void Waiting_begins_the_start_and_a_backend_that_cannot_start_says_why()
    {
        File.WriteAllText(BackendFolder, "");
        using var start = BackendStart.For(BackendOption.Embedded, _data, new Logger());

        // Begin is not called here: Wait starts the backend itself and throws the cause as a plain
        // IOException, since Assert.Throws accepts no other type.
        var error = Assert.Throws<IOException>(start.Wait);

        Assert.StartsWith($"The embedded backend cannot use its data folder '{BackendFolder}'", error.Message);
    }
}
