namespace Brannok.Engine;

/// <summary>A scene load or unload carried out by the runtime at the start of a later frame.</summary>
public sealed class AsyncOperation : IAsyncOperation
{
    private readonly CompletionEvent<AsyncOperation> _completed = new();

    internal AsyncOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone => _completed.IsRaised;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The scene loaded or unloaded, once done (null if the unload found nothing to unload).</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Raised once when done; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add => _completed.Add(value, this);
        remove => _completed.Remove(value);
    }

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        _completed.Raise(this);
    }
}
