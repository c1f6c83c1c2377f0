namespace Brannok.Engine.Web;

/// <summary>
/// GET requests into memory for the current runtime: http and https URLs, file URLs and absolute paths
/// (so files shipped with the application are read the same way as files on a server).
/// </summary>
public static class WebRequest
{
    private static readonly RuntimeLocal<TimeProvider> s_timeoutClock = new(_ => TimeProvider.System);

    /// <summary>
    /// The clock network time-outs run on: the wall clock, also under the virtual frame clock of the fast
    /// headless mode (a server does not answer faster because frames do). Tests set a fake one.
    /// </summary>
    public static TimeProvider TimeoutClock
    {
        get => s_timeoutClock.Value;
        set => s_timeoutClock.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Starts a GET; <paramref name="timeoutSeconds"/> of 0 or less waits as long as it takes. Bodies over <see cref="ContentLimits.MaxResponseBytes"/> are refused.</summary>
    public static WebRequestOperation Get(string url, double timeoutSeconds = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var runtime = EngineRuntime.Current;
        var operation = new WebRequestOperation(runtime, url);
        var options = new WebFetchOptions(timeoutSeconds, s_timeoutClock.Get(runtime), operation.ReportProgress, ContentLimits.MaxResponseBytes);
        _ = Task.Run(async () =>
        {
            using var owned = options;
            var body = new MemoryStream();
            var outcome = await WebTransport.FetchAsync(url, body, options).ConfigureAwait(false);
            var data = outcome.Result == WebRequestResult.Success ? body.ToArray() : [];
            operation.Finish(outcome, () => operation.Data = data);
        });
        return operation;
    }
}
