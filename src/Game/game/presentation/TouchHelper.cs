using Brannok.Engine.Input;

namespace Brannok.Game.Presentation;

/// <summary>The touches of the current frame. The desktop has one pointer, the mouse read as a touch.</summary>
public static class TouchHelper
{
    /// <summary>A new list: the pointer when it is down, or went down or up during this frame; otherwise empty.</summary>
    public static List<PointerSample> GetTouches()
    {
        var pointer = Pointer.Current;
        var touches = new List<PointerSample>(1);
        if (pointer.IsHeld || pointer.WentDown || pointer.WentUp)
        {
            touches.Add(new PointerSample(pointer.Position, pointer.IsHeld, pointer.WentDown, pointer.WentUp));
        }

        return touches;
    }
}
