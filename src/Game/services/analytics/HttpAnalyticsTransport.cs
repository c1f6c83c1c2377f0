using System.Net.Http;
using System.Text;
using Brannok.Engine.Logging;

namespace Brannok.Services.Analytics;

/// <summary>Batches as JSON over HTTP POST; any answer but a success status, or no answer within the time-out, leaves them queued.</summary>
public sealed class HttpAnalyticsTransport(Logger logger) : IAnalyticsTransport
{
    private static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromSeconds(15) };

    public async Task<bool> PostAsync(string url, string body)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            // Only the status matters: the answer's body is never read, so a server that sends without end costs nothing.
            using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                logger.Warning($"[Analytics] The server refused a batch: HTTP {(int)response.StatusCode}");
            }

            return response.IsSuccessStatusCode;
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            logger.Warning($"[Analytics] A batch could not be sent: {exception.Message}");
            return false;
        }
    }
}
