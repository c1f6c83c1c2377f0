namespace Brannok.Engine.Rendering;

/// <summary>Draw order: by layer, then order within the layer, then by position in the scene walk.</summary>
public readonly record struct SortKey(int Layer, int Order, int Sequence) : IComparable<SortKey>
{
    public int CompareTo(SortKey other)
    {
        var byLayer = Layer.CompareTo(other.Layer);
        if (byLayer != 0)
        {
            return byLayer;
        }

        var byOrder = Order.CompareTo(other.Order);
        return byOrder != 0 ? byOrder : Sequence.CompareTo(other.Sequence);
    }

    public static bool operator <(SortKey a, SortKey b) => a.CompareTo(b) < 0;
    public static bool operator >(SortKey a, SortKey b) => a.CompareTo(b) > 0;
    public static bool operator <=(SortKey a, SortKey b) => a.CompareTo(b) <= 0;
    public static bool operator >=(SortKey a, SortKey b) => a.CompareTo(b) >= 0;
}
