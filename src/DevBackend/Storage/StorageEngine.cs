using System.Data.Common;

namespace Brannok.DevBackend.Storage;

/// <summary>
/// One database behind the backend's stores: SQLite in a file of the data folder, or PostgreSQL. Every
/// store opens a pooled connection per operation and binds every value as a parameter.
/// </summary>
public abstract class StorageEngine : IDisposable
{
    /// <summary>Where the data lives, for the start-up line and error messages; never a password.</summary>
    public abstract string Description { get; }

    public abstract SqlDialect Dialect { get; }

    /// <summary>An open connection, ready for use.</summary>
    /// <exception cref="StorageException">The database cannot be reached.</exception>
    public DbConnection Open() => Lent() ?? Opened(CreateConnection());

    /// <summary><paramref name="connection"/> opened and prepared, or disposed when the database cannot be reached.</summary>
    protected DbConnection Opened(DbConnection connection)
    {
        try
        {
            connection.Open();
            Prepare(connection);
            return connection;
        }
        catch (DbException e)
        {
            connection.Dispose();
            throw new StorageException($"cannot open the storage {Description}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a transaction that holds the write lock from its start, so that
    /// read-modify-write steps cannot interleave, and returns its result once committed. An exception
    /// of the work undoes what it wrote and reaches the caller.
    /// </summary>
    public abstract T Write<T>(Func<DbConnection, DbTransaction, T> work);

    /// <summary>
    /// Runs <paramref name="body"/> so that the writes it makes on this thread share one commit, for a
    /// caller that answers for all of them at once; false when that commit failed and nothing of it was
    /// written. An engine without a shared commit runs each write on its own and answers true.
    /// </summary>
    public virtual bool Together(Action body)
    {
        body();
        return true;
    }

    /// <summary>The connection <see cref="Together"/> lends this thread, whose reads see its pending writes.</summary>
    protected virtual DbConnection? Lent() => null;

    /// <summary>
    /// A write without a result. Its result is typed as an object: the precompiled code shared by reference types
    /// serves it, where one over a value type was compiled at run time at a start's first write.
    /// </summary>
    public void Write(Action<DbConnection, DbTransaction> work) => Write<object?>((connection, transaction) =>
    {
        work(connection, transaction);
        return null;
    });

    /// <summary>A transaction that holds the write lock from its start; for the schema steps.</summary>
    protected abstract DbTransaction BeginWrite(DbConnection connection);

    /// <summary>Brings the tables up to <see cref="Schema.Latest"/>.</summary>
    /// <exception cref="StorageException">The database is unreadable, or was written by a newer backend.</exception>
    public void Migrate()
    {
        try
        {
            using var connection = Open();
            using var transaction = BeginWrite(connection);
            LockForMigration(connection, transaction);
            connection.Execute(transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL, applied_at BIGINT NOT NULL)");
            var current = Convert.ToInt32(connection.Scalar(transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0, System.Globalization.CultureInfo.InvariantCulture);
            if (current > Schema.Latest)
            {
                throw new StorageException($"the storage {Description} has schema version {current}, newer than this backend's {Schema.Latest}; it is left untouched");
            }
            foreach (var step in Schema.Steps.Where(step => step.Version > current))
            {
                foreach (var statement in step.Statements)
                {
                    connection.Execute(transaction, Dialect.Expand(statement));
                }
                connection.Execute(transaction, "INSERT INTO schema_version (version, applied_at) VALUES (@version, @at)",
                    ("version", step.Version), ("at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            }
            transaction.Commit();
        }
        catch (DbException e)
        {
            throw new StorageException($"cannot use the storage {Description}: {e.Message}", e);
        }
    }

    /// <summary>The schema version the database is at.</summary>
    public int SchemaVersion()
    {
        using var connection = Open();
        return Convert.ToInt32(connection.Scalar(null, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0, System.Globalization.CultureInfo.InvariantCulture);
    }

    protected abstract DbConnection CreateConnection();

    /// <summary>Per-connection settings, run on every open.</summary>
    protected virtual void Prepare(DbConnection connection)
    {
    }

    /// <summary>Keeps two backends starting at once from migrating the same database twice.</summary>
    protected virtual void LockForMigration(DbConnection connection, DbTransaction transaction)
    {
    }

    public abstract void Dispose();
}
