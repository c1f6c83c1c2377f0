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

/// <summary>
/// The same stored form, written by generated code alone: the metadata the reading context sets up at its first use
/// (about 140 methods compiled at run time, on the main thread) is needed only to read a stored file, so a first start,
/// which has none yet, does without it.
/// </summary>
[JsonSerializable(typeof(LocalNotificationSchedule))]
[JsonSourceGenerationOptions(WriteIndented = true, UseStringEnumConverter = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    GenerationMode = JsonSourceGenerationMode.Serialization)]
internal sealed partial class LocalNotificationWriteContext : JsonSerializerContext;
