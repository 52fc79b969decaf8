using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Honeyloft.LeaderboardService.Storage;

/// <summary>
/// The one writer of a SQLite board. Writes queue here instead of contending for the file's
/// lock; whatever has queued up while a transaction ran goes into the next one, so a burst of
/// posts pays one commit, not one each. A unit that fails (a name already taken) leaves the
/// others of its transaction standing. A unit's caller hears of it only once the transaction
/// holding it has committed.
/// </summary>
/// <remarks>
/// The writer has a thread of its own and runs every unit on it to the end: SQLite's calls
/// block whatever they are called as, and a post then waits for no thread to be found for
/// each step of its way through the queue. Its callers hear on the thread pool, so that no
/// caller's answer holds up the next transaction.
/// </remarks>
internal sealed class SqliteWriter : IAsyncDisposable
{
    /// <summary>Enough to take a burst whole, few enough that the first in a batch does not wait long.</summary>
    private const int MaxBatch = 256;

    private readonly Lock _gate = new();
    // Guarded by _gate: what has queued since the writer last looked, and whether it may still queue.
    private List<QueuedWrite> _queued = new(MaxBatch);
    private bool _closed;
    // Guarded by _gate: why the writer stopped on its own, after which every write is refused at once.
    private DatabaseGoneException? _failure;
    private readonly SemaphoreSlim _wake = new(0);
    private bool _waiting;
    private bool _foldRequested;

    private readonly SqliteConnection _connection;
    private readonly Action<DbTransaction> _started;
    private readonly Action<DbTransaction> _beforeCommit;
    private readonly Action _afterCommit;
    private readonly Action<DatabaseGoneException> _failed;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SqliteCommand _save;
    private readonly SqliteCommand _release;
    private readonly SqliteCommand _rollBack;
    private readonly SqliteCommand _fold;

    /// <param name="connection">An open connection that no one else uses.</param>
    /// <param name="started">Runs at the start of each transaction, before its units.</param>
    /// <param name="beforeCommit">Runs before each commit, after the units; what it throws fails the whole transaction.</param>
    /// <param name="afterCommit">Runs after each commit, on the writer's thread.</param>
    /// <param name="failed">Hears once, on the writer's thread, that the writer has stopped for good and why.</param>
    public SqliteWriter(SqliteConnection connection, Action<DbTransaction> started, Action<DbTransaction> beforeCommit, Action afterCommit,
        Action<DatabaseGoneException> failed)
    {
        _connection = connection;
        _started = started;
        _beforeCommit = beforeCommit;
        _afterCommit = afterCommit;
        _failed = failed;
        _save = Statement("SAVEPOINT unit");
        _release = Statement("RELEASE unit");
        _rollBack = Statement("ROLLBACK TO unit");
        _fold = Statement("PRAGMA wal_checkpoint(PASSIVE)");
        new Thread(Run) { IsBackground = true, Name = "Leaderboard writer" }.Start();
    }

    private SqliteCommand Statement(string sql)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    public Task<T> WriteAsync<T>(WriteUnit<T> unit, CancellationToken cancellationToken)
    {
        var item = new QueuedWrite<T>(unit, cancellationToken);
        try
        {
            Queue(item);
        }
        catch (DatabaseGoneException e)
        {
            return Task.FromException<T>(e);
        }
        return item.Task;
    }

    /// <summary>
    /// Asks the writer to fold what is left of the log into the file between two of its
    /// transactions. Only a checkpoint that ends there lets the log start again from its
    /// beginning, instead of growing for as long as posts keep coming; once the checkpointer
    /// has copied the bulk, what is left takes the writer little time.
    /// </summary>
    public void RequestFold() => Queue(null);

    /// <summary>Why the writer stopped on its own; null while it writes (or after an orderly close).</summary>
    public DatabaseGoneException? Failure
    {
        get
        {
            lock (_gate)
            {
                return _failure;
            }
        }
    }

    /// <summary>Queues the item (a fold when null) and wakes the writer if it sleeps.</summary>
    private void Queue(QueuedWrite? item)
    {
        bool wake;
        lock (_gate)
        {
            if (_closed)
            {
                // A fold asked for by a checkpointer that has not stopped yet has nothing left to fold into.
                if (item is null)
                {
                    return;
                }
                throw _failure ?? new DatabaseGoneException("The leaderboard database has been closed.");
            }
            if (item is null)
            {
                _foldRequested = true;
            }
            else
            {
                _queued.Add(item);
            }
            wake = _waiting;
            _waiting = false;
        }
        if (wake)
        {
            _wake.Release();
        }
    }

    private void Run()
    {
        var batch = new List<QueuedWrite>(MaxBatch);
        var taken = new List<QueuedWrite>(MaxBatch);
        try
        {
            while (Take(ref taken, out bool fold))
            {
                if (fold)
                {
                    Fold();
                }
                int next = 0;
                while (next < taken.Count)
                {
                    QueuedWrite.FillBatch(taken, ref next, batch, MaxBatch);
                    if (batch.Count > 0)
                    {
                        Commit(batch);
                        batch.Clear();
                    }
                }
                taken.Clear();
            }
            _stopped.TrySetResult();
        }
        catch (Exception e)
        {
            // Nothing may wait on a writer that is gone: what is in hand and what has queued is
            // refused now, and so is every write from here on, until the service restarts.
            DatabaseGoneException failure = QueuedWrite.WriterStopped(e);
            List<QueuedWrite> queued;
            lock (_gate)
            {
                _closed = true;
                _failure = failure;
                queued = _queued;
                _queued = [];
            }
            foreach (QueuedWrite item in batch.Concat(taken).Concat(queued))
            {
                item.Complete(failure);
            }
            _stopped.TrySetResult();
            _failed(failure);
        }
    }

    /// <summary>
    /// Waits for something to write or a fold to make and swaps what has queued for the emptied
    /// list; false once closed and drained.
    /// </summary>
    private bool Take(ref List<QueuedWrite> taken, out bool fold)
    {
        while (true)
        {
            lock (_gate)
            {
                fold = _foldRequested;
                _foldRequested = false;
                if (_queued.Count > 0 || fold)
                {
                    (taken, _queued) = (_queued, taken);
                    return true;
                }
                if (_closed)
                {
                    return false;
                }
                _waiting = true;
            }
            _wake.Wait();
        }
    }

    private void Commit(List<QueuedWrite> batch)
    {
        // Most batches hold no unit that fails, and run without a savepoint around each unit.
        // When one does fail, the batch runs again with them, so that the failure takes only
        // its own changes with it.
        Exception? failure = TryCommit(batch, savepoints: false, out bool again);
        if (again)
        {
            failure = TryCommit(batch, savepoints: true, out _);
        }
        // The callers hear first: they are answered whatever befalls the writer after the commit.
        foreach (QueuedWrite item in batch)
        {
            item.Complete(failure);
        }
        if (failure is null)
        {
            _afterCommit();
        }
    }

    /// <summary>
    /// Runs the batch in one transaction; returns why nothing of it was written, or null once
    /// it has committed. <paramref name="again"/> says that a unit failed where no savepoint
    /// could take its changes back alone.
    /// </summary>
    private Exception? TryCommit(List<QueuedWrite> batch, bool savepoints, out bool again)
    {
        again = false;
        SqliteTransaction? transaction = null;
        try
        {
            transaction = _connection.BeginTransaction();
            _started(transaction);
            foreach (QueuedWrite item in batch)
            {
                item.Error = null;
                if (savepoints)
                {
                    Run(transaction, _save);
                }
                try
                {
                    // SQLite's asynchronous calls complete before they return, so this waits only
                    // for a unit that waits on something else.
                    item.RunAsync(transaction).GetAwaiter().GetResult();
                }
                catch (Exception e)
                {
                    item.Error = e;
                    if (!savepoints)
                    {
                        // A lone unit's failure is its transaction's.
                        again = batch.Count > 1;
                        throw;
                    }
                    RollBackUnit(transaction, e);
                }
                if (savepoints)
                {
                    Run(transaction, _release);
                }
            }
            _beforeCommit(transaction);
            transaction.Commit();
            return null;
        }
        catch (Exception e)
        {
            try
            {
                transaction?.Rollback();
            }
            catch (SqliteException)
            {
                // SQLite rolled back already.
            }
            return e;
        }
        finally
        {
            transaction?.Dispose();
        }
    }

    private void Fold()
    {
        try
        {
            // A checkpointer still at work makes this one give way at once; the next request comes soon.
            _fold.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // What keeps the log from being folded (a full disk) shows in the next transaction.
        }
    }

    private static void Run(SqliteTransaction transaction, SqliteCommand command)
    {
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private void RollBackUnit(SqliteTransaction transaction, Exception failure)
    {
        try
        {
            Run(transaction, _rollBack);
        }
        catch (SqliteException)
        {
            // Some failures (a full disk, an I/O error) end the whole transaction; the batch
            // then fails with the failure that ended it.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    public async ValueTask DisposeAsync()
    {
        bool wake;
        lock (_gate)
        {
            _closed = true;
            wake = _waiting;
            _waiting = false;
        }
        if (wake)
        {
            _wake.Release();
        }
        await _stopped.Task.ConfigureAwait(false);
        _wake.Dispose();
        _save.Dispose();
        _release.Dispose();
        _rollBack.Dispose();
        _fold.Dispose();
        await _connection.DisposeAsync().ConfigureAwait(false);
    }
}
