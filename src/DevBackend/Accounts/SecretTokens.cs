using System.Security.Cryptography;
using System.Text;

namespace Brannok.DevBackend.Accounts;

/// <summary>Secrets the server hands out, and the digests it keeps of them instead of the secrets themselves.</summary>
public static class SecretTokens
{
    /// <summary>A URL-safe text of <paramref name="bytes"/> bytes from the cryptographic random source.</summary>
    public static string New(int bytes = 32) => Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The stored form of a high-entropy token: its SHA-256 in hex. A slow hash adds nothing for a
    /// 256-bit random value, and a lookup by digest needs a deterministic one.
    /// </summary>
    public static string Digest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
