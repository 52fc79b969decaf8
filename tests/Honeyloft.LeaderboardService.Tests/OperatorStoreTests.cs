using Honeyloft.LeaderboardService.Storage;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>What the operator's changes read of one player straight from the store.</summary>
public sealed class OperatorStoreTests : IAsyncLifetime
{
    private readonly string _directory = Directory.CreateTempSubdirectory("honeyloft-operator-store-").FullName;
    private SqliteDatabase _database = null!;
    private LeaderboardStore _store = null!;

    public async Task InitializeAsync()
    {
        _database = new SqliteDatabase(Path.Combine(_directory, "board.db"));
        _store = new LeaderboardStore(_database);
        await _store.InitializeAsync(CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        await _database.DisposeAsync();
        Directory.Delete(_directory, recursive: true);
    }

    [Fact]
    public async Task A_player_is_found_by_number_even_when_better_players_have_that_number_in_their_names()
    {
        var low = (await _store.IssuePlayerIdAsync(CancellationToken.None))!.Value;
        await _store.RegisterAsync(low, "Crumb", CancellationToken.None);
        for (var i = 0; i < 60; i++)
        {
            var id = (await _store.IssuePlayerIdAsync(CancellationToken.None))!.Value;
            await _store.RegisterAsync(id, $"Baker{low}x{i}", CancellationToken.None);
            Assert.True(await _store.PostScoreAsync(id, 5, 1, 1, null, CancellationToken.None));
        }

        var found = await _store.PlayerAsync(low, CancellationToken.None);

        Assert.Equal(new PlayerRecord(low, "Crumb", 0, 0, 0, false), found);
        Assert.Null(await _store.PlayerAsync(low + 1000, CancellationToken.None));
    }
}
