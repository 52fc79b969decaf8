/*
 * Registers one unscored player and sixty higher-ranked ones, then reads the first by number from
 * the store.
 */
using Honeyloft.LeaderboardService.Storage;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>What the operator's changes read of one player straight from the store.</summary>
public sealed class OperatorStoreTests() : SqliteBoardTest("honeyloft-operator-store-")
{
    [Fact]
    public async Task A_player_is_found_by_number_even_when_better_players_have_that_number_in_their_names()
    {
        var low = (await Store.IssuePlayerIdAsync(CancellationToken.None))!.Value;
        await Store.RegisterAsync(low, "Crumb", CancellationToken.None);
        // Sixty names all contain the number held in low, and each owner outranks Crumb, who never
        // posts; a lookup that searched names and cut off its results could miss Crumb.
        for (var i = 0; i < 60; i++)
        {
            var id = (await Store.IssuePlayerIdAsync(CancellationToken.None))!.Value;
            await Store.RegisterAsync(id, $"Baker{low}x{i}", CancellationToken.None);
            Assert.True(await Store.PostScoreAsync(id, 5, 1, 1, null, CancellationToken.None));
        }

        var found = await Store.PlayerAsync(low, CancellationToken.None);

        // Crumb never posted, so the standing is all zeros.
        Assert.Equal(new PlayerRecord(low, "Crumb", 0, 0, 0, false), found);
        Assert.Null(await Store.PlayerAsync(low + 1000, CancellationToken.None));
    }
}
