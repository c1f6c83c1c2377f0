namespace Brannok.Services.Analytics;

/// <summary>Posts one batch of analytics records; true when the server accepted it.</summary>
public interface IAnalyticsTransport
{
    Task<bool> PostAsync(string url, string body);
}
