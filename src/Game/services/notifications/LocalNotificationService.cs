using System.Text.Json;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.Platform;

namespace Brannok.Services.Notifications;

/// <summary>
/// The game's local-notification service: the channels and the scheduled reminders, kept in
/// "notifications.json" in the data folder so the desktop's notifier can show them while the game is
/// closed, and the notification the game was opened from (<c>--opened-by-notification ID</c>).
/// </summary>
public sealed class LocalNotificationService : Component
{
    public const string FileName = "notifications.json";

    private static readonly RuntimeLocal<int?> s_openedBy = new();

    private LocalNotificationSchedule _schedule = new();

    /// <summary>The id of the notification the game was opened from in this runtime, or null.</summary>
    public static int? OpenedBy
    {
        get => s_openedBy.Value;
        set => s_openedBy.Value = value;
    }

    public IReadOnlyList<NotificationChannel> Channels => _schedule.Channels;

    public IReadOnlyList<LocalNotification> Scheduled => _schedule.Scheduled;

    private string? FilePath => Runtime.Platform is { } platform ? Path.Combine(platform.Paths.DataDirectory, FileName) : null;

    public void Initialize(IEnumerable<NotificationChannel> channels)
    {
        _schedule = Load();
        _schedule.Channels = [.. channels];
        Save();
    }

    public void CancelAll()
    {
        _schedule.Scheduled.Clear();
        Save();
    }

    public LocalNotification CreateNotification() => new();

    /// <summary>Schedules the notification; one of the same id replaces an earlier one.</summary>
    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        _schedule.Scheduled.RemoveAll(n => n.Id == notification.Id);
        _schedule.Scheduled.Add(notification);
        Save();
    }

    /// <summary>The id of the notification that opened the game, if it was.</summary>
    public int? GetLastIntentNotificationId() => OpenedBy;

    private LocalNotificationSchedule Load()
    {
        if (FilePath is not { } path || !File.Exists(path))
        {
            return new LocalNotificationSchedule();
        }

        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), LocalNotificationJsonContext.Default.LocalNotificationSchedule) ?? new LocalNotificationSchedule();
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[LocalNotificationService] The stored schedule '{path}' is unreadable and starts afresh: {exception.Message}");
            return new LocalNotificationSchedule();
        }
    }

    private void Save()
    {
        if (FilePath is not { } path)
        {
            return;
        }

        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(_schedule, LocalNotificationWriteContext.Default.LocalNotificationSchedule));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[LocalNotificationService] The schedule cannot be saved to '{path}': {exception.Message}");
        }
    }
}
