namespace Brannok.Engine;

/// <summary>A scene load or unload carried out by the runtime at the start of a later frame.</summary>
public sealed class AsyncOperation : IAsyncOperation
{
    private Action<AsyncOperation>? _completed;

    internal AsyncOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The scene loaded or unloaded, once done (null if the unload found nothing to unload).</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Raised once when done; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
