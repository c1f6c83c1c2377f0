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
        var active = Segments.Where(s => s.GameObject.ActiveSelf).ToList();
        var width = active.Sum(s => s.SizeDelta.X) + (Spacing * Math.Max(0, active.Count - 1));
        var x = -width / 2f;
        foreach (var segment in active)
        {
            segment.AnchoredPosition = new Vector2(x + (segment.SizeDelta.X / 2f), segment.AnchoredPosition.Y);
            x += segment.SizeDelta.X + Spacing;
        }
    }
}
