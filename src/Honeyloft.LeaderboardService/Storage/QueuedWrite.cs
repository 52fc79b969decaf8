using System.Data.Common;

namespace Honeyloft.LeaderboardService.Storage;

/// <summary>
/// One unit waiting in a writer's queue, and how its caller hears the outcome. Both stores'
/// writers batch the same way: what has queued goes into the next transaction, a caller that
/// has gone before its turn is not written for, and each caller hears only once the whole
/// transaction has settled.
/// </summary>
internal abstract class QueuedWrite
{
    /// <summary>What the unit itself threw in the transaction now running, if anything.</summary>
    public Exception? Error { get; set; }

    public abstract bool TryCancel();

    public abstract Task RunAsync(DbTransaction transaction);

    /// <summary>Tells the caller how it went, now that the transaction is settled.</summary>
    public abstract void Complete(Exception? transactionFailure);

    /// <summary>
    /// Moves the writes from <paramref name="next"/> on into the batch, up to its size, leaving
    /// out those whose callers have gone; <paramref name="next"/> ends on the first not taken.
    /// </summary>
    public static void FillBatch<TWrite>(List<TWrite> taken, ref int next, List<TWrite> batch, int maxBatch)
        where TWrite : QueuedWrite
    {
        for (; next < taken.Count && batch.Count < maxBatch; next++)
        {
            if (!taken[next].TryCancel())
            {
                batch.Add(taken[next]);
            }
        }
    }

    /// <summary>Why every write is refused once a writer has stopped on its own.</summary>
    public static DatabaseGoneException WriterStopped(Exception cause) =>
        new("The leaderboard writer stopped and writes nothing more until the service restarts: " + cause.Message, cause);
}

internal sealed class QueuedWrite<T>(WriteUnit<T> unit, CancellationToken cancellationToken) : QueuedWrite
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
