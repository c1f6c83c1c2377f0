/*
 * Packs text entries into zip archives in memory; Level joins a scene's JSON to the default
 * manifest and passes both to Zip, so a test can spoil one entry and keep the rest valid.
 */
using System.IO.Compression;
using System.Text;

namespace Brannok.Engine.Tests.Content;

/// <summary>Bundle files made in memory for tests: a zip of the given entries.</summary>
internal static class BundleBytes
{
    public const string MinimalScene = """{ "name": "LoadableLevel7", "objects": [ { "name": "Root", "children": [ { "name": "Child" } ] } ] }""";

    /// <summary>
    /// Calling this without scenes lists the default scene path, so it cannot produce an empty
    /// list.
    /// </summary>
    public static string Manifest(string name = "level7", params string[] scenes)
        => $$"""{ "format": 1, "name": "{{name}}", "scenes": [{{string.Join(", ", (scenes.Length == 0 ? ["scenes/LoadableLevel7.json"] : scenes).Select(s => $"\"{s}\""))}}] }""";

    public static byte[] Zip(params (string Path, string Text)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // the buffer is copied.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, text) in entries)
            {
                // In create mode an entry must be closed before the next one is created, hence the
                // using inside the loop.
                using var stream = zip.CreateEntry(path).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        return buffer.ToArray();
    }

    public static byte[] Level(string sceneJson) => Zip(("manifest.json", Manifest()), ("scenes/LoadableLevel7.json", sceneJson));
}
