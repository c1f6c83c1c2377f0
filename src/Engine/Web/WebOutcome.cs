/*
 * Pairs the result of a fetch with its error text and status code.
 */
namespace Brannok.Engine.Web;

internal readonly record struct WebOutcome(WebRequestResult Result, string? Error, int ResponseCode)
{
    public static WebOutcome Success(int responseCode) => new(WebRequestResult.Success, null, responseCode);

    /// <summary>
    /// Code 0 means no HTTP status is reported.
    /// </summary>
    public static WebOutcome ConnectionError(string error) => new(WebRequestResult.ConnectionError, error, 0);
}
