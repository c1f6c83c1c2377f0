using System.Buffers;
using MessagePack;

namespace Kavra.Core.MessagePack;

/// <summary>
/// Writes the dynamic value tree as MessagePack in the forms the service server expects: signed integers
/// in the smallest form of this system's own ranges (-32 already takes int 8, 4294967296 int 64), every
/// unsigned integer and character as uint 64, decimals as float 64, byte arrays as bin, strings as UTF-8 str.
/// </summary>
public static class MPackEncoder
{
    /// <summary>Deepest nesting of maps and arrays written; a deeper (or self-containing) tree is refused.</summary>
    public const int MAX_DEPTH = MPackDecoder.MAX_DEPTH;

    private const int REUSABLE_BUFFER_SIZE = 1 << 20;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? reusableBuffer;

    /// <summary>The MessagePack bytes of <paramref name="value"/>.</summary>
    /// <exception cref="NotSupportedException">The tree holds a value of a kind that has no form here, or nests too deep.</exception>
    public static byte[] Encode(object? value)
    {
        var buffer = reusableBuffer ?? new ArrayBufferWriter<byte>(256);
        reusableBuffer = null;
        try
        {
            var writer = new MessagePackWriter(buffer);
            Write(ref writer, value, 0);
            writer.Flush();
            return buffer.WrittenSpan.ToArray();
        }
        finally
        {
            if (buffer.Capacity <= REUSABLE_BUFFER_SIZE)
            {
                buffer.ResetWrittenCount();
                reusableBuffer = buffer;
            }
        }
    }

    /// <summary>Writes <paramref name="value"/> at the writer's position.</summary>
    public static void Write(ref MessagePackWriter writer, object? value) => Write(ref writer, value, 0);

    /// <summary>Whether <paramref name="value"/> is a single value (not a map or an array) with a form here.</summary>
    public static bool IsScalar(object? value) => value is null or bool or string or byte[] or float or double or decimal
        or sbyte or short or int or long or byte or ushort or uint or ulong or char;

    private static void Write(ref MessagePackWriter writer, object? value, int depth)
    {
        switch (value)
        {
            case null:
                writer.WriteNil();
                break;
            case bool b:
                writer.Write(b);
                break;
            case string s:
                writer.Write(s);
                break;
            case int i:
                WriteSigned(ref writer, i);
                break;
            case long l:
                WriteSigned(ref writer, l);
                break;
            case short sh:
                WriteSigned(ref writer, sh);
                break;
            case sbyte sb:
                WriteSigned(ref writer, sb);
                break;
            case byte u8:
                writer.WriteUInt64(u8);
                break;
            case ushort u16:
                writer.WriteUInt64(u16);
                break;
            case uint u32:
                writer.WriteUInt64(u32);
                break;
            case ulong u64:
                writer.WriteUInt64(u64);
                break;
            case char c:
                writer.WriteUInt64(c);
                break;
            case float f:
                writer.Write(f);
                break;
            case double d:
                writer.Write(d);
                break;
            case decimal m:
                writer.Write((double)m);
                break;
            case byte[] bytes:
                writer.Write(bytes.AsSpan());
                break;
            case MPackMap map:
                WriteMap(ref writer, map, depth + 1);
                break;
            case MPackArray array:
                WriteArray(ref writer, array, depth + 1);
                break;
            default:
                throw new NotSupportedException($"MessagePack has no form here for a value of type {value.GetType().Name}");
        }
    }

    private static void WriteMap(ref MessagePackWriter writer, MPackMap map, int depth)
    {
        CheckDepth(depth);
        writer.WriteMapHeader(map.Count);
        foreach (var (key, value) in map)
        {
            Write(ref writer, key, depth);
            Write(ref writer, value, depth);
        }
    }

    private static void WriteArray(ref MessagePackWriter writer, MPackArray array, int depth)
    {
        CheckDepth(depth);
        writer.WriteArrayHeader(array.Count);
        foreach (var element in array)
        {
            Write(ref writer, element, depth);
        }
    }

    private static void CheckDepth(int depth)
    {
        if (depth > MAX_DEPTH)
        {
            throw new NotSupportedException($"MessagePack tree nests deeper than {MAX_DEPTH} maps and arrays");
        }
    }

    /// <summary>
    /// The service server reads -32, -128, -32768 and -2147483648 in the next wider form, and a value past the
    /// 32-bit unsigned range as int 64, so these ranges are one off from MessagePack's smallest forms.
    /// </summary>
    private static void WriteSigned(ref MessagePackWriter writer, long value)
    {
        if (value >= 0)
        {
            if (value <= 127)
            {
                writer.Write((byte)value);
            }
            else if (value <= byte.MaxValue)
            {
                writer.WriteUInt8((byte)value);
            }
            else if (value <= ushort.MaxValue)
            {
                writer.WriteUInt16((ushort)value);
            }
            else if (value <= uint.MaxValue)
            {
                writer.WriteUInt32((uint)value);
            }
            else
            {
                writer.WriteInt64(value);
            }
        }
        else if (value >= -31)
        {
            writer.Write((sbyte)value);
        }
        else if (value >= -127)
        {
            writer.WriteInt8((sbyte)value);
        }
        else if (value >= -32767)
        {
            writer.WriteInt16((short)value);
        }
        else if (value >= -2147483647)
        {
            writer.WriteInt32((int)value);
        }
        else
        {
            writer.WriteInt64(value);
        }
    }
}
