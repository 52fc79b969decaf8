/*
 * Compares what LeaderboardStore and the service answer about the ranking with a ranking worked
 * out here from the players' rows or standings. The first test applies random writes in rounds and
 * calls AssertMatchesFreshSortAsync, which reads the count tables through PairsAsync and then
 * checks pages, top twenty and searches. The others walk pages while posts run, check when the
 * cached download must change, and check the web page's links and view limit. The order is day,
 * cakes and coins, all falling, then the earlier identifier. Seeds are fixed, but writes that run
 * at once may still finish in a different order from run to run.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using Honeyloft.LeaderboardService.Storage;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>
/// What the ranking's counts must never break: places and ties as a full sort of the rows gives
/// them, counts equal to a count made afresh, and pages that neither repeat nor skip a player.
/// </summary>
public sealed class RankingCountTests
{
    /// <summary>
    /// One entry serves for each operator action, since no test here reads the audit back.
    /// </summary>
    private static readonly AuditEntry Audit = new(DateTimeOffset.UnixEpoch, "test", "player", "127.0.0.1");

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Counts_places_pages_and_searches_match_a_fresh_sort_after_any_mix_of_writes(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var store = new LeaderboardStore(service.Host.Database);
        var ct = CancellationToken.None;
        var random = new Random(26);
        var ids = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            var id = (await store.IssuePlayerIdAsync(ct))!.Value;
            ids.Add(id);
            // Every fifth player, eight of the forty, starts without a name and so off the board,
            // until a later write may give it one.
            if (i % 5 != 0)
            {
                await store.RegisterAsync(id, "PLAYER" + N(id), ct);
            }
        }

        // Rounds of writes at once, so that they share transactions and (on PostgreSQL) run side by side.
        for (var round = 0; round < 30; round++)
        {
            // The lambda is not async, so ToList draws the random numbers for one write after
            // another and starts all eight before any is awaited.
            var writes = Enumerable.Range(0, 8).Select(_ =>
            {
                // Every third round on three players only, so that one player's writes meet in one transaction.
                var id = round % 3 == 0 ? ids[random.Next(3)] : ids[random.Next(ids.Count)];
                // Few days and cake totals, so that bands hold many players and every tie-break counts.
                var (day, cakes, coins) = (random.Next(4), random.Next(3), random.Next(3));
                // Half of the draws post a score; the rest are operator actions, name changes and
                // registrations, a tenth to each arm. What a write answers is not looked at, so
                // one without effect does no harm: the check goes by what is stored.
                return random.Next(10) switch
                {
                    < 4 => (Task)store.PostScoreAsync(id, day, cakes, coins, null, ct),
                    4 => store.PostScoreAsync(id, day, cakes, coins, "PLAYER" + N(id), ct),
                    5 => store.RenameAsync(id, "Baker" + N(random.Next(60)), Audit, ct),
                    6 => random.Next(2) == 0 ? store.BlockAsync(id, Audit, ct) : store.UnblockAsync(id, Audit, ct),
                    7 => store.ResetStandingAsync(id, Audit, ct),
                    // An operator's name holds until it is lifted, so lifting it lets the player's own renames move them again.
                    8 => random.Next(3) == 0 ? store.ReleaseNameAsync(id, Audit, ct) : store.ChangeNameAsync(id, (random.Next(2) == 0 ? "Crumb" : "Layer") + N(random.Next(60)), ct),
                    _ => random.Next(3) switch
                    {
                        0 => store.RemovePlayerAsync(id, Audit, ct),
                        1 => store.RestorePlayerAsync(id, Audit, ct),
                        _ => store.RegisterAsync(id, "PLAYER" + N(id), ct),
                    },
                };
            }).ToList();
            await Task.WhenAll(writes);
            // Checked after rounds 9, 19 and 29, when no write is running, so that the rows and
            // the counts are read at rest.
            if (round % 10 == 9)
            {
                await AssertMatchesFreshSortAsync(service, store);
            }
        }
    }

    private static async Task AssertMatchesFreshSortAsync(ServiceUnderTest service, LeaderboardStore store)
    {
        var ct = CancellationToken.None;
        // Forty players are far below the 10,000 asked for, so one page holds all who are blocked.
        var blocked = (await store.BlockedAsync(0, 10_000, ct)).Rows.Select(player => player.Id).ToHashSet();
        var ranking = (await service.ReadPlayersAsync()).Values
            .Where(p => p.Name is not null && !blocked.Contains(p.Id))
            .OrderByDescending(p => p.Level).ThenByDescending(p => p.Cakes).ThenByDescending(p => p.Coins).ThenBy(p => p.Id)
            .ToList();

        // A day's count may be spread over several rows, hence the SUM. A day whose rows add up to
        // 0 is left out, as grouping the players gives no empty group.
        Assert.Equal(
            ranking.GroupBy(p => p.Level).Select(g => (g.Key, g.Count())).OrderBy(x => x.Key),
            await PairsAsync(service, "SELECT level, SUM(players) FROM leaderboard_days GROUP BY level HAVING SUM(players) <> 0 ORDER BY level"));
        // Day and cakes are packed into one number, so that PairsAsync can serve both queries: day
        // 3 with 2 cakes is 3002. That stays unambiguous and in order while cakes are below 1000;
        // here they are at most 2.
        Assert.Equal(
            ranking.GroupBy(p => (p.Level, p.Cakes)).Select(g => (g.Key.Level * 1000 + g.Key.Cakes, g.Count())).OrderBy(x => x.Item1),
            await PairsAsync(service, "SELECT level * 1000 + cakes, SUM(players) FROM leaderboard_bands GROUP BY level, cakes HAVING SUM(players) <> 0 ORDER BY level, cakes"));
        Assert.Equal(ranking.Count, await store.RankedCountAsync(ct));

        // Every page, found through the counts, at its places.
        const int Size = 7;
        var shown = new List<RankedEntry>();
        // With 38 ranked players the pages would start at places 1, 8, 15, 22, 29 and 36, and the
        // last would have three rows.
        for (var place = 1; place <= ranking.Count; place += Size)
        {
            var page = await store.RankingFromAsync(place, Size, ct);
            Assert.Equal(ranking.Count, page.Total);
            shown.AddRange(page.Rows);
        }
        Assert.Equal(ranking.Select(p => p.Id), shown.Select(row => row.Id));
        // Players level on day, cakes and coins still have places of their own: the ranks run on
        // without a tie or a gap.
        Assert.Equal(Enumerable.Range(1, ranking.Count), shown.Select(row => row.Rank));
        Assert.Equal(ranking.Select(p => (p.Name!, p.Level, p.Cakes, p.Coins)), shown.Select(row => (row.Name, row.Level, row.Cakes, row.Coins)));
        Assert.Empty((await store.RankingFromAsync(ranking.Count + 1, Size, ct)).Rows);

        // The game's download is the first twenty of the same order.
        Assert.Equal(ranking.Take(20).Select(p => new BoardEntry(p.Name!, p.Level)), await store.TopAsync(20, ct));

        // A search: the exact match first, then the ranking's order, every row at its place on the whole board.
        // Generated names are searched by their numbers: digits alone, the end of the prefix with the
        // start of a number, the prefix alone; beside them names that only look like a generated one.
        foreach (var term in new[] { "ak", "PLAYER1", "baker", "ayer2", "R1", "12", "101", "LAYER", "PLAYER", "ER0", "YER9999999", "R4X" })
        {
            // 500 is more than the forty players, so the page holds every match and Total must
            // equal its length.
            var found = await store.SearchAsync(term, 0, 500, ct);
            // Places are numbered before the filter, so a match keeps its place on the whole
            // board. With matches at places 3 and 8, of which the one at 8 is the exact name, the
            // expected order is 8, 3.
            var expected = ranking.Select((p, i) => (p, Place: i + 1))
                .Where(x => x.p.Name!.Contains(term, StringComparison.OrdinalIgnoreCase))
                .OrderBy(x => string.Equals(x.p.Name, term, StringComparison.OrdinalIgnoreCase) ? 0 : 1).ThenBy(x => x.Place)
                .ToList();
            Assert.Equal(expected.Select(x => (x.p.Id, x.Place)), found.Rows.Select(row => (row.Id, row.Rank)));
            Assert.Equal(expected.Count, found.Total);
        }
    }

    private static async Task<List<(int, int)>> PairsAsync(ServiceUnderTest service, string sql)
    {
        await using DbConnection connection = await service.Host.Database.OpenAsync(CancellationToken.None);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var pairs = new List<(int, int)>();
        while (await reader.ReadAsync())
        {
            // The number type of a column or a SUM can differ between databases, so both values go
            // through Convert instead of a cast. The query must give two whole numbers a row.
            pairs.Add((Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture)));
        }
        return pairs;
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Walking_the_pages_while_posts_run_shows_every_player_who_stays_put_once_in_order(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var store = new LeaderboardStore(service.Host.Database);
        var ct = CancellationToken.None;
        var still = new List<(int Id, int Day, int Cakes, int Coins)>();
        var movers = new List<int>();
        for (var i = 0; i < 90; i++)
        {
            var id = (await store.IssuePlayerIdAsync(ct))!.Value;
            await store.RegisterAsync(id, "PLAYER" + N(id), ct);
            // Days 0 to 5, cakes 0 to 3 and coins 0 to 2 repeat together every twelve players, so
            // many stand level and the identifier decides.
            var standing = (id, i % 6, i % 4, i % 3);
            await store.PostScoreAsync(id, standing.Item2, standing.Item3, standing.Item4, null, ct);
            // Thirty of the ninety will be moved about by the posts; the other sixty keep this
            // standing.
            if (i % 3 == 0)
            {
                movers.Add(id);
            }
            else
            {
                still.Add(standing);
            }
        }
        var expected = still.OrderByDescending(p => p.Day).ThenByDescending(p => p.Cakes).ThenByDescending(p => p.Coins).ThenBy(p => p.Id)
            .Select(p => p.Id).ToList();

        using var stop = new CancellationTokenSource();
        var posting = Task.Run(async () =>
        {
            var random = new Random(9);
            while (!stop.IsCancellationRequested)
            {
                await store.PostScoreAsync(movers[random.Next(movers.Count)], random.Next(7), random.Next(5), random.Next(4), null, ct);
            }
        }, ct);
        try
        {
            for (var walk = 0; walk < 3; walk++)
            {
                // Forwards by the last row shown, then backwards by the first.
                var forwards = new List<RankedEntry>();
                var page = await store.RankingFromAsync(1, 8, ct);
                while (page.Rows.Count > 0)
                {
                    forwards.AddRange(page.Rows);
                    // The next page is asked for by the key of the last row shown, not by a place
                    // number. When a mover jumps ahead, places shift, but a player who stays put
                    // remains on the same side of that key.
                    page = await store.RankingNextToAsync(page.Rows[^1].Key, after: true, 8, ct);
                }
                // Movers may be shown twice or not at all, depending on when they jump, so they
                // are taken out before comparing.
                Assert.Equal(expected, forwards.Select(row => row.Id).Where(id => !movers.Contains(id)));

                var backwards = new List<RankedEntry>();
                // Starts before the last row of the forward walk, so that row is not shown again
                // and is left out of the expected list.
                page = await store.RankingNextToAsync(forwards[^1].Key, after: false, 8, ct);
                while (page.Rows.Count > 0)
                {
                    // Each page comes in the ranking's order, so it goes in whole at the front,
                    // and its first row leads to the page before.
                    backwards.InsertRange(0, page.Rows);
                    page = await store.RankingNextToAsync(page.Rows[0].Key, after: false, 8, ct);
                }
                Assert.Equal(expected.Where(id => id != forwards[^1].Id), backwards.Select(row => row.Id).Where(id => !movers.Contains(id)));
            }
        }
        finally
        {
            // Runs when an assertion fails too. Awaiting the task lets the last post end before
            // the service is disposed, and brings to light an error in the posting loop.
            await stop.CancelAsync();
            await posting;
        }
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_post_far_below_the_top_twenty_leaves_the_cached_download_standing_and_one_into_it_shows_at_once(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var ids = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            var id = await service.NewRegisteredPlayerAsync();
            ids.Add(id);
            // Days 100 down to 71: the twentieth player stands at 81, so the last can move to 75
            // without reaching the download.
            await service.PostScoreAsync(id, $"PLAYER{id}", 100 - i, 0, 0);
        }
        var before = await service.DownloadAsync();
        var store = new LeaderboardStore(service.Host.Database);
        var fresh = string.Join(' ', (await store.TopAsync(20, CancellationToken.None)).Select(e => e.Name + " " + N(e.Level)));
        Assert.Equal(fresh, before);

        // The last player moves about below the twentieth: the download read before is still the board's.
        Assert.Equal(HttpStatusCode.OK, (await service.PostScoreAsync(ids[^1], $"PLAYER{ids[^1]}", 75, 0, 0)).Status);
        Assert.Equal(before, await service.DownloadAsync());

        // The same player overtaking the twentieth is in the next download, not a moment later.
        Assert.Equal(HttpStatusCode.OK, (await service.PostScoreAsync(ids[^1], $"PLAYER{ids[^1]}", 90, 0, 0)).Status);
        // Eleven players, days 100 to 90, are ahead with two tokens each, so the twelfth player's
        // name is token 22 and the day token 23.
        var after = (await service.DownloadAsync()).Split(' ');
        // Behind the player already on day 90, who has the earlier identifier.
        Assert.Equal($"PLAYER{ids[^1]}", after[22]);
        Assert.Equal("90", after[23]);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Downloads_read_while_posts_cross_the_top_twenty_leave_none_standing_that_a_fresh_read_would_not_give(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var fresh = new LeaderboardStore(service.Host.Database);
        var random = new Random(20);
        var ids = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            var id = await service.NewRegisteredPlayerAsync();
            ids.Add(id);
            await service.PostScoreAsync(id, $"PLAYER{id}", 1 + (i % 6), i, 0);
        }
        for (var round = 0; round < 25; round++)
        {
            // Few days, so that most posts start or end among the first twenty, many of them while downloads read.
            var posts = Enumerable.Range(0, 8).Select(_ => ids[random.Next(ids.Count)]).Distinct()
                .Select(id => service.PostScoreAsync(id, $"PLAYER{id}", 1 + random.Next(6), random.Next(30), random.Next(3)));
            var downloads = Enumerable.Range(0, 4).Select(_ => service.DownloadAsync());
            // Both sequences are lazy: the spreads start the posts and then the downloads, without
            // waiting in between. Distinct gives each player at most one post a round.
            await Task.WhenAll([.. posts, .. downloads]);

            var expected = string.Join(' ', (await fresh.TopAsync(20, CancellationToken.None)).Select(e => e.Name + " " + N(e.Level)));
            // All posts have been answered, so a body cached from a read that a post overtook
            // would show up here as a difference.
            Assert.Equal(expected, await service.DownloadAsync());
        }
    }

    [Fact]
    public async Task The_page_links_first_last_and_a_jump_and_answers_an_address_that_views_too_often_with_429()
    {
        await using var service = await ServiceUnderTest.StartAsync(Backends.Sqlite, options =>
        {
            options.ServePages = true;
            options.OperatorToken = Pages.OperatorClient.NewToken();
            // The views of page 2, page 3 and the front page use up the three, so the fourth is
            // refused; the clock stands still, so none comes back.
            options.PageViewsPerWindow = 3;
            options.Time = ServiceUnderTest.StillClock();
        });
        // Sixty players make three pages, so page 2 has a neighbour on either side and can show
        // first, last and next links.
        for (var i = 0; i < 60; i++)
        {
            var id = await service.NewRegisteredPlayerAsync();
            await service.PostScoreAsync(id, $"PLAYER{id}", 1 + (i % 3), i % 2, 7);
        }

        var middle = await service.GetAsync("/?page=2");

        Assert.Equal(HttpStatusCode.OK, middle.Status);
        Assert.Contains("href=\"/?page=1\">\u00AB First", middle.Body, StringComparison.Ordinal);
        Assert.Contains("href=\"/?page=3\">Last \u00BB", middle.Body, StringComparison.Ordinal);
        Assert.Contains("rel=\"next\" href=\"/?after=", middle.Body, StringComparison.Ordinal);
        Assert.Contains("<form class=\"jump\"", middle.Body, StringComparison.Ordinal);
        Assert.Contains("<th class=\"cakes\">Cakes</th><th class=\"coins\">Coins</th>", middle.Body, StringComparison.Ordinal);
        Assert.Contains("Page 2 of 3", middle.Body, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("/?page=3")).Status);
        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("/")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await service.GetAsync("/")).Status);
        // The game's exchanges have limits of their own.
        Assert.Equal(HttpStatusCode.OK, (await service.RequestBoardAsync()).Status);
    }
}
