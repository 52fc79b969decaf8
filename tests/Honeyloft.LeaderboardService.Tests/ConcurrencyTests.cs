/*
 * Lets 200 clients loose on one service at the same moment and then compares the answers they got
 * with the rows in the database. Each client waits at a shared gate, takes an identifier,
 * registers, claims a contested name and posts five scores in turn. What it was told and what it
 * posted last go into a concurrent bag, which is read only after all clients have finished.
 */
using System.Collections.Concurrent;
using System.Net;

namespace Honeyloft.LeaderboardService.Tests;

public sealed class ConcurrencyTests
{
    private const int Clients = 200;
    /// <summary>
    /// 200 clients over 20 names makes 10 rivals for each name.
    /// </summary>
    private const int ContestedNames = 20;
    private const int PostsPerClient = 5;

    private sealed record ClientResult(int Id, string ClaimedName, string ClaimAnswer, PlayerRow LastPost);

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Two_hundred_clients_at_once_get_distinct_identifiers_unique_names_and_keep_their_last_post(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        // Without RunContinuationsAsynchronously, SetResult could run waiting clients one after
        // another on the calling thread instead of releasing them together.
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var results = new ConcurrentBag<ClientResult>();

        async Task RunClient(int client)
        {
            await start.Task;
            var id = await service.NewPlayerIdAsync();
            Assert.Equal(HttpStatusCode.OK, (await service.RegisterAsync(id)).Status);
            // Ten clients want each name, spelt in different cases.
            var name = "Cake" + (client % ContestedNames);
            // Client 47 wants number 47 % 20 = 7, and 47 / 20 % 3 = 2 picks lower case: "cake7".
            // Client 7 wants "Cake7" and client 27 "CAKE7".
            name = (client / ContestedNames % 3) switch { 0 => name, 1 => name.ToUpperInvariant(), _ => name.ToLowerInvariant() };
            var claim = await service.ChangeNameAsync(id, name);
            // A lost claim is answered OK as well; only the body tells who won.
            Assert.Equal(HttpStatusCode.OK, claim.Status);
            PlayerRow? last = null;
            for (var post = 1; post <= PostsPerClient; post++)
            {
                // The values differ for each client and post, so a mixed-up or stale row shows: id
                // 12 ends with 125 cakes, client 3 with 305 coins. The name stays null because it
                // is checked separately.
                last = new PlayerRow(id, null, post, id * 10 + post, client * 100 + post);
                var answer = await service.PostScoreAsync(id, "", last.Level, last.Cakes, last.Coins);
                Assert.Equal(HttpStatusCode.OK, answer.Status);
            }
            results.Add(new ClientResult(id, name, claim.Body, last!));
        }

        var clients = Enumerable.Range(0, Clients).Select(client => Task.Run(() => RunClient(client))).ToArray();
        start.SetResult();
        // An assertion that failed inside a client is thrown again here.
        await Task.WhenAll(clients);

        var rows = await service.ReadPlayersAsync();
        Assert.Equal(Clients, results.Count);
        Assert.Equal(Clients, results.Select(result => result.Id).Distinct().Count());
        Assert.Equal(Clients, rows.Count);
        foreach (var result in results)
        {
            var row = rows[result.Id];
            Assert.Equal((result.LastPost.Level, result.LastPost.Cakes, result.LastPost.Coins), (row.Level, row.Cakes, row.Coins));
            if (result.ClaimAnswer == "NAME SUCCESSFULLY CHANGED")
            {
                Assert.Equal(result.ClaimedName, row.Name);
            }
            else
            {
                Assert.Equal("NAME ALREADY IN USE", result.ClaimAnswer);
                // The loser keeps the name its registration gave it.
                Assert.Equal($"PLAYER{result.Id}", row.Name);
            }
        }
        // Every contested name went to exactly one client, and no two rows share a name in any case.
        var winners = results.Where(result => result.ClaimAnswer == "NAME SUCCESSFULLY CHANGED")
            .GroupBy(result => result.ClaimedName.ToUpperInvariant()).ToList();
        Assert.Equal(ContestedNames, winners.Count);
        Assert.All(winners, group => Assert.Single(group));
        var names = rows.Values.Select(row => row.Name!.ToUpperInvariant()).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }
}
