using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Honeyloft.LeaderboardService.Storage;

/// <summary>
/// Folds the write-ahead log back into the database file from a connection of its own, so
/// that the writer seldom waits for it. Left to SQLite alone, the commit that fills the log
/// to its threshold does all the copying, with its flushes to disk, while every post behind
/// it waits. A passive checkpoint takes no lock a writer or reader needs.
/// </summary>
/// <remarks>
/// Only a checkpoint that ends between two of the writer's transactions lets the log start
/// again from its beginning; one that runs beside the writer always leaves the frames that
/// came in meanwhile. So the writer is asked to fold what is left when the board goes quiet,
/// and under a steady stream of posts every <see cref="FoldInterval"/>. What is left is then
/// little (the posts of the last few milliseconds), and the log holds about a quarter second of posts
/// instead of growing for as long as the posts keep coming.
/// </remarks>
internal sealed class SqliteCheckpointer : IAsyncDisposable
{
    /// <summary>How long commits gather before a pass: a pass flushes the log to disk, whatever it holds.</summary>
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(25);

    /// <summary>
    /// Each fold holds the writer up for a flush or two, so not after every pass: measured on a
    /// flood of posts, folding after every pass cost a fifth of the posts, folding every
    /// second let the log outgrow its size limit and stalled the writer when it was cut back.
    /// </summary>
    private static readonly TimeSpan FoldInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// A round of copying and flushing this short leaves the fold little to do; each round takes
    /// what came in during the one before, and on a flood of posts they shorten to this in a few.
    /// </summary>
    private static readonly TimeSpan CaughtUp = TimeSpan.FromMilliseconds(3);

    private const int CatchUpRounds = 8;

    private readonly SqliteConnection _connection;
    private readonly Action _fold;
    private readonly Action _flushFile;
    private readonly SemaphoreSlim _committed = new(0, 1);
    private int _nudged;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="connection">An open connection that no one else uses.</param>
    /// <param name="fold">Asks the writer to fold what is left of the log between two of its transactions.</param>
    /// <param name="flushFile">Flushes the database file to the disk; may throw <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.</param>
    public SqliteCheckpointer(SqliteConnection connection, Action fold, Action flushFile)
    {
        _connection = connection;
        _fold = fold;
        _flushFile = flushFile;
        // A thread of its own, as the writer has: its checkpoints and flushes block for
        // milliseconds at a time, which no thread the requests need should spend waiting.
        new Thread(Run) { IsBackground = true, Name = "Leaderboard checkpointer" }.Start();
    }

    /// <summary>Tells the checkpointer the writer has committed; called after every commit.</summary>
    public void Committed()
    {
        if (Interlocked.Exchange(ref _nudged, 1) == 0)
        {
            _committed.Release();
        }
    }

    private void Run()
    {
        try
        {
            Loop();
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        catch (Exception)
        {
            // A fault of its own ends the checkpoints, not the service: the writer goes on, and
            // the log grows until the service restarts, as it would with no checkpointer at all.
        }
        finally
        {
            // Only now, its command disposed, may the connection go.
            _stopped.TrySetResult();
        }
    }

    private void Loop()
    {
        using SqliteCommand checkpoint = _connection.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        long lastFold = Stopwatch.GetTimestamp();
        while (true)
        {
            _committed.Wait(_stop.Token);
            if (_stop.Token.WaitHandle.WaitOne(Interval))
            {
                break;
            }
            // Commits from here on call for another pass.
            Volatile.Write(ref _nudged, 0);
            if (!Pass(checkpoint))
            {
                // A checkpoint that cannot run now (the file is busy, the disk full) is
                // tried again after the next commit; the log only grows meanwhile, and the
                // writer reports whatever keeps it from writing.
                continue;
            }
            bool quiet = Volatile.Read(ref _nudged) == 0;
            if (quiet || Stopwatch.GetElapsedTime(lastFold) >= FoldInterval)
            {
                // A pass flushes the file only when it has copied the whole log, which it never
                // does while posts come in; the fold, with the writer waiting, would flush all that
                // the passes since the last fold copied, and copy all that came in since the last
                // pass. Flushing and passing again until a round is short leaves the fold only
                // the last moments to copy and flush.
                Flush();
                for (int round = 0; round < CatchUpRounds; round++)
                {
                    long started = Stopwatch.GetTimestamp();
                    if (!Pass(checkpoint) || !Flush() || Stopwatch.GetElapsedTime(started) < CaughtUp)
                    {
                        break;
                    }
                }
                _fold();
                lastFold = Stopwatch.GetTimestamp();
            }
        }
    }

    /// <summary>One passive checkpoint; false when it could not run.</summary>
    private static bool Pass(SqliteCommand checkpoint)
    {
        try
        {
            checkpoint.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            return false;
        }
        return true;
    }

    private bool Flush()
    {
        try
        {
            _flushFile();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The fold flushes the file as well, and reports what keeps it from doing so.
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _stopped.Task.ConfigureAwait(false);
        _stop.Dispose();
        // The semaphore stays: the writer may still report a commit while it drains.
        await _connection.DisposeAsync().ConfigureAwait(false);
    }
}
