using Brannok.DevBackend.Storage;
using Npgsql;

namespace Brannok.DevBackend.Tests.Storage;

/// <summary>
/// The storage contract on PostgreSQL, each test in a schema of its own. Needs a server: set
/// <see cref="VARIABLE"/> to a connection string (.ci/run starts one and sets it); skipped, saying so, otherwise.
/// </summary>
public sealed class PostgresStorageContractTests : StorageContract
{
    public const string VARIABLE = "BRANNOK_TEST_POSTGRES";

    private readonly string _schema = "t_" + Guid.NewGuid().ToString("N");

    /// <summary>The server's connection string, or a skip naming what to set.</summary>
    public static string Server()
    {
        var server = Environment.GetEnvironmentVariable(VARIABLE);
        Skip.If(string.IsNullOrEmpty(server), $"PostgreSQL is not set up: set {VARIABLE} to a connection string (.ci/run installs and starts PostgreSQL and sets it)");
        return server!;
    }

    /// <summary>A connection string whose tables live in a new schema of their own.</summary>
    public static string InNewSchema(string schema)
    {
        var server = Server();
        using (var connection = new NpgsqlConnection(server))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", connection);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ConnectionString;
    }

    public static void DropSchema(string schema)
    {
        var server = Environment.GetEnvironmentVariable(VARIABLE);
        if (string.IsNullOrEmpty(server))
        {
            return;
        }
        using var connection = new NpgsqlConnection(server);
        connection.Open();
        using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", connection);
        drop.ExecuteNonQuery();
    }

    protected override StorageEngine OpenStorage() => PostgresStorage.Open(InNewSchema(_schema));

    protected override StorageEngine Reopen() => PostgresStorage.Open(new NpgsqlConnectionStringBuilder(Server()) { SearchPath = _schema }.ConnectionString);

    public override void Dispose()
    {
        base.Dispose();
        DropSchema(_schema);
    }
}
