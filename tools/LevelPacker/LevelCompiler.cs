/*
 * Turns a level.json into a PackedLevel: the scene as JSON plus the images it uses. The objects
 * are expanded from templates and compiled under a "Level" root first, because the scene tree
 * built from that root is what the story and the props resolve their paths against. Images are
 * gathered on the way: the node compiler and the stage choices both ask AddImage, which loads the
 * picture and returns its path in the bundle. Mistakes in the source end as a PackException that
 * names the file.
 */
using System.Text.Json.Nodes;
using Brannok.LevelContract;

namespace Brannok.LevelPacker;

/// <summary>
/// Compiles one level source (content/levels/levelN/level.json) into its bundle's files. The source:
/// <code>{ "level": N, "title": "...", "templates": { local templates },
///   "strings": { "CHARACTER_PHRASE_N_1": "English text" },
///   "props": [ { "path": "Props/Apple", "deparent": 0 } ],
///   "stages": [ { "icons": { "correct": "shake", "wrong": "jump", "ad": "ladder" }, "leftCorrect": true,
///                 "start": clip, "idle": clip, "correct": clip, "wrong": clip, "ad": clip, "fail": "ShowFailPopup",
///                 "hold": ["Spawn0_bone9"] } ],
///   "story": { "intro": clip, "win": clip, "layers": [ more animator layers ] },
///   "objects": [ scene objects, among them the hero "Character" ], "ambience": "rain" }</code>
/// The scene gets two roots: "Level" (the objects, the story's animator and the content components)
/// and "LevelPayload" (the stages' choices and the level's texts).
/// </summary>
internal sealed class LevelCompiler(string levelsRoot, Templates templates, IconPainter icons)
{
    /// <summary>
    /// The objects must contain one that resolves by this name; its path goes to the story compiler
    /// and the position resetter.
    /// </summary>
    public const string HeroName = "Character";

    /// <summary>The kinds of place a level's "ambience" may name; the game has a sound loop for each.</summary>
    public static readonly string[] AmbienceKinds = ["day", "rain", "night", "snow", "sea", "indoor"];

    /// <summary>
    /// Wraps CompileSource to give JSON errors a file name. Other failures, such as an unreadable
    /// file, pass through unchanged.
    /// </summary>
    public PackedLevel Compile(int number, string directory)
    {
        var file = Path.Combine(directory, "level.json");
        try
        {
            return CompileSource(number, directory, file);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            // Duplicate names in a JSON object and values of the wrong kind surface from the JSON nodes like this.
            throw new PackException(file, e.Message);
        }
    }

    private PackedLevel CompileSource(int number, string directory, string file)
    {
        var source = SourceJson.ReadObject(file);
        var declared = source["level"] is JsonNode l ? (int)SourceJson.Number(l, file, "\"level\"") : throw new PackException(file, "\"level\" is missing");
        // Guards against a folder copied for a new level with the old number left inside.
        if (declared != number)
        {
            throw new PackException(file, $"\"level\" is {declared}, but the folder is level{number}");
        }

        // Images by their path in the bundle: PNG files of the level or of _shared/images, or painted icons.
        var images = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Registers an image by name, with or without ".png", and returns its bundle path:
        // "art/apple.png" becomes "images/apple.png". A path already registered is returned
        // without loading anything again.
        string AddImage(string name)
        {
            var baseName = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
            var bundlePath = "images/" + Path.GetFileName(baseName) + ".png";
            if (images.ContainsKey(bundlePath))
            {
                return bundlePath;
            }

            var local = Path.Combine(directory, baseName + ".png");
            var shared = Path.Combine(levelsRoot, "_shared", "images", baseName + ".png");
            // The level's own file comes before the shared one, and both before an icon. Icons are
            // painted only when this point is reached, so unused ones cost nothing.
            images[bundlePath] = File.Exists(local) ? File.ReadAllBytes(local)
                : File.Exists(shared) ? File.ReadAllBytes(shared)
                : icons.Has(baseName) ? icons.Paint(baseName)
                : throw new PackException(file, $"no image or icon \"{baseName}\" (level folder, _shared/images, _shared icons)");
            return bundlePath;
        }

        var levelTemplates = templates;
        if (source["templates"] is JsonObject local)
        {
            // Local templates give a separate set for this level; the shared one is used as it is
            // when the level has none.
            levelTemplates = templates.WithLocal(local, file);
        }

        var objects = source["objects"] as JsonArray ?? throw new PackException(file, "\"objects\" is missing");
        var nodes = new NodeCompiler(file, AddImage);
        var levelRoot = new JsonObject { ["name"] = "Level", ["children"] = new JsonArray() };
        foreach (var item in objects)
        {
            // Cloned because the item still belongs to the source document, and a JSON node cannot
            // have two parents.
            var expanded = levelTemplates.Expand((JsonObject)(item as JsonObject ?? throw new PackException(file, "\"objects\" must hold objects")).DeepClone(), file);
            ((JsonArray)levelRoot["children"]!).Add(nodes.Compile(expanded, "Level"));
        }

        // Built only after all objects are in place. Its paths start below the root, which is why
        // "Level/" is put in front wherever a component refers to an object.
        var tree = new SceneTree(levelRoot, file);
        var (heroPath, _) = tree.Resolve(HeroName);
        var stages = source["stages"] as JsonArray ?? throw new PackException(file, "\"stages\" is missing");
        if (stages.Count is < 1 or > 3)
        {
            throw new PackException(file, "a level has 1 to 3 stages");
        }

        // A level without a story gets an empty one, so the story compiler still runs over the
        // stages.
        var story = new StoryCompiler(tree, file).Compile(source["story"] as JsonObject ?? new JsonObject(), stages, heroPath);
        var components = new JsonArray
        {
            new JsonObject { ["type"] = "Animator", ["Controller"] = story.Controller },
            new JsonObject { ["type"] = "AnimationEventActions" },
            new JsonObject
            {
                ["type"] = "CharPositionResetter",
                ["Character"] = "Level/" + heroPath,
                ["stageStartPositions"] = new JsonArray([.. story.HeroStarts]),
            },
        };
        components.Add(ItemSpawner(source["props"], tree, file));
        // Attached last, since the animator and the start positions come from the story, which
        // needed the finished tree.
        levelRoot["components"] = components;

        var payload = new JsonObject
        {
            ["name"] = "LevelPayload",
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "LevelPayload", ["ChooseVariants"] = ChooseVariants(stages, file, AddImage) },
                new JsonObject { ["type"] = "LevelStrings", ["Entries"] = source["strings"]?.DeepClone() ?? new JsonObject() },
            },
        };
        // Optional: without it the payload gets no LevelAmbience component. An unknown kind stops
        // the build and the message lists the valid ones.
        if (source["ambience"] is JsonNode ambience)
        {
            var kind = SourceJson.Text(ambience, file, "\"ambience\"");
            if (!AmbienceKinds.Contains(kind))
            {
                throw new PackException(file, $"\"ambience\" is \"{kind}\"; it is one of {string.Join(", ", AmbienceKinds)}");
            }

            ((JsonArray)payload["components"]!).Add(new JsonObject { ["type"] = "LevelAmbience", ["Kind"] = kind });
        }

        var sceneName = LevelNames.Scene(number);
        var scene = new JsonObject { ["name"] = sceneName, ["objects"] = new JsonArray(levelRoot, payload) };
        return new PackedLevel(number, LevelNames.Bundle(number), sceneName, scene, images);
    }

    /// <summary>
    /// Lists the props for the spawner. Without any, the list is empty and the container is the
    /// level root.
    /// </summary>
    private static JsonObject ItemSpawner(JsonNode? props, SceneTree tree, string file)
    {
        var items = new JsonArray();
        string? container = null;
        foreach (var prop in props as JsonArray ?? [])
        {
            var entry = prop as JsonObject ?? throw new PackException(file, "\"props\" must hold objects");
            var (path, _) = tree.Resolve(SourceJson.Text(entry["path"], file, "a prop's \"path\""));
            // "Props/Apple" has the parent "Props"; a prop directly under the root has an empty
            // one.
            var parent = path.Contains('/') ? path[..path.LastIndexOf('/')] : "";
            // The first prop decides the container for the whole list. An empty parent counts as
            // decided, because only null is replaced, and it becomes "Level" below.
            container ??= parent;
            items.Add(new JsonObject
            {
                ["Item"] = "Level/" + path,
                ["DeparentTime"] = entry["deparent"] is JsonNode d ? SourceJson.Number(d, file, "a prop's \"deparent\"") : 0,
            });
        }

        return new JsonObject
        {
            ["type"] = "ItemSpawner",
            ["_itemList"] = items,
            ["_container"] = container is { Length: > 0 } ? "Level/" + container : "Level",
        };
    }

    /// <summary>
    /// Makes one entry per stage in stage order, holding bundle paths of icons; asking for a path
    /// also adds the picture to the level's images.
    /// </summary>
    private static JsonArray ChooseVariants(JsonArray stages, string file, Func<string, string> addImage)
    {
        var variants = new JsonArray();
        for (var i = 0; i < stages.Count; i++)
        {
            var stage = (JsonObject)stages[i]!;
            var icons = stage["icons"] as JsonObject ?? throw new PackException(file, $"stage {i + 1} has no \"icons\"");
            string Icon(string key) => addImage(SourceJson.Text(icons[key], file, $"stage {i + 1} icon \"{key}\""));
            var hasAd = icons["ad"] != null;
            // Both or neither: an icon without a clip would offer a choice with nothing to play,
            // and a clip without an icon could not be chosen.
            if (hasAd != (stage["ad"] != null))
            {
                throw new PackException(file, $"stage {i + 1}: an advert action needs both an \"ad\" icon and an \"ad\" clip");
            }

            variants.Add(new JsonObject
            {
                ["correctVariant"] = Icon("correct"),
                ["wrongVariant"] = Icon("wrong"),
                ["adVariant"] = hasAd ? Icon("ad") : null,
                ["isLeftCorrect"] = stage["leftCorrect"] is JsonValue left && left.TryGetValue<bool>(out var isLeft) && isLeft,
            });
        }

        return variants;
    }
}

/// <summary>
/// Images is keyed by the path in the bundle, which BundleWriter uses unchanged as the entry name.
/// </summary>
internal sealed record PackedLevel(int Number, string BundleName, string SceneName, JsonObject Scene, IReadOnlyDictionary<string, byte[]> Images);
