using System.IO.Compression;
using System.Text;

namespace Brannok.Game.Tests.Support;

/// <summary>Level bundle files for tests: a zip with a manifest and one small scene holding "LevelPayload" and "Character".</summary>
public static class TestBundles
{
    public static string FileName(int level) => $"level{level}.scene";

    /// <summary>The objects of a level's scene: the payload and the hero.</summary>
    public const string LevelObjects = "[{\"name\":\"LevelPayload\"},{\"name\":\"Character\"}]";

    /// <param name="bundleName">The manifest's name, as JSON string content (escapes allowed).</param>
    /// <param name="scenePath">Where the manifest says the scene is, and where the zip holds it.</param>
    /// <param name="objects">The scene's objects as JSON.</param>
    public static byte[] Level(int level, string? bundleName = null, bool withManifest = true, bool withScene = true, string? scenePath = null, string objects = LevelObjects)
    {
        scenePath ??= $"scenes/LoadableLevel{level}.json";
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            if (withManifest)
            {
                Add(zip, "manifest.json", $"{{\"format\":1,\"name\":\"{bundleName ?? "level" + level}\",\"scenes\":[\"{scenePath}\"]}}");
            }

            if (withScene)
            {
                Add(zip, scenePath, $"{{\"name\":\"{Path.GetFileNameWithoutExtension(scenePath)}\",\"objects\":{objects}}}");
            }
        }

        return memory.ToArray();
    }

    public static void WriteLevels(string folder, int from, int to)
    {
        Directory.CreateDirectory(folder);
        for (var level = from; level <= to; level++)
        {
            File.WriteAllBytes(Path.Combine(folder, FileName(level)), Level(level));
        }
    }

    public static void WriteVersion(string folder, int version, int count)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "version.json"), $"{{\"version\":{version},\"count\":{count}}}");
    }

    private static void Add(ZipArchive zip, string name, string text)
    {
        using var entry = zip.CreateEntry(name).Open();
        entry.Write(Encoding.UTF8.GetBytes(text));
    }
}
