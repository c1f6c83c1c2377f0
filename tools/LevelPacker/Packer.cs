using System.Text.Json.Nodes;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brannok.Engine.Content;
using Brannok.Engine.Rendering;
using Brannok.LevelContract;

namespace Brannok.LevelPacker;

/// <summary>
/// Packs content/levels: every folder "level" + N into "level" + N + ".scene" (up to a highest level),
/// plus "version.json" ({ "version": V, "count": N }) with V from "levels.json" and N the number of levels in the set. Level numbers must run
/// from 1 without gaps. Each bundle is read back before it is written, so a file that the game would
/// refuse never leaves the build. A "wardrobe.json" beside the levels becomes "wardrobe.scene", the art of the
/// market's items outside the levels; <see cref="PackWardrobe"/> packs it alone.
/// </summary>
public static partial class Packer
{
    private const string LevelsFileName = "levels.json";

    public static IReadOnlyList<int> Pack(string levelsRoot, string outputDirectory, int? maxLevel)
    {
        levelsRoot = Path.GetFullPath(levelsRoot);
        var levels = FindLevels(levelsRoot);
        var selected = levels.Where(l => maxLevel == null || l.Number <= maxLevel).ToList();
        var (templates, icons) = LoadShared(levelsRoot);
        var compiler = new LevelCompiler(levelsRoot, templates, icons);
        var bundles = new List<(string Name, byte[] Bytes)>();
        foreach (var (number, directory) in selected)
        {
            bundles.Add(Checked(compiler.Compile(number, directory), Path.Combine(directory, "level.json")));
        }

        var wardrobe = Path.Combine(levelsRoot, WardrobeCompiler.FileName);
        if (File.Exists(wardrobe))
        {
            bundles.Add(Checked(WardrobeCompiler.Compile(wardrobe, templates), wardrobe));
        }

        Directory.CreateDirectory(outputDirectory);
        foreach (var (name, bytes) in bundles)
        {
            WriteIfChanged(Path.Combine(outputDirectory, name), bytes);
        }

        // The count is the whole level set's, also where only its first levels are packed: the game then knows
        // that later levels exist (and says they could not be downloaded) rather than that there are none.
        var version = new JsonObject { ["version"] = ReadVersion(levelsRoot), ["count"] = levels.Count };
        WriteIfChanged(Path.Combine(outputDirectory, LevelNames.VERSION_FILE), JsonSerializer.SerializeToUtf8Bytes(version));
        return [.. selected.Select(l => l.Number)];
    }

    /// <summary>Packs only "wardrobe.scene" (for programs that need the item art but no levels); false when there is no wardrobe.</summary>
    public static bool PackWardrobe(string levelsRoot, string outputDirectory)
    {
        levelsRoot = Path.GetFullPath(levelsRoot);
        var wardrobe = Path.Combine(levelsRoot, WardrobeCompiler.FileName);
        if (!File.Exists(wardrobe))
        {
            return false;
        }

        var (name, bytes) = Checked(WardrobeCompiler.Compile(wardrobe, LoadShared(levelsRoot).Templates), wardrobe);
        Directory.CreateDirectory(outputDirectory);
        WriteIfChanged(Path.Combine(outputDirectory, name), bytes);
        return true;
    }

    private static (Templates Templates, IconPainter Icons) LoadShared(string levelsRoot)
    {
        var templates = new Templates();
        var icons = new IconPainter(templates);
        var shared = Path.Combine(levelsRoot, "_shared");
        if (Directory.Exists(shared))
        {
            foreach (var file in Directory.GetFiles(shared, "*.json").Order(StringComparer.Ordinal))
            {
                templates.Load(file);
                icons.Load(file);
            }
        }

        return (templates, icons);
    }

    /// <summary>The bundle's file name and bytes, once the game's own reader has taken them.</summary>
    private static (string Name, byte[] Bytes) Checked(PackedLevel packed, string source)
    {
        var name = packed.BundleName + LevelNames.BUNDLE_EXTENSION;
        var bytes = BundleWriter.Write(packed);
        try
        {
            AssetBundle.Load(bytes, name);
        }
        catch (AssetBundleLoadException e)
        {
            throw new PackException(source, e.Reason);
        }

        return (name, bytes);
    }

    private static List<(int Number, string Directory)> FindLevels(string levelsRoot)
    {
        if (!Directory.Exists(levelsRoot))
        {
            throw new PackException(levelsRoot, "the levels folder does not exist");
        }

        var levels = new List<(int, string)>();
        foreach (var directory in Directory.GetDirectories(levelsRoot))
        {
            var match = LevelFolder().Match(Path.GetFileName(directory));
            if (match.Success)
            {
                levels.Add((int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), directory));
            }
        }

        levels.Sort();
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i].Item1 != i + 1)
            {
                throw new PackException(levelsRoot, $"level folders must run level1, level2, ... without gaps; level{i + 1} is missing");
            }
        }

        return levels;
    }

    /// <summary>The checkout's content/levels, found from the running program's folder upwards.</summary>
    public static string FindLevelsRoot()
        => Path.GetDirectoryName(ContentFiles.Find(Path.Combine("levels", LevelsFileName))
            ?? throw new InvalidOperationException($"content/levels not found above {AppContext.BaseDirectory}"))!;

    private static int ReadVersion(string levelsRoot)
    {
        var file = Path.Combine(levelsRoot, LevelsFileName);
        var root = SourceJson.ReadObject(file);
        return (int)SourceJson.Number(root["version"], file, "\"version\"");
    }

    // Unchanged outputs keep their time stamps, so what depends on them is not rebuilt.
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }

        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    [GeneratedRegex(@"^level([1-9][0-9]*)$")]
    private static partial Regex LevelFolder();
}
