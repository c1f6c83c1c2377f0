using System.Data.Common;

namespace Brannok.DevBackend.Storage;

/// <summary>
/// Group commit for an engine with one writer at a time: the caller that gets the writer's turn runs
/// every write waiting by then (its own among them) in one transaction and commits them together; the
/// others find theirs done when their turn comes. Alone, a write runs at once on its caller's thread.
/// When one of a batch throws, the transaction is rolled back and each runs again in a transaction of
/// its own, so that only that one fails. A caller learns its outcome only after its commit.
/// </summary>
internal sealed class WriteBatcher : IDisposable
{
    /// <summary>Enough to share one commit among all the writers a busy server has at once.</summary>
    public const int MAX_BATCH = 64;

    /// <summary>How many more batches a caller commits for others once its own write is done.</summary>
    private const int EXTRA_BATCHES = 8;

    private static readonly TimeSpan TURN_RETRY = TimeSpan.FromMilliseconds(1);

    private readonly Queue<IWriteJob> _waiting = new();
    private readonly Lock _turn = new();
    private readonly Func<SharedWriterConnection> _open;
    private readonly Func<DbConnection, DbTransaction> _begin;
    private readonly List<IWriteJob> _batch = new(MAX_BATCH);
    private SharedWriterConnection? _connection;
    private bool _disposed;

    // Set while the thread holding the turn runs a body in one commit.
    private DbTransaction? _together;
    private bool _togetherBroken;

    public WriteBatcher(Func<SharedWriterConnection> open, Func<DbConnection, DbTransaction> begin)
    {
        _open = open;
        _begin = begin;
    }

    /// <summary>Runs <paramref name="work"/> in the next batch and returns its result once that batch is committed.</summary>
    public T Write<T>(Func<DbConnection, DbTransaction, T> work)
    {
        if (_together != null && _turn.IsHeldByCurrentThread)
        {
            return WriteTogether(work);
        }
        var job = new WriteJob<T>(work);
        lock (_waiting)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _waiting.Enqueue(job);
        }
        while (!job.IsDone)
        {
            if (_turn.TryEnter())
            {
                try
                {
                    while (!job.IsDone)
                    {
                        RunWaiting();
                    }
                    // Writes that queued meanwhile would otherwise wait for their callers' next try.
                    for (var extra = 0; extra < EXTRA_BATCHES && HasWaiting(); extra++)
                    {
                        RunWaiting();
                    }
                }
                finally
                {
                    _turn.Exit();
                }
            }
            else
            {
                // Another caller is committing, likely this job with it; a short wait, then the turn is tried again.
                job.WaitDone(TURN_RETRY);
            }
        }
        return job.Result();
    }

    /// <summary>
    /// Runs <paramref name="body"/> holding the writer's turn with one transaction open, committed at its end:
    /// the writes the body makes on this thread share that commit, each under a savepoint so that a refused
    /// one undoes only itself, and what the body reads (<see cref="Lent"/>) sees them. The body learns no
    /// outcome that the commit could still take back: the caller acts on the body's results only when this
    /// returns true; false means nothing of it was written.
    /// </summary>
    public bool Together(Action body)
    {
        _turn.Enter();
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var connection = _connection ??= _open();
            DbTransaction transaction;
            try
            {
                transaction = _begin(connection);
            }
            catch (DbException)
            {
                DropConnection();
                return false;
            }
            _together = transaction;
            _togetherBroken = false;
            connection.Lend(transaction);
            var committed = false;
            try
            {
                body();
            }
            catch
            {
                _togetherBroken = true;
                throw;
            }
            finally
            {
                connection.TakeBack();
                _together = null;
                committed = End(transaction, commit: !_togetherBroken);
            }
            // Writes that queued behind the body would otherwise wait for their callers' next try.
            for (var extra = 0; extra < EXTRA_BATCHES && HasWaiting(); extra++)
            {
                RunWaiting();
            }
            return committed;
        }
        finally
        {
            _turn.Exit();
        }
    }

    /// <summary>Commits or rolls back; true only when it committed. A connection that cannot end its transaction is dropped.</summary>
    private bool End(DbTransaction transaction, bool commit)
    {
        try
        {
            if (commit)
            {
                transaction.Commit();
            }
            else
            {
                transaction.Rollback();
            }
            transaction.Dispose();
            return commit;
        }
        catch (DbException)
        {
            DropConnection();
            return false;
        }
    }

    private void DropConnection()
    {
        _connection?.Dispose();
        _connection = null;
    }

    /// <summary>The connection a body run by <see cref="Together"/> reads on, with its writes seen; null outside one.</summary>
    public DbConnection? Lent => _together != null && _turn.IsHeldByCurrentThread ? _connection : null;

    private T WriteTogether<T>(Func<DbConnection, DbTransaction, T> work)
    {
        var connection = _connection!;
        var transaction = _together!;
        if (_togetherBroken)
        {
            throw new StorageException("an earlier write sharing this commit failed on the database");
        }
        connection.Execute(transaction, "SAVEPOINT together");
        try
        {
            var result = work(connection, transaction);
            connection.Execute(transaction, "RELEASE together");
            return result;
        }
        catch (Exception e) when (Refusable(e))
        {
            connection.Execute(transaction, "ROLLBACK TO together");
            connection.Execute(transaction, "RELEASE together");
            throw;
        }
        catch
        {
            _togetherBroken = true;
            throw;
        }
    }

    private bool HasWaiting()
    {
        lock (_waiting)
        {
            return _waiting.Count > 0;
        }
    }

    /// <summary>With the writer's turn: up to <see cref="MAX_BATCH"/> of the waiting writes, committed together.</summary>
    private void RunWaiting()
    {
        lock (_waiting)
        {
            while (_batch.Count < MAX_BATCH && _waiting.TryDequeue(out var next))
            {
                _batch.Add(next);
            }
        }
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _connection ??= _open();
            if (!TryTogether(_connection, _batch))
            {
                // One of them refused: each again on its own, so that only that one fails.
                _batch.ForEach(job => RunAlone(_connection, job));
            }
        }
        catch (Exception e)
        {
            // The database could not be reached, or a commit failed: the writes not yet committed fail with it.
            _batch.ForEach(job => job.Fail(e));
            DropConnection();
        }
        _batch.Clear();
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
        lock (_waiting)
        {
            _disposed = true;
        }
        lock (_turn)
        {
            DropConnection();
        }
    }

    private interface IWriteJob
    {
        /// <summary>Runs the work; may run again, on its own, when another job of its batch refused.</summary>
        void Run(DbConnection connection, DbTransaction transaction);

        void Succeed();

        void Fail(Exception e);

        bool IsDone { get; }
    }

    private sealed class WriteJob<T>(Func<DbConnection, DbTransaction, T> work) : IWriteJob
    {
        private readonly ManualResetEventSlim _done = new();
        private T _value = default!;
        private Exception? _failure;

        public bool IsDone => _done.IsSet;

        public void Run(DbConnection connection, DbTransaction transaction) => _value = work(connection, transaction);

        public void Succeed() => _done.Set();

        public void Fail(Exception e)
        {
            if (!_done.IsSet)
            {
                _failure = e;
                _done.Set();
            }
        }

        public void WaitDone(TimeSpan limit) => _done.Wait(limit);

        /// <summary>The work's result, or its own exception thrown again as it was.</summary>
        public T Result()
        {
            _done.Dispose();
            if (_failure != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_failure);
            }
            return _value;
        }
    }
}
