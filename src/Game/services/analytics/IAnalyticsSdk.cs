namespace Brannok.Services.Analytics;

/// <summary>The operations the game uses on its product-analytics service.</summary>
public interface IAnalyticsSdk
{
    void Initialize(string apiKey, string? userId = null);

    /// <summary>Reports the start and end of each use of the game by itself.</summary>
    void EnableSessionEvents();

    /// <summary>Writes every event and property change to the game's log as well.</summary>
    void EnableLogging();

    void SetUserId(string userId);

    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? properties = null);

    void SetUserProperty(string name, int value);

    void SetUserProperty(string name, string value);

    void AddToUserProperty(string name, int amount);
}
