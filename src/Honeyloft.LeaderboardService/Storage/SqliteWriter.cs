using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Honeyloft.LeaderboardService.Storage;

/// <summary>
/// The one writer of a SQLite board. Writes queue here instead of contending for the file's
/// lock; whatever has queued up while a transaction ran goes into the next one, so a burst of
/// posts pays one commit, not one each. Every unit gets its own savepoint, so one that fails
/// (a name already taken) leaves the others of its transaction standing. A unit's caller hears
/// of it only once the transaction holding it has committed.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    /// <summary>Enough to take a burst whole, few enough that the first in a batch does not wait long.</summary>
    private const int MaxBatch = 256;

    private readonly Channel<Item> _queue = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteConnection _connection;
    private readonly Action _beforeCommit;
    private readonly Task _loop;
    private long _commits;
    private readonly SqliteCommand _save;
    private readonly SqliteCommand _release;
    private readonly SqliteCommand _rollBack;

    /// <param name="connection">An open connection that no one else uses.</param>
    /// <param name="beforeCommit">Runs before each commit; what it throws fails the whole transaction.</param>
    public SqliteWriter(SqliteConnection connection, Action beforeCommit)
    {
        _connection = connection;
        _beforeCommit = beforeCommit;
        _save = Statement("SAVEPOINT unit");
        _release = Statement("RELEASE unit");
        _rollBack = Statement("ROLLBACK TO unit");
        _loop = Task.Run(RunAsync);
    }

    private SqliteCommand Statement(string sql)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    /// <summary>How many transactions have been committed so far.</summary>
    public long Commits => Interlocked.Read(ref _commits);

    public Task<T> WriteAsync<T>(WriteUnit<T> unit, CancellationToken cancellationToken)
    {
        var item = new Item<T>(unit, cancellationToken);
        if (!_queue.Writer.TryWrite(item))
        {
            throw new DatabaseGoneException("The leaderboard database has been closed.");
        }
        return item.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<Item>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out Item? item))
            {
                // A caller that has gone before its turn is not written for.
                if (!item.TryCancel())
                {
                    batch.Add(item);
                }
            }
            if (batch.Count > 0)
            {
                await CommitAsync(batch).ConfigureAwait(false);
                batch.Clear();
            }
        }
    }

    private async Task CommitAsync(List<Item> batch)
    {
        Exception? failure = null;
        SqliteTransaction? transaction = null;
        // A lone unit needs no savepoint: when it fails, the whole transaction goes.
        bool savepoints = batch.Count > 1;
        try
        {
            transaction = _connection.BeginTransaction();
            foreach (Item item in batch)
            {
                if (savepoints)
                {
                    Run(transaction, _save);
                }
                try
                {
                    await item.RunAsync(transaction).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    item.Error = e;
                    if (!savepoints)
                    {
                        throw;
                    }
                    RollBackUnit(transaction, e);
                }
                if (savepoints)
                {
                    Run(transaction, _release);
                }
            }
            _beforeCommit();
            transaction.Commit();
            Interlocked.Increment(ref _commits);
        }
        catch (Exception e)
        {
            // Nothing of the batch was written: every caller in it hears why.
            failure = e;
            try
            {
                transaction?.Rollback();
            }
            catch (SqliteException)
            {
                // SQLite rolled back already.
            }
        }
        finally
        {
            transaction?.Dispose();
        }
        foreach (Item item in batch)
        {
            item.Complete(failure);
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
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
        _save.Dispose();
        _release.Dispose();
        _rollBack.Dispose();
        await _connection.DisposeAsync().ConfigureAwait(false);
    }

    private abstract class Item
    {
        public Exception? Error { get; set; }

        public abstract bool TryCancel();

        public abstract Task RunAsync(DbTransaction transaction);

        /// <summary>Tells the caller how it went, now that the transaction is settled.</summary>
        public abstract void Complete(Exception? transactionFailure);
    }

    private sealed class Item<T>(WriteUnit<T> unit, CancellationToken cancellationToken) : Item
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _done.Task;

        public override bool TryCancel() => cancellationToken.IsCancellationRequested && _done.TrySetCanceled(cancellationToken);

        public override async Task RunAsync(DbTransaction transaction) =>
            _result = await unit(transaction, CancellationToken.None).ConfigureAwait(false);

        public override void Complete(Exception? transactionFailure)
        {
            if ((Error ?? transactionFailure) is { } failure)
            {
                _done.TrySetException(failure);
            }
            else
            {
                _done.TrySetResult(_result!);
            }
        }
    }
}
