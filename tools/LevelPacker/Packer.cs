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
/// refuse never leaves the build.
/// </summary>
public static partial class Packer
{
    private const string LevelsFileName = "levels.json";

    public static IReadOnlyList<int> Pack(string levelsRoot, string outputDirectory, int? maxLevel)
    {
        levelsRoot = Path.GetFullPath(levelsRoot);
        var levels = FindLevels(levelsRoot);
        var selected = levels.Where(l => maxLevel == null || l.Number <= maxLevel).ToList();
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

        var compiler = new LevelCompiler(levelsRoot, templates, icons);
        var bundles = new List<(string Name, byte[] Bytes)>();
        foreach (var (number, directory) in selected)
        {
            var packed = compiler.Compile(number, directory);
            var bytes = BundleWriter.Write(packed);
            try
            {
                AssetBundle.Load(bytes, packed.BundleName + LevelNames.BUNDLE_EXTENSION);
            }
            catch (AssetBundleLoadException e)
            {
                throw new PackException(Path.Combine(directory, "level.json"), e.Reason);
            }

            bundles.Add((packed.BundleName + LevelNames.BUNDLE_EXTENSION, bytes));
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
