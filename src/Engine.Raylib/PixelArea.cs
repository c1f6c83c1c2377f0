using System.Numerics;

namespace Brannok.Engine.Raylib;

/// <summary>A rectangle of whole window pixels, y down, from (Left, Top) up to but not including (Right, Bottom).</summary>
internal readonly record struct PixelRect(int Left, int Top, int Right, int Bottom)
{
    /// <summary>Beyond any window: bounds gathered within it are not cut.</summary>
    public static PixelRect Unbounded => new(-(1 << 24), -(1 << 24), 1 << 24, 1 << 24);

    public int Width => Right - Left;
    public int Height => Bottom - Top;
    public bool IsEmpty => Right <= Left || Bottom <= Top;

    /// <summary>Overlapping or sharing an edge: merged, two such rects cost one draw instead of two.</summary>
    public bool Touches(PixelRect other) => Left <= other.Right && other.Left <= Right && Top <= other.Bottom && other.Top <= Bottom;

    /// <summary>Sharing a pixel, or an edge (the bounds are rounded out, so this errs towards overlapping); never when either is empty.</summary>
    public bool Overlaps(PixelRect other) => !IsEmpty && !other.IsEmpty && Touches(other);

    public PixelRect Inflate(int by) => new(Left - by, Top - by, Right + by, Bottom + by);

    public PixelRect Offset(int x, int y) => new(Left + x, Top + y, Right + x, Bottom + y);

    public PixelRect Union(PixelRect other) =>
        new(Math.Min(Left, other.Left), Math.Min(Top, other.Top), Math.Max(Right, other.Right), Math.Max(Bottom, other.Bottom));

    public PixelRect Intersect(PixelRect other) =>
        new(Math.Max(Left, other.Left), Math.Max(Top, other.Top), Math.Min(Right, other.Right), Math.Min(Bottom, other.Bottom));
}

/// <summary>
/// The pixels a few draws may have touched, as rectangles that do not overlap: each draw's bounds gathered from its
/// vertices, rounded out, and rectangles that touch merged into their common bounds (so none is blended twice).
/// </summary>
internal sealed class PixelArea
{
    /// <summary>Beyond the vertices' bounds: a rasteriser lights only pixels whose centres the triangles cover, but rounding is not worth a pixel lost.</summary>
    private const int Slack = 1;

    private readonly List<PixelRect> _rects = [];
    private Vector2 _min = new(float.PositiveInfinity);
    private Vector2 _max = new(float.NegativeInfinity);

    public IReadOnlyList<PixelRect> Rects => _rects;

    public void Clear()
    {
        _rects.Clear();
        ResetDraw();
    }

    /// <summary>A point the current draw reaches.</summary>
    public void Include(Vector2 point)
    {
        _min = Vector2.Min(_min, point);
        _max = Vector2.Max(_max, point);
    }

    /// <summary>Ends a draw: its bounds, within <paramref name="clip"/>, join the area.</summary>
    public void EndDraw(PixelRect clip)
    {
        if (float.IsFinite(_min.X) && float.IsFinite(_min.Y) && float.IsFinite(_max.X) && float.IsFinite(_max.Y))
        {
            var bounds = new PixelRect((int)MathF.Floor(MathF.Max(_min.X, clip.Left)) - Slack, (int)MathF.Floor(MathF.Max(_min.Y, clip.Top)) - Slack,
                (int)MathF.Ceiling(MathF.Min(_max.X, clip.Right)) + Slack, (int)MathF.Ceiling(MathF.Min(_max.Y, clip.Bottom)) + Slack).Intersect(clip);
            if (!bounds.IsEmpty)
            {
                Add(bounds);
            }
        }
        ResetDraw();
    }

    private void Add(PixelRect rect)
    {
        // A merged rect may now touch others: merge until none does.
        for (var i = _rects.Count - 1; i >= 0; i--)
        {
            if (_rects[i].Touches(rect))
            {
                rect = rect.Union(_rects[i]);
                _rects.RemoveAt(i);
                i = _rects.Count;
            }
        }
        _rects.Add(rect);
    }

    private void ResetDraw()
    {
        _min = new Vector2(float.PositiveInfinity);
        _max = new Vector2(float.NegativeInfinity);
    }
}
