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

        Assert.Equal("Delta 5 Charlie 3 Bravo 3 Alpha 3 Echo 1", body);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_download_is_the_top_twenty_as_forty_tokens_name_then_day(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var standings = new List<(int Id, string Name, int Day, int Cakes, int Coins)>();
        for (var i = 0; i < 27; i++)
        {
            var id = await service.NewRegisteredPlayerAsync();
            // Few distinct days and cake totals, so that every tie-break is needed.
            var standing = (id, $"PLAYER{id}", Day: i % 4 + 1, Cakes: i * 7 % 3, Coins: i * 5 % 11);
            standings.Add(standing);
            await service.PostScoreAsync(id, standing.Item2, standing.Day, standing.Cakes, standing.Coins);
        }
        // Issued but never registered: no name, so not on the board.
        var nameless = await service.NewPlayerIdAsync();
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
    public async Task Days_at_the_ends_of_the_32_bit_range_are_stored_and_ranked(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var high = await service.NewRegisteredPlayerAsync();
        var low = await service.NewRegisteredPlayerAsync();

        await service.PostScoreAsync(high, $"PLAYER{high}", int.MaxValue, int.MaxValue, int.MaxValue);
        await service.PostScoreAsync(low, $"PLAYER{low}", int.MinValue, int.MinValue, int.MinValue);

        var rows = await service.ReadPlayersAsync();
        Assert.Equal(new PlayerRow(high, $"PLAYER{high}", int.MaxValue, int.MaxValue, int.MaxValue), rows[high]);
        Assert.Equal(new PlayerRow(low, $"PLAYER{low}", int.MinValue, int.MinValue, int.MinValue), rows[low]);
        Assert.Equal($"PLAYER{high} 2147483647 PLAYER{low} -2147483648", await service.DownloadAsync());
    }
}
