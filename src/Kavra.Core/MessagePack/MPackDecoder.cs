using System.Buffers;
using MessagePack;

namespace Kavra.Core.MessagePack;

/// <summary>
/// Reads one MessagePack value into the dynamic value tree. Integers keep the width and signedness of
/// their form (positive fixint and uint 8 a byte, negative fixint and int 8 an sbyte, and so on up to 64
/// bits), float 32 a float, float 64 a double, str a string, bin a byte array, nil null. Any input yields
/// a value or an <see cref="MPackFormatException"/>: extension types, truncated input, counts the input
/// cannot hold, nesting past <see cref="MAX_DEPTH"/> and bytes after the value are all refused before
/// anything of the claimed size is allocated.
/// </summary>
public static class MPackDecoder
{
    /// <summary>Deepest nesting of maps and arrays accepted, as for the other readers of this library.</summary>
    public const int MAX_DEPTH = 512;

    private static readonly object[] SmallUnsigned = CreateBoxes(128, i => (byte)i);
    private static readonly object[] SmallNegative = CreateBoxes(33, i => (sbyte)-i);
    private static readonly object True = true;
    private static readonly object False = false;

    public static object? Decode(ReadOnlyMemory<byte> bytes)
    {
        var reader = new MessagePackReader(bytes);
        object? value;
        try
        {
            value = Read(ref reader, 0);
        }
        catch (EndOfStreamException e)
        {
            throw new MPackFormatException($"MessagePack input ends inside a value at byte {reader.Consumed} of {bytes.Length}", e);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            // A 32-bit length past what a .NET array or the input can hold.
            throw new MPackFormatException($"MessagePack value at byte {reader.Consumed} claims a length the input cannot hold", e);
        }
        catch (MessagePackSerializationException e)
        {
            throw new MPackFormatException($"Not MessagePack at byte {reader.Consumed}: {e.Message}", e);
        }
        if (!reader.End)
        {
            throw new MPackFormatException($"{bytes.Length - reader.Consumed} bytes follow the MessagePack value at byte {reader.Consumed}");
        }

        return value;
    }

    private static object? Read(ref MessagePackReader reader, int depth)
    {
        var code = reader.NextCode;
        if (code <= MessagePackCode.MaxFixInt)
        {
            reader.Skip();
            return SmallUnsigned[code];
        }
        if (code >= MessagePackCode.MinNegativeFixInt)
        {
            reader.Skip();
            return SmallNegative[256 - code];
        }
        if (code is >= MessagePackCode.MinFixMap and <= MessagePackCode.MaxFixMap or MessagePackCode.Map16 or MessagePackCode.Map32)
        {
            return ReadMap(ref reader, depth + 1);
        }

        if (code is >= MessagePackCode.MinFixArray and <= MessagePackCode.MaxFixArray or MessagePackCode.Array16 or MessagePackCode.Array32)
        {
            return ReadArray(ref reader, depth + 1);
        }

        if (code is >= MessagePackCode.MinFixStr and <= MessagePackCode.MaxFixStr or MessagePackCode.Str8 or MessagePackCode.Str16 or MessagePackCode.Str32)
        {
            return reader.ReadString();
        }

        return code switch
        {
            MessagePackCode.Nil => ReadNil(ref reader),
            MessagePackCode.False or MessagePackCode.True => reader.ReadBoolean() ? True : False,
            MessagePackCode.UInt8 => reader.ReadByte(),
            MessagePackCode.UInt16 => reader.ReadUInt16(),
            MessagePackCode.UInt32 => reader.ReadUInt32(),
            MessagePackCode.UInt64 => reader.ReadUInt64(),
            MessagePackCode.Int8 => reader.ReadSByte(),
            MessagePackCode.Int16 => reader.ReadInt16(),
            MessagePackCode.Int32 => reader.ReadInt32(),
            MessagePackCode.Int64 => reader.ReadInt64(),
            MessagePackCode.Float32 => reader.ReadSingle(),
            MessagePackCode.Float64 => reader.ReadDouble(),
            MessagePackCode.Bin8 or MessagePackCode.Bin16 or MessagePackCode.Bin32 => ReadBinary(ref reader),
            MessagePackCode.FixExt1 or MessagePackCode.FixExt2 or MessagePackCode.FixExt4 or MessagePackCode.FixExt8 or MessagePackCode.FixExt16
                or MessagePackCode.Ext8 or MessagePackCode.Ext16 or MessagePackCode.Ext32 =>
                throw new MPackFormatException($"MessagePack extension type (0x{code:X2}) at byte {reader.Consumed} is not supported"),
            _ => throw new MPackFormatException($"0x{code:X2} at byte {reader.Consumed} is no MessagePack form"),
        };
    }

    private static object? ReadNil(ref MessagePackReader reader)
    {
        reader.Skip();
        return null;
    }

    private static byte[] ReadBinary(ref MessagePackReader reader)
    {
        var start = reader.Consumed;
        var bytes = reader.ReadBytes() ?? throw new MPackFormatException($"bin at byte {start} has no bytes");
        return bytes.ToArray();
    }

    private static MPackMap ReadMap(ref MessagePackReader reader, int depth)
    {
        CheckDepth(depth, reader.Consumed);
        var start = reader.Consumed;
        var count = reader.ReadMapHeader();
        // Every entry takes at least two bytes, so a count the rest cannot hold is refused before the allocation.
        CheckCount(count, 2, ref reader, start, "map");
        var map = new MPackMap(count);
        for (var i = 0; i < count; i++)
        {
            var key = Read(ref reader, depth);
            map.Add(key, Read(ref reader, depth));
        }
        return map;
    }

    private static MPackArray ReadArray(ref MessagePackReader reader, int depth)
    {
        CheckDepth(depth, reader.Consumed);
        var start = reader.Consumed;
        var count = reader.ReadArrayHeader();
        CheckCount(count, 1, ref reader, start, "array");
        var array = new MPackArray(count);
        for (var i = 0; i < count; i++)
        {
            array.Add(Read(ref reader, depth));
        }

        return array;
    }

    private static void CheckCount(int count, int bytesPerElement, ref MessagePackReader reader, long start, string kind)
    {
        var remaining = reader.Sequence.Length - reader.Consumed;
        if (count < 0 || (long)count * bytesPerElement > remaining)
        {
            throw new MPackFormatException($"MessagePack {kind} at byte {start} claims {(uint)count} elements but only {remaining} bytes follow");
        }
    }

    private static void CheckDepth(int depth, long position)
    {
        if (depth > MAX_DEPTH)
        {
            throw new MPackFormatException($"MessagePack nests deeper than {MAX_DEPTH} maps and arrays at byte {position}");
        }
    }

    private static object[] CreateBoxes(int count, Func<int, object> box)
    {
        var boxes = new object[count];
        for (var i = 0; i < count; i++)
        {
            boxes[i] = box(i);
        }

        return boxes;
    }
}
