/*
 * Turns the flat list of analytics records into the two views the operator page shows. Levels
 * tallies events per level in four dictionaries and merges their keys into sorted rows; Players
 * groups the records by player and folds each group into one row. Both read event properties
 * through Properties, which parses a record's JSON, and Int, which turns a missing or wrongly
 * typed value into null; Levels also uses Text, which does the same for strings.
 */
using System.Text.Json;
using Brannok.DevBackend.Analytics;

namespace Brannok.DevBackend.Admin;

/// <summary>One level's row of the funnel: players who started it and who won it, wrong choices per stage, adverts watched in it.</summary>
public sealed record FunnelLevel(int Level, int Started, int Won, IReadOnlyDictionary<int, int> FailsByStage, int AdvertsWatched);

/// <summary>A player as the analytics show them: the furthest level, the coins, when last seen.</summary>
public sealed record PlayerProgress(string Player, string DeviceId, int LevelBest, int? Coins, int Events, string LastSeen);

/// <summary>The level funnel and the players' progress, worked out from the stored analytics records.</summary>
public static class LevelFunnel
{
    public static IReadOnlyList<FunnelLevel> Levels(IReadOnlyList<AnalyticsRecord> records)
    {
        // Sets of players, so one who starts a level five times counts once; fails and adverts
        // below count every event.
        var started = new Dictionary<int, HashSet<string>>();
        var won = new Dictionary<int, HashSet<string>>();
        var fails = new Dictionary<int, Dictionary<int, int>>();
        var adverts = new Dictionary<int, int>();
        foreach (var record in records.Where(r => r.Kind == "event"))
        {
            var properties = Properties(record);
            var level = Int(properties, "level");
            // Events without a whole-number level of 1 or more are left out of the funnel.
            if (level is not { } n || n < 1)
            {
                continue;
            }

            switch (record.Name)
            {
                case "Level start":
                    Add(started, n, record.Player);
                    break;
                case "Level finish" when Text(properties, "result") == "WIN":
                    Add(won, n, record.Player);
                    break;
                case "Level fail":
                    var byStage = fails.TryGetValue(n, out var existing) ? existing : fails[n] = [];
                    // A fail without a usable stage counts under stage 0.
                    var stage = Int(properties, "stage") ?? 0;
                    byStage[stage] = byStage.GetValueOrDefault(stage) + 1;
                    break;
                // An absent result is null, which matches neither text, so such an advert is not
                // counted. An interstitial carrying level 8 counts for level 7.
                case "Ad shown" when Text(properties, "result") is "" or "success":
                    // An interstitial reports the level after the one it was shown at.
                    var at = Text(properties, "type") == "INTERSTITIAL" ? n - 1 : n;
                    adverts[at] = adverts.GetValueOrDefault(at) + 1;
                    break;
            }
        }

        // A level seen in only one dictionary still gets a row, its other counts 0.
        var levels = started.Keys.Concat(won.Keys).Concat(fails.Keys).Concat(adverts.Keys).Distinct().Order();
        return [.. levels.Select(n => new FunnelLevel(n, started.GetValueOrDefault(n)?.Count ?? 0, won.GetValueOrDefault(n)?.Count ?? 0,
            fails.GetValueOrDefault(n) ?? new Dictionary<int, int>(), adverts.GetValueOrDefault(n)))];
    }

    public static IReadOnlyList<PlayerProgress> Players(IReadOnlyList<AnalyticsRecord> records)
    {
        return [.. records.GroupBy(r => r.Player).Select(group =>
        {
            var levelBest = 1;
            // Coins keeps the last number in the group's order, levelBest the largest, starting
            // from 1: values 3, 7, 5 leave coins at 5 and levelBest at 7.
            int? coins = null;
            foreach (var record in group)
            {
                if (record.Kind == "event" && Int(Properties(record), "levelBest") is { } best)
                {
                    levelBest = Math.Max(levelBest, best);
                }
                else if (record.Kind == "set" && record.Value != null && int.TryParse(record.Value, out var number))
                {
                    if (record.Name == "coins")
                    {
                        coins = number;
                    }
                    else if (record.Name == "levelBest")
                    {
                        levelBest = Math.Max(levelBest, number);
                    }
                }
            }

            // GroupBy keeps the records' order, so this is the player's last record in the list.
            // The count below takes in "set" records as well as events.
            var last = group.Last();
            return new PlayerProgress(group.Key, last.DeviceId, levelBest, coins, group.Count(), group.Max(r => r.Time) ?? "");
        }).OrderByDescending(p => p.LastSeen, StringComparer.Ordinal)];
    }

    private static void Add(Dictionary<int, HashSet<string>> sets, int level, string player)
    {
        if (!sets.TryGetValue(level, out var set))
        {
            sets[level] = set = new HashSet<string>(StringComparer.Ordinal);
        }

        set.Add(player);
    }

    private static Dictionary<string, JsonElement> Properties(AnalyticsRecord record)
    {
        if (record.Properties == null)
        {
            return [];
        }

        try
        {
            using var document = JsonDocument.Parse(record.Properties);
            // Clone copies each value out of the document, which is disposed on return and would
            // make the originals unusable.
            return document.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            // Malformed JSON is treated like absent properties.
            return [];
        }
    }

    /// <summary>
    /// The kind is checked first because TryGetInt32 throws on a value that is not a number; 2.5,
    /// or a number beyond int, gives null.
    /// </summary>
    private static int? Int(Dictionary<string, JsonElement> properties, string key)
        => properties.TryGetValue(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : null;

    private static string? Text(Dictionary<string, JsonElement> properties, string key)
        => properties.TryGetValue(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
