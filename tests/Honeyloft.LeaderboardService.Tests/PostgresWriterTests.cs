/*
 * Runs two-statement transactions through the service's database against PostgreSQL, one statement
 * run directly and one handed over to go with the commit, then reads the player's row back to see
 * which changes survived.
 */
using System.Data.Common;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>The writers of a PostgreSQL board: what travels with a commit, and what a failure there leaves.</summary>
public sealed class PostgresWriterTests
{
    [PostgresFact]
    public async Task Statements_sent_with_the_commit_take_effect_with_it_and_one_that_fails_leaves_nothing_of_its_transaction()
    {
        await using var service = await ServiceUnderTest.StartAsync(Backends.Postgres);
        var id = await service.NewRegisteredPlayerAsync();
        var database = service.Host.Database;
        Task<int> Write(string withCommit) => database.WriteAsync(async (transaction, ct) =>
        {
            // Adds a coin in every transaction, so the coin total counts the transactions that
            // really committed.
            var changed = await database.ExecuteAsync(transaction, $"UPDATE leaderboard_players SET coins = coins + 1 WHERE id = {id}", ct);
            await database.ExecuteBeforeCommitAsync(transaction, [(withCommit, [])], ct);
            return changed;
        }, CancellationToken.None);

        Assert.Equal(1, await Write($"UPDATE leaderboard_players SET cakes = 42 WHERE id = {id}"));
        // The division by zero fails on the server, and the coin added before it must go too:
        // coins stay at 1, and the next good write makes them 2.
        await Assert.ThrowsAnyAsync<DbException>(() => Write("SELECT 1 / 0"));
        Assert.Equal("1 42", await service.QueryScalarAsync($"SELECT coins || ' ' || cakes FROM leaderboard_players WHERE id = {id}"));

        // The writer goes on with the next transaction as before.
        Assert.Equal(1, await Write("SELECT 1"));
        Assert.Equal("2 42", await service.QueryScalarAsync($"SELECT coins || ' ' || cakes FROM leaderboard_players WHERE id = {id}"));
    }
}
