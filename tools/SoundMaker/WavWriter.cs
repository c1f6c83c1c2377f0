/*
 * Turns a finished clip into the bytes of a WAV file: a fixed-size header, then one little-endian
 * number per sample.
 */
using System.Buffers.Binary;

namespace Brannok.SoundMaker;

/// <summary>Mono 16-bit PCM WAV files.</summary>
internal static class WavWriter
{
    public const int HeaderBytes = 44;

    public static byte[] Write(Samples samples)
    {
        var data = samples.Values;
        var bytes = new byte[HeaderBytes + data.Length * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the tag and this field, eight bytes in all: two samples make 48
        // bytes, so 40 is written.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], samples.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], samples.Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data.Length * 2);
        for (var i = 0; i < data.Length; i++)
        {
            // Clamping first keeps layers that add up beyond full scale from overflowing the
            // short: 1.5 is written as 32767, and -1 as -32767.
            var value = (short)Math.Round(Math.Clamp(data[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + i * 2)..], value);
        }

        return bytes;
    }
}
