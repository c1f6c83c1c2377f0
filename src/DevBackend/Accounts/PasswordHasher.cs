using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brannok.DevBackend.Accounts;

/// <summary>
/// Salted PBKDF2-SHA256 hashes in the form "pbkdf2-sha256$iterations$salt$hash" (salt and hash in
/// base64), so the work factor can be raised later without breaking stored hashes.
/// </summary>
public static class PasswordHasher
{
    private const string SCHEME = "pbkdf2-sha256";

    /// <summary>
    /// Device passwords are 192 random bits issued by the server, not chosen by people, so guessing
    /// is hopeless at any work factor; this one keeps a login to a few milliseconds.
    /// </summary>
    public const int ITERATIONS = 20_000;

    private const int SALT_BYTES = 16;
    private const int HASH_BYTES = 32;

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, ITERATIONS, HashAlgorithmName.SHA256, HASH_BYTES);
        return string.Join('$', SCHEME, ITERATIONS.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>True when <paramref name="password"/> is the one <paramref name="stored"/> was made from; false for a malformed hash.</summary>
    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != SCHEME || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations <= 0)
        {
            return false;
        }
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
