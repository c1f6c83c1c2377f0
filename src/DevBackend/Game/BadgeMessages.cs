using Brannok.DevBackend.Sessions;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Game;

/// <summary>
/// "kit/badge.get": each badge of the seed as the player stands: "count" is the attribute it counts,
/// "level" the thresholds reached of "total", "condValue" the next threshold (the last once all are reached).
/// </summary>
public sealed class BadgeMessages(BackendServices services, LoginGate gate)
{
    public const string GET = "kit/badge.get";

    public void AddTo(MessageRouter router) => router.Register(GET, gate.LoggedIn(context =>
    {
        var userId = context.Connection.UserId;
        var badges = services.Seed.Badges.Select(badge =>
        {
            var count = services.Attributes.Get(userId, badge.Attribute, out _) as int? ?? 0;
            var level = badge.Levels.Count(threshold => count >= threshold);
            var next = level < badge.Levels.Count ? badge.Levels[level] : badge.Levels.LastOrDefault();
            return (object?)new ExpandoObject
            {
                ["id"] = badge.Id, ["stringID"] = badge.StringID, ["level"] = level, ["count"] = count,
                ["total"] = badge.Levels.Count, ["condValue"] = (double)next,
            };
        }).ToList();
        return new ExpandoObject { ["list"] = badges };
    }));
}
