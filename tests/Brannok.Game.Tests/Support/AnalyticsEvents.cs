using Brannok.Services.Analytics;

namespace Brannok.Game.Tests.Support;

/// <summary>The events an analytics reporter logs, each with a copy of its properties.</summary>
public sealed class AnalyticsEvents : List<(string Name, Dictionary<string, object> Properties)>
{
    public void RecordFrom(AnalyticCore analytics)
        => analytics.EventLogged += (name, properties) => Add((name, properties.ToDictionary(p => p.Key, p => p.Value)));
}
