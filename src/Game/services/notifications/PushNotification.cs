namespace Brannok.Services.Notifications;

/// <summary>A push the server sent: its texts and its additional data, in the order the server gave them.</summary>
public sealed record PushNotification(string Title, string Body, IReadOnlyList<KeyValuePair<string, string>> AdditionalData)
{
    /// <summary>The additional data as "{" + key "=" value entries joined by "," + "}".</summary>
    public string Payload => "{" + string.Join(",", AdditionalData.Select(entry => entry.Key + "=" + entry.Value)) + "}";
}
