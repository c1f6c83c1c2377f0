/*
 * Opens SqliteStorage on a temporary folder in various states: empty, holding a foreign file,
 * holding a folder under the file's name, or holding a database with a version too high. The
 * refusal tests compare the file's bytes before and after, since opening must not alter what it
 * rejects. Each test has a folder of its own, created in the constructor and deleted in Dispose.
 */
using Brannok.DevBackend.Storage;

namespace Brannok.DevBackend.Tests.Storage;

/// <summary>The SQLite file: WAL mode, data kept across opens, and files it must refuse without touching them.</summary>
public sealed class SqliteFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brannok-tests", Guid.NewGuid().ToString("N"));

    public SqliteFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string DatabaseFile => Path.Combine(_folder, SqliteStorage.FILE_NAME);

    [Fact]
    public void A_new_file_is_created_in_wal_mode_at_the_latest_schema()
    {
        using var storage = SqliteStorage.OpenIn(_folder);
        using var connection = storage.Open();

        Assert.Equal("wal", connection.Scalar(null, "PRAGMA journal_mode"));
        Assert.Equal(Schema.Latest, storage.SchemaVersion());
        Assert.True(File.Exists(DatabaseFile));
    }

    /// <summary>
    /// The last row is just the 16 bytes every SQLite file starts with, so recognising the
    /// signature alone is not enough to accept a file.
    /// </summary>
    public static TheoryData<string, byte[]> Unopenable => new()
    {
        { "text", "these are my notes, not a database"u8.ToArray() },
        { "zeros", new byte[8192] },
        { "a truncated database header", "SQLite format 3\0"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void A_file_that_is_not_a_database_is_refused_and_left_as_it_was(string _, byte[] contents)
    {
        File.WriteAllBytes(DatabaseFile, contents);

        var refusal = Assert.Throws<StorageException>(() => SqliteStorage.OpenIn(_folder));

        Assert.Contains(DatabaseFile, refusal.Message, StringComparison.Ordinal);
        Assert.Equal(contents, File.ReadAllBytes(DatabaseFile));
        // The folder may hold nothing but the original file, so a refused open must not leave
        // journal or log files beside it.
        Assert.Equal([SqliteStorage.FILE_NAME], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_folder_in_the_place_of_the_file_is_refused()
    {
        Directory.CreateDirectory(DatabaseFile);
        Assert.Contains("folder", Assert.Throws<StorageException>(() => SqliteStorage.OpenIn(_folder)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_from_a_newer_backend_is_refused_untouched()
    {
        using (var storage = SqliteStorage.OpenIn(_folder))
        using (var connection = storage.Open())
        {
            // One version above the latest known is the smallest step that must be refused.
            connection.Execute(null, "INSERT INTO schema_version (version, applied_at) VALUES (@v, 0)", ("v", Schema.Latest + 1));
        }
        // The pool would keep the connection open and the new row possibly only in the write-ahead
        // log. Closing it lets SQLite fold the log into the main file before its bytes are taken
        // for comparison.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var before = File.ReadAllBytes(DatabaseFile);

        var refusal = Assert.Throws<StorageException>(() => SqliteStorage.OpenIn(_folder));

        Assert.Contains("newer", refusal.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(DatabaseFile));
    }
}
