/*
 * Builds the bundle's zip in memory and returns its bytes. Write puts in the manifest, the scene
 * and then the images, and Add stores each with the same timestamp; the fixed order and time keep
 * equal levels giving equal bytes.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brannok.LevelPacker;

/// <summary>Writes a level bundle: a zip of "manifest.json", the scene data and the images, byte-for-byte reproducible.</summary>
internal static class BundleWriter
{
    /// <summary>
    /// A zip entry is otherwise stamped with the current time, which would change the bytes on
    /// every run.
    /// </summary>
    private static readonly DateTimeOffset FixedTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly JsonSerializerOptions Compact = new() { WriteIndented = false };

    public static byte[] Write(PackedLevel level)
    {
        var scenePath = "scenes/" + level.SceneName + ".json";
        var manifest = new JsonObject { ["format"] = 1, ["name"] = level.BundleName, ["scenes"] = new JsonArray(scenePath) };
        using var buffer = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // ToArray; leaveOpen keeps the buffer usable afterwards.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "manifest.json", JsonSerializer.SerializeToUtf8Bytes(manifest, Compact));
            Add(zip, scenePath, JsonSerializer.SerializeToUtf8Bytes(level.Scene, Compact));
            // A dictionary promises no order, so the paths are sorted, independent of culture.
            foreach (var (path, png) in level.Images.OrderBy(i => i.Key, StringComparer.Ordinal))
            {
                Add(zip, path, png);
            }
        }

        return buffer.ToArray();
    }

    private static void Add(ZipArchive zip, string path, byte[] content)
    {
        var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using var stream = entry.Open();
        stream.Write(content);
    }
}
