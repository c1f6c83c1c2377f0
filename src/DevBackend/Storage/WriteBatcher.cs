using System.Collections.Concurrent;
using System.Data.Common;

namespace Brannok.DevBackend.Storage;

/// <summary>
/// Group commit for an engine with one writer at a time: a thread of its own takes the writes that
/// are waiting, runs them in one transaction and commits them together. When one of them throws, the
/// transaction is rolled back and each runs again in a transaction of its own, so that only that one
/// fails. A caller learns its outcome only after its commit.
/// </summary>
internal sealed class WriteBatcher : IDisposable
{
    /// <summary>Enough to share one commit among all the writers a busy server has at once.</summary>
    public const int MAX_BATCH = 64;

    private readonly BlockingCollection<IWriteJob> _jobs = [];
    private readonly Func<DbConnection> _open;
    private readonly Func<DbConnection, DbTransaction> _begin;
    private readonly Thread _thread;

    public WriteBatcher(string name, Func<DbConnection> open, Func<DbConnection, DbTransaction> begin)
    {
        _open = open;
        _begin = begin;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Runs <paramref name="work"/> in the next batch and returns its result once that batch is committed.</summary>
    public T Write<T>(Func<DbConnection, DbTransaction, T> work)
    {
        var job = new WriteJob<T>(work);
        _jobs.Add(job);
        return job.Result();
    }

    private void Run()
    {
        var batch = new List<IWriteJob>(MAX_BATCH);
        DbConnection? connection = null;
        foreach (var first in _jobs.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < MAX_BATCH && _jobs.TryTake(out var next))
            {
                batch.Add(next);
            }
            try
            {
                connection ??= _open();
                if (!TryTogether(connection, batch))
                {
                    // One of them refused: each again on its own, so that only that one fails.
                    batch.ForEach(job => RunAlone(connection, job));
                }
            }
            catch (Exception e)
            {
                // The database could not be reached, or a commit failed: nothing of the batch holds.
                batch.ForEach(job => job.Fail(e));
                connection?.Dispose();
                connection = null;
            }
            batch.Clear();
        }
        connection?.Dispose();
    }

    /// <summary>All jobs in one transaction; false, with nothing written, when one of them throws.</summary>
    private bool TryTogether(DbConnection connection, List<IWriteJob> batch)
    {
        using (var transaction = _begin(connection))
        {
            try
            {
                batch.ForEach(job => job.Run(connection, transaction));
            }
            catch (Exception e) when (batch.Count > 1 && Refusable(e))
            {
                transaction.Rollback();
                return false;
            }
            catch (Exception e) when (Refusable(e))
            {
                transaction.Rollback();
                batch[0].Fail(e);
                return true;
            }
            transaction.Commit();
        }
        batch.ForEach(job => job.Succeed());
        return true;
    }

    private void RunAlone(DbConnection connection, IWriteJob job)
    {
        using var transaction = _begin(connection);
        try
        {
            job.Run(connection, transaction);
        }
        catch (Exception e) when (Refusable(e))
        {
            transaction.Rollback();
            job.Fail(e);
            return;
        }
        transaction.Commit();
        job.Succeed();
    }

    /// <summary>
    /// A refusal of the work itself, or a failing statement: the transaction can be rolled back and the
    /// others go on. A lost connection or a full disk is not, and fails the batch.
    /// </summary>
    private static bool Refusable(Exception e) => e is not DbException || e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 19 or 20 or 25 };

    public void Dispose()
    {
        if (_jobs.IsAddingCompleted)
        {
            return;
        }
        _jobs.CompleteAdding();
        _thread.Join();
    }

    private interface IWriteJob
    {
        /// <summary>Runs the work; may run again, on its own, when another job of its batch refused.</summary>
        void Run(DbConnection connection, DbTransaction transaction);

        void Succeed();

        void Fail(Exception e);
    }

    private sealed class WriteJob<T>(Func<DbConnection, DbTransaction, T> work) : IWriteJob
    {
        private readonly TaskCompletionSource<T> _outcome = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _value = default!;

        public void Run(DbConnection connection, DbTransaction transaction) => _value = work(connection, transaction);

        public void Succeed() => _outcome.TrySetResult(_value);

        public void Fail(Exception e) => _outcome.TrySetException(e);

        public T Result() => _outcome.Task.GetAwaiter().GetResult();
    }
}
