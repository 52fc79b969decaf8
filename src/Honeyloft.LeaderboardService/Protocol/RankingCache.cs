namespace Honeyloft.LeaderboardService.Protocol;

/// <summary>
/// The board's download body, kept for a moment: every game that opens its leaderboard screen
/// asks for the same twenty rows. A body is used while it is younger than <see cref="MaxAge"/>
/// and no change has been committed in this process since it was read, so a player sees their
/// own post at once and another instance's within <see cref="MaxAge"/>. Callers arriving while
/// the body is being read share that one read.
/// </summary>
internal sealed class RankingCache(Func<Task<string>> read, Func<long> version, TimeProvider time)
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);

    private sealed record Entry(long Version, long ReadAt, Task<string> Body);

    private Entry? _entry;

    public ValueTask<string> GetAsync()
    {
        long current = version();
        Entry? entry = Volatile.Read(ref _entry);
        // The clock starts before the read, so a body is never older than it claims.
        long now = time.GetTimestamp();
        bool usable = entry is not null && entry.Version == current && time.GetElapsedTime(entry.ReadAt, now) < MaxAge
            && !entry.Body.IsFaulted && !entry.Body.IsCanceled;
        // Nearly every download: a body already read, handed over without a wait.
        return usable && entry!.Body.IsCompletedSuccessfully
            ? new ValueTask<string>(entry.Body.Result)
            : new ValueTask<string>(ReadAsync(entry, usable, current, now));
    }

    private async Task FillAsync(TaskCompletionSource<string> body)
    {
        try
        {
            body.SetResult(await read().ConfigureAwait(false));
        }
        catch (Exception e)
        {
            body.SetException(e);
        }
    }

    private async Task<string> ReadAsync(Entry? entry, bool usable, long current, long now)
    {
        if (!usable)
        {
            // The read starts only once this caller knows no other's will serve: callers that
            // found the body outdated together would otherwise each read the board once.
            var body = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var fresh = new Entry(current, now, body.Task);
            Entry? seen = Interlocked.CompareExchange(ref _entry, fresh, entry);
            // Another caller's read is as good unless it began before a change this caller may have made.
            if (seen is not null && !ReferenceEquals(seen, entry) && seen.Version == current)
            {
                entry = seen;
            }
            else
            {
                entry = fresh;
                await FillAsync(body).ConfigureAwait(false);
            }
        }
        try
        {
            return await entry!.Body.ConfigureAwait(false);
        }
        catch
        {
            // A failed read is not kept: the next caller tries again.
            Interlocked.CompareExchange(ref _entry, null, entry);
            throw;
        }
    }
}
