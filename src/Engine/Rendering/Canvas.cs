namespace Brannok.Engine.Rendering;

/// <summary>
/// Root of a UI tree in reference pixels: it covers the whole 1080 x 1920 frame, and everything under
/// it draws at its layer and order, in hierarchy order. Put it on a root object (or under another canvas).
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Rect ReferenceFrame = new(0f, 0f, Viewport.ReferenceWidth, Viewport.ReferenceHeight);

    public int SortingLayer { get; set; } = SortingLayers.UI;
    public int Order { get; set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void Awake() => RectTransform.Stretch();
}
