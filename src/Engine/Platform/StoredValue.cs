/*
 * Holds one value of three possible types under a tag: the Of overloads set the tag and its
 * matching field together, and ToString reads back only the field that the tag names.
 */
using System.Globalization;

namespace Brannok.Engine.Platform;

public enum StoredValueKind
{
    Int,
    Float,
    String,
}

/// <summary>One typed entry of the key-value store.</summary>
public readonly record struct StoredValue(StoredValueKind Kind, int Int = 0, float Float = 0, string? String = null)
{
    public static StoredValue Of(int value) => new(StoredValueKind.Int, Int: value);

    public static StoredValue Of(float value) => new(StoredValueKind.Float, Float: value);

    public static StoredValue Of(string value) => new(StoredValueKind.String, String: value);

    /// <summary>
    /// The invariant culture keeps the text the same whatever the device's locale: 0.5f gives
    /// "0.5", not "0,5".
    /// </summary>
    public override string ToString() => Kind switch
    {
        StoredValueKind.Int => Int.ToString(CultureInfo.InvariantCulture),
        StoredValueKind.Float => Float.ToString(CultureInfo.InvariantCulture),
        _ => String ?? "",
    };
}
