/*
 * Pairs a user with the level and coins found among their stored attributes, kept as text for the
 * operator page.
 */
using System.Globalization;

namespace Brannok.DevBackend.Admin;

/// <summary>A registered player with the progress the game mirrored to the server.</summary>
public sealed record AccountProgress(int Id, string Name, DateTimeOffset Registered, string Level, string Coins)
{
    public static AccountProgress Of(Accounts.UserRecord user, IEnumerable<Attributes.StoredAttribute> attributes)
    {
        // Null values are dropped first, so they read like missing keys: as empty text.
        var values = attributes.Where(a => a.Value != null).ToDictionary(a => a.Key, a => Convert.ToString(a.Value, CultureInfo.InvariantCulture) ?? "", StringComparer.Ordinal);
        return new AccountProgress(user.Id, user.Name, user.RegisteredAt, values.GetValueOrDefault("lastOpenedLevel", ""), values.GetValueOrDefault("softCurrencyCount", ""));
    }
}
