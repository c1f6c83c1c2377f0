/*
 * Runs the built game as a separate process against a real backend and follows one push all the
 * way through. The test waits for the game's user to be online, posts the push to the admin
 * endpoint, then waits for the game's own analytics report to reach the backend. The log in the
 * game's data folder confirms the receipt. Each wait polls through Eventually, since the processes
 * share no clock that could be stepped.
 */
using System.Net.Http;
using System.Text;
using Brannok.Game.Tests.Support;

namespace Brannok.Game.Tests.Notifications;

/// <summary>The built game online against a development backend of its own, and a push the operator sends it.</summary>
public sealed class PushEndToEndTests() : BackendForBuiltGame("brannok-push-")
{
    private static readonly HttpClient s_http = new();

    [Fact]
    public async Task A_push_to_the_player_is_shown_in_the_game_and_reported()
    {
        var backend = Backend;
        var data = GameData;
        using var game = GameProcess.Start(data, "--headless", "--backend", $"http://127.0.0.1:{backend.HttpPort}");
        // The output is drained without awaiting it, because a full pipe would block the game.
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            // With nobody online FirstOrDefault returns the default id, which Eventually takes as
            // "not yet".
            var userId = await Eventually(() => backend.Services.Accounts.ListUsers().Select(u => u.Id).FirstOrDefault(backend.Services.Sessions.IsOnline), "the game logs in");

            // Three dollar signs make only triple braces a placeholder, so the JSON's own braces
            // stay literal.
            var answer = await s_http.PostAsync($"http://127.0.0.1:{backend.HttpPort}/admin/api/push",
                new StringContent($$$"""{"userId":{{{userId}}},"title":"Level 17 is out","body":"Come and see!","data":{"campaign":"winter"}}""", Encoding.UTF8, "application/json"));
            answer.EnsureSuccessStatusCode();

            var report = await Eventually(
                () => backend.Analytics!.Query(userId.ToString(System.Globalization.CultureInfo.InvariantCulture), "Notify received").FirstOrDefault(),
                "the game reports the push");
            Assert.Contains("\"type\":\"push\"", report.Properties, StringComparison.Ordinal);
            Assert.Contains("\"payload\":\"{campaign=winter}\"", report.Properties, StringComparison.Ordinal);
            Assert.Contains(File.ReadAllLines(Path.Combine(data, "brannok.log")), line => line.EndsWith("[PushService] Push received: Level 17 is out", StringComparison.Ordinal));
        }
        finally
        {
            // Runs after a failed assertion too, so no game process outlives the test.
            game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
        }
    }

    /// <summary>The first non-default value of <paramref name="probe"/> within 60 s of wall time (the game runs on the wall clock here).</summary>
    private static async Task<T> Eventually<T>(Func<T?> probe, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < limit)
        {
            // For a value type the pattern alone matches even 0, hence the second comparison with
            // the default.
            if (probe() is { } value && !EqualityComparer<T>.Default.Equals(value, default))
            {
                return value;
            }

            await Task.Delay(100);
        }

        Assert.Fail("Timed out waiting until " + what);
        // Assert.Fail throws; the return is here only because the method must end in one.
        return default!;
    }
}
