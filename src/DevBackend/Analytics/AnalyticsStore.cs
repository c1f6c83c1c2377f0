/*
 * Keeps analytics records in one SQLite table, through a single connection that is opened in the
 * constructor and held until Dispose. Add and Query share that connection and take the same lock,
 * so they run one at a time. Add writes a batch in one transaction and relies on the unique
 * record_id to skip repeats. The seq column gives the order of arrival, which Query uses both to
 * pick the newest records and to sort them.
 */
using Microsoft.Data.Sqlite;

namespace Brannok.DevBackend.Analytics;

/// <summary>
/// The analytics records the game sent, in SQLite ("analytics.db" in the data folder, or in memory when
/// the backend keeps nothing on disk). A record sent twice (the game was stopped before it saw the answer)
/// is stored once. Safe to call from concurrent requests.
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    public const string FILE_NAME = "analytics.db";

    private readonly SqliteConnection _connection;
    /// <summary>
    /// Held for the whole of Add and Query, including the reading of rows, because both work on the
    /// one connection.
    /// </summary>
    private readonly Lock _lock = new();

    public AnalyticsStore(string? dataDirectory)
    {
        // The random name gives each in-memory store a database of its own, even though the cache
        // is shared within the process. Such a database exists only while a connection to it is
        // open, which is one reason the connection stays open.
        var source = dataDirectory == null
            ? $"Data Source=analytics-{Guid.NewGuid():N};Mode=Memory;Cache=Shared"
            : new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDirectory, FILE_NAME) }.ToString();
        _connection = new SqliteConnection(source);
        _connection.Open();
        // The IF NOT EXISTS clauses let this run at each start on a file that already holds
        // records.
        Execute("""
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS analytics_events (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                record_id TEXT NOT NULL UNIQUE,
                kind TEXT NOT NULL,
                name TEXT NOT NULL,
                user_id TEXT NOT NULL,
                device_id TEXT NOT NULL,
                client_time TEXT NOT NULL,
                received_at TEXT NOT NULL,
                properties TEXT,
                value TEXT);
            CREATE INDEX IF NOT EXISTS analytics_events_user_name ON analytics_events (user_id, name);
            """);
    }

    /// <summary>Stores the records not stored before; returns how many were new.</summary>
    public int Add(IEnumerable<AnalyticsRecord> records)
    {
        // Taken once, so all records of a batch carry the same time of receipt; the Received value
        // of the records passed in is not used.
        var received = DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        lock (_lock)
        {
            // If an insert throws, the transaction is disposed without a commit and none of the
            // batch is kept.
            using var transaction = _connection.BeginTransaction();
            using var insert = _connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT OR IGNORE INTO analytics_events (record_id, kind, name, user_id, device_id, client_time, received_at, properties, value)
                VALUES ($id, $kind, $name, $user, $device, $time, $received, $properties, $value)
                """;
            // The parameters are created once and only their values change in the loop, so one
            // command serves the whole batch.
            var id = insert.Parameters.Add("$id", SqliteType.Text);
            var kind = insert.Parameters.Add("$kind", SqliteType.Text);
            var name = insert.Parameters.Add("$name", SqliteType.Text);
            var user = insert.Parameters.Add("$user", SqliteType.Text);
            var device = insert.Parameters.Add("$device", SqliteType.Text);
            var time = insert.Parameters.Add("$time", SqliteType.Text);
            insert.Parameters.AddWithValue("$received", received);
            var properties = insert.Parameters.Add("$properties", SqliteType.Text);
            var value = insert.Parameters.Add("$value", SqliteType.Text);
            var added = 0;
            foreach (var record in records)
            {
                id.Value = record.Id;
                kind.Value = record.Kind;
                name.Value = record.Name;
                user.Value = record.UserId;
                device.Value = record.DeviceId;
                time.Value = record.Time;
                // A parameter needs DBNull.Value to store NULL; a plain null counts as a value
                // that was not set and makes the command throw.
                properties.Value = (object?)record.Properties ?? DBNull.Value;
                value.Value = (object?)record.Value ?? DBNull.Value;
                // Adds 1 for a new row and 0 for one ignored as a repeat, also when the same id
                // appears twice within the batch.
                added += insert.ExecuteNonQuery();
            }

            transaction.Commit();
            return added;
        }
    }

    /// <summary>The records in the order they arrived, optionally of one user (or "device:" + id) and one name, the newest <paramref name="limit"/>.</summary>
    public IReadOnlyList<AnalyticsRecord> Query(string? player = null, string? name = null, int limit = int.MaxValue)
    {
        lock (_lock)
        {
            using var select = _connection.CreateCommand();
            var conditions = new List<string>();
            if (!string.IsNullOrEmpty(player))
            {
                // Matches the form AnalyticsRecord.Player gives a record without a user id:
                // "device:abc" looks for device "abc" among such records only, so what the device
                // sent under a user id is left out.
                if (player.StartsWith("device:", StringComparison.Ordinal))
                {
                    conditions.Add("user_id = '' AND device_id = $device");
                    select.Parameters.AddWithValue("$device", player["device:".Length..]);
                }
                else
                {
                    conditions.Add("user_id = $user");
                    select.Parameters.AddWithValue("$user", player);
                }
            }

            if (!string.IsNullOrEmpty(name))
            {
                conditions.Add("name = $name");
                select.Parameters.AddWithValue("$name", name);
            }

            select.Parameters.AddWithValue("$limit", limit);
            // Only the fixed condition texts above go into the SQL; the values travel as
            // parameters. The inner query takes the newest rows and the outer one restores arrival
            // order: with seq 1 to 5 and a limit of 2 it picks 5 and 4, then returns 4 and 5.
            select.CommandText = $"""
                SELECT record_id, kind, name, user_id, device_id, client_time, properties, value, received_at FROM (
                    SELECT * FROM analytics_events {(conditions.Count == 0 ? "" : "WHERE " + string.Join(" AND ", conditions))}
                    ORDER BY seq DESC LIMIT $limit)
                ORDER BY seq
                """;
            using var reader = select.ExecuteReader();
            var records = new List<AnalyticsRecord>();
            while (reader.Read())
            {
                // Columns are read by position, so the outer SELECT list and these indexes must
                // change together. Received_at is selected last to match the record's last
                // parameter.
                records.Add(new AnalyticsRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                    reader.GetString(5), reader.IsDBNull(6) ? null : reader.GetString(6), reader.IsDBNull(7) ? null : reader.GetString(7), reader.GetString(8)));
            }

            return records;
        }
    }

    /// <summary>
    /// For an in-memory store this also discards the records.
    /// </summary>
    public void Dispose() => _connection.Dispose();

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
