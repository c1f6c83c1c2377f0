namespace Brannok.Engine.Web;

/// <summary>
/// Time-out, size limit and progress of one fetch. The time-out starts when the request is made (on the caller's thread),
/// not when a worker thread gets round to it.
/// </summary>
internal sealed class WebFetchOptions : IDisposable
{
    private readonly CancellationTokenSource _deadline;

    public WebFetchOptions(double timeoutSeconds, TimeProvider timeoutClock, Action<float>? progress, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        MaxBytes = maxBytes;
        Timeout = timeoutSeconds > 0 ? TimeSpan.FromSeconds(timeoutSeconds) : null;
        _deadline = Timeout is { } limit ? new CancellationTokenSource(limit, timeoutClock) : new CancellationTokenSource();
        Progress = progress;
    }

    public TimeSpan? Timeout { get; }

    /// <summary>The most bytes the fetch may deliver, counted after decompression.</summary>
    public long MaxBytes { get; }

    /// <summary>Set to ask an http server for the content only if it changed (it answers 304 when it did not).</summary>
    public ContentValidator? IfChanged { get; init; }

    /// <summary>What the http server said identifies the content it sent; set by the transport.</summary>
    public ContentValidator? Received { get; set; }

    public Action<float>? Progress { get; }

    public CancellationToken Cancellation => _deadline.Token;

    public bool TimedOut => _deadline.IsCancellationRequested;

    public void Dispose() => _deadline.Dispose();
}
