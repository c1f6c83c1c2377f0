using Brannok.Engine;
using Brannok.Game.Bus;
using Brannok.Engine.Logging;

namespace Brannok.Services.Analytics;

/// <summary>
/// The game's product-analytics reporter. For now it only logs each event and user property and raises
/// <see cref="EventLogged"/>; the events keep their final names and properties.
/// </summary>
public sealed class AnalyticCore : Component
{
    private static readonly SceneComponentCache<AnalyticCore> s_instance = new();

    /// <summary>The reporter of the loaded scenes, or null when there is none.</summary>
    public static AnalyticCore? Instance => s_instance.Get();

    /// <summary>An event went out: its name and its properties in the order they were added.</summary>
    public event Action<string, IReadOnlyList<KeyValuePair<string, object>>>? EventLogged;

    /// <summary>A numeric user property was added to: its name and the amount.</summary>
    public event Action<string, int>? UserPropertyAdded;

    /// <summary>A user property was set: its name and value.</summary>
    public event Action<string, object>? UserPropertySet;

    /// <summary>Once per launch, when the lobby starts or the first level scene has loaded.</summary>
    public void CastAppStarted() => Send("App started");

    public void CastCurrencyIncreased(string location, int value) =>
        Send("Currency increased", new("location", location), new("value", value));

    public void CastCurrencyDecreased(string location, int value) =>
        Send("Currency decreased", new("location", location), new("value", value));

    /// <summary>An advert was closed; <paramref name="sublevel"/> and <paramref name="location"/> are not reported.</summary>
    public void CastAdShown(string type, string result, int level, int sublevel, string location) =>
        Send("Ad shown", new("type", type), new("level", level), new("result", result));

    /// <summary>A level scene has loaded; "version" is the level set inside the application.</summary>
    public void CastLevelStart(int level) =>
        Send("Level start", new("level", level), new("version", StoredInt("localImagesVersion", 0)));

    /// <summary>A level was won ("WIN") or the application was paused during it ("BREAK").</summary>
    public void CastLevelFinish(string result, int level, int progress, int time) =>
        Send("Level finish", new("result", result), new("level", level), new("progress", progress), new("time", time));

    /// <summary>A window was shown: "Level selector", "Rate us" or "settingsPopUp".</summary>
    public void CastWindowShown(string type) => Send("Window shown", new KeyValuePair<string, object>("type", type));

    /// <summary>The rating prompt opened ("shown") or was answered ("no", "later", "feedback", "yes").</summary>
    public void CastRateUs(string result) => Send("Rate us", new KeyValuePair<string, object>("result", result));

    /// <summary>Reports a fault of the game itself (a text look-up before the strings were loaded, a failed strings download).</summary>
    public void CastError(string text) => Send("Error", new KeyValuePair<string, object>("text", text));

    /// <summary>Adds to a numeric user property.</summary>
    public void AddUserProperty(string name, int value)
    {
        Log.Info($"[AnalyticCore] User property {name} += {value}");
        UserPropertyAdded?.Invoke(name, value);
    }

    public void SetUserProperty(string name, int value)
    {
        Log.Info($"[AnalyticCore] User property {name} = {value}");
        UserPropertySet?.Invoke(name, value);
    }

    private static int StoredInt(string key, int defaultValue) => PlayerData.PrefsStore.Instance?.GetInt(key, defaultValue) ?? defaultValue;

    private void Send(string name, params KeyValuePair<string, object>[] properties)
    {
        Log.Info($"[AnalyticCore] {name} {{{string.Join(", ", properties.Select(p => $"{p.Key}: {p.Value}"))}}}");
        EventLogged?.Invoke(name, properties);
    }
}
