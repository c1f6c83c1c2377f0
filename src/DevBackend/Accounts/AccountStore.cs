using System.Data.Common;
using Brannok.DevBackend.Storage;

namespace Brannok.DevBackend.Accounts;

/// <summary>
/// Users, their device logins, login tokens and restore tokens. Passwords are kept as salted hashes
/// and tokens as digests, so the database alone logs nobody in.
/// </summary>
public sealed class AccountStore(StorageEngine storage, TimeProvider clock)
{
    public static readonly TimeSpan LOGIN_TOKEN_LIFETIME = TimeSpan.FromHours(24);
    public static readonly TimeSpan RESTORE_TOKEN_LIFETIME = TimeSpan.FromDays(7);

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A new user with a new device login.</summary>
    public DeviceAccount Register(string name)
    {
        var login = NewDeviceLogin.Make();
        return storage.Write((connection, transaction) =>
        {
            var userId = Convert.ToInt32(connection.Scalar(transaction, "INSERT INTO users (name, registered_at) VALUES (@name, @at) RETURNING id",
                ("name", name), ("at", Now)), System.Globalization.CultureInfo.InvariantCulture);
            return AddDeviceLogin(connection, transaction, userId, login);
        });
    }

    /// <summary>The user whose device login this is, when the password matches.</summary>
    public int? VerifyDevice(string uid, string password, out bool uidKnown)
    {
        using var connection = storage.Open();
        var row = connection.Rows(null, "SELECT user_id, password_hash FROM device_credentials WHERE uid = @uid",
            reader => (UserId: reader.Int(0), Hash: reader.GetString(1)), ("uid", uid)).FirstOrDefault();
        uidKnown = row.Hash != null;
        return uidKnown && PasswordHasher.Verify(password, row.Hash!) ? row.UserId : null;
    }

    /// <summary>A new login token for the user; that user's expired tokens are dropped on the way.</summary>
    public string IssueLoginToken(int userId)
    {
        var token = SecretTokens.New();
        storage.Write((connection, transaction) =>
        {
            connection.Execute(transaction, "DELETE FROM login_tokens WHERE user_id = @user AND expires_at <= @now", ("user", userId), ("now", Now));
            connection.Execute(transaction, "INSERT INTO login_tokens (token_hash, user_id, expires_at) VALUES (@hash, @user, @expires)",
                ("hash", SecretTokens.Digest(token)), ("user", userId), ("expires", Now + (long)LOGIN_TOKEN_LIFETIME.TotalMilliseconds));
        });
        return token;
    }

    public TokenCheck CheckLoginToken(int userId, string token)
    {
        if (FindUser(userId) == null)
        {
            return TokenCheck.NoSuchUser;
        }
        using var connection = storage.Open();
        var owner = connection.Scalar(null, "SELECT user_id FROM login_tokens WHERE token_hash = @hash AND expires_at > @now",
            ("hash", SecretTokens.Digest(token)), ("now", Now));
        return owner != null && Convert.ToInt32(owner, System.Globalization.CultureInfo.InvariantCulture) == userId ? TokenCheck.Valid : TokenCheck.Refused;
    }

    /// <summary>A one-time token that gives a new device the user's account.</summary>
    public string IssueRestoreToken(int userId)
    {
        var token = SecretTokens.New();
        storage.Write((connection, transaction) => connection.Execute(transaction, "INSERT INTO restore_tokens (token_hash, user_id, expires_at) VALUES (@hash, @user, @expires)",
            ("hash", SecretTokens.Digest(token)), ("user", userId), ("expires", Now + (long)RESTORE_TOKEN_LIFETIME.TotalMilliseconds)));
        return token;
    }

    /// <summary>
    /// Uses up a restore token: a new device login for its user, beside the logins the user already
    /// has; null when the token is unknown, used or expired.
    /// </summary>
    public DeviceAccount? ClaimRestoreToken(string token)
    {
        var login = NewDeviceLogin.Make();
        var hash = SecretTokens.Digest(token);
        return storage.Write((connection, transaction) =>
        {
            var owner = connection.Scalar(transaction, "SELECT user_id FROM restore_tokens WHERE token_hash = @hash AND expires_at > @now" + storage.Dialect.LockRowsForUpdate,
                ("hash", hash), ("now", Now));
            connection.Execute(transaction, "DELETE FROM restore_tokens WHERE token_hash = @hash", ("hash", hash));
            return owner == null ? null : AddDeviceLogin(connection, transaction, Convert.ToInt32(owner, System.Globalization.CultureInfo.InvariantCulture), login);
        });
    }

    /// <summary>One more device login for an existing user, beside the logins it already has.</summary>
    public DeviceAccount AddDevice(int userId)
    {
        var login = NewDeviceLogin.Make();
        return storage.Write((connection, transaction) => AddDeviceLogin(connection, transaction, userId, login));
    }

    public UserRecord? FindUser(int id)
    {
        using var connection = storage.Open();
        return connection.Rows(null, "SELECT id, name, registered_at FROM users WHERE id = @id", ReadUser, ("id", id)).FirstOrDefault();
    }

    /// <summary>The first user registered under this name.</summary>
    public UserRecord? FindUserByName(string name)
    {
        using var connection = storage.Open();
        return connection.Rows(null, "SELECT id, name, registered_at FROM users WHERE name = @name ORDER BY id LIMIT 1", ReadUser, ("name", name)).FirstOrDefault();
    }

    /// <summary>The user a login of a provider belongs to; provider "__" is the device login itself.</summary>
    public int? FindUserByLogin(string provider, string login)
    {
        using var connection = storage.Open();
        var owner = provider == DEVICE_PROVIDER
            ? connection.Scalar(null, "SELECT user_id FROM device_credentials WHERE uid = @login", ("login", login))
            : connection.Scalar(null, "SELECT user_id FROM auth_bindings WHERE provider = @provider AND login = @login", ("provider", provider), ("login", login));
        return owner == null ? null : Convert.ToInt32(owner, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Binds a provider's login to a user; false when it already belongs to another user. The caller has checked the login's token.</summary>
    public bool Bind(string provider, string login, int userId)
    {
        return storage.Write((connection, transaction) =>
        {
            var owner = connection.Scalar(transaction, "SELECT user_id FROM auth_bindings WHERE provider = @provider AND login = @login" + storage.Dialect.LockRowsForUpdate,
                ("provider", provider), ("login", login));
            if (owner != null)
            {
                return Convert.ToInt32(owner, System.Globalization.CultureInfo.InvariantCulture) == userId;
            }
            connection.Execute(transaction, "INSERT INTO auth_bindings (provider, login, user_id) VALUES (@provider, @login, @user)",
                ("provider", provider), ("login", login), ("user", userId));
            return true;
        });
    }

    /// <summary>Every user, in registration order.</summary>
    public IReadOnlyList<UserRecord> ListUsers()
    {
        using var connection = storage.Open();
        return connection.Rows(null, "SELECT id, name, registered_at FROM users ORDER BY id", ReadUser);
    }

    /// <summary>The provider id of the device login.</summary>
    public const string DEVICE_PROVIDER = "__";

    private DeviceAccount AddDeviceLogin(DbConnection connection, DbTransaction transaction, int userId, NewDeviceLogin login)
    {
        connection.Execute(transaction, "INSERT INTO device_credentials (uid, user_id, password_hash, created_at) VALUES (@uid, @user, @hash, @at)",
            ("uid", login.Uid), ("user", userId), ("hash", login.PasswordHash), ("at", Now));
        return new DeviceAccount(userId, login.Uid, login.Password);
    }

    /// <summary>Made before the write transaction starts, so the slow hash does not hold the write lock.</summary>
    private sealed record NewDeviceLogin(string Uid, string Password, string PasswordHash)
    {
        public static NewDeviceLogin Make()
        {
            var password = SecretTokens.New(24);
            return new NewDeviceLogin(Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)), password, PasswordHasher.Hash(password));
        }
    }

    private static UserRecord ReadUser(DbDataReader reader) =>
        new(reader.Int(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.Long(2)));
}
