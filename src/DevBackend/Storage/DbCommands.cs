using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Brannok.DevBackend.Storage;

/// <summary>Parameterised commands in one line; values are always bound, never written into the SQL text.</summary>
public static class DbCommands
{
    /// <summary>Connections that keep their commands prepared, one per SQL text: the long-lived writer connection.</summary>
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Prepared = [];

    /// <summary>Keeps this connection's commands prepared for reuse; for a connection that lives long and serves one thread.</summary>
    public static void KeepCommandsPrepared(DbConnection connection) => Prepared.AddOrUpdate(connection, new Dictionary<string, DbCommand>(StringComparer.Ordinal));

    public static int Execute(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Take(connection, transaction, sql, parameters);
        try
        {
            return command.ExecuteNonQuery();
        }
        finally
        {
            Release(connection, command);
        }
    }

    /// <summary>The first column of the first row, or null when there is no row or it holds NULL.</summary>
    public static object? Scalar(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Take(connection, transaction, sql, parameters);
        try
        {
            var value = command.ExecuteScalar();
            return value is DBNull ? null : value;
        }
        finally
        {
            Release(connection, command);
        }
    }

    /// <summary>Every row, each turned into a record by <paramref name="read"/>.</summary>
    public static List<T> Rows<T>(this DbConnection connection, DbTransaction? transaction, string sql, Func<DbDataReader, T> read, params (string Name, object? Value)[] parameters)
    {
        var command = Take(connection, transaction, sql, parameters);
        try
        {
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
            {
                rows.Add(read(reader));
            }
            return rows;
        }
        finally
        {
            Release(connection, command);
        }
    }

    /// <summary>An integer column, whichever width the engine returns it in.</summary>
    public static int Int(this DbDataReader reader, int ordinal) => Convert.ToInt32(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);

    public static long Long(this DbDataReader reader, int ordinal) => Convert.ToInt64(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);

    private static DbCommand Take(DbConnection connection, DbTransaction? transaction, string sql, (string Name, object? Value)[] parameters)
    {
        DbCommand? command = null;
        if (Prepared.TryGetValue(connection, out var kept) && kept.Remove(sql, out command))
        {
            command.Parameters.Clear();
        }
        command ??= connection.CreateCommand();
        command.Transaction = transaction ?? (connection as SharedWriterConnection)?.Pending;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@" + name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>Back into the connection's prepared commands, or disposed when the connection keeps none.</summary>
    private static void Release(DbConnection connection, DbCommand command)
    {
        if (Prepared.TryGetValue(connection, out var kept) && kept.TryAdd(command.CommandText, command))
        {
            return;
        }
        command.Dispose();
    }
}
