using System.Runtime.CompilerServices;

namespace Kavra.Core.Dynamic;

/// <summary>
/// Shared boxes for the values decoders produce most often, so that decoding a common number allocates nothing.
/// Boxes are immutable, so any number of values may hold the same one.
/// </summary>
internal static class BoxedValues
{
    private const int MinCached = -256;
    private const int MaxCached = 1023;
    private static readonly object[] SmallInts = CreateSmallInts();

    // Counts, prices, levels and versions up to four digits: their boxes are made the first time each is read
    // (8 bytes a slot, 24 a box made).
    private const int MaxShared = 9999;
    private static readonly object?[] SharedInts = new object?[MaxShared - MaxCached];

    public static readonly object True = true;
    public static readonly object False = false;

    /// <summary>False and true, at 0 and 1.</summary>
    public static readonly object[] Bools = [False, True];
    public static readonly object Zero = SmallInts[-MinCached];
    public static readonly object FloatNaN = float.NaN;
    public static readonly object FloatPositiveInfinity = float.PositiveInfinity;
    public static readonly object FloatNegativeInfinity = float.NegativeInfinity;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object Int(int value)
    {
        if ((uint)(value - MinCached) <= MaxCached - MinCached)
        {
            return SmallInts[value - MinCached];
        }
        var shared = (uint)(value - MaxCached - 1);
        return shared < (uint)SharedInts.Length ? SharedInts[shared] ?? Share(value) : value;
    }

    public static object Bool(bool value) => value ? True : False;

    // Two threads may each make a box for the same value: both are right, one of them stays.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static object Share(int value)
    {
        object box = value;
        SharedInts[value - MaxCached - 1] = box;
        return box;
    }

    private static object[] CreateSmallInts()
    {
        var boxes = new object[MaxCached - MinCached + 1];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = i + MinCached;
        }

        return boxes;
    }
}
