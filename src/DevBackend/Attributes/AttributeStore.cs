using System.Data.Common;
using System.Text;
using Brannok.DevBackend.Storage;
using Kavra.Core.Haxe;

namespace Brannok.DevBackend.Attributes;

/// <summary>
/// Each user's attributes: any value the wire carries, kept as its Haxe text so that it comes back
/// exactly as it was sent. Keys are stored as their UTF-8 bytes, so control characters (NUL included)
/// survive in both engines.
/// </summary>
public sealed class AttributeStore(StorageEngine storage, TimeProvider clock)
{
    public const int MAX_KEY_BYTES = 256;
    public const int MAX_VALUE_BYTES = 64 * 1024;

    /// <summary>
    /// All of one player's attributes together, with the bytes each adds to a list of them: kept below
    /// one answer frame (65535 bytes), so that "kit/attr.getAll" can always answer.
    /// </summary>
    public const int MAX_TOTAL_BYTES = 60 * 1024;

    private const int LISTED_OVERHEAD_BYTES = 24;

    public const string ERROR_PARAMS_WRONG = "paramsWrong";
    public const string ERROR_KEY_TOO_LONG = "keyTooLong";
    public const string ERROR_VALUE_TOO_LARGE = "valueTooLarge";
    public const string ERROR_NOT_A_NUMBER = "notANumber";
    public const string ERROR_OUT_OF_RANGE = "outOfRange";
    public const string ERROR_QUOTA_EXCEEDED = "quotaExceeded";

    /// <summary>Raised after a write commits, with every attribute it changed as it now stands.</summary>
    public event Action<int, IReadOnlyList<StoredAttribute>>? Changed;

    /// <summary>The value, or null with <paramref name="found"/> false when the user has no such attribute.</summary>
    public object? Get(int userId, string key, out bool found)
    {
        using var connection = storage.Open();
        var text = connection.Scalar(null, "SELECT value FROM user_attributes WHERE user_id = @user AND attr_key = @key", ("user", userId), ("key", KeyBytes(key))) as string;
        found = text != null;
        return text == null ? null : HaxeUnserializer.Run(text);
    }

    /// <summary>Every attribute of the user, ordered by key.</summary>
    public IReadOnlyList<StoredAttribute> GetAll(int userId)
    {
        using var connection = storage.Open();
        return connection.Rows(null, "SELECT attr_key, value FROM user_attributes WHERE user_id = @user ORDER BY attr_key", Read, ("user", userId));
    }

    /// <summary>The given keys that the user has, in the order asked.</summary>
    public IReadOnlyList<StoredAttribute> GetMany(int userId, IEnumerable<string> keys)
    {
        var found = new List<StoredAttribute>();
        foreach (var key in keys.Distinct(StringComparer.Ordinal))
        {
            var value = Get(userId, key, out var present);
            if (present)
            {
                found.Add(new StoredAttribute(key, value));
            }
        }
        return found;
    }

    public StoredAttribute Set(int userId, string key, object? value) => Apply(userId, [new AttributeChange(key, AttributeChange.SET, value)])[0];

    /// <summary>Adds <paramref name="delta"/> to an integer attribute (a missing one counts as 0).</summary>
    public StoredAttribute Add(int userId, string key, int delta) => Apply(userId, [new AttributeChange(key, AttributeChange.INC, delta)])[0];

    /// <summary>
    /// Applies every change in one transaction: all of them, or none when one is refused. <paramref name="alongside"/>
    /// runs first in the same transaction, for a record that must be written with the changes or not at all.
    /// </summary>
    /// <exception cref="AttributeException">A change is malformed or cannot apply; nothing was written.</exception>
    public IReadOnlyList<StoredAttribute> Apply(int userId, IReadOnlyList<AttributeChange> changes, Action<DbConnection, DbTransaction>? alongside = null)
    {
        foreach (var change in changes)
        {
            CheckKey(change.Key);
        }
        var results = storage.Write((connection, transaction) =>
        {
            alongside?.Invoke(connection, transaction);
            var applied = changes.Select(change => ApplyOne(connection, transaction, userId, change)).ToList();
            CheckTotal(connection, transaction, userId);
            return applied;
        });
        Changed?.Invoke(userId, results);
        return results;
    }

    private StoredAttribute ApplyOne(DbConnection connection, DbTransaction transaction, int userId, AttributeChange change)
    {
        var key = KeyBytes(change.Key);
        switch (change.Action)
        {
            case "" or AttributeChange.SET:
                Write(connection, transaction, userId, key, change.Value);
                return new StoredAttribute(change.Key, change.Value);
            case AttributeChange.DELETE:
                connection.Execute(transaction, "DELETE FROM user_attributes WHERE user_id = @user AND attr_key = @key", ("user", userId), ("key", key));
                return new StoredAttribute(change.Key, null);
            case AttributeChange.INC or AttributeChange.DEC:
                if (change.Value is not int amount)
                {
                    throw new AttributeException(ERROR_PARAMS_WRONG, $"{change.Action} of '{change.Key}' needs an integer amount");
                }
                // The row exists before it is locked, so that two first increments cannot both start from nothing.
                connection.Execute(transaction,
                    "INSERT INTO user_attributes (user_id, attr_key, value, updated_at) VALUES (@user, @key, @zero, @at) ON CONFLICT (user_id, attr_key) DO NOTHING",
                    ("user", userId), ("key", key), ("zero", HaxeSerializer.Run(0)), ("at", clock.GetUtcNow().ToUnixTimeMilliseconds()));
                var text = connection.Scalar(transaction, "SELECT value FROM user_attributes WHERE user_id = @user AND attr_key = @key" + storage.Dialect.LockRowsForUpdate,
                    ("user", userId), ("key", key)) as string;
                var current = HaxeUnserializer.Run(text ?? "z") is int stored ? stored
                    : throw new AttributeException(ERROR_NOT_A_NUMBER, $"'{change.Key}' does not hold an integer");
                var next = change.Action == AttributeChange.INC ? (long)current + amount : (long)current - amount;
                if (next is < int.MinValue or > int.MaxValue)
                {
                    throw new AttributeException(ERROR_OUT_OF_RANGE, $"'{change.Key}' would leave the 32-bit range");
                }
                Write(connection, transaction, userId, key, (int)next);
                return new StoredAttribute(change.Key, (int)next);
            default:
                throw new AttributeException(ERROR_PARAMS_WRONG, $"unknown action '{change.Action}'");
        }
    }

    private void Write(DbConnection connection, DbTransaction transaction, int userId, byte[] key, object? value)
    {
        string text;
        try
        {
            text = HaxeSerializer.Run(value);
        }
        catch (ArgumentException e)
        {
            throw new AttributeException(ERROR_PARAMS_WRONG, e.Message);
        }
        if (Encoding.UTF8.GetByteCount(text) > MAX_VALUE_BYTES)
        {
            throw new AttributeException(ERROR_VALUE_TOO_LARGE, $"a value may take at most {MAX_VALUE_BYTES} bytes");
        }
        connection.Execute(transaction,
            "INSERT INTO user_attributes (user_id, attr_key, value, updated_at) VALUES (@user, @key, @value, @at) " +
            "ON CONFLICT (user_id, attr_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
            ("user", userId), ("key", key), ("value", text), ("at", clock.GetUtcNow().ToUnixTimeMilliseconds()));
    }

    /// <summary>Keys are bytes and values ASCII Haxe text, so both engines count their lengths in bytes.</summary>
    private static void CheckTotal(DbConnection connection, DbTransaction transaction, int userId)
    {
        var total = connection.Scalar(transaction, "SELECT SUM(LENGTH(attr_key) + LENGTH(value) + @overhead) FROM user_attributes WHERE user_id = @user",
            ("overhead", LISTED_OVERHEAD_BYTES), ("user", userId));
        if (total != null && Convert.ToInt64(total, System.Globalization.CultureInfo.InvariantCulture) > MAX_TOTAL_BYTES)
        {
            throw new AttributeException(ERROR_QUOTA_EXCEEDED, $"a player's attributes may take at most {MAX_TOTAL_BYTES} bytes together");
        }
    }

    private static void CheckKey(string key)
    {
        if (key.Length == 0)
        {
            throw new AttributeException(ERROR_PARAMS_WRONG, "an attribute needs a key");
        }
        if (Encoding.UTF8.GetByteCount(key) > MAX_KEY_BYTES)
        {
            throw new AttributeException(ERROR_KEY_TOO_LONG, $"a key may take at most {MAX_KEY_BYTES} bytes");
        }
    }

    private static byte[] KeyBytes(string key) => Encoding.UTF8.GetBytes(key);

    private static StoredAttribute Read(DbDataReader reader) =>
        new(Encoding.UTF8.GetString((byte[])reader.GetValue(0)), HaxeUnserializer.Run(reader.GetString(1)));
}
