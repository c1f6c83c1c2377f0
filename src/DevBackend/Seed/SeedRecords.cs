using System.Text.Json;

namespace Brannok.DevBackend.Seed;

/// <summary>The player level is 1 plus the number of thresholds the attribute has reached.</summary>
public sealed record SeedUserLevel(string Attribute, IReadOnlyList<int> Thresholds)
{
    public int LevelFor(int value) => 1 + Thresholds.Count(threshold => value >= threshold);
}

/// <summary>A badge counts an attribute; each threshold reached is one level of it.</summary>
public sealed record SeedBadge(int Id, string StringID, string Attribute, IReadOnlyList<int> Levels);

/// <summary>A board ranks players by an attribute; with a period the ranking starts afresh every period.</summary>
public sealed record SeedLeaderboard(string BoardID, string Attribute, int PeriodDays = 0);

public sealed record SeedLogicTree(int Id, string StringID, IReadOnlyList<SeedLogicNode> Nodes);

/// <summary>A step of a logic tree: done when every counter reaches its maximum, then its results apply.</summary>
public sealed record SeedLogicNode(
    int Id,
    string StringID,
    string Name,
    string Note = "",
    bool IsVisible = true,
    IReadOnlyList<string>? Tags = null,
    IReadOnlyList<SeedLogicVar>? Vars = null,
    IReadOnlyList<SeedLogicResult>? Results = null);

public sealed record SeedLogicVar(string Name, int MaxValue, string Type = "counter", string StringID = "", string CondName = "", double CondValue = 0);

/// <summary>
/// What a finished node does: "attr" adds <see cref="Value"/> to the attribute <see cref="StringID"/>;
/// "node" moves the tree to <see cref="NodeID"/> (0 ends it). Other types are passed to the client as they are.
/// </summary>
/// <remarks>A missing <see cref="Custom"/> is left undefined rather than made nullable: a nullable value type costs the
/// serializer's metadata its own set of methods compiled at run time at every start.</remarks>
public sealed record SeedLogicResult(string Type, string StringID = "", int NodeID = 0, int Value = 0, int ItemID = 0, bool OnFail = false, JsonElement Custom = default)
{
    public const string ATTRIBUTE = "attr";
    public const string NODE = "node";
}

/// <summary>
/// A server action: attribute changes applied together when a client asks for it by id; with
/// <see cref="Once"/>, a player gets it one time only (a welcome gift, say).
/// </summary>
public sealed record SeedAction(string ActionID, IReadOnlyList<SeedActionChange> Changes, bool Once = false);

public sealed record SeedActionChange(string Key, JsonElement Val, string Action = "set");

/// <summary>A room that matchmaking fills with <see cref="Players"/> queued players.</summary>
public sealed record SeedRoomType(string TypeID, int Players = 2);
