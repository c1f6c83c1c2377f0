/*
 * Posts push notifications to a running backend over HTTP and checks both the answer and what
 * arrives on the players' game connections. PushAsync sends the JSON exactly as given, so tests
 * can send broken input, and NotificationIn unwraps the message a player receives. Each test gets
 * its own backend from InitializeAsync, so no player is connected unless the test creates one.
 */
using System.Net;
using System.Text;
using Brannok.DevBackend.Admin;
using Brannok.DevBackend.Tests.Support;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Tests.Admin;

public sealed class PushRoutesTests : IAsyncLifetime
{
    private static readonly HttpClient s_http = new();
    private TestBackend? _backend;

    /// <summary>
    /// Throws a clear error if used before InitializeAsync has finished.
    /// </summary>
    private TestBackend Backend => _backend ?? throw new InvalidOperationException("not started");

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync()
    {
        if (_backend != null)
        {
            await _backend.DisposeAsync();
        }
    }

    private Task<HttpResponseMessage> PushAsync(string json)
        => s_http.PostAsync($"http://127.0.0.1:{Backend.Host.HttpPort}{PushRoutes.PATH}", new StringContent(json, Encoding.UTF8, "application/json"));

    /// <summary>
    /// Unwraps the envelope and checks it on the way: the message type is serverNotify, and the
    /// member of that name is a list holding exactly one notification of the push type.
    /// </summary>
    private static ExpandoObject NotificationIn(ExpandoObject message)
    {
        Assert.Equal("serverNotify", message.SafeGetString("type", ""));
        var note = Assert.IsType<ExpandoObject>(Assert.Single((List<object?>)message["serverNotify"]!));
        Assert.Equal(PushRoutes.MESSAGE_TYPE, note.SafeGetString("_type", ""));
        return note;
    }

    [Fact]
    public async Task A_push_reaches_the_players_game_connection_and_no_other()
    {
        var (player, playerId) = await Backend.NewPlayerAsync("player");
        var (other, otherId) = await Backend.NewPlayerAsync("other");
        using (player)
        using (other)
        {
            // Three dollar signs make three braces the interpolation mark, so the two braces that
            // close the nested data object stay plain JSON.
            var answer = await PushAsync($$$"""{"userId":{{{playerId}}},"title":"New level!","body":"Level 17 is here.","data":{"level":"17"}}""");

            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Contains("\"delivered\":1", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            var push = NotificationIn(await player.NextPushAsync());
            Assert.Equal(("New level!", "Level 17 is here."), (push.SafeGetString("title", ""), push.SafeGetString("body", "")));
            Assert.Equal("17", ((ExpandoObject)push["data"]!).SafeGetString("level", ""));
            // Proves that the first push did not leak without waiting for silence. Had it reached
            // the other player, it would be first in line and the next assertion would read "New
            // level!" instead of this title.
            await PushAsync($$"""{"userId":{{otherId}},"title":"For the other","body":"b"}""");
            Assert.Equal("For the other", NotificationIn(await other.NextPushAsync()).SafeGetString("title", ""));
        }
    }

    [Fact]
    public async Task A_push_to_a_player_without_a_connection_says_so()
    {
        // No player is created in this test, so the request is well formed but has nobody to
        // reach.
        var answer = await PushAsync("""{"userId":9999,"title":"t","body":"b"}""");

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Contains("no game connection", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks one rule, and the reason is a fragment the answer must contain, usually the
    /// field's name. Nobody with id 5 is connected, yet the expected status is 400 and not 404, so
    /// the format has to be judged before the connection is looked up.
    /// </summary>
    [Theory]
    [InlineData("""{"userId":5,"title":"t","body":"b","sound":"loud"}""", "unknown field")]
    [InlineData("""{"userId":"5","title":"t","body":"b"}""", "userId")]
    [InlineData("""{"userId":0,"title":"t","body":"b"}""", "userId")]
    [InlineData("""{"userId":5,"body":"b"}""", "title")]
    [InlineData("""{"userId":5,"title":"","body":"b"}""", "title")]
    [InlineData("""{"userId":5,"title":"t","body":{"x":1}}""", "body")]
    [InlineData("""{"userId":5,"title":"t","body":"b","data":{"n":1}}""", "data")]
    [InlineData("""{"userId":5,"title":"t","body":"b","data":[1]}""", "data")]
    [InlineData("""[5]""", "JSON object")]
    [InlineData("""{"userId":5""", "JSON")]
    public async Task A_push_that_breaks_a_rule_is_refused_with_the_reason(string json, string reason)
    {
        var answer = await PushAsync(json);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains(reason, await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Texts_over_their_bounds_are_refused()
    {
        // One character over the limit is the shortest text that must be refused.
        var title = new string('t', PushRoutes.MAX_TITLE_LENGTH + 1);
        var body = new string('b', PushRoutes.MAX_TEXT_LENGTH + 1);

        var longTitle = await PushAsync($$"""{"userId":5,"title":"{{title}}","body":"b"}""");
        var longBody = await PushAsync($$"""{"userId":5,"title":"t","body":"{{body}}"}""");
        // The text alone fills the byte limit, so the JSON around it pushes the request over. The
        // title and body limits are counted in characters, this one in bytes.
        var huge = await PushAsync($$"""{"userId":5,"title":"t","body":"{{new string('b', PushRoutes.MAX_BODY_BYTES)}}"}""");

        Assert.All([longTitle, longBody, huge], answer => Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode));
    }
}
