using System.Text.Json.Serialization;
using System.Text.Json;
using Brannok.LevelContract;

namespace Brannok.Game.Content;

/// <summary>"version.json": the version number of a level set (logged only) and how many levels it holds.</summary>
public sealed record Version
{
    public const string FILE_NAME = LevelNames.VERSION_FILE;

    [JsonPropertyName("version")]
    public int version { get; init; }

    [JsonPropertyName("count")]
    public int count { get; init; }

    /// <summary>Maps the file's text; members it lacks read 0. Throws <see cref="JsonException"/> for anything that is not such an object.</summary>
    public static Version Parse(string json)
        => JsonSerializer.Deserialize(json, VersionJsonContext.Default.Version)
            ?? throw new JsonException("version.json holds null instead of an object");
}

[JsonSerializable(typeof(Version))]
[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.Strict, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
internal sealed partial class VersionJsonContext : JsonSerializerContext;
