using System.Text.Json;
using Brannok.Game.Tests.Support;
using Brannok.Services.Analytics;

namespace Brannok.Game.Tests.Analytics;

/// <summary>The built game against a development backend of its own: what the game reports arrives in the backend's store or waits in its queue.</summary>
public sealed class AnalyticsEndToEndTests() : BackendForBuiltGame("brannok-analytics-")
{
    [Fact]
    public async Task Three_levels_played_report_their_events_and_none_is_lost()
    {
        var (exitCode, log) = await GameProcess.RunAsync(GameData, "--headless", "--autoplay", "3", "--backend", $"http://127.0.0.1:{Backend.HttpPort}");

        Assert.Equal(0, exitCode);
        var stored = Backend.Analytics!.Query();
        var queued = File.ReadAllLines(Path.Combine(GameData, AnalyticsQueueFile.FileName)).Where(l => l.Length > 0)
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var reported = log.Count(line => line.Contains("[Log] [Analytics] ", StringComparison.Ordinal));
        // A batch the server took just before the game quit is still queued (the answer came too late): sent again, stored once.
        var firstRun = stored.Select(r => r.Id).Union(queued.Select(q => q.GetProperty("id").GetString()!)).ToList();
        Assert.Equal(reported, firstRun.Count);

        var events = stored.Select(r => (r.Id, r.Name, r.Properties))
            .Concat(queued.Select(q => (Id: q.GetProperty("id").GetString()!, Name: q.GetProperty("name").GetString()!,
                Properties: q.TryGetProperty("properties", out var p) ? p.GetRawText() : null)))
            .DistinctBy(e => e.Id)
            .Select(e => (e.Name, Level: Level(e.Properties), Result: Text(e.Properties, "result")))
            .ToList();
        Assert.Single(events, e => e.Name == "App started");
        Assert.Equal([1, 2, 3], events.Where(e => e.Name == "Level start").Select(e => e.Level));
        Assert.Equal([1, 2, 3], events.Where(e => e.Name == "Level finish" && e.Result == "WIN").Select(e => e.Level));
        Assert.Equal(3, events.Count(e => e.Name == "Currency increased"));
        // Stored, or waiting in the queue like any batch the game had no answer to yet (a slow machine answers late);
        // the second run below delivers what waited.
        var kinds = stored.Select(r => (r.Kind, r.Name))
            .Concat(queued.Select(q => (Kind: q.GetProperty("kind").GetString()!, Name: q.GetProperty("name").GetString()!)));
        Assert.Contains(("set", "coins"), kinds);

        (exitCode, _) = await GameProcess.RunAsync(GameData, "--headless", "--autoplay", "1", "--backend", $"http://127.0.0.1:{Backend.HttpPort}");

        Assert.Equal(0, exitCode);
        var storedIds = Backend.Analytics.Query().Select(r => r.Id).ToList();
        Assert.Equal(storedIds.Count, storedIds.Distinct().Count());
        Assert.Empty(firstRun.Except(storedIds));
    }

    private static int? Level(string? properties)
        => properties != null && JsonDocument.Parse(properties).RootElement.TryGetProperty("level", out var level) ? level.GetInt32() : null;

    private static string? Text(string? properties, string key)
        => properties != null && JsonDocument.Parse(properties).RootElement.TryGetProperty(key, out var value) ? value.GetString() : null;
}
