/*
 * Sends analytics batches to a running backend and reads them back through its events route, to
 * check storing, filtering, deduplication and limits. Record and Batch build the JSON, PostAsync
 * sends it and EventsAsync lists what was kept. Each test has its own data directory, which
 * outlives the host, so a test can restart the backend on the same data. The two builders are also
 * used by the admin page tests, so a change to their output affects those too.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Brannok.DevBackend.Analytics;

namespace Brannok.DevBackend.Tests.Analytics;

public sealed class AnalyticsRoutesTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// 32 hex digits in mixed case, so the accepted batches also show that both cases are allowed.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789ABCDEF";

    private static readonly HttpClient s_http = new();
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each one an empty
    /// store.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "brannok-tests", Guid.NewGuid().ToString("N"));
    private DevBackendHost? _host;

    private DevBackendHost Host => _host ?? throw new InvalidOperationException("not started");

    private string Base => $"http://127.0.0.1:{Host.HttpPort}";

    public async Task InitializeAsync() => _host = await DevBackendHost.StartAsync(new DevBackendOptions { DataDirectory = _data });

    public async Task DisposeAsync()
    {
        if (_host != null)
        {
            await _host.DisposeAsync();
        }
    }

    /// <summary>
    /// xUnit calls this after DisposeAsync, so the host has stopped using the directory before it
    /// is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Inserts the arguments without escaping, so callers must pass text that is valid inside JSON.
    /// The properties argument is raw JSON, which lets a test pass something that is not an object,
    /// such as [1].
    /// </summary>
    internal static string Record(string id, string name, string user, string properties = "{}", string kind = "event")
        => $$"""{"id":"{{id}}","kind":"{{kind}}","name":"{{name}}","userId":"{{user}}","deviceId":"d1","time":"2026-12-25T10:00:00Z","properties":{{properties}}}""";

    /// <summary>
    /// Joins the records as they are, so an item need not be a record at all; "42" becomes a bare
    /// number in the array.
    /// </summary>
    internal static string Batch(params string[] records) => $$"""{"apiKey":"{{Key}}","dropped":0,"records":[{{string.Join(",", records)}}]}""";

    private async Task<HttpResponseMessage> PostAsync(string body)
        => await s_http.PostAsync(Base + AnalyticsRoutes.BATCH_PATH, new StringContent(body, Encoding.UTF8, "application/json"));

    /// <summary>
    /// The query, if any, must include its question mark and be escaped already. GetStringAsync
    /// throws on an error status, so a failed listing cannot pass for an empty one.
    /// </summary>
    private async Task<JsonElement> EventsAsync(string query = "")
        => JsonDocument.Parse(await s_http.GetStringAsync(Base + AnalyticsRoutes.EVENTS_PATH + query)).RootElement;

    [Fact]
    public async Task Stored_events_are_listed_by_user_and_by_event_name()
    {
        var answer = await PostAsync(Batch(
            Record("a", "Level start", "u1", """{"level":1}"""),
            Record("b", "Level finish", "u1", """{"result":"WIN","level":1}"""),
            Record("c", "Level start", "u2", """{"level":1}""")));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(3, (await EventsAsync()).GetArrayLength());
        // The sequence is compared in order, so events must be listed in the order they were sent.
        Assert.Equal(["Level start", "Level finish"], (await EventsAsync("?user=u1")).EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        var starts = await EventsAsync("?event=Level%20start");
        Assert.Equal(["u1", "u2"], starts.EnumerateArray().Select(e => e.GetProperty("userId").GetString()));
        // The properties come back as a JSON object, not as a string holding JSON.
        Assert.Equal(1, starts[0].GetProperty("properties").GetProperty("level").GetInt32());
        // Given together, the filters must both match: u1 has two events and one of them is a
        // finish.
        Assert.Single((await EventsAsync("?user=u1&event=Level%20finish")).EnumerateArray());
        Assert.Single((await EventsAsync("?limit=1")).EnumerateArray());
    }

    [Fact]
    public async Task A_batch_sent_again_is_stored_once_and_survives_a_restart_of_the_backend()
    {
        await PostAsync(Batch(Record("same", "App started", "u1")));
        // Repeats the first record's id beside a new one, so only the new record counts as stored.
        var again = await PostAsync(Batch(Record("same", "App started", "u1"), Record("new", "App started", "u1")));

        Assert.Contains("\"stored\":1", await again.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The first host is stopped before the second opens the same directory. Replacing the
        // field means that DisposeAsync later stops the second one.
        await Host.DisposeAsync();
        _host = await DevBackendHost.StartAsync(new DevBackendOptions { DataDirectory = _data });
        // Two events, one per id: the repeat added nothing and both survived the restart.
        Assert.Equal(2, (await EventsAsync()).GetArrayLength());
    }

    /// <summary>A batch that cannot be used at all, refused whole.</summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"records":[]}""")]
    [InlineData("""{"apiKey":"short","records":[]}""")]
    [InlineData("""{"apiKey":"0123456789abcdef0123456789abcdeg","records":[]}""")]
    [InlineData("""{"apiKey":"0123456789abcdef0123456789abcdef","records":{}}""")]
    [InlineData("[]")]
    public async Task An_unusable_batch_is_refused(string body)
    {
        var answer = await PostAsync(body);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // A refusal must also leave the store empty, not just return an error.
        Assert.Equal(0, (await EventsAsync()).GetArrayLength());
    }

    [Fact]
    public async Task Records_that_break_a_rule_are_left_out_and_the_rest_stored()
    {
        // One good record, then six that each break a rule: an empty id, an unknown kind, a
        // 101-character name, properties that are an array, oversized properties, and an item that
        // is not an object. They make up the 1 stored and 6 rejected below.
        var answer = await PostAsync(Batch(
            Record("ok", "Level start", "u1"),
            Record("", "No id", "u1"),
            Record("k", "Bad kind", "u1", kind: "drop table"),
            Record("long", new string('n', 101), "u1"),
            Record("props", "Not a map", "u1", "[1]"),
            Record("big", "Too big", "u1", "{\"x\":\"" + new string('x', AnalyticsBatch.MAX_JSON_LENGTH) + "\"}"),
            "42"));

        Assert.Contains("\"stored\":1,\"rejected\":6", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(["Level start"], (await EventsAsync()).EnumerateArray().Select(e => e.GetProperty("name").GetString()));
    }

    [Fact]
    public async Task A_body_or_a_batch_over_its_bound_is_refused()
    {
        // The filler alone is as long as the body limit, so the whole request exceeds it and gets
        // 413. Too many records in a body of acceptable size gets 400 instead.
        var huge = await PostAsync(Batch(Record("x", "Huge", "u1", "{\"x\":\"" + new string('x', AnalyticsBatch.MAX_BODY_BYTES) + "\"}")));
        // The ids all differ, so the batch is over the limit by count and not because of
        // duplicates.
        var many = await PostAsync(Batch([.. Enumerable.Range(0, AnalyticsBatch.MAX_RECORDS + 1).Select(i => Record("r" + i, "Many", "u1"))]));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, many.StatusCode);
        Assert.Equal(0, (await EventsAsync()).GetArrayLength());
    }

    [Fact]
    public async Task A_user_filter_is_data_not_query_text()
    {
        // An event has to exist, or the empty result below would prove nothing.
        await PostAsync(Batch(Record("a", "App started", "u1")));

        // If the value were pasted into a query, its condition would be true for every row and the
        // event would be listed. Compared as a plain user id, it matches nobody.
        var injected = await EventsAsync("?user=" + Uri.EscapeDataString("' OR '1'='1"));

        Assert.Equal(0, injected.GetArrayLength());
    }
}
