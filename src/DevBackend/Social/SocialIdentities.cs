using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Brannok.DevBackend.Accounts;

namespace Brannok.DevBackend.Social;

/// <summary>
/// The development backend acting as the social network's identity provider. A display name is the
/// identity (there is nothing to prove on a development machine); an access token is signed with a key
/// made at start, carries the identity, its name and its expiry, and is checked on every use.
/// </summary>
public sealed class SocialIdentities(TimeProvider clock)
{
    public static readonly TimeSpan TOKEN_LIFETIME = TimeSpan.FromHours(2);
    public const int MAX_NAME_LENGTH = 40;

    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);

    /// <summary>The identity of a display name: the same for the same name in any case, on every start.</summary>
    public static string IdOf(string displayName)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes("social-identity:" + Normalise(displayName).ToLowerInvariant()));
        return "sn" + Convert.ToHexStringLower(digest.AsSpan(0, 8));
    }

    /// <summary>The trimmed name, or null when it is empty, too long or has control characters.</summary>
    public static string? ValidName(string? displayName)
    {
        var name = Normalise(displayName ?? "");
        return name.Length is > 0 and <= MAX_NAME_LENGTH && !name.Any(char.IsControl) ? name : null;
    }

    public SocialSession SignIn(string displayName)
    {
        var name = ValidName(displayName) ?? throw new ArgumentException("not a usable display name", nameof(displayName));
        var id = IdOf(name);
        var expires = clock.GetUtcNow().Add(TOKEN_LIFETIME).ToUnixTimeSeconds();
        var payload = string.Join('\n', id, expires.ToString(CultureInfo.InvariantCulture), name);
        var token = Base64Url(Encoding.UTF8.GetBytes(payload)) + "." + Base64Url(Sign(payload));
        return new SocialSession(id, name, token, expires);
    }

    /// <summary>The session a token stands for; null when it is forged, damaged or expired.</summary>
    public SocialSession? Check(string? token)
    {
        var parts = (token ?? "").Split('.');
        if (parts.Length != 2 || !TryUnBase64Url(parts[0], out var payloadBytes) || !TryUnBase64Url(parts[1], out var signature))
        {
            return null;
        }

        var payload = Encoding.UTF8.GetString(payloadBytes);
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign(payload)))
        {
            return null;
        }

        var fields = payload.Split('\n', 3);
        if (fields.Length != 3 || !long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expires)
            || expires <= clock.GetUtcNow().ToUnixTimeSeconds())
        {
            return null;
        }

        return new SocialSession(fields[0], fields[2], token!, expires);
    }

    /// <summary>Whether <paramref name="token"/> is a live token of exactly the identity <paramref name="login"/>.</summary>
    public bool Proves(string login, string token) => Check(token)?.Id == login;

    private byte[] Sign(string payload) => HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(payload));

    private static string Normalise(string name) => name.Trim();

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool TryUnBase64Url(string text, out byte[] bytes)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += new string('=', (4 - (padded.Length % 4)) % 4);
        var buffer = new byte[padded.Length];
        var decoded = Convert.TryFromBase64String(padded, buffer, out var written);
        bytes = decoded ? buffer[..written] : [];
        return decoded;
    }
}
