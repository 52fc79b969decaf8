using Honeyloft.LeaderboardService.Protocol;
using Microsoft.Extensions.Time.Testing;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>The download's cached body: how many times the board is read for callers that come at once.</summary>
public sealed class RankingCacheTests
{
    [Fact]
    public async Task Callers_that_find_the_body_missing_or_outdated_at_once_share_one_read()
    {
        var time = new FakeTimeProvider();
        long version = 0;
        var reads = 0;
        string body = "BAKER 3";
        var cache = new RankingCache(() =>
        {
            Interlocked.Increment(ref reads);
            // A read that takes its time to set out, as one waiting for a connection does.
            Thread.Sleep(100);
            return Task.FromResult(body);
        }, () => Interlocked.Read(ref version), time);

        async Task<string[]> AllAtOnceAsync()
        {
            using var start = new Barrier(8);
            // Threads of their own, so that the callers meet however few the pool's threads are.
            var callers = Enumerable.Range(0, 8).Select(_ => Task.Factory.StartNew(() =>
            {
                start.SignalAndWait();
                return cache.GetAsync().AsTask();
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap()).ToList();
            return await Task.WhenAll(callers);
        }

        Assert.All(await AllAtOnceAsync(), answer => Assert.Equal("BAKER 3", answer));
        Assert.Equal(1, reads);

        // Unchanged and young: served without a read.
        Assert.Equal("BAKER 3", await cache.GetAsync());
        Assert.Equal(1, reads);

        // A change outdates it, and so does age: each time the callers share the next read.
        body = "CRUMB 4";
        Interlocked.Increment(ref version);
        Assert.All(await AllAtOnceAsync(), answer => Assert.Equal("CRUMB 4", answer));
        Assert.Equal(2, reads);
        body = "CRUMB 5";
        time.Advance(RankingCache.MaxAge);
        Assert.All(await AllAtOnceAsync(), answer => Assert.Equal("CRUMB 5", answer));
        Assert.Equal(3, reads);
    }
}
