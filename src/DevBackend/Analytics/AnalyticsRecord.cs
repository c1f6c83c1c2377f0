namespace Brannok.DevBackend.Analytics;

/// <summary>One stored analytics record: an event, or a user property set or added to. <see cref="Properties"/> and <see cref="Value"/> are JSON texts.</summary>
public sealed record AnalyticsRecord(
    string Id,
    string Kind,
    string Name,
    string UserId,
    string DeviceId,
    string Time,
    string? Properties,
    string? Value,
    string Received = "")
{
    /// <summary>Who the record is about: the user id, or the device for a player not yet known to the server.</summary>
    public string Player => UserId.Length != 0 ? UserId : "device:" + DeviceId;
}
