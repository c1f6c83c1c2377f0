using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Brannok.DevBackend.Storage;

/// <summary>
/// SQLite in one file, in WAL mode. An existing file is opened read-write without the create flag, so
/// a file that cannot be opened is reported and never replaced by a new empty database.
/// </summary>
public sealed class SqliteStorage : StorageEngine
{
    public const string FILE_NAME = "backend.db";

    private readonly string _connectionString;
    private readonly string? _temporaryFolder;

    private SqliteStorage(string path, string? temporaryFolder)
    {
        Path = path;
        _temporaryFolder = temporaryFolder;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = File.Exists(path) ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
            ForeignKeys = true,
        }.ToString();
    }

    public string Path { get; }

    public override string Description => "SQLite " + Path;

    public override SqlDialect Dialect => SqlDialect.Sqlite;

    /// <summary>The file <see cref="FILE_NAME"/> in <paramref name="folder"/>, checked and migrated.</summary>
    /// <exception cref="StorageException">The file exists but cannot be opened as a database, or the folder cannot hold one.</exception>
    public static SqliteStorage OpenIn(string folder)
    {
        var path = System.IO.Path.Combine(folder, FILE_NAME);
        if (Directory.Exists(path))
        {
            throw new StorageException($"cannot open the storage SQLite {path}: it is a folder, not a database file");
        }
        return OpenChecked(new SqliteStorage(path, null));
    }

    /// <summary>A database in a new temporary folder, deleted on dispose: for a backend that keeps nothing.</summary>
    public static SqliteStorage OpenTemporary()
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brannok-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return OpenChecked(new SqliteStorage(System.IO.Path.Combine(folder, FILE_NAME), folder));
    }

    private static SqliteStorage OpenChecked(SqliteStorage storage)
    {
        try
        {
            using (var connection = storage.Open())
            {
                // Reads the header: a file that is not a database fails here, before anything is written.
                connection.Scalar(null, "PRAGMA journal_mode=WAL");
            }
            storage.Migrate();
            return storage;
        }
        catch (Exception e) when (e is StorageException or DbException)
        {
            storage.Dispose();
            throw e as StorageException ?? new StorageException($"cannot open the storage {storage.Description}: {e.Message}", e);
        }
    }

    public override DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    protected override DbConnection CreateConnection() => new SqliteConnection(_connectionString);

    protected override void Prepare(DbConnection connection) => connection.Execute(null, "PRAGMA synchronous=NORMAL");

    public override void Dispose()
    {
        using (var connection = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }
        if (_temporaryFolder != null)
        {
            try
            {
                Directory.Delete(_temporaryFolder, recursive: true);
            }
            catch (IOException)
            {
                // A file still held open; the temporary folder is left for the system to clean.
            }
        }
    }
}
