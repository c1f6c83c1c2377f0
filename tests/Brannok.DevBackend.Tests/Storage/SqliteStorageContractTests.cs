/*
 * Runs the shared storage contract on a SQLite file in a temporary folder and adds one case of its
 * own, an SQL error inside a shared commit.
 */
using Brannok.DevBackend.Accounts;
using Brannok.DevBackend.Attributes;
using Brannok.DevBackend.Storage;
using Microsoft.Data.Sqlite;

namespace Brannok.DevBackend.Tests.Storage;

public sealed class SqliteStorageContractTests : StorageContract
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brannok-tests", Guid.NewGuid().ToString("N"));

    protected override StorageEngine OpenStorage()
    {
        Directory.CreateDirectory(_folder);
        return SqliteStorage.OpenIn(_folder);
    }

    protected override StorageEngine Reopen() => SqliteStorage.OpenIn(_folder);

    [Fact]
    public void A_write_failing_on_the_database_takes_the_whole_shared_commit_back()
    {
        var attributes = new AttributeStore(Storage, Clock);
        var user = new AccountStore(Storage, Clock).Register("lost").UserId;

        var committed = Storage.Together(() =>
        {
            attributes.Set(user, "a", 1);
            // The SQL error is caught inside the callback, yet it spoils the shared commit: the
            // next write is refused although it is valid, Together returns false, and "a" is gone
            // as well.
            Assert.Throws<SqliteException>(() => Storage.Write((connection, transaction) => connection.Execute(transaction, "INSERT INTO no_such_table VALUES (1)")));
            Assert.Throws<StorageException>(() => attributes.Set(user, "b", 2));
        });

        Assert.False(committed);
        Assert.Empty(attributes.GetAll(user));
        // The failure ends with its commit; a later write succeeds.
        attributes.Set(user, "c", 3);
        Assert.Equal(["c"], attributes.GetAll(user).Select(a => a.Key));
    }

    public override void Dispose()
    {
        // The engine is closed first so that its file can be deleted. The folder may be missing,
        // because it is made only when a test first uses the storage.
        base.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
