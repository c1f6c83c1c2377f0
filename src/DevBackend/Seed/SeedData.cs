using System.Text.Json;

namespace Brannok.DevBackend.Seed;

/// <summary>
/// What the game server serves without any player having written it: game variables, badges,
/// leaderboards, logic trees, server actions, room types for matchmaking, the player level rule, and
/// which attributes others may read and which only the server writes. Read once at start from a JSON file.
/// </summary>
public sealed record SeedData
{
    public const string FILE_NAME = "seed.json";

    /// <summary>Attributes any logged-in player may read of another player.</summary>
    public IReadOnlyList<string> PublicAttributes { get; init; } = [];

    /// <summary>Attributes the server keeps (registration time, the derived level); a client cannot write them.</summary>
    public IReadOnlyList<string> ServerAttributes { get; init; } = [];

    public IReadOnlyList<SeedVariable> Variables { get; init; } = [];

    /// <summary>How the player level ("trueLevel") follows an attribute; none keeps no level.</summary>
    public SeedUserLevel? UserLevel { get; init; }

    public IReadOnlyList<SeedBadge> Badges { get; init; } = [];

    public IReadOnlyList<SeedLeaderboard> Leaderboards { get; init; } = [];

    public IReadOnlyList<SeedLogicTree> Logic { get; init; } = [];

    public IReadOnlyList<SeedAction> Actions { get; init; } = [];

    public IReadOnlyList<SeedRoomType> RoomTypes { get; init; } = [];

    /// <summary>The file next to the backend's executable.</summary>
    public static string DefaultFile => Path.Combine(AppContext.BaseDirectory, FILE_NAME);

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
            var seed = JsonSerializer.Deserialize(text, SeedJsonContext.Default.SeedData) ?? throw new InvalidDataException($"the seed file {path} holds null");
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
        Unique("game variable", Variables.Select(v => v.Key));
        Unique("badge", Badges.Select(b => b.StringID));
        Unique("leaderboard", Leaderboards.Select(b => b.BoardID));
        Unique("logic tree", Logic.Select(t => t.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Unique("action", Actions.Select(a => a.ActionID));
        Unique("room type", RoomTypes.Select(r => r.TypeID));
        foreach (var tree in Logic)
        {
            Unique($"node of logic tree {tree.Id}", tree.Nodes.Select(n => n.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            if (tree.Nodes.Count == 0)
            {
                throw new JsonException($"logic tree {tree.Id} has no nodes");
            }
        }
        if (RoomTypes.FirstOrDefault(r => r.Players < 2) is { } room)
        {
            throw new JsonException($"room type '{room.TypeID}' needs at least 2 players");
        }
    }

    private static void Unique(string what, IEnumerable<string> ids)
    {
        var duplicate = ids.GroupBy(id => id, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null)
        {
            throw new JsonException($"{what} '{duplicate.Key}' is defined twice");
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
