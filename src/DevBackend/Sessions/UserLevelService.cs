/*
 * Recomputes a player's level whenever the store reports a change of the seed's level attribute,
 * stores it and announces a rise. The constructor's subscription to Changed is the only way in.
 */
using Brannok.DevBackend.Attributes;
using Brannok.DevBackend.Seed;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Sessions;

/// <summary>
/// Keeps the player level ("trueLevel") in step with the attribute the seed derives it from, and
/// tells the player's connections with "user.level" when it rises.
/// </summary>
public sealed class UserLevelService
{
    public const string LEVEL_ATTRIBUTE = "trueLevel";
    public const string USER_LEVEL = "user.level";

    private readonly SeedUserLevel? _rule;
    private readonly AttributeStore _attributes;
    private readonly GameSessions _sessions;

    public UserLevelService(SeedData seed, AttributeStore attributes, GameSessions sessions)
    {
        _rule = seed.UserLevel;
        _attributes = attributes;
        _sessions = sessions;
        attributes.Changed += Follow;
    }

    private void Follow(int userId, IReadOnlyList<StoredAttribute> changed)
    {
        // The last entry wins if the attribute changed more than once; a value that is not an int
        // is ignored.
        if (_rule == null || changed.LastOrDefault(a => a.Key == _rule.Attribute) is not { Value: int value })
        {
            return;
        }
        var level = _rule.LevelFor(value);
        var stored = _attributes.Get(userId, LEVEL_ATTRIBUTE, out var found) as int?;
        if (found && stored == level)
        {
            return;
        }
        // A missing level counts as 1: with thresholds [10, 20], a first value of 25 announces 3
        // with previous 1.
        var previous = stored ?? 1;
        // Stored before notifying, so a client that reacts finds the new level. A fall is stored
        // too, but not announced.
        _attributes.Set(userId, LEVEL_ATTRIBUTE, level);
        if (level > previous)
        {
            _sessions.Notify(userId, USER_LEVEL, new ExpandoObject { ["level"] = level, ["previous"] = previous });
        }
    }
}
