using Brannok.Engine.Rendering;

namespace Brannok.Engine.UI;

/// <summary>A UI graphic the pointer can hit, over its rect transform's area.</summary>
public interface IRaycastTarget
{
    bool RaycastTarget { get; }

    RectTransform RectTransform { get; }
}
