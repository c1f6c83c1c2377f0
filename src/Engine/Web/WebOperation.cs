namespace Brannok.Engine.Web;

/// <summary>
/// A web operation a routine can wait on. The work runs off the main thread; its outcome is handed to the
/// main thread through the runtime's dispatcher, so <see cref="IsDone"/> and the results change only at
/// the start of a frame and every <see cref="Completed"/> handler runs on the main thread.
/// </summary>
public abstract class WebOperation : IAsyncOperation
{
    private readonly EngineRuntime _runtime;
    private readonly CompletionEvent<WebOperation> _completed = new();
    private volatile float _progress;

    private protected WebOperation(EngineRuntime runtime, string url)
    {
        _runtime = runtime;
        Url = url;
    }

    public string Url { get; }

    public bool IsDone => _completed.IsRaised;

    public virtual float Progress => IsDone ? 1f : _progress;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>What went wrong, for the log; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code; 0 for files and for requests that got no answer.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Raised once on the main thread when done; a handler added after completion runs at once.</summary>
    public event Action<WebOperation> Completed
    {
        add => _completed.Add(value, this);
        remove => _completed.Remove(value);
    }

    internal void ReportProgress(float progress) => _progress = Math.Clamp(progress, 0f, 1f);

    /// <summary>Called off the main thread with the outcome; <paramref name="apply"/> runs on the main thread first.</summary>
    internal void Finish(WebOutcome outcome, Action? apply = null) => _runtime.Post(() => Complete(outcome, apply));

    /// <summary>Completes at once; main thread only.</summary>
    internal void Complete(WebOutcome outcome, Action? apply = null)
    {
        apply?.Invoke();
        Result = outcome.Result;
        Error = outcome.Error;
        ResponseCode = outcome.ResponseCode;
        _completed.Raise(this);
    }
}
