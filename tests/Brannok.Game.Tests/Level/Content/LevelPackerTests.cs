/*
 * Tests the packer from source files to finished bundles. Each test writes a small level set into
 * a temporary folder, packs it, and then loads the bundle through the engine, reads the scene JSON
 * inside it as a zip, or expects a PackException. Variants are made by replacing text in one
 * minimal level, so the wording and spacing of that level matter to the tests that edit it.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Brannok.Engine.Content;
using Brannok.LevelPacker;

namespace Brannok.Game.Tests.Level.Content;

public sealed class LevelPackerTests : IDisposable
{
    /// <summary>
    /// The template is used under the key "hero", but the object it makes is called "Character",
    /// the name that tracks and error messages refer to.
    /// </summary>
    private const string Hero = """{ "templates": { "hero": { "name": "Character", "children": [ { "name": "Rig", "children": [ { "name": "bone_9" } ] } ] } } }""";

    /// <summary>
    /// The smallest level these tests pack: a hero, one prop and one stage. The correct clip moves
    /// the hero from (1, 0) to (2, 0), which the test of the stage starts relies on. Replace leaves
    /// the text unchanged when it finds no match, so after an edit here the strings replaced below
    /// must still occur exactly.
    /// </summary>
    private const string MinimalLevel = """
        { "level": 1,
          "objects": [ { "use": "hero", "pos": [1, 0] }, { "name": "Props", "children": [ { "name": "Ball", "pos": [3, 0] } ] } ],
          "props": [ { "path": "Props/Ball" } ],
          "stages": [ { "icons": { "correct": "dot", "wrong": "dot" },
                        "correct": { "length": 1, "tracks": { "Character:pos": [[0, [1, 0]], [1, [2, 0]]] } },
                        "wrong": { "length": 1 } } ] }
        """;

    private const string Icons = """{ "icons": { "dot": { "objects": [ { "name": "Dot", "shape": { "circle": 0.5 }, "fill": "#FF0000" } ] } } }""";

    private readonly string _root = Directory.CreateTempSubdirectory("brannok-packer-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Out => Path.Combine(_root, "out");

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, "levels", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Without a maximum the whole set is packed. The result lists the numbers of the levels that
    /// were packed.
    /// </summary>
    private IReadOnlyList<int> Pack(int? max = null) => Packer.Pack(Path.Combine(_root, "levels"), Out, max);

    /// <summary>
    /// Writes a complete set that packs without error; a test then adds a file or overwrites one to
    /// make its case.
    /// </summary>
    private void WriteBasics(string level = MinimalLevel)
    {
        Write("levels.json", """{ "version": 7 }""");
        Write("_shared/hero.json", Hero);
        Write("_shared/icons.json", Icons);
        Write("level1/level.json", level);
    }

    [Fact]
    public void A_level_becomes_a_bundle_the_engine_loads_with_its_version_file()
    {
        WriteBasics();
        Write("level2/level.json", MinimalLevel.Replace("\"level\": 1", "\"level\": 2"));

        Assert.Equal([1], Pack(max: 1));

        // The count is the whole set's, also when only the first levels are packed.
        Assert.Equal("""{"version":7,"count":2}""", File.ReadAllText(Path.Combine(Out, "version.json")));
        Assert.False(File.Exists(Path.Combine(Out, "level2.scene")));
        var bundle = AssetBundle.Load(Path.Combine(Out, "level1.scene"));
        Assert.Equal("level1", bundle.Name);
        Assert.Equal(["scenes/LoadableLevel1.json"], bundle.GetAllScenePaths());
        Assert.Equal((256, 256), (bundle.GetImage("images/dot.png")!.Width, bundle.GetImage("images/dot.png")!.Height));
    }

    [Fact]
    public void Packing_twice_gives_the_same_bytes_and_leaves_unchanged_files_alone()
    {
        WriteBasics();
        Pack();
        var path = Path.Combine(Out, "level1.scene");
        var first = File.ReadAllBytes(path);
        // Equal bytes alone would also result from writing the file again. The unchanged time
        // stamp shows that the second run did not touch it.
        var stamp = File.GetLastWriteTimeUtc(path);

        Pack();

        Assert.Equal(first, File.ReadAllBytes(path));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void The_story_gets_the_flow_events_and_a_stage_start_puts_animated_values_back()
    {
        // Adds a second stage that has no tracks of its own and raises "ShowFail" when failed, so
        // whatever S2_Start puts back must come from stage 1.
        WriteBasics(MinimalLevel.Replace("\"wrong\": { \"length\": 1 } } ]", "\"wrong\": { \"length\": 1 } }, { \"icons\": { \"correct\": \"dot\", \"wrong\": \"dot\" }, \"correct\": { \"length\": 1 }, \"wrong\": { \"length\": 1 }, \"fail\": \"ShowFail\" } ]"));
        Pack();

        using var zip = ZipFile.OpenRead(Path.Combine(Out, "level1.scene"));
        using var stream = zip.GetEntry("scenes/LoadableLevel1.json")!.Open();
        var scene = JsonNode.Parse(stream)!;
        var level = scene["objects"]![0]!;
        var controller = level["components"]![0]!["Controller"]!;
        var states = controller["layers"]![0]!["states"]!.AsArray().Select(s => (string)s!["name"]!).ToList();
        // Each stage contributes six states between Intro and Win, so two stages give 2 * 6 + 2 =
        // 14, in this order.
        Assert.Equal(["Intro", "S1_Start", "S1_Idle", "S1_Correct", "S1_Wrong", "S1_Failed", "S1_Replay", "S2_Start", "S2_Idle", "S2_Correct", "S2_Wrong", "S2_Failed", "S2_Replay", "Win"], states);

        var clips = controller["clips"]!;
        Assert.Contains("OnLevelEventEnd", clips["S1_Correct"]!["events"]!.ToJsonString());
        Assert.Contains("GOTO 2 stage", clips["S2_Start"]!["events"]!.ToJsonString());
        Assert.Contains("\"ShowFail\"", clips["S2_Failed"]!["events"]!.ToJsonString());
        Assert.Contains("RestartStage", clips["S2_Failed"]!["events"]!.ToJsonString());
        Assert.Contains("ShowWinPopup", clips["Win"]!["events"]!.ToJsonString());
        // Stage 1's correct clip leaves the hero at (2, 0). Stage 2 starts by setting that value
        // in one step at time 0, so a replay does not depend on where a failed attempt left him.
        var reset = clips["S2_Start"]!["tracks"]!.AsArray().Single(t => (string)t!["path"]! == "Character" && (string)t["prop"]! == "pos");
        Assert.Equal("[[0,[2,0],\"step\"]]", reset!["keys"]!.ToJsonString());
        var resetter = level["components"]!.AsArray().Single(c => (string)c!["type"]! == "CharPositionResetter")!;
        // The first stage starts at the hero's placed position, (1, 0), and the second where the
        // correct clip of the first ends, (2, 0).
        Assert.Equal("[[1,0],[2,0]]", resetter["stageStartPositions"]!.ToJsonString());
        // The source names the prop as Props/Ball; the packed path also includes the Level object
        // that holds the level's contents.
        Assert.Equal("Level/Props/Ball", (string)level["components"]!.AsArray().Single(c => (string)c!["type"]! == "ItemSpawner")!["_itemList"]![0]!["Item"]!);
    }

    [Fact]
    public void The_ambience_a_level_names_travels_in_its_payload_for_the_sound()
    {
        WriteBasics(MinimalLevel.Replace("\"level\": 1,", "\"level\": 1, \"ambience\": \"snow\","));
        Pack();

        using var zip = ZipFile.OpenRead(Path.Combine(Out, "level1.scene"));
        using var stream = zip.GetEntry("scenes/LoadableLevel1.json")!.Open();
        // The scene's first object is the level and the second its payload, which is where the
        // ambience must be.
        var payload = JsonNode.Parse(stream)!["objects"]![1]!;
        var ambience = payload["components"]!.AsArray().Single(c => (string)c!["type"]! == "LevelAmbience")!;
        Assert.Equal("snow", (string)ambience["Kind"]!);
    }

    /// <summary>
    /// Each row gives the file to write over the valid set, its text, and a part of the expected
    /// reason. Most rows break one thing in level 1. The level3 row is valid in itself but leaves a
    /// gap after level 1, so the error is about the missing level2.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSources() => new()
    {
        { "level1/level.json", "{ \"level\": 1, ", "not valid JSON" },
        { "level1/level.json", MinimalLevel.Replace("\"level\": 1", "\"level\": 3"), "\"level\" is 3, but the folder is level1" },
        { "level1/level.json", MinimalLevel.Replace("\"use\": \"hero\"", "\"use\": \"villain\""), "unknown template \"villain\"" },
        { "level1/level.json", MinimalLevel.Replace("{ \"use\": \"hero\", \"pos\": [1, 0] }, ", ""), "no object \"Character\"" },
        { "level1/level.json", MinimalLevel.Replace("\"pos\": [3, 0]", "\"colour\": 1"), "object 'Level/Props/Ball': unknown member \"colour\"" },
        { "level1/level.json", MinimalLevel.Replace("\"wrong\": { \"length\": 1 }", "\"fail\": \"ShowFail\""), "stage 1 has no \"wrong\" clip" },
        { "level1/level.json", MinimalLevel.Replace("\"wrong\": \"dot\"", "\"wrong\": \"dot\", \"ad\": \"dot\""), "an advert action needs both" },
        { "level1/level.json", MinimalLevel.Replace("\"correct\": \"dot\"", "\"correct\": \"nothing\""), "no image or icon \"nothing\"" },
        { "level1/level.json", MinimalLevel.Replace("\"Character:pos\"", "\"Nobody:pos\""), "no object \"Nobody\"" },
        { "level1/level.json", MinimalLevel.Replace("\"Character:pos\"", "\"Character:wobble\""), "unknown track property \"wobble\"" },
        { "level3/level.json", MinimalLevel.Replace("\"level\": 1", "\"level\": 3"), "level2 is missing" },
        { "level1/level.json", MinimalLevel.Replace("\"level\": 1,", "\"level\": 1, \"ambience\": \"jungle\","), "\"ambience\" is \"jungle\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void A_broken_source_fails_with_its_file_and_the_reason(string file, string text, string reason)
    {
        WriteBasics();
        Write(file, text);

        // The valid set is written first, so the one replaced or added file is the cause of the
        // failure.
        var error = Assert.Throws<PackException>(() => Pack());

        Assert.Contains(reason, error.Reason);
        Assert.Contains("levels", error.File);
    }
}
