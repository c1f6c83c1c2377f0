using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brannok.DevBackend.Seed;

/// <summary>
/// What the game server serves without any player having written it: game variables, which
/// attributes others may read and which only the server writes. Read once at start from a JSON file.
/// </summary>
public sealed record SeedData
{
    public const string FILE_NAME = "seed.json";

    /// <summary>Attributes any logged-in player may read of another player.</summary>
    public IReadOnlyList<string> PublicAttributes { get; init; } = [];

    /// <summary>Attributes the server keeps (registration time, the derived level); a client cannot write them.</summary>
    public IReadOnlyList<string> ServerAttributes { get; init; } = [];

    public IReadOnlyList<SeedVariable> Variables { get; init; } = [];

    /// <summary>The file next to the backend's executable.</summary>
    public static string DefaultFile => Path.Combine(AppContext.BaseDirectory, FILE_NAME);

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    /// <exception cref="InvalidDataException">The file is missing, unreadable or not a valid seed.</exception>
    public static SeedData Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"cannot read the seed file {path}: {e.Message}", e);
        }
        try
        {
            var seed = JsonSerializer.Deserialize<SeedData>(text, Options) ?? throw new InvalidDataException($"the seed file {path} holds null");
            seed.Check();
            return seed;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the seed file {path} is not valid: {e.Message}", e);
        }
    }

    private void Check()
    {
        var duplicate = Variables.GroupBy(v => v.Key, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null)
        {
            throw new JsonException($"game variable '{duplicate.Key}' is defined twice");
        }
    }

    public bool IsPublic(string key) => PublicAttributes.Contains(key, StringComparer.Ordinal);

    public bool IsServerOwned(string key) => ServerAttributes.Contains(key, StringComparer.Ordinal);
}

/// <summary>A game variable: a key and any JSON value.</summary>
public sealed record SeedVariable(string Key, JsonElement Val)
{
    public object? Value => JsonValues.ToDynamic(Val);
}
