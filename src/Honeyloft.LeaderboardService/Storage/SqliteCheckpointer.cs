using Microsoft.Data.Sqlite;

namespace Honeyloft.LeaderboardService.Storage;

/// <summary>
/// Folds the write-ahead log back into the database file from a connection of its own, so
/// that the writer seldom waits for it. Left to SQLite alone, the commit that fills the log
/// to its threshold does all the copying, with its flushes to disk, while every post behind
/// it waits. A passive checkpoint takes no lock a writer or reader needs.
/// </summary>
internal sealed class SqliteCheckpointer : IAsyncDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(250);

    private readonly SqliteConnection _connection;
    private readonly Func<long> _commits;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    /// <param name="connection">An open connection that no one else uses.</param>
    /// <param name="commits">How many transactions the writer has committed so far.</param>
    public SqliteCheckpointer(SqliteConnection connection, Func<long> commits)
    {
        _connection = connection;
        _commits = commits;
        _loop = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Interval);
        long folded = 0;
        await using SqliteCommand checkpoint = _connection.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                long commits = _commits();
                if (commits == folded)
                {
                    continue;
                }
                try
                {
                    await checkpoint.ExecuteNonQueryAsync(_stop.Token).ConfigureAwait(false);
                    folded = commits;
                }
                catch (SqliteException)
                {
                    // A checkpoint that cannot run now (the file is busy, the disk full) is
                    // tried again at the next tick; the log only grows meanwhile, and the
                    // writer reports whatever keeps it from writing.
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _loop.ConfigureAwait(false);
        _stop.Dispose();
        await _connection.DisposeAsync().ConfigureAwait(false);
    }
}
