using System.Buffers.Binary;
using Kavra.Core.Dynamic;

namespace Kavra.Core.Haxe;

/// <summary>
/// The maps of a list, read as rows: one with the keys of the map before it, in the same order, goes straight into
/// its values array and shares the keys. From the third row on, a key written as the same reference as in the row
/// before is recognised by its bytes alone.
/// </summary>
internal ref partial struct HaxeReader
{
    // A remembered key: the bytes of its reference ("R" and up to six digits), the count of them in the top byte.
    private const int MAX_KEY_TOKEN = sizeof(ulong) - 1;
    private const ulong KEY_TOKEN_BYTES = (1UL << (8 * MAX_KEY_TOKEN)) - 1;

    /// <summary>
    /// Reads the entries of <paramref name="map"/> straight into its values array while its keys are those of
    /// <paramref name="sibling"/> in the same order, and fills it when they all are. Otherwise the entries read so
    /// far go onto the stack, where the general loop goes on with them.
    /// </summary>
    private bool ReadLike(ExpandoObject sibling, ExpandoObject map, int depth)
    {
        var keys = sibling.KeySpan;
        var values = map.RoomForValues(keys.Length);
        var state = mState;
        // The remembered keys are the sibling's if it took them; this row takes them over, slot by slot as it is
        // read, unless a row inside one of its values takes them meanwhile.
        var remembered = ReferenceEquals(state.RowKeysOf, sibling);
        state.RowKeysOf = map;
        if (state.RowKeys.Length < keys.Length)
        {
            remembered = false;
            state.RowKeys = new ulong[Math.Max(keys.Length, state.RowKeys.Length * 2)];
        }
        var read = 0;
        string? other = null;
        // Where the row is, kept in a register while keys are known and values are common scalars.
        var position = mPosition;
        while (read < keys.Length)
        {
            var owned = ReferenceEquals(state.RowKeysOf, map);
            if (remembered && owned && SkipKeyToken(mText, ref position, state.RowKeys[read]))
            {
                if (TryReadScalar(mText, ref position, state, out var scalar))
                {
                    mValueCount++;
                    values[read++] = scalar;
                    continue;
                }
                mPosition = position;
                values[read++] = ReadValue(depth);
                position = mPosition;
                continue;
            }
            remembered = false;
            mPosition = position;

            if ((uint)mPosition >= (uint)mText.Length)
            {
                throw Error("Invalid object");
            }

            if (mText[mPosition] == 'g')
            {
                break;
            }
            var start = mPosition;
            var key = ReadKey(depth);
            position = mPosition;
            if (!ReferenceEquals(key, keys[read]))
            {
                other = key;
                break;
            }
            if (owned)
            {
                state.RowKeys[read] = KeyToken(start);
            }
            values[read++] = ReadValue(depth);
            position = mPosition;
        }
        mPosition = position;
        if (read == keys.Length && (uint)mPosition < (uint)mText.Length && mText[mPosition] == 'g')
        {
            mPosition++;
            map.FillWithKeysOf(sibling);
            return true;
        }

        if (ReferenceEquals(state.RowKeysOf, map))
        {
            state.RowKeysOf = null;
        }
        for (var i = 0; i < read; i++)
        {
            Push(keys[i], values[i]);
        }
        map.Clear();
        if (other is not null)
        {
            Push(other, ReadValue(depth));
        }
        return false;
    }

    /// <summary>The key just read from <paramref name="start"/> as a remembered token; 0 (matching nothing) unless it is a short reference.</summary>
    private readonly ulong KeyToken(int start)
    {
        var length = mPosition - start;
        if (mText[start] != 'R' || length > MAX_KEY_TOKEN || mText.Length - start < sizeof(ulong))
        {
            return 0;
        }

        var mask = (1UL << (8 * length)) - 1;
        return (BinaryPrimitives.ReadUInt64LittleEndian(mText[start..]) & mask) | ((ulong)length << (8 * MAX_KEY_TOKEN));
    }

    /// <summary>Steps over the key at <paramref name="position"/> when it is the remembered <paramref name="token"/>, a whole reference.</summary>
    private static bool SkipKeyToken(ReadOnlySpan<byte> text, ref int position, ulong token)
    {
        if (token == 0 || text.Length - position < sizeof(ulong))
        {
            return false;
        }

        var length = (int)(token >> (8 * MAX_KEY_TOKEN));
        var word = BinaryPrimitives.ReadUInt64LittleEndian(text[position..]);
        var mask = (1UL << (8 * length)) - 1;
        // The byte after the reference must end it: "R6" is not the start of "R61".
        if ((word & mask) != (token & KEY_TOKEN_BYTES) || (uint)((byte)(word >> (8 * length)) - '0') <= 9)
        {
            return false;
        }

        position += length;
        return true;
    }
}
