using System.Data.Common;
using Npgsql;

namespace Brannok.DevBackend.Storage;

/// <summary>PostgreSQL through Npgsql, for a backend that outgrows one machine; the tables are the same as in SQLite.</summary>
public sealed class PostgresStorage : StorageEngine
{
    /// <summary>Any constant: the advisory lock two starting backends take before migrating.</summary>
    private const long MIGRATION_LOCK = 0x4252414E4E4F4BL;

    private readonly NpgsqlDataSource _dataSource;

    private PostgresStorage(NpgsqlDataSource dataSource, string description)
    {
        _dataSource = dataSource;
        Description = description;
    }

    public override string Description { get; }

    public override SqlDialect Dialect => SqlDialect.PostgreSql;

    /// <exception cref="StorageException">The connection string is malformed, the server cannot be reached, or the schema is newer.</exception>
    public static PostgresStorage Open(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new StorageException("the PostgreSQL connection string is not valid: " + e.Message, e);
        }
        var storage = new PostgresStorage(NpgsqlDataSource.Create(builder), $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}");
        try
        {
            storage.Migrate();
            return storage;
        }
        catch
        {
            storage.Dispose();
            throw;
        }
    }

    /// <summary>Each write in a transaction of its own: rows are locked where a step reads before it writes.</summary>
    public override T Write<T>(Func<DbConnection, DbTransaction, T> work)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        var result = work(connection, transaction);
        transaction.Commit();
        return result;
    }

    protected override DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction();

    protected override DbConnection CreateConnection() => _dataSource.CreateConnection();

    protected override void LockForMigration(DbConnection connection, DbTransaction transaction) =>
        connection.Execute(transaction, "SELECT pg_advisory_xact_lock(@key)", ("key", MIGRATION_LOCK));

    public override void Dispose() => _dataSource.Dispose();
}
