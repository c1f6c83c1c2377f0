/*
 * Builds a database by hand as schema version 1 would have left it, then opens it through
 * SqliteStorage, which brings it up to date. The old user must still be there, a later table must
 * exist, and the version list must be complete.
 */
using Brannok.DevBackend.Storage;
using Microsoft.Data.Sqlite;

namespace Brannok.DevBackend.Tests.Storage;

/// <summary>A file written by an older backend is upgraded in place and keeps its data.</summary>
public sealed class SchemaUpgradeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brannok-tests", Guid.NewGuid().ToString("N"));

    public SchemaUpgradeTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_version_1_file_gains_the_newer_tables_and_keeps_its_users()
    {
        var path = Path.Combine(_folder, SqliteStorage.FILE_NAME);
        using (var connection = new SqliteConnection("Data Source=" + path))
        {
            connection.Open();
            connection.Execute(null, "CREATE TABLE schema_version (version INTEGER NOT NULL, applied_at BIGINT NOT NULL)");
            // Only the first step is run, with its statements expanded for SQLite, so the tables
            // of later steps are still missing.
            foreach (var statement in Schema.Steps[0].Statements)
            {
                connection.Execute(null, SqlDialect.Sqlite.Expand(statement));
            }
            // This row marks step 1 as done; the upgrade has to carry on from there.
            connection.Execute(null, "INSERT INTO schema_version (version, applied_at) VALUES (1, 0)");
            connection.Execute(null, "INSERT INTO users (name, registered_at) VALUES ('from version 1', 0)");
        }
        // Disposing a pooled connection keeps the file open; clearing the pool really closes it
        // before the storage opens it.
        SqliteConnection.ClearAllPools();

        using var storage = SqliteStorage.OpenIn(_folder);
        using var upgraded = storage.Open();

        Assert.Equal(Schema.Latest, storage.SchemaVersion());
        Assert.Equal("from version 1", upgraded.Scalar(null, "SELECT name FROM users"));
        Assert.Equal(0L, upgraded.Scalar(null, "SELECT COUNT(*) FROM leaderboard_scores"));
        // Each version must be recorded exactly once: with a latest version of 3 the rows are 1, 2
        // and 3.
        Assert.Equal(Enumerable.Range(1, Schema.Latest).Select(v => (long)v), upgraded.Rows(null, "SELECT version FROM schema_version ORDER BY version", r => r.GetInt64(0)));
    }
}
