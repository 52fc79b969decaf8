using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>
/// Writes that meet a moderator's change at the same moment: what the player's request finds
/// is what its own write finds, never an older look.
/// </summary>
public sealed class ModerationRaceTests
{
    [Theory]
    [InlineData("rename")]
    [InlineData("registration")]
    public async Task A_block_that_commits_while_a_rename_or_registration_waits_for_its_write_holds(string kind)
    {
        await using var service = await ServiceUnderTest.StartAsync(Backends.Sqlite);
        var id = kind == "rename" ? await service.NewRegisteredPlayerAsync() : await service.NewPlayerIdAsync();
        await using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = service.SqlitePath, Pooling = false }.ToString());
        await holder.OpenAsync();
        await Execute(holder, "BEGIN IMMEDIATE");

        // The service's writer now waits for the file; anything the request looks at before its write, it looks at now.
        var answer = kind == "rename" ? service.ChangeNameAsync(id, "Sneaky") : service.RegisterAsync(id);
        await Task.Delay(TimeSpan.FromMilliseconds(500));
        await Execute(holder, $"INSERT INTO leaderboard_blocked (id, blocked_at) VALUES ({id}, '2026-01-01T00:00:00.0000000Z')");
        await Execute(holder, "COMMIT");
        var reply = await answer;

        // A rename's answer is shown to the player, so it comes with 200.
        Assert.Equal((kind == "rename" ? HttpStatusCode.OK : HttpStatusCode.Forbidden, "PLAYER BLOCKED"), (reply.Status, reply.Body));
        Assert.Equal(kind == "rename" ? $"PLAYER{id}" : null, (await service.ReadPlayersAsync())[id].Name);
    }

    [PostgresFact]
    public async Task A_generated_name_claimed_at_the_same_moment_as_a_post_takes_it_answers_as_for_a_taken_name()
    {
        await using var service = await ServiceUnderTest.StartAsync(Backends.Postgres);
        // The registration was lost on the way, so the game's post carries the generated name.
        var id = await service.NewPlayerIdAsync();
        await using var claimer = new NpgsqlConnection(service.PostgresConnectionString + ";Pooling=false");
        await claimer.OpenAsync();
        await using var claim = await claimer.BeginTransactionAsync();
        await Execute(claimer, $"INSERT INTO leaderboard_players (id, name, level, cakes, coins) VALUES (9000000, 'player{id}', 0, 0, 0)");

        var post = service.PostScoreAsync(id, $"PLAYER{id}", 3, 4, 5);
        await WaitForLockWaitAsync(service);
        await claim.CommitAsync();
        var reply = await post;

        // The post counts; the name belongs to whoever committed it first.
        Assert.Equal((HttpStatusCode.OK, "OK"), (reply.Status, reply.Body));
        Assert.Equal(new PlayerRow(id, null, 3, 4, 5), (await service.ReadPlayersAsync())[id]);
    }

    private static async Task WaitForLockWaitAsync(ServiceUnderTest service)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (Convert.ToInt64(await service.QueryScalarAsync("SELECT COUNT(*) FROM pg_locks WHERE NOT granted"), CultureInfo.InvariantCulture) == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "The post never waited for the other claim.");
            await Task.Delay(TimeSpan.FromMilliseconds(20));
        }
    }

    private static async Task Execute(System.Data.Common.DbConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }
}
