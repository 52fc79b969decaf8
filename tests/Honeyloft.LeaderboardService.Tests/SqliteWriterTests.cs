using System.Data.Common;
using System.Globalization;
using Honeyloft.LeaderboardService.Storage;
using Microsoft.Data.Sqlite;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>The one writer of a SQLite board: what goes into a shared transaction, and what comes out.</summary>
public sealed class SqliteWriterTests : IAsyncLifetime
{
    private readonly string _directory = Directory.CreateTempSubdirectory("honeyloft-writer-").FullName;
    private SqliteDatabase _database = null!;
    private LeaderboardStore _store = null!;

    private string DatabasePath => Path.Combine(_directory, "board.db");

    public async Task InitializeAsync()
    {
        _database = new SqliteDatabase(DatabasePath);
        _store = new LeaderboardStore(_database);
        await _store.InitializeAsync(CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        await _database.DisposeAsync();
        Directory.Delete(_directory, recursive: true);
    }

    [Fact]
    public async Task A_failing_unit_leaves_the_others_of_its_transaction_standing_and_each_caller_hears_after_the_commit()
    {
        var first = (await _store.IssuePlayerIdAsync(CancellationToken.None))!.Value;
        var second = (await _store.IssuePlayerIdAsync(CancellationToken.None))!.Value;
        await _store.RegisterAsync(first, "Baker", CancellationToken.None);
        // A unit that holds the writer until released, so that the next ones queue up and share a transaction.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var holding = _database.WriteAsync(async (_, _) => { await release.Task; return 0; }, CancellationToken.None);

        var post = _store.PostScoreAsync(first, 7, 8, 9, null, CancellationToken.None);
        var taken = _store.ChangeNameAsync(second, "BAKER", CancellationToken.None);
        var failing = _database.WriteAsync<int>((transaction, ct) =>
            _database.ExecuteAsync(transaction, "INSERT INTO leaderboard_players (id, name, level, cakes, coins) VALUES (1, NULL, 0, 0, 0)", ct), CancellationToken.None);
        var rename = _store.ChangeNameAsync(second, "Crumb", CancellationToken.None);
        await Task.Delay(50);
        Assert.False(post.IsCompleted || taken.IsCompleted || failing.IsCompleted || rename.IsCompleted, "nothing is acknowledged before its commit");
        release.SetResult();

        Assert.True(await post);
        Assert.Equal(NameChangeOutcome.NameTaken, await taken);
        var failure = await Assert.ThrowsAnyAsync<DbException>(() => failing);
        Assert.True(_database.IsUniqueViolation(failure));
        Assert.Equal(NameChangeOutcome.Changed, await rename);
        await holding;
        Assert.Equal([new BoardEntry("Baker", 7), new BoardEntry("Crumb", 0)], await _store.TopAsync(20, CancellationToken.None));
    }

    [Fact]
    public async Task Posts_reach_the_database_file_itself_soon_not_only_its_log()
    {
        var id = (await _store.IssuePlayerIdAsync(CancellationToken.None))!.Value;
        for (var level = 1; level <= 300; level++)
        {
            await _store.PostScoreAsync(id, level, 0, 0, null, CancellationToken.None);
        }

        // The file alone, without its write-ahead log, as a backup that copies only it would see.
        var copy = Path.Combine(_directory, "copy.db");
        long stored = 0;
        for (var wait = 0; wait < 100 && stored != 300; wait++)
        {
            await Task.Delay(50);
            File.Copy(DatabasePath, copy, overwrite: true);
            await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = $"SELECT level FROM leaderboard_players WHERE id = {id.ToString(CultureInfo.InvariantCulture)}";
            try
            {
                stored = Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            }
            catch (SqliteException)
            {
                // Not even the table has reached the file yet.
            }
        }

        Assert.Equal(300, stored);
    }
}
