using Brannok.Engine;
using Brannok.Services.Analytics;

namespace Brannok.Services.Notifications;

/// <summary>Starts the push service when it starts; a push the player got is reported with its data as the payload.</summary>
public sealed class PushManager : Component
{
    public PushService? service { get; set; }

    // Marked when it wakes: a new player's first level replaces the main scene before this starts.
    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        service ??= GetComponent<PushService>();
        if (service == null)
        {
            return;
        }

        service.StartInit(PushBuildSettings.AppId)
            .HandleNotificationOpened(OnNotificationOpened)
            .WithSettings(new PushSettings(AutoPrompt: false, InAppLaunchUrls: false))
            .EndInit();
        service.SetInFocusDisplaying(PushDisplay.Notification);
    }

    private static void OnNotificationOpened(PushNotification push) => AnalyticCore.Instance?.NotifyReceived("push", push.Payload);
}
