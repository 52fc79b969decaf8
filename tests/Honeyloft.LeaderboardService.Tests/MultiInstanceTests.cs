/*
 * Checks what two instances have to agree on although they share only the database: identifiers,
 * stored scores, the ranking and the rate limits. Each test starts the pair with `instances: 2`,
 * addresses them through At(0) and At(1), and spreads its requests over both. Both run on one
 * FakeTimeProvider, which stands still until the test advances it, so cached rankings and rate
 * windows age only on command.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Time.Testing;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>Two service processes behind a load balancer, sharing one PostgreSQL database.</summary>
public sealed class MultiInstanceTests
{
    private const int Clients = 40;
    private const int PostsPerClient = 4;

    [PostgresFact]
    public async Task Interleaved_traffic_to_two_instances_keeps_identifiers_unique_loses_no_post_and_ranks_alike()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 8, 0, 0, TimeSpan.Zero));
        await using var service = await ServiceUnderTest.StartAsync(Backends.Postgres, options => options.Time = time, instances: 2);
        ServiceUnderTest[] instances = [service.At(0), service.At(1)];
        // Holds the last accepted post of each player, to be compared with the database. Clients
        // write to it in parallel, each under its own identifier.
        var lastPosts = new ConcurrentDictionary<int, PlayerRow>();
        // Holds all clients back until they are released together. Without
        // RunContinuationsAsynchronously, SetResult could run the waiting clients one after
        // another on this thread.
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        async Task RunClient(int client)
        {
            await start.Task;
            // Each step goes to the other instance than the one before, as a round-robin balancer sends it.
            var id = await instances[client % 2].NewPlayerIdAsync();
            Assert.Equal(HttpStatusCode.OK, (await instances[(client + 1) % 2].RegisterAsync(id)).Status);
            for (var post = 1; post <= PostsPerClient; post++)
            {
                // Client 9 posts levels 3 to 6, as 9 % 7 is 2. Clients 2 and 9 end on the same
                // level, but cakes is the client's number and thus unique, so the ranking has no
                // full ties.
                var row = new PlayerRow(id, $"PLAYER{id}", post + client % 7, client, id * 10 + post);
                var answer = await instances[(client + post) % 2].PostScoreAsync(id, row.Name!, row.Level, row.Cakes, row.Coins);
                Assert.Equal(HttpStatusCode.OK, answer.Status);
                lastPosts[id] = row;
                // Reads from the instance that did not take the post, so both keep building
                // rankings while scores change.
                Assert.Equal(HttpStatusCode.OK, (await instances[(client + post + 1) % 2].RequestBoardAsync()).Status);
            }
        }

        // ToArray starts the tasks now; a lazy query would start none before the gate opens.
        var clients = Enumerable.Range(0, Clients).Select(client => Task.Run(() => RunClient(client))).ToArray();
        start.SetResult();
        await Task.WhenAll(clients);

        var rows = await service.ReadPlayersAsync();
        // An identifier issued twice would leave fewer than 40 keys, and a skipped one would break
        // the run from 1 to 40.
        Assert.Equal(Enumerable.Range(1, Clients), lastPosts.Keys.Order());
        Assert.Equal(lastPosts.OrderBy(pair => pair.Key).Select(pair => pair.Value), rows.Values.OrderBy(row => row.Id));

        // A cached ranking is at most a second old: after that both instances answer the ranking of the database.
        time.Advance(TimeSpan.FromSeconds(1));
        // Ranks the stored rows independently of the service. First comes client 34: level 4 + 34
        // % 7 = 10, and more cakes than the others on that level.
        var expected = string.Join(' ', rows.Values
            .OrderByDescending(row => row.Level).ThenByDescending(row => row.Cakes).ThenByDescending(row => row.Coins).ThenBy(row => row.Id)
            .Take(20).Select(row => $"{row.Name} {row.Level.ToString(CultureInfo.InvariantCulture)}"));
        Assert.Equal(expected, await instances[0].DownloadAsync());
        Assert.Equal(expected, await instances[1].DownloadAsync());
    }

    [PostgresFact]
    public async Task A_change_on_one_instance_shows_on_the_other_within_a_second()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 8, 0, 0, TimeSpan.Zero));
        await using var service = await ServiceUnderTest.StartAsync(Backends.Postgres, options => options.Time = time, instances: 2);
        var id = await service.At(0).NewRegisteredPlayerAsync();
        // This read matters: it gives the second instance a copy of the old board, without which
        // there would be nothing to age.
        Assert.Equal($"PLAYER{id} 0", await service.At(1).DownloadAsync());

        await service.At(0).ChangeNameAsync(id, "Baker", level: 5);
        await service.At(0).PostScoreAsync(id, "Baker", 5, 1, 1);

        // The instance that took the change shows it at once; the other once its copy has aged.
        Assert.Equal("Baker 5", await service.At(0).DownloadAsync());
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("Baker 5", await service.At(1).DownloadAsync());
    }

    [PostgresFact]
    public async Task The_rate_limits_hold_across_instances_and_open_again_in_the_next_window()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 8, 0, 30, TimeSpan.Zero));
        await using var service = await ServiceUnderTest.StartAsync(Backends.Postgres, options =>
        {
            options.Time = time;
            options.IdRequestsPerWindow = 2;
            options.PostsPerWindow = 3;
            options.RateLimitWindow = TimeSpan.FromMinutes(1);
        }, instances: 2);
        var (a, b) = (service.At(0), service.At(1));

        // The requests alternate, so each instance sees only two. Counted per instance, all four
        // would pass; counted together, the third and fourth exceed the limit of 2.
        var ids = new[] { await a.RequestIdAsync(), await b.RequestIdAsync(), await a.RequestIdAsync(), await b.RequestIdAsync() };
        var id = int.Parse(ids[0].Body, CultureInfo.InvariantCulture);
        // Registration counts as a post: with the two scores after it the limit of 3 is used up,
        // and the post with level 4 is refused.
        var posts = new[]
        {
            await a.RegisterAsync(id), await b.PostScoreAsync(id, $"PLAYER{id}", 2, 0, 0),
            await a.PostScoreAsync(id, $"PLAYER{id}", 3, 0, 0), await b.PostScoreAsync(id, $"PLAYER{id}", 4, 0, 0),
        };

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], ids.Select(answer => answer.Status));
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], posts.Select(answer => answer.Status));
        Assert.Equal(2, (await service.ReadPlayersAsync()).Count);

        // A whole window length leads into the next window, wherever within the current one the
        // clock started.
        time.Advance(TimeSpan.FromMinutes(1));

        Assert.Equal(HttpStatusCode.OK, (await b.PostScoreAsync(id, $"PLAYER{id}", 5, 0, 0)).Status);
        Assert.Equal(HttpStatusCode.OK, (await a.RequestIdAsync()).Status);
        // Level 5 comes from the post in the new window.
        Assert.Equal(5, (await service.ReadPlayersAsync())[id].Level);
    }
}
