using System.Text.Json.Serialization;

namespace Brannok.Services.Notifications;

/// <summary>The stored form of the channels and the scheduled reminders.</summary>
public sealed class LocalNotificationSchedule
{
    public List<NotificationChannel> Channels { get; set; } = [];

    public List<LocalNotification> Scheduled { get; set; } = [];
}

[JsonSerializable(typeof(LocalNotificationSchedule))]
[JsonSourceGenerationOptions(WriteIndented = true, UseStringEnumConverter = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class LocalNotificationJsonContext : JsonSerializerContext;
