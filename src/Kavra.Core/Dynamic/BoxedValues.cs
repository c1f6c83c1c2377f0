/*
 * Hands out ready-made boxes for small integers, booleans and a few special floats, built once and
 * shared by all callers. Integers outside the cached range get a new box per call, so compare
 * results by value, not by reference.
 */
using System.Runtime.CompilerServices;

namespace Kavra.Core.Dynamic;

/// <summary>Shared boxes for the values decoders produce most often, so that decoding a common number allocates nothing.</summary>
internal static class BoxedValues
{
    private const int MinCached = -256;
    private const int MaxCached = 1023;
    /// <summary>
    /// Static fields initialise in the order written: this must stay above Zero, and True and False
    /// above Bools.
    /// </summary>
    private static readonly object[] SmallInts = CreateSmallInts();

    public static readonly object True = true;
    public static readonly object False = false;

    /// <summary>False and true, at 0 and 1.</summary>
    public static readonly object[] Bools = [False, True];
    /// <summary>
    /// Index 256, where the value 0 sits.
    /// </summary>
    public static readonly object Zero = SmallInts[-MinCached];
    public static readonly object FloatNaN = float.NaN;
    public static readonly object FloatPositiveInfinity = float.PositiveInfinity;
    public static readonly object FloatNegativeInfinity = float.NegativeInfinity;

    /// <summary>
    /// The offset maps -256 to index 0 and 1023 to index 1279; 1024 is boxed afresh.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object Int(int value) =>
        value is >= MinCached and <= MaxCached ? SmallInts[value - MinCached] : value;

    public static object Bool(bool value) => value ? True : False;

    private static object[] CreateSmallInts()
    {
        // Both ends count: 1023 + 256 + 1 = 1280 boxes.
        var boxes = new object[MaxCached - MinCached + 1];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = i + MinCached;
        }

        return boxes;
    }
}
