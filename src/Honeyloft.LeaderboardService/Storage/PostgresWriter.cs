using System.Data.Common;
using Npgsql;

namespace Honeyloft.LeaderboardService.Storage;

/// <summary>
/// The writer of one service instance on a PostgreSQL board. Writes queue here; whatever has
/// queued while a transaction ran goes into the next one, so a burst of posts pays one commit
/// and one flush, not one each, and each caller hears once its transaction has committed. A
/// unit that fails (a name already taken) leaves the others of its transaction standing.
/// Several instances may write to the same board, each through its own writer: the database
/// settles them, and a batch that loses a deadlock to another instance runs again.
/// </summary>
internal sealed class PostgresWriter : IAsyncDisposable
{
    private const int MaxBatch = 256;

    private readonly NpgsqlDataSource _dataSource;
    private readonly Action<DbTransaction> _started;
    private readonly Func<DbTransaction, CancellationToken, Task> _beforeCommit;
    private readonly Func<DbTransaction, IReadOnlyList<(string Sql, (string Name, object Value)[] Parameters)>?> _withCommit;
    private readonly Action<DatabaseGoneException> _failed;
    private readonly Lock _gate = new();
    // Guarded by _gate.
    private List<QueuedWrite> _queued = new(MaxBatch);
    private bool _closed;
    private DatabaseGoneException? _failure;
    private TaskCompletionSource _wake = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _loop;

    /// <param name="started">Runs first in every transaction, before its units.</param>
    /// <param name="beforeCommit">Runs last in every transaction; what it throws fails the whole transaction.</param>
    /// <param name="withCommit">Takes the statements that travel with the transaction's commit.</param>
    /// <param name="failed">Hears once that the writer has stopped for good and why.</param>
    public PostgresWriter(NpgsqlDataSource dataSource, Action<DbTransaction> started, Func<DbTransaction, CancellationToken, Task> beforeCommit,
        Func<DbTransaction, IReadOnlyList<(string Sql, (string Name, object Value)[] Parameters)>?> withCommit, Action<DatabaseGoneException> failed)
    {
        _dataSource = dataSource;
        _started = started;
        _beforeCommit = beforeCommit;
        _withCommit = withCommit;
        _failed = failed;
        _loop = Task.Run(RunAsync);
    }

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

    public Task<T> WriteAsync<T>(WriteUnit<T> unit, CancellationToken cancellationToken)
    {
        var item = new QueuedWrite<T>(unit, cancellationToken);
        TaskCompletionSource? wake = null;
        lock (_gate)
        {
            if (_closed)
            {
                return Task.FromException<T>(_failure ?? new DatabaseGoneException("The leaderboard database has been closed."));
            }
            _queued.Add(item);
            if (_queued.Count == 1)
            {
                wake = _wake;
            }
        }
        wake?.TrySetResult();
        return item.Task;
    }

    private async Task RunAsync()
    {
        var taken = new List<QueuedWrite>(MaxBatch);
        var batch = new List<QueuedWrite>(MaxBatch);
        NpgsqlConnection? connection = null;
        try
        {
            while (true)
            {
                Task wait;
                lock (_gate)
                {
                    if (_queued.Count > 0)
                    {
                        (taken, _queued) = (_queued, taken);
                        wait = Task.CompletedTask;
                    }
                    else if (_closed)
                    {
                        break;
                    }
                    else
                    {
                        _wake = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                        wait = _wake.Task;
                    }
                }
                if (taken.Count == 0)
                {
                    await wait.ConfigureAwait(false);
                    continue;
                }
                for (int next = 0; next < taken.Count;)
                {
                    QueuedWrite.FillBatch(taken, ref next, batch, MaxBatch);
                    if (batch.Count > 0)
                    {
                        connection = await CommitAsync(connection, batch).ConfigureAwait(false);
                        batch.Clear();
                    }
                }
                taken.Clear();
            }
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
            _failed(failure);
        }
        finally
        {
            if (connection is not null)
            {
                await connection.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>Writes the batch and tells its callers; returns the connection to go on with.</summary>
    private async Task<NpgsqlConnection?> CommitAsync(NpgsqlConnection? connection, List<QueuedWrite> batch)
    {
        Exception? failure = null;
        bool savepoints = false;
        // Without savepoints first; when a unit fails, again with one around each, so that the
        // failure takes only its own changes. A deadlock with another instance runs the batch again.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (connection is { FullState: not System.Data.ConnectionState.Open })
            {
                // Broken by the server (a restart) or by a unit: the next batch goes on a new one.
                await connection.DisposeAsync().ConfigureAwait(false);
                connection = null;
            }
            try
            {
                connection ??= await _dataSource.OpenConnectionAsync().ConfigureAwait(false);
            }
            catch (NpgsqlException e)
            {
                failure = e;
                break;
            }
            failure = await TryCommitAsync(connection, batch, savepoints).ConfigureAwait(false);
            if (failure is null)
            {
                break;
            }
            if (IsDeadlock(failure))
            {
                continue;
            }
            if (savepoints || batch.Count == 1 || !batch.Any(item => item.Error is not null))
            {
                break;
            }
            savepoints = true;
        }
        foreach (QueuedWrite item in batch)
        {
            item.Complete(failure);
        }
        return connection;
    }

    private static bool IsDeadlock(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure };

    /// <summary>Runs the batch in one transaction; returns why nothing of it was written, or null once committed.</summary>
    private async Task<Exception?> TryCommitAsync(NpgsqlConnection connection, List<QueuedWrite> batch, bool savepoints)
    {
        NpgsqlTransaction? transaction = null;
        try
        {
            transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
            _started(transaction);
            foreach (QueuedWrite item in batch)
            {
                item.Error = null;
                if (savepoints)
                {
                    await transaction.SaveAsync("unit").ConfigureAwait(false);
                }
                try
                {
                    await item.RunAsync(transaction).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    item.Error = e;
                    if (!savepoints || IsDeadlock(e))
                    {
                        throw;
                    }
                    await transaction.RollbackAsync("unit").ConfigureAwait(false);
                    continue;
                }
                if (savepoints)
                {
                    await transaction.ReleaseAsync("unit").ConfigureAwait(false);
                }
            }
            await _beforeCommit(transaction, CancellationToken.None).ConfigureAwait(false);
            if (_withCommit(transaction) is { Count: > 0 } last)
            {
                // The last statements and the commit in one round trip: should one fail, the
                // server skips the commit and the transaction is rolled back below as any other.
                await using NpgsqlBatch commit = PostgresDatabase.Batch(transaction, [.. last, ("COMMIT", [])]);
                await commit.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            else
            {
                await transaction.CommitAsync().ConfigureAwait(false);
            }
            return null;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException || batch.Any(item => ReferenceEquals(item.Error, e)))
        {
            if (transaction is not null && connection.FullState == System.Data.ConnectionState.Open)
            {
                try
                {
                    await transaction.RollbackAsync().ConfigureAwait(false);
                }
                catch (NpgsqlException)
                {
                    // The server ended the transaction already.
                }
            }
            return e;
        }
        finally
        {
            if (transaction is not null)
            {
                await transaction.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        TaskCompletionSource wake;
        lock (_gate)
        {
            _closed = true;
            wake = _wake;
        }
        wake.TrySetResult();
        await _loop.ConfigureAwait(false);
    }
}
