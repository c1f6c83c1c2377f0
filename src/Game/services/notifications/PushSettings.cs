namespace Brannok.Services.Notifications;

/// <summary>How pushes that arrive while the game is in front are shown.</summary>
public enum PushDisplay
{
    None,
    InAppAlert,
    Notification,
}

/// <summary>The push service's switches.</summary>
public sealed record PushSettings(bool AutoPrompt, bool InAppLaunchUrls);

/// <summary>The push application id of this build: a setting in the 8-4-4-4-12 form.</summary>
public static class PushBuildSettings
{
    public const string AppId = "6f1d2c3b-8a4e-4b7f-9c2d-1e5a7b3c9d40";
}
