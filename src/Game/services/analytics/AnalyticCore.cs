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

    public void SetUserProperty(string name, int value)
    {
        Log.Info($"[AnalyticCore] User property {name} = {value}");
        UserPropertySet?.Invoke(name, value);
    }

    private void Send(string name, params KeyValuePair<string, object>[] properties)
    {
        Log.Info($"[AnalyticCore] {name} {{{string.Join(", ", properties.Select(p => $"{p.Key}: {p.Value}"))}}}");
        EventLogged?.Invoke(name, properties);
    }
}
