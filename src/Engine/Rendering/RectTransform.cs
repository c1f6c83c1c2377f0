using System.Numerics;

namespace Brannok.Engine.Rendering;

/// <summary>
/// Rect layout of a UI element inside its parent's rect, in reference pixels (y up): anchors (0..1 of
/// the parent's rect; equal anchors pin a point, different ones stretch), a pivot (0..1 of its own
/// rect), the pivot's offset from the anchors and the size added to the anchored span.
/// Layout runs before each frame is drawn or hit-tested and sets the transform's local position.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f);

    /// <summary>Size from the last layout pass.</summary>
    public Vector2 Size { get; private set; } = new(100f);

    /// <summary>The element's rect in its own local space (the pivot is at the origin).</summary>
    public Rect Rect => Rect.AroundPivot(Size, Pivot);

    /// <summary>Pins the element by its centre to a point of the parent (0..1) with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = AnchorMax = anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent's rect, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Computes size and local position in a parent whose local rect is <paramref name="parentRect"/>.</summary>
    internal void Layout(Rect parentRect)
    {
        var anchorMin = parentRect.PointAt(AnchorMin);
        var anchorMax = parentRect.PointAt(AnchorMax);
        var span = anchorMax - anchorMin;
        Size = Vector2.Max(span + SizeDelta, Vector2.Zero);
        Transform.LocalPosition = anchorMin + span * Pivot + AnchoredPosition;
    }

    /// <summary>True when the reference-space point lies inside the element as last laid out (rotation and scale included).</summary>
    public bool ContainsReferencePoint(Vector2 point, Matrix3x2 localToReference)
    {
        if (!Matrix3x2.Invert(localToReference, out var toLocal))
        {
            return false;
        }

        return Rect.Contains(Vector2.Transform(point, toLocal));
    }
}
