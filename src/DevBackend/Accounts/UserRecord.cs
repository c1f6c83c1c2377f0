/*
 * Carries one users row out of AccountStore, its registration time in UTC.
 */
namespace Brannok.DevBackend.Accounts;

public sealed record UserRecord(int Id, string Name, DateTimeOffset RegisteredAt);
