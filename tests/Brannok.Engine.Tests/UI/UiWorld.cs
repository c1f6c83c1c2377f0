using System.Numerics;
using Brannok.Engine.Input;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Engine.Tests.UI;

/// <summary>A runtime on a virtual clock of 1/16 s per frame (exact in binary) with a full-screen canvas.</summary>
public sealed class UiWorld : IDisposable
{
    public const float Step = 1f / 16f;

    public UiWorld()
    {
        Runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = new VirtualClock(Step) });
        Canvas = UIFactory.CreateCanvas("Canvas");
    }

    public EngineRuntime Runtime { get; }
    public Canvas Canvas { get; }
    public Pointer Pointer => Pointer.For(Runtime);

    public void Frames(int count = 1) => Runtime.RunFrames(count);

    /// <summary>Runs frames until <paramref name="seconds"/> of virtual time have passed.</summary>
    public void Seconds(float seconds) => Runtime.RunFrames((int)MathF.Ceiling(seconds / Step));

    /// <summary>Taps at the point and runs the two frames of the press and the release.</summary>
    public void Click(Vector2 at)
    {
        Pointer.InjectClick(at);
        Frames(2);
    }

    /// <summary>A button of 200 x 100 whose centre is at <paramref name="center"/> (reference pixels).</summary>
    public Button ButtonAt(Vector2 center, Transform? parent = null, string name = "Button")
    {
        var button = UIFactory.CreateButton(parent ?? Canvas.Transform, name, name);
        button.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(200f, 100f), center);
        return button;
    }

    public void Dispose() => Runtime.Dispose();
}
