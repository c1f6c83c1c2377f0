using System.Buffers;
using System.Text;
using Kavra.Core.Compression;

namespace Kavra.Core.Haxe;

/// <summary>
/// Reads one value of Haxe serialization text into dynamic values: o as <see cref="Dynamic.ExpandoObject"/>, a and l
/// as lists of values, b and q as string- and integer-keyed dictionaries, v as <see cref="DateTime"/>, s as byte
/// arrays, i and z as 32-bit integers, d as 32-bit floats. Any input yields a value or a <see cref="HaxeFormatException"/>.
/// The text is read from its UTF-8 bytes, as it arrives; text given as characters is encoded first.
/// </summary>
public sealed class HaxeUnserializer
{
    /// <summary>Deepest nesting of maps and lists accepted; deeper text is rejected rather than exhausting the stack.</summary>
    public const int MAX_DEPTH = 512;

    /// <summary>Most nulls that the u runs of one text may stand for; a larger count is refused rather than allocated.</summary>
    public const int MAX_NULL_RUNS = 1 << 20;

    /// <summary>
    /// Most values one text may stand for, counting each reference ("r") as the whole value it points to. Without
    /// references a text cannot hold more values than characters; this many per character leaves room for a writer
    /// that shares repeated structures, while a short text of references nested on references, which would
    /// expand into billions of values in whoever walks the result, is refused.
    /// </summary>
    public const int MAX_VALUES_PER_CHARACTER = 16;

    /// <summary>Values any text may stand for: as many as the largest payload a frame can inflate to.</summary>
    public const int MAX_VALUES = PayloadInflater.MAX_INFLATED_SIZE;

    internal const int MIN_VALUE_BUDGET = 1 << 16;

    private readonly byte[] mText;
    private readonly HaxeReadState mState = new();
    private int mPosition;

    public HaxeUnserializer(string s) => mText = Encoding.UTF8.GetBytes(NotNull(s));

    /// <summary>Index of the next character to read.</summary>
    public int Position => Encoding.UTF8.GetCharCount(mText, 0, mPosition);

    /// <summary>Reads one value from the start of <paramref name="s"/>; text after it is ignored.</summary>
    public static object? Run(string s) => RunOnCharacters(NotNull(s));

    /// <summary>Reads one value from the start of <paramref name="s"/>; what follows it is ignored.</summary>
    public static object? Run(ReadOnlyMemory<char> s) => RunOnCharacters(s.Span);

    /// <summary>
    /// Reads one value from the start of <paramref name="utf8"/>, the text's UTF-8 bytes (a received payload);
    /// what follows it is ignored. Bytes that are not UTF-8 where the value needs characters fail the read.
    /// </summary>
    public static object? Run(ReadOnlySpan<byte> utf8)
    {
        var state = HaxeReadState.Take();
        try
        {
            return new HaxeReader(utf8, state).Read();
        }
        finally
        {
            HaxeReadState.Keep(state);
        }
    }

    /// <summary>Reads the next value.</summary>
    public object? Unserialize()
    {
        var reader = new HaxeReader(mText, mState, mPosition);
        try
        {
            return reader.Read();
        }
        finally
        {
            mPosition = reader.Position;
        }
    }

    // Up to this many characters the bytes are encoded in one pass into room for the longest encoding; a longer
    // text is counted first, so that its bytes take no more room than they need.
    private const int ENCODE_WITHOUT_COUNTING = 1 << 20;

    private static object? RunOnCharacters(ReadOnlySpan<char> text)
    {
        var room = text.Length <= ENCODE_WITHOUT_COUNTING ? Encoding.UTF8.GetMaxByteCount(text.Length) : Encoding.UTF8.GetByteCount(text);
        var bytes = ArrayPool<byte>.Shared.Rent(Math.Max(room, 1));
        try
        {
            return Run(bytes.AsSpan(0, Encoding.UTF8.GetBytes(text, bytes)));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static string NotNull(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return s;
    }
}
