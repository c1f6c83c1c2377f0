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
    private readonly WriteBatcher _writes;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<SQLitePCL.sqlite3, SQLitePCL.sqlite3> _prepared = new();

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
        _writes = new WriteBatcher(OpenForWrites, connection => BeginWrite(connection));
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

    /// <summary>
    /// SQLite lets one writer in at a time and makes the others poll with growing sleeps; writes
    /// take turns at the batcher's one connection instead and share a commit.
    /// </summary>
    public override T Write<T>(Func<DbConnection, DbTransaction, T> work) => _writes.Write(work);

    /// <summary>
    /// A whole read's requests from one connection share a commit: answered in order, one at a time,
    /// they would otherwise pay a commit each.
    /// </summary>
    public override bool Together(Action body) => _writes.Together(body);

    protected override DbConnection? Lent() => _writes.Lent;

    private SharedWriterConnection OpenForWrites()
    {
        var connection = (SharedWriterConnection)Opened(new SharedWriterConnection(_connectionString));
        DbCommands.KeepCommandsPrepared(connection);
        return connection;
    }

    protected override DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    protected override DbConnection CreateConnection() => new SqliteConnection(_connectionString);

    /// <summary>Once per pooled database handle, not on every open: the setting stays with the handle.</summary>
    protected override void Prepare(DbConnection connection)
    {
        var handle = ((SqliteConnection)connection).Handle!;
        if (_prepared.TryGetValue(handle, out _))
        {
            return;
        }
        connection.Execute(null, "PRAGMA synchronous=NORMAL");
        _prepared.AddOrUpdate(handle, handle);
    }

    public override void Dispose()
    {
        _writes.Dispose();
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
