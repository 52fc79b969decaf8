/*
 * Checks the order of the downloaded board and the range of standings the service takes, on each
 * backend. The tests register players, post scores through the service and compare the download, a
 * single line of names and days parted by spaces, or the stored rows. Two of them start the
 * service with Caps, which sets upper limits that can be tested at the edge; ImpossibleStandings
 * supplies the values outside the allowed ranges.
 */
using System.Net;

namespace Honeyloft.LeaderboardService.Tests;

public sealed class RankingTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Players_rank_by_day_then_total_cakes_then_coins(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        (string Name, int Day, int Cakes, int Coins)[] players =
        [
            ("Alpha", 3, 10, 5),
            ("Bravo", 3, 10, 7),
            ("Charlie", 3, 12, 0),
            ("Delta", 5, 0, 0),
            ("Echo", 1, 99, 999),
        ];
        foreach (var player in players)
        {
            var id = await service.NewRegisteredPlayerAsync();
            await service.ChangeNameAsync(id, player.Name);
            await service.PostScoreAsync(id, player.Name, player.Day, player.Cakes, player.Coins);
        }

        var body = await service.DownloadAsync();

        // Delta leads on day alone, with no cakes or coins. On day 3 Charlie's 12 cakes beat 10,
        // and of the two with 10 Bravo's 7 coins beat Alpha's 5. Echo's 99 cakes and 999 coins do
        // not make up for day 1.
        Assert.Equal("Delta 5 Charlie 3 Bravo 3 Alpha 3 Echo 1", body);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_download_is_the_top_twenty_as_forty_tokens_name_then_day(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var standings = new List<(int Id, string Name, int Day, int Cakes, int Coins)>();
        // Seven more than the download holds, so the cut after the twentieth is tested too.
        for (var i = 0; i < 27; i++)
        {
            var id = await service.NewRegisteredPlayerAsync();
            // Few distinct days and cake totals, so that every tie-break is needed.
            var standing = (id, $"PLAYER{id}", Day: i % 4 + 1, Cakes: i * 7 % 3, Coins: i * 5 % 11);
            // For i = 5 this is day 2, with 35 % 3 = 2 cakes and 25 % 11 = 3 coins.
            standings.Add(standing);
            await service.PostScoreAsync(id, standing.Item2, standing.Day, standing.Cakes, standing.Coins);
        }
        // Issued but never registered: no name, so not on the board.
        var nameless = await service.NewPlayerIdAsync();
        // Day 100 would lead the board, where the others have at most day 4, if a player without a
        // name counted. It is written straight to the table, without a post.
        await service.ExecuteSqlAsync($"UPDATE leaderboard_players SET level = 100 WHERE id = {nameless}");

        var tokens = (await service.DownloadAsync()).Split(' ');

        var expected = standings
            .OrderByDescending(s => s.Day).ThenByDescending(s => s.Cakes).ThenByDescending(s => s.Coins).ThenBy(s => s.Id)
            .Take(20)
            .SelectMany(s => new[] { s.Name, s.Day.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            .ToArray();
        Assert.Equal(40, tokens.Length);
        Assert.Equal(expected, tokens);
        Assert.DoesNotContain(tokens, token => token.Length == 0);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_board_with_fewer_players_answers_only_their_tokens(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        Assert.Equal("", await service.DownloadAsync());

        var first = await service.NewRegisteredPlayerAsync();
        var second = await service.NewRegisteredPlayerAsync();
        await service.PostScoreAsync(first, $"PLAYER{first}", 2, 0, 0);
        await service.PostScoreAsync(second, $"PLAYER{second}", 9, 0, 0);

        Assert.Equal($"PLAYER{second} 9 PLAYER{first} 2", await service.DownloadAsync());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Standings_up_to_the_caps_are_stored_and_ranked(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend, Caps);
        var high = await service.NewRegisteredPlayerAsync();
        var low = await service.NewRegisteredPlayerAsync();

        // Each value sits exactly on its cap, and the other player's on 0, so both ends of each
        // range are shown to be allowed.
        var highPost = await service.PostScoreAsync(high, $"PLAYER{high}", 50, 600, 7000);
        var lowPost = await service.PostScoreAsync(low, $"PLAYER{low}", 0, 0, 0);

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK], new[] { highPost.Status, lowPost.Status });
        var rows = await service.ReadPlayersAsync();
        Assert.Equal(new PlayerRow(high, $"PLAYER{high}", 50, 600, 7000), rows[high]);
        Assert.Equal($"PLAYER{high} 50 PLAYER{low} 0", await service.DownloadAsync());
    }

    [Theory]
    [MemberData(nameof(ImpossibleStandings))]
    public async Task Impossible_standings_are_refused_and_change_nothing(string backend, int level, int cakes, int coins, string expected)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend, Caps);
        var id = await service.NewRegisteredPlayerAsync();
        // None of the refused values is 2, so one that was stored in spite of the refusal would
        // show.
        await service.PostScoreAsync(id, $"PLAYER{id}", 2, 2, 2);

        var answer = await service.PostScoreAsync(id, $"PLAYER{id}", level, cakes, coins);

        Assert.Equal(new Answer(HttpStatusCode.BadRequest, "BAD REQUEST: " + expected), answer);
        Assert.Equal(new PlayerRow(id, $"PLAYER{id}", 2, 2, 2), (await service.ReadPlayersAsync())[id]);
    }

    /// <summary>
    /// Each row holds level, cakes, coins and the message, and Cross puts a backend before them. A
    /// row breaks one limit and keeps the other two values allowed, so the refusal must name that
    /// field. The messages repeat the numbers in Caps: change one and the other must follow.
    /// </summary>
    public static IEnumerable<object[]> ImpossibleStandings() => Backends.Cross(
    [
        [-1, 0, 0, "level must be a whole number from 0 to 50"],
        [int.MinValue, 0, 0, "level must be a whole number from 0 to 50"],
        [51, 0, 0, "level must be a whole number from 0 to 50"],
        [int.MaxValue, 0, 0, "level must be a whole number from 0 to 50"],
        [1, -5, 0, "targetshit must be a whole number from 0 to 600"],
        [1, 601, 0, "targetshit must be a whole number from 0 to 600"],
        [1, 0, -1, "currency must be a whole number from 0 to 7000"],
        [1, 0, 7001, "currency must be a whole number from 0 to 7000"],
    ]);

    private static void Caps(LeaderboardServerOptions options)
    {
        options.MaxDay = 50;
        options.MaxCakes = 600;
        options.MaxCoins = 7000;
    }
}
