namespace Brannok.Services.Notifications;

public enum NotificationStyle
{
    None,
    Popup,
}

public enum NotificationPrivacy
{
    Public,
    Private,
    Secret,
}

/// <summary>A channel local notifications are shown through, with how they are shown.</summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    NotificationStyle Style,
    bool ShowsBadge,
    bool ShowsLights,
    bool Vibrates,
    bool HighPriority,
    NotificationPrivacy Privacy,
    int[] VibrationPattern);
