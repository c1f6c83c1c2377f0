/*
 * Turns a clip written by hand in JSON into a CompiledClip and, through ToJson, into the form
 * stored in the scene. ClipCompiler checks the shape of the source, resolves track paths against
 * the scene tree and reports mistakes as a PackException naming file and clip. CompiledTrack
 * answers questions about a track's keys, which stay as JSON. A compiled clip can still gain
 * events or another length before ToJson sorts and rounds it.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Brannok.LevelPacker;

/// <summary>
/// Source clips: { "length": s, "loop": bool, "tracks": { "Path/To:prop": [[t, value, "ease"], ...] },
/// "events": [[t, "GameEvent"], [t, "Function", argument]] }. A two-element event broadcasts the game
/// event of that name (SendEvent); paths are resolved through the scene tree.
/// </summary>
internal sealed class ClipCompiler(SceneTree tree, string file)
{
    public CompiledClip Compile(JsonNode? source, string name)
    {
        var clip = source as JsonObject ?? throw new PackException(file, $"clip '{name}' must be an object");
        var tracks = new List<CompiledTrack>();
        if (clip["tracks"] is JsonObject trackTable)
        {
            foreach (var (key, keys) in trackTable)
            {
                // The last colon splits the key: "Arm/Hand:x" gives the path "Arm/Hand" and the
                // property "x".
                var colon = key.LastIndexOf(':');
                if (colon < 0)
                {
                    throw new PackException(file, $"clip '{name}': track \"{key}\" must be written \"path:prop\"");
                }

                // The resolved path is kept instead of the written one, so two spellings of the
                // same object end up in the same track below.
                var (path, _) = tree.Resolve(key[..colon]);
                var keyList = keys as JsonArray ?? throw new PackException(file, $"clip '{name}': track \"{key}\" needs a list of keys");
                if (keyList.Count == 0)
                {
                    throw new PackException(file, $"clip '{name}': track \"{key}\" has no keys");
                }

                // "path:prop#2" continues the keys of "path:prop" (a JSON object cannot hold one name twice).
                var property = key[(colon + 1)..];
                // For "x#2" the hash is at 1, leaving "x"; what follows the hash is dropped and
                // only makes the JSON name unique.
                var hash = property.IndexOf('#');
                property = hash < 0 ? property : property[..hash];
                var existing = tracks.FirstOrDefault(t => t.Path == path && t.Property == property);
                if (existing != null)
                {
                    foreach (var k in keyList)
                    {
                        // A JSON node can have only one parent, so keys are cloned before they
                        // join another array. They are appended as written, not sorted by time.
                        existing.Keys.Add(k?.DeepClone());
                    }
                }
                else
                {
                    tracks.Add(new CompiledTrack(path, property, (JsonArray)keyList.DeepClone()));
                }
            }
        }
        else if (clip["tracks"] != null)
        {
            throw new PackException(file, $"clip '{name}': \"tracks\" must be an object of \"path:prop\" keys");
        }

        var events = new List<(float Time, string Function, string? Argument)>();
        if (clip["events"] is JsonArray eventList)
        {
            foreach (var entry in eventList)
            {
                if (entry is not JsonArray e || e.Count is < 2 or > 3)
                {
                    throw new PackException(file, $"clip '{name}': an event must be [time, \"Event\"] or [time, \"Function\", argument]");
                }

                var time = SourceJson.Number(e[0], file, $"clip '{name}' event time");
                var text = SourceJson.Text(e[1], file, $"clip '{name}' event name");
                // [1.5, "Win"] becomes a SendEvent at 1.5 with the argument "Win", while [1.5,
                // "Play", 2] calls Play with the argument "2".
                events.Add(e.Count == 2 ? (time, "SendEvent", text) : (time, text, ArgumentText(e[2])));
            }
        }

        // The latest key or event: tracks ending at 1.2 and an event at 2 give 2, and a clip with
        // neither gives 0.
        var end = Math.Max(tracks.Count == 0 ? 0f : tracks.Max(t => t.EndTime(file)), events.Count == 0 ? 0f : events.Max(e => e.Time));
        // A written length wins over the computed end, even when it is shorter.
        var length = clip["length"] is JsonNode l ? SourceJson.Number(l, file, $"clip '{name}' \"length\"") : end;
        // Anything but a JSON true, a missing value included, means the clip does not loop.
        var loop = clip["loop"] is JsonValue loopValue && loopValue.TryGetValue<bool>(out var isLoop) && isLoop;
        return new CompiledClip(name, length, loop, tracks, events);
    }

    /// <summary>
    /// Arguments are carried as text: strings unchanged, numbers with a decimal point whatever the
    /// machine's culture, and other values as their JSON, so true becomes "true". A null stays
    /// null, and ToJson then leaves the argument out.
    /// </summary>
    private static string? ArgumentText(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v when v.TryGetValue<double>(out var d) => d.ToString(CultureInfo.InvariantCulture),
        _ => node.ToJsonString(),
    };
}

internal sealed record CompiledTrack(string Path, string Property, JsonArray Keys)
{
    /// <summary>
    /// Looks at all keys and not just the last one, because merged tracks need not be in time
    /// order.
    /// </summary>
    public float EndTime(string file) => Keys.Count == 0 ? 0f : Keys.Max(k => SourceJson.Number((k as JsonArray)?[0], file, "a key's time"));

    public float StartTime(string file) => Keys.Count == 0 ? 0f : Keys.Min(k => SourceJson.Number((k as JsonArray)?[0], file, "a key's time"));

    /// <summary>The value of the key with the latest time.</summary>
    public JsonNode? EndValue(string file)
    {
        JsonNode? value = null;
        var latest = float.NegativeInfinity;
        foreach (var key in Keys.OfType<JsonArray>())
        {
            var time = SourceJson.Number(key[0], file, "a key's time");
            // On equal times the later entry wins: [[0, 1], [2, 5], [2, 7]] gives 7. Keys without
            // a value are passed over, and if none has one the result is null.
            if (time >= latest && key.Count >= 2)
            {
                latest = time;
                value = key[1];
            }
        }

        // The node still belongs to the track's keys, so it has to be cloned before it is put into
        // other JSON.
        return value;
    }
}

internal sealed class CompiledClip(string name, float length, bool loop, List<CompiledTrack> tracks, List<(float Time, string Function, string? Argument)> events)
{
    public string Name { get; } = name;

    public float Length { get; set; } = length;

    public bool Loop { get; } = loop;

    public List<CompiledTrack> Tracks { get; } = tracks;

    public List<(float Time, string Function, string? Argument)> Events { get; } = events;

    /// <summary>
    /// Only the list grows; Length is not recomputed from the added event.
    /// </summary>
    public void AddEvent(float time, string gameEvent) => Events.Add((time, "SendEvent", gameEvent));

    public JsonObject ToJson()
    {
        var tracks = new JsonArray();
        foreach (var track in Tracks)
        {
            // Cloned because the keys already have a parent; the clip stays intact and can be
            // written again.
            tracks.Add(new JsonObject { ["path"] = track.Path, ["prop"] = track.Property, ["keys"] = track.Keys.DeepClone() });
        }

        var events = new JsonArray();
        // The sort is stable, so events at the same time keep the order in which they were added.
        foreach (var (time, function, argument) in Events.OrderBy(e => e.Time))
        {
            // Times are rounded to four decimals, so 1.23456 is written as 1.2346.
            var entry = new JsonArray(MathF.Round(time, 4), function);
            if (argument != null)
            {
                entry.Add(argument);
            }

            events.Add(entry);
        }

        return new JsonObject { ["length"] = MathF.Round(Length, 4), ["loop"] = Loop, ["tracks"] = tracks, ["events"] = events };
    }
}
