namespace Brannok.Services.Notifications;

/// <summary>A reminder to show at <see cref="DeliveryTime"/> (local time of the device).</summary>
public sealed class LocalNotification
{
    public int Id { get; set; }

    public string Title { get; set; } = "";

    public string Body { get; set; } = "";

    public DateTime DeliveryTime { get; set; }

    public string LargeIcon { get; set; } = "";

    public string SmallIcon { get; set; } = "";
}
