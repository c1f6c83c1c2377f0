/*
 * Runs a real backend and checks the HTML of its /admin page after seeding it through the same
 * routes a game client uses. The first test creates a player over the game connection, posts an
 * analytics batch, then reads the page as headless Chromium built it, so it sees parsed markup and
 * not just served text. The second fetches the raw HTML and its headers. InitializeAsync starts a
 * backend before each test and DisposeAsync stops it, so the exact counts asserted here depend on
 * nothing from another test.
 */
using System.Text;
using System.Text.RegularExpressions;
using Brannok.DevBackend.Analytics;
using Brannok.DevBackend.Tests.Analytics;
using Brannok.DevBackend.Tests.Support;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Tests.Admin;

public sealed class AdminPageTests : IAsyncLifetime
{
    private static readonly HttpClient s_http = new();
    private TestBackend? _backend;

    private DevBackendHost Host => (_backend ?? throw new InvalidOperationException("not started")).Host;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync()
    {
        // The field is still null if the backend failed to start, and then there is nothing to
        // stop.
        if (_backend != null)
        {
            await _backend.DisposeAsync();
        }
    }

    [ChromiumFact]
    public async Task The_page_shows_the_accounts_the_players_and_the_level_funnel_built_from_the_events()
    {
        var (ada, adaId) = await _backend!.NewPlayerAsync("Ada");
        using (ada)
        {
            // This value is what the account row must show in its level column, the 3 matched
            // below.
            await ada.AskAsync("kit/attr.set", new ExpandoObject { ["key"] = "lastOpenedLevel", ["val"] = 3 });
        }

        // The batch is built so that counting events and counting players give different numbers.
        // Level 1 has three starts but two players, since the second user starts it twice. The
        // second user's id is markup, to show how the page writes text that came from a client.
        string[] records =
        [
            AnalyticsRoutesTests.Record("1", "Level start", "u1", """{"level":1,"levelBest":1}"""),
            AnalyticsRoutesTests.Record("2", "Level fail", "u1", """{"level":1,"stage":2,"levelBest":1}"""),
            AnalyticsRoutesTests.Record("3", "Ad shown", "u1", """{"type":"REWARDED","level":1,"result":"success","levelBest":1}"""),
            AnalyticsRoutesTests.Record("4", "Level finish", "u1", """{"result":"WIN","level":1,"levelBest":2}"""),
            AnalyticsRoutesTests.Record("5", "Level start", "u1", """{"level":2,"levelBest":2}"""),
            AnalyticsRoutesTests.Record("6", "Level start", "<script>x</script>", """{"level":1,"levelBest":1}"""),
            AnalyticsRoutesTests.Record("7", "Level start", "<script>x</script>", """{"level":1,"levelBest":1}"""),
            AnalyticsRoutesTests.Record("8", "coins", "u1", "{}", kind: "set").Replace("\"properties\":{}", "\"value\":250", StringComparison.Ordinal),
        ];
        var answer = await s_http.PostAsync($"http://127.0.0.1:{Host.HttpPort}{AnalyticsRoutes.BATCH_PATH}",
            new StringContent(AnalyticsRoutesTests.Batch(records), Encoding.UTF8, "application/json"));
        // Stops here if the batch was refused, before a missing table row could be mistaken for a
        // page fault.
        answer.EnsureSuccessStatusCode();

        var dom = await HeadlessChromium.DumpDomAsync($"http://127.0.0.1:{Host.HttpPort}/admin");

        Assert.Contains("<h2>Accounts (1)</h2>", dom, StringComparison.Ordinal);
        // The creation time differs on each run, so the pattern checks its characters only.
        Assert.Matches($@"<tr><td>{adaId}</td><td class=""text"">Ada</td><td class=""text"">[0-9 :-]+</td><td>3</td><td></td></tr>", dom);
        Assert.Contains("<h2>Players in the analytics (2)</h2>", dom, StringComparison.Ordinal);
        // For u1 the row reads best level 2, 250 coins from the set record, and 6 records: five
        // events plus that set.
        Assert.Matches(@"<td class=""text"">u1</td><td class=""text"">d1</td><td>2</td><td>250</td><td>6</td>", dom);
        // The id must come back as escaped text; had it been written raw, the browser would have
        // built a script element and the next assertion would fail.
        Assert.Contains("&lt;script&gt;x&lt;/script&gt;", dom, StringComparison.Ordinal);
        Assert.DoesNotContain("<script>", dom, StringComparison.Ordinal);
        // Level 1 was started by 2 players, won by 1, failed once at stage 2, and had one ad.
        Assert.Matches(@"<tr data-level=""1""><td>1</td><td class=""started-count"">2</td><td class=""won-count"">1</td><td class=""text"">stage 2: 1</td><td>1</td></tr>", dom);
        Assert.Matches(@"<tr data-level=""2""><td>2</td><td class=""started-count"">1</td><td class=""won-count"">0</td>", dom);
        // Groups are the bar's class, level, value, y and height, in that order; the assertions
        // below use 1, 2 and 5.
        var bars = Regex.Matches(dom, @"<rect class=""(\w+)"" data-level=""(\d)"" data-value=""(\d+)"" x=""\d+"" y=""(\d+)"" width=""\d+"" height=""(\d+)""");
        Assert.Equal(8, bars.Count);
        var startedLevel1 = bars.Single(b => b.Groups[1].Value == "started" && b.Groups[2].Value == "1");
        var wonLevel1 = bars.Single(b => b.Groups[1].Value == "won" && b.Groups[2].Value == "1");
        // Two players started and one won, so with heights proportional to values the started bar
        // is exactly twice as tall.
        Assert.Equal(2 * int.Parse(wonLevel1.Groups[5].Value), int.Parse(startedLevel1.Groups[5].Value));
    }

    [Fact]
    public async Task The_page_is_one_document_that_loads_nothing_from_outside()
    {
        var page = await s_http.GetAsync($"http://127.0.0.1:{Host.HttpPort}/admin");
        var html = await page.Content.ReadAsStringAsync();

        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        // Looks for the usual ways a page pulls in or runs something: scripts, links, src
        // attributes and CSS imports or urls.
        Assert.DoesNotMatch("<script|<link|src=|@import|url\\(", html);
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
    }
}
