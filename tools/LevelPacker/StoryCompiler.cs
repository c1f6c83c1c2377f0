using System.Text.Json.Nodes;
using Brannok.LevelContract;

namespace Brannok.LevelPacker;

/// <summary>
/// Builds the level's animator from its story: an optional "intro", then per stage "start" (optional),
/// "idle" (loops while the buttons are shown), "correct", "wrong", "ad" (when the stage has an advert
/// action) and the kind of "fail" ("ShowFailPopup" waits for "RestartStage"; "ShowFail" replays the stage
/// by itself), then "win". The flow's game events are added here:
/// <list type="bullet">
/// <item>a stage's start raises "GOTO n stage" and its "hold" events (props to keep in hand);</item>
/// <item>its idle state raises "ButtonsShow" on entry and leaves on "OnBtnCorrect", "OnBtnFail", "OnBtnAdVariant";</item>
/// <item>every outcome ends with "OnLevelEventEnd"; the advert outcome raises "OnBtnCorrect" so the stage advances;</item>
/// <item>the win raises "ShowWinPopup"; the player goes on from the win popup, so no "Complete" follows;</item>
/// <item>every state of a stage returns to its start on "RestartStage", and "LevelRestart" replays a failed stage;
///       "RestartLevel" goes back to the level's start from anywhere.</item>
/// </list>
/// Each start also puts back everything the story animates, as it is at that point of a correct play
/// (so a replayed stage looks as it did the first time).
/// </summary>
internal sealed class StoryCompiler(SceneTree tree, string file)
{
    private const float HoldDelay = 0.05f;
    private const float FailDelay = 0.6f;
    private const float FastFailReplay = 2.2f;
    private const float WinPopupDelay = 0.6f;

    private readonly ClipCompiler _clips = new(tree, file);

    public sealed record Result(JsonObject Controller, List<JsonArray> HeroStarts, int StageCount);

    public Result Compile(JsonObject story, JsonArray stages, string heroPath)
    {
        var states = new JsonArray();
        var clips = new List<CompiledClip>();
        var startClips = new List<CompiledClip>();
        CompiledClip Clip(JsonNode? source, string name)
        {
            var clip = _clips.Compile(source ?? new JsonObject(), name);
            clips.Add(clip);
            return clip;
        }

        var intro = Clip(story["intro"], "Intro");
        startClips.Add(intro);
        var stageStates = new List<string>();
        for (var i = 0; i < stages.Count; i++)
        {
            var n = i + 1;
            var stage = stages[i] as JsonObject ?? throw new PackException(file, $"stage {n} must be an object");
            var prefix = $"S{n}_";
            var last = i == stages.Count - 1;
            var next = last ? "Win" : $"S{n + 1}_Start";
            var onRestart = new JsonObject { [LevelEvents.RESTART_STAGE] = prefix + "Start" };

            var start = Clip(stage["start"], prefix + "Start");
            start.AddEvent(0f, LevelEvents.GotoStage(n));
            if (stage["hold"] is JsonArray holds)
            {
                foreach (var hold in holds)
                {
                    start.AddEvent(HoldDelay, SourceJson.Text(hold, file, $"stage {n} \"hold\""));
                }
            }

            startClips.Add(start);
            states.Add(State(prefix + "Start", start, next: prefix + "Idle", on: onRestart));

            var idle = Clip(stage["idle"] ?? new JsonObject { ["length"] = 1, ["loop"] = true }, prefix + "Idle");
            var idleOn = new JsonObject { [LevelEvents.ON_BTN_CORRECT] = prefix + "Correct", [LevelEvents.ON_BTN_FAIL] = prefix + "Wrong", [LevelEvents.RESTART_STAGE] = prefix + "Start" };
            var hasAd = stage["ad"] != null;
            if (hasAd)
            {
                idleOn[LevelEvents.ON_BTN_AD_VARIANT] = prefix + "Ad";
            }

            var idleState = State(prefix + "Idle", idle, on: idleOn);
            idleState["behaviours"] = new JsonArray(new JsonObject { ["type"] = "AnimationEventCaster", ["EventName"] = LevelEvents.BUTTONS_SHOW });
            states.Add(idleState);

            var correct = Clip(Require(stage, "correct", n), prefix + "Correct");
            correct.AddEvent(0f, LevelEvents.BG_SWITCH_CORRECT);
            correct.AddEvent(correct.Length, LevelEvents.ON_LEVEL_EVENT_END);
            states.Add(State(prefix + "Correct", correct, next: next, on: onRestart));

            if (hasAd)
            {
                var ad = Clip(stage["ad"], prefix + "Ad");
                ad.AddEvent(0f, LevelEvents.ON_BTN_CORRECT);
                ad.AddEvent(ad.Length, LevelEvents.ON_LEVEL_EVENT_END);
                states.Add(State(prefix + "Ad", ad, next: next, on: onRestart));
            }

            var wrong = Clip(Require(stage, "wrong", n), prefix + "Wrong");
            wrong.AddEvent(0f, LevelEvents.BG_SWITCH_FAIL);
            wrong.AddEvent(wrong.Length, LevelEvents.ON_LEVEL_EVENT_END);
            states.Add(State(prefix + "Wrong", wrong, next: prefix + "Failed", on: onRestart));

            var failKind = stage["fail"] is JsonNode f ? SourceJson.Text(f, file, $"stage {n} \"fail\"") : LevelEvents.SHOW_FAIL_POPUP;
            if (failKind is not (LevelEvents.SHOW_FAIL or LevelEvents.SHOW_FAIL_POPUP))
            {
                throw new PackException(file, $"stage {n}: \"fail\" must be \"ShowFail\" or \"ShowFailPopup\"");
            }

            var failed = Clip(new JsonObject { ["length"] = failKind == LevelEvents.SHOW_FAIL ? FastFailReplay : FailDelay }, prefix + "Failed");
            failed.AddEvent(FailDelay, failKind);
            if (failKind == LevelEvents.SHOW_FAIL)
            {
                failed.AddEvent(FastFailReplay, LevelEvents.RESTART_STAGE);
            }

            states.Add(State(prefix + "Failed", failed, on: new JsonObject { [LevelEvents.RESTART_STAGE] = prefix + "Start", [LevelEvents.LEVEL_RESTART] = prefix + "Replay" }));
            var replay = Clip(new JsonObject { ["events"] = new JsonArray(new JsonArray(0, LevelEvents.RESTART_STAGE)) }, prefix + "Replay");
            states.Add(State(prefix + "Replay", replay, on: onRestart));
            stageStates.Add(prefix + "Start");
        }

        var win = Clip(story["win"] ?? new JsonObject { ["length"] = 2 }, "Win");
        win.AddEvent(Math.Min(WinPopupDelay, win.Length), LevelEvents.SHOW_WIN_POPUP);
        states.Add(State("Win", win));
        states.Insert(0, State("Intro", intro, next: stageStates.Count > 0 ? stageStates[0] : "Win"));

        var heroStarts = PutBackAtStarts(clips, startClips, heroPath);
        var layers = new JsonArray(new JsonObject
        {
            ["name"] = "Story",
            ["default"] = "Intro",
            ["any"] = new JsonObject { [LevelEvents.RESTART_LEVEL] = "Intro" },
            ["states"] = states,
        });
        if (tree.Has(heroPath + "/Eyes") && tree.Has(heroPath + "/bone_2"))
        {
            layers.Add(HeroLayer(heroPath));
        }

        if (story["layers"] is JsonArray extraLayers)
        {
            foreach (var layer in extraLayers)
            {
                layers.Add(ExtraLayer(layer as JsonObject ?? throw new PackException(file, "story \"layers\" must hold objects")));
            }
        }

        // The states reference their clips by name; the clips are written once in the controller's table.
        var clipTable = new JsonObject();
        foreach (var clip in clips)
        {
            clipTable[clip.Name] = clip.ToJson();
        }

        return new Result(new JsonObject { ["clips"] = clipTable, ["layers"] = layers }, heroStarts, stages.Count);
    }

    // The hero breathes and blinks all the time, on a layer of its own under whatever the story does.
    private JsonObject HeroLayer(string heroPath)
    {
        var alive = new JsonObject
        {
            ["length"] = 3.2,
            ["loop"] = true,
            ["tracks"] = new JsonObject
            {
                [heroPath + "/Eyes:scale"] = JsonNode.Parse("[[0, [1, 1]], [2.9, [1, 1]], [2.98, [1, 0.1]], [3.06, [1, 1]]]"),
                [heroPath + "/bone_2:scale"] = JsonNode.Parse("[[0, [1, 1]], [1.6, [1.015, 1.03], \"inout\"], [3.2, [1, 1], \"inout\"]]"),
            },
        };
        return new JsonObject
        {
            ["name"] = "Hero",
            ["states"] = new JsonArray(new JsonObject { ["name"] = "Alive", ["clip"] = _clips.Compile(alive, "Alive").ToJson() }),
        };
    }

    private JsonObject ExtraLayer(JsonObject layer)
    {
        var result = (JsonObject)layer.DeepClone();
        if (result["states"] is JsonArray states)
        {
            foreach (var state in states.OfType<JsonObject>())
            {
                if (state["clip"] is JsonObject clip)
                {
                    state["clip"] = _clips.Compile(clip, (string?)state["name"] ?? "clip").ToJson();
                }
            }
        }

        return result;
    }

    private JsonNode Require(JsonObject stage, string key, int n)
        => stage[key] ?? throw new PackException(file, $"stage {n} has no \"{key}\" clip");

    private static JsonObject State(string name, CompiledClip clip, string? next = null, JsonObject? on = null)
    {
        var state = new JsonObject { ["name"] = name, ["clip"] = clip.Name };
        if (next != null)
        {
            state["next"] = next;
        }

        if (on != null)
        {
            state["on"] = on.DeepClone();
        }

        return state;
    }

    /// <summary>
    /// Adds to the intro and to each stage's start a key at time 0 for everything the story animates and
    /// that clip does not set itself, with its value at that point of a correct play-through.
    /// Returns the hero's position at the start of each stage.
    /// </summary>
    private List<JsonArray> PutBackAtStarts(List<CompiledClip> clips, List<CompiledClip> startClips, string heroPath)
    {
        var animated = clips.SelectMany(c => c.Tracks).Select(t => (t.Path, t.Property)).Distinct().ToList();
        var pose = new Dictionary<(string, string), JsonNode?>();
        foreach (var key in animated)
        {
            pose[key] = InitialValue(key.Path, key.Property);
        }

        var heroStarts = new List<JsonArray>();
        var byName = clips.ToDictionary(c => c.Name);
        for (var s = 0; s < startClips.Count; s++)
        {
            var start = startClips[s];
            foreach (var key in animated)
            {
                var own = start.Tracks.FirstOrDefault(t => (t.Path, t.Property) == key);
                if (pose[key] == null || (own != null && own.StartTime(file) <= 0f))
                {
                    continue;
                }

                var reset = new JsonArray(0, pose[key]?.DeepClone(), "step");
                if (own != null)
                {
                    own.Keys.Insert(0, reset);
                }
                else
                {
                    start.Tracks.Add(new CompiledTrack(key.Path, key.Property, new JsonArray(reset)));
                }
            }

            // Then the stage plays: its start and its correct outcome leave things where the next stage begins.
            Apply(pose, start);
            if (s > 0)
            {
                heroStarts.Add(HeroPosition(pose, heroPath));
                Apply(pose, byName[$"S{s}_Correct"]);
            }
        }

        return heroStarts;
    }

    private JsonArray HeroPosition(Dictionary<(string, string), JsonNode?> pose, string heroPath)
    {
        if (pose.TryGetValue((heroPath, "pos"), out var position) && position is JsonArray vector)
        {
            return (JsonArray)vector.DeepClone();
        }

        return (JsonArray)(InitialValue(heroPath, "pos") ?? new JsonArray(0, 0));
    }

    private void Apply(Dictionary<(string, string), JsonNode?> pose, CompiledClip clip)
    {
        foreach (var track in clip.Tracks)
        {
            pose[(track.Path, track.Property)] = track.EndValue(file)?.DeepClone();
        }
    }

    private JsonNode? InitialValue(string path, string property)
    {
        var (_, node) = tree.Resolve(path);
        var position = node["pos"] as JsonArray;
        return property switch
        {
            "pos" => position?.DeepClone() ?? new JsonArray(0, 0),
            "x" => position?[0]?.DeepClone() ?? 0,
            "y" => position?[1]?.DeepClone() ?? 0,
            "rot" => node["rot"]?.DeepClone() ?? 0,
            "scale" => node["scale"] is JsonValue s ? new JsonArray(s.DeepClone(), s.DeepClone()) : node["scale"]?.DeepClone() ?? new JsonArray(1, 1),
            "active" => node["active"]?.DeepClone() ?? true,
            "alpha" => Component(node, "CanvasGroup")?["Alpha"]?.DeepClone() ?? 1,
            "tint" => Component(node, "ShapeRenderer")?["Tint"]?.DeepClone() ?? "#FFFFFF",
            "label" => Component(node, "SpriteResolver")?["Label"]?.DeepClone(),
            _ => throw new PackException(file, $"unknown track property \"{property}\" on '{path}'"),
        };
    }

    private static JsonObject? Component(JsonObject node, string type)
        => (node["components"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == type);
}
