namespace Brannok.DevBackend.Storage;

/// <summary>Picks the engine from the options: PostgreSQL for a connection string, SQLite otherwise.</summary>
public static class StorageFactory
{
    /// <exception cref="StorageException">The storage cannot be opened or upgraded.</exception>
    public static StorageEngine Open(DevBackendOptions options)
    {
        if (options.Storage is { } connectionString)
        {
            return PostgresStorage.Open(connectionString);
        }
        return options.DataDirectory is { } folder ? SqliteStorage.OpenIn(folder) : SqliteStorage.OpenTemporary();
    }
}
