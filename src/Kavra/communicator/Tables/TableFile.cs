using System.IO.Compression;
using System.Text;

namespace Kavra.Communicator.Tables;

/// <summary>The text of a downloaded table file: gzip inflated, strict UTF-8, bounded in size.</summary>
internal static class TableFile
{
    /// <summary>Largest inflated table accepted; a file that inflates past it is broken (or hostile), not a table.</summary>
    public const int MAX_INFLATED_SIZE = 64 * 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <exception cref="InvalidDataException">Not gzip, larger than the bound, or not UTF-8.</exception>
    public static string Inflate(byte[] gzip)
    {
        using var input = new MemoryStream(gzip, writable: false);
        using var inflater = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(gzip.Length * 4);
        var buffer = new byte[81920];
        int read;
        while ((read = inflater.Read(buffer)) > 0)
        {
            if (output.Length + read > MAX_INFLATED_SIZE)
            {
                throw new InvalidDataException($"the table inflates past {MAX_INFLATED_SIZE} bytes");
            }

            output.Write(buffer, 0, read);
        }
        try
        {
            return StrictUtf8.GetString(output.GetBuffer(), 0, (int)output.Length).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("the table is not UTF-8 text", e);
        }
    }
}
