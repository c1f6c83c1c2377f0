using Brannok.Engine.Rendering;

namespace Brannok.Engine.UI;

/// <summary>Text laid out in its UI element's rect (wrapped to its width unless <see cref="TextRendererBase.WordWrap"/> is off).</summary>
public sealed class UIText : TextRendererBase, IRaycastTarget
{
    /// <summary>Text lets clicks through to what is under it unless this is set.</summary>
    public bool RaycastTarget { get; set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override Rect Box => RectTransform.Rect;
}
