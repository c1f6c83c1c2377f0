using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Rendering;

namespace Brannok.Game.Level.UI;

/// <summary>Keeps the active stage segments side by side, centred, however many stages the level has.</summary>
public sealed class SegmentRow : Component
{
    public List<RectTransform> Segments { get; } = [];

    public float Spacing { get; set; }

    protected override void LateUpdate()
    {
        // Every frame, so without building lists: one pass to measure, one to place.
        var width = 0f;
        var count = 0;
        foreach (var segment in Segments)
        {
            if (segment.GameObject.ActiveSelf)
            {
                width += segment.SizeDelta.X;
                count++;
            }
        }
        width += Spacing * Math.Max(0, count - 1);
        var x = -width / 2f;
        foreach (var segment in Segments)
        {
            if (segment.GameObject.ActiveSelf)
            {
                segment.AnchoredPosition = new Vector2(x + (segment.SizeDelta.X / 2f), segment.AnchoredPosition.Y);
                x += segment.SizeDelta.X + Spacing;
            }
        }
    }
}
