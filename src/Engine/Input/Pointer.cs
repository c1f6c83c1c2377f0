using System.Numerics;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Input;

/// <summary>
/// The one pointer of a runtime (the mouse, read as a touch), in reference coordinates. Its state is
/// fixed for a whole frame. Each frame takes the next scripted sample when a script queued any,
/// otherwise the latest sample the window fed; so a scripted player can click through the real UI.
/// </summary>
public sealed class Pointer
{
    private readonly EngineRuntime _runtime;
    private readonly Queue<PointerSample> _script = new();
    private PointerSample? _device;
    private int _frame = -1;

    private Pointer(EngineRuntime runtime) => _runtime = runtime;

    private static readonly RuntimeLocal<Pointer> s_pointers = new(static r => new Pointer(r));

    public static Pointer For(EngineRuntime runtime) => s_pointers.Get(runtime);

    /// <summary>The pointer of the current runtime.</summary>
    public static Pointer Current => For(EngineRuntime.Current);

    private PointerSample _state;

    public Vector2 Position { get { Refresh(); return _state.Position; } }

    /// <summary>Down at the end of this frame.</summary>
    public bool IsHeld { get { Refresh(); return _state.Held; } }

    /// <summary>Pressed during this frame.</summary>
    public bool WentDown { get { Refresh(); return _state.WentDown; } }

    /// <summary>Released during this frame.</summary>
    public bool WentUp { get { Refresh(); return _state.WentUp; } }

    /// <summary>Scripted samples still waiting; while any wait, the device is ignored.</summary>
    public int PendingScriptedSamples => _script.Count;

    /// <summary>The device's state for the coming frame (the window host calls this before each frame).</summary>
    public void Feed(PointerSample sample) => _device = sample;

    /// <summary>Queues a sample for a later frame, one sample per frame, in order.</summary>
    public void Inject(PointerSample sample) => _script.Enqueue(sample);

    /// <summary>A tap: down at <paramref name="position"/> in one frame, up at the same place in the next.</summary>
    public void InjectClick(Vector2 position)
    {
        InjectPress(position);
        InjectRelease(position);
    }

    public void InjectPress(Vector2 position) => Inject(new PointerSample(position, Held: true, WentDown: true, WentUp: false));

    public void InjectRelease(Vector2 position) => Inject(new PointerSample(position, Held: false, WentDown: false, WentUp: true));

    /// <summary>Advances to this frame's sample the first time the frame asks.</summary>
    private void Refresh()
    {
        var frame = _runtime.Time.FrameCount;
        if (frame == _frame)
        {
            return;
        }

        _frame = frame;
        if (_script.TryDequeue(out var scripted))
        {
            _state = scripted;
        }
        else if (_device is { } device)
        {
            _state = device;
        }
        else
        {
            _state = _state with { WentDown = false, WentUp = false };
        }

        _device = null;
    }
}
