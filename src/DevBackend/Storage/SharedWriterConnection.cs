using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Brannok.DevBackend.Storage;

/// <summary>
/// The writer's long-lived connection. While it is lent to the stores, inside one shared commit, their
/// disposing it leaves it open, and their commands without a transaction run in the pending one.
/// </summary>
internal sealed class SharedWriterConnection(string connectionString) : SqliteConnection(connectionString)
{
    /// <summary>The transaction the lent connection's commands join; null when it is not lent.</summary>
    public DbTransaction? Pending { get; private set; }

    public void Lend(DbTransaction transaction) => Pending = transaction;

    public void TakeBack() => Pending = null;

    protected override void Dispose(bool disposing)
    {
        if (Pending == null)
        {
            base.Dispose(disposing);
        }
    }
}
