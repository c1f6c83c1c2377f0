/*
 * Drives the analytics service through its queue and send cycle without a network. The constructor
 * starts a session, which leaves a "session start" record in the queue before a test body runs, so
 * expected counts include it. Tests then set the address, call Pump with a hand-picked time to
 * post a batch, settle it through the fake transport, and Pump again so the service acts on the
 * answer. Time moves only through the Pump argument, which makes the retry delays exact.
 */
using System.Text.Json;
using Brannok.Engine.Logging;
using Brannok.Game.Tests.Support;
using Brannok.Services.Analytics;

namespace Brannok.Game.Tests.Analytics;

public sealed class ProductAnalyticsTests : IDisposable
{
    private const string Url = "http://127.0.0.1:1/analytics/batch";

    private readonly TempFolder _folder = new();
    private readonly FakeTransport _transport = new();
    private readonly ProductAnalytics _service;

    public ProductAnalyticsTests()
    {
        _service = new ProductAnalytics(new AnalyticsQueueFile(_folder.Path, new Logger()), _transport, "device-1", new Logger());
        _service.EnableSessionEvents();
        _service.Initialize(AnalyticsBuildSettings.TestApiKey, "user-1");
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Without_a_server_address_records_wait_in_the_queue()
    {
        _service.LogEvent("Level start", [new("level", 1)]);

        _service.Pump(100);

        Assert.Empty(_transport.Bodies);
        // Two records: the "session start" from the constructor and the event logged here.
        Assert.Equal(2, _service.Queue.Count);
    }

    [Fact]
    public void Records_go_in_batches_and_leave_the_queue_once_the_server_took_them()
    {
        for (var i = 0; i < ProductAnalytics.BatchSize + 20; i++)
        {
            _service.SetUserProperty("coins", i);
        }

        _service.Url = Url;
        // The first Pump posts a full batch. The second sees the acceptance, removes those records
        // and posts the rest in the same call; the third removes the rest.
        _service.Pump(0);
        _transport.Answer(true);
        _service.Pump(0.1);
        _transport.Answer(true);
        _service.Pump(0.2);

        // The session record plus BatchSize + 20 property records leave 21 for the second batch.
        Assert.Equal([ProductAnalytics.BatchSize, 21], _transport.Bodies.Select(RecordCount));
        Assert.Equal(0, _service.Queue.Count);
        using var batch = JsonDocument.Parse(_transport.Bodies[0]);
        Assert.Equal(AnalyticsBuildSettings.TestApiKey, batch.RootElement.GetProperty("apiKey").GetString());
        Assert.Equal("session start", batch.RootElement.GetProperty("records")[0].GetProperty("name").GetString());
        Assert.Equal("user-1", batch.RootElement.GetProperty("records")[1].GetProperty("userId").GetString());
    }

    [Fact]
    public void A_refused_batch_stays_queued_and_the_next_try_waits_longer_each_time()
    {
        _service.Url = Url;
        _service.Pump(0);
        _transport.Answer(false);
        // The refusal is noticed here, at time 1, so the doubled interval counts from 1 and not
        // from when the batch was posted.
        _service.Pump(1);
        _service.Pump(1 + ProductAnalytics.SendInterval * 2 - 0.1);
        Assert.Single(_transport.Bodies);

        _service.Pump(1 + ProductAnalytics.SendInterval * 2);
        Assert.Equal(2, _transport.Bodies.Count);
        _transport.Answer(false);
        _service.Pump(20);
        // A second refusal in a row, noticed at 20, stretches the wait to four intervals. Just
        // before it ends there is still no third post.
        _service.Pump(20 + ProductAnalytics.SendInterval * 4 - 0.1);

        Assert.Equal(2, _transport.Bodies.Count);
        Assert.Equal(1, _service.Queue.Count);
    }

    [Fact]
    public void Records_made_while_a_batch_is_on_its_way_are_kept_for_the_next()
    {
        _service.Url = Url;
        _service.Pump(0);
        // This record joins the queue after the batch was taken, so acceptance must remove only
        // the records that were sent.
        _service.LogEvent("App started");
        _transport.Answer(true);
        _service.Pump(1);

        Assert.Equal(["App started"], _service.Queue.Peek(10).Select(r => AnalyticsRecords.Describe(r).Name));
    }

    [Fact]
    public void The_end_of_a_session_is_recorded_once()
    {
        _service.EndSession();
        _service.EndSession();

        Assert.Equal(["session start", "session end"], _service.Queue.Peek(10).Select(r => AnalyticsRecords.Describe(r).Name));
    }

    private static int RecordCount(string body)
    {
        using var document = JsonDocument.Parse(body);
        return document.RootElement.GetProperty("records").GetArrayLength();
    }

    private sealed class FakeTransport : IAnalyticsTransport
    {
        /// <summary>
        /// Holds the answer to the latest post. Answer needs a post before it and can settle that
        /// post once; a second call without a new post throws.
        /// </summary>
        private TaskCompletionSource<bool>? _pending;

        public List<string> Bodies { get; } = [];

        public Task<bool> PostAsync(string url, string body)
        {
            Bodies.Add(body);
            _pending = new TaskCompletionSource<bool>();
            return _pending.Task;
        }

        public void Answer(bool accepted) => _pending!.SetResult(accepted);
    }
}
