/*
 * Tests the single writer behind a SQLite board: units that share a transaction, the undoing of
 * one failed unit, the death of the writer, and the return of logged pages to the database file.
 * Most tests use the Store and Database that the base class sets up in a temporary folder, while
 * others build a bare SqliteWriter or start a whole service. To make units share a transaction, a
 * test queues one that waits on a TaskCompletionSource, starts the others without awaiting them,
 * then releases it. Background effects are polled a limited number of times, so a missing one ends
 * in a failed assertion, not a hang.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using Honeyloft.LeaderboardService.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>The one writer of a SQLite board: what goes into a shared transaction, and what comes out.</summary>
public sealed class SqliteWriterTests() : SqliteBoardTest("honeyloft-writer-")
{
    [Fact]
    public async Task A_failing_unit_leaves_the_others_of_its_transaction_standing_and_each_caller_hears_after_the_commit()
    {
        // These three writes must finish before the writer is held below, because awaiting a write
        // behind the holding unit would never return.
        var first = (await Store.IssuePlayerIdAsync(CancellationToken.None))!.Value;
        var second = (await Store.IssuePlayerIdAsync(CancellationToken.None))!.Value;
        await Store.RegisterAsync(first, "Baker", CancellationToken.None);
        // A unit that holds the writer until released, so that the next ones queue up and share a transaction.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The unit touches no data; it returns 0 only because a unit must have a result.
        var holding = Database.WriteAsync(async (_, _) => { await release.Task; return 0; }, CancellationToken.None);

        // The four calls are started and not awaited, so they queue in this order. The failing
        // insert stands third, with work both before it and after it that has to survive.
        var post = Store.PostScoreAsync(first, 7, 8, 9, null, CancellationToken.None);
        // "BAKER" differs from the registered "Baker" in case alone, so the expected NameTaken
        // also shows that names are compared without regard to case.
        var taken = Store.ChangeNameAsync(second, "BAKER", CancellationToken.None);
        // Relies on id 1 being among the ids issued above: the insert then breaks the primary key,
        // and the name, being NULL, cannot be what clashes.
        var failing = Database.WriteAsync<int>((transaction, ct) =>
            Database.ExecuteAsync(transaction, "INSERT INTO leaderboard_players (id, name, level, cakes, coins) VALUES (1, NULL, 0, 0, 0)", ct), CancellationToken.None);
        var rename = Store.ChangeNameAsync(second, "Crumb", CancellationToken.None);
        // Leaves time for a premature answer to show itself. While the holding unit waits, none of
        // the four tasks may be complete.
        await Task.Delay(50);
        Assert.False(post.IsCompleted || taken.IsCompleted || failing.IsCompleted || rename.IsCompleted, "nothing is acknowledged before its commit");
        release.SetResult();

        Assert.True(await post);
        Assert.Equal(NameChangeOutcome.NameTaken, await taken);
        var failure = await Assert.ThrowsAnyAsync<DbException>(() => failing);
        Assert.True(Database.IsUniqueViolation(failure));
        Assert.Equal(NameChangeOutcome.Changed, await rename);
        await holding;
        // Baker has the posted level 7. Crumb has its new name and level 0, since no score was
        // posted for it, so the units on both sides of the failure were kept.
        Assert.Equal([new BoardEntry("Baker", 7), new BoardEntry("Crumb", 0)], await Store.TopAsync(20, CancellationToken.None));
    }

    [Fact]
    public async Task A_writer_that_dies_refuses_every_write_at_once_says_so_once_and_shrugs_off_a_late_fold()
    {
        // A second connection to the same file, for a writer of its own. Without pooling, closing
        // it really lets go of the file, which the base class deletes with its folder.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        await connection.OpenAsync();
        var failures = new List<DatabaseGoneException>();
        var commits = 0;
        // What runs after a commit is outside every unit's own handling: a throw there used to end the thread.
        var writer = new SqliteWriter(connection, _ => { }, _ => { }, () =>
        {
            // Only the first commit throws. The count is raised atomically because the callback is
            // run by the writer, not by the test's own flow.
            if (Interlocked.Increment(ref commits) == 1)
            {
                throw new InvalidOperationException("after-commit fault");
            }
        }, failures.Add);
        try
        {
            // Database only lends its helper for running a command; the transaction comes from the
            // writer under test, so the insert does not pass through Database's own writer.
            Task<int> Insert(int id) => writer.WriteAsync((transaction, ct) => Database.ExecuteAsync(transaction,
                $"INSERT INTO leaderboard_players (id, name, level, cakes, coins) VALUES ({id.ToString(CultureInfo.InvariantCulture)}, NULL, 0, 0, 0)", ct),
                CancellationToken.None);

            // The unit committed before the fault, and its caller hears so.
            Assert.Equal(1, await Insert(500));
            // The caller may hear of its commit before the fault is recorded, so this polls for up
            // to 200 waits of 10 ms, about two seconds.
            for (var wait = 0; wait < 200 && writer.Failure is null; wait++)
            {
                await Task.Delay(10);
            }
            var failure = Assert.IsType<DatabaseGoneException>(writer.Failure);
            Assert.Contains("after-commit fault", failure.Message, StringComparison.Ordinal);

            // Refused at once, not left waiting for a writer that is gone.
            var refused = Insert(501);
            // Checked before anything is awaited, so the refusal must already be in the task that
            // WriteAsync returned.
            Assert.True(refused.IsCompleted);
            // The very same exception object is handed out again, not a new one for each refused
            // write.
            Assert.Same(failure, await Assert.ThrowsAsync<DatabaseGoneException>(() => refused));
            // The refused write did not report a second failure: the callback has been called
            // once, with the exception that callers get.
            Assert.Equal([failure], failures);
        }
        finally
        {
            await writer.DisposeAsync();
        }
        // A checkpointer still running asks for a fold after the writer has closed.
        writer.RequestFold();
        // Neither closing the dead writer nor the late request adds a failure, and the request
        // itself must not throw.
        Assert.Single(failures);
    }

    [Fact]
    public async Task A_board_whose_writer_died_refuses_posts_with_a_server_error_and_reports_unhealthy_in_one_log_line()
    {
        const string backend = Backends.Sqlite;
        var log = new CapturingProvider();
        await using var service = await ServiceUnderTest.StartAsync(backend, options => options.ConfigureLogging = logging => logging.AddProvider(log));
        var id = await service.NewRegisteredPlayerAsync();
        // Shows the service healthy at first, so that the later ServiceUnavailable comes from the
        // broken connection and not from a bad start.
        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("/health")).Status);

        // A unit that pulls the connection from under its own transaction: the rollback that
        // follows throws where no unit's handling reaches.
        await Assert.ThrowsAnyAsync<Exception>(() => service.Host.Database.WriteAsync<int>((transaction, _) =>
        {
            transaction.Connection!.Close();
            throw new InvalidOperationException("the unit's own failure");
        }, CancellationToken.None));

        // Three refused posts, so that a warning written per refusal would appear three times and
        // fail the single-line check below.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await service.PostScoreAsync(id, $"PLAYER{id}", 3, 1, 1)).Status);
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await service.GetAsync("/health")).Status);
        Assert.Single(log.ServiceLines(LogLevel.Warning), line => line.Text.Contains("writer stopped", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Posts_reach_the_database_file_itself_soon_not_only_its_log()
    {
        var id = (await Store.IssuePlayerIdAsync(CancellationToken.None))!.Value;
        // Each post is awaited before the next starts, and the last one leaves level 300, the
        // value that must turn up in the copied file.
        for (var level = 1; level <= 300; level++)
        {
            await Store.PostScoreAsync(id, level, 0, 0, null, CancellationToken.None);
        }

        // The file alone, without its write-ahead log, as a backup that copies only it would see.
        var copy = Path.Combine(Folder, "copy.db");
        long stored = 0;
        // Up to 100 rounds of at least 50 ms, about five seconds. A round whose query throws
        // leaves the earlier value in place and the loop goes on.
        for (var wait = 0; wait < 100 && stored != 300; wait++)
        {
            await Task.Delay(50);
            File.Copy(DatabasePath, copy, overwrite: true);
            // Pooling is off so that the copy is closed at the end of the round and can be
            // overwritten in the next.
            await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = $"SELECT level FROM leaderboard_players WHERE id = {id.ToString(CultureInfo.InvariantCulture)}";
            try
            {
                // If the table is there but the player's row is not, the scalar is null and
                // converts to 0, which counts as not yet arrived.
                stored = Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            }
            catch (SqliteException)
            {
                // Not even the table has reached the file yet.
            }
        }

        Assert.Equal(300, stored);
    }

    [Fact]
    public async Task A_failing_unit_takes_back_its_own_earlier_changes_and_no_one_elses()
    {
        var id = (await Store.IssuePlayerIdAsync(CancellationToken.None))!.Value;
        await Store.RegisterAsync(id, "Baker", CancellationToken.None);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var holding = Database.WriteAsync(async (_, _) => { await release.Task; return 0; }, CancellationToken.None);

        var before = Store.PostScoreAsync(id, 3, 0, 0, null, CancellationToken.None);
        // Changes the player, then fails: the change must go with the failure.
        var failing = Database.WriteAsync(async (transaction, ct) =>
        {
            // This update succeeds, and the insert after it repeats an existing id and breaks the
            // primary key. The unit thus fails with a change already made inside the shared
            // transaction.
            await Database.ExecuteAsync(transaction, "UPDATE leaderboard_players SET level = 99 WHERE id = @id", ct, ("@id", id));
            return await Database.ExecuteAsync(transaction, "INSERT INTO leaderboard_players (id, name, level, cakes, coins) VALUES (@id, NULL, 0, 0, 0)", ct, ("@id", id));
        }, CancellationToken.None);
        var after = Store.PostScoreAsync(id, 5, 0, 0, null, CancellationToken.None);
        release.SetResult();

        Assert.True(await before);
        await Assert.ThrowsAnyAsync<DbException>(() => failing);
        Assert.True(await after);
        await holding;
        // The posts before and after both went through, and the last gives level 5. Level 99 would
        // mean that the failed unit's update had been kept.
        Assert.Equal([new BoardEntry("Baker", 5)], await Store.TopAsync(20, CancellationToken.None));
    }

    [Fact]
    public async Task The_log_starts_again_while_posts_keep_coming_without_a_pause()
    {
        var ids = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            ids.Add((await Store.IssuePlayerIdAsync(CancellationToken.None))!.Value);
        }
        using var stop = new CancellationTokenSource();
        // Eight loops post at the same time, each awaiting its own post, so there are at most
        // eight posts outstanding and hardly a moment without one.
        var posters = Enumerable.Range(0, 8).Select(poster => Task.Run(async () =>
        {
            for (var level = 1; !stop.IsCancellationRequested; level++)
            {
                // The index walks round the players: poster 3 at level 1 writes to ids[4], and the
                // remainder brings it back to 0 after 19. The posted level stays between 0 and 59.
                await Store.PostScoreAsync(ids[(poster + level) % ids.Count], level % 60, level, poster, null, CancellationToken.None);
            }
        })).ToList();

        // The log's header counts the times it started again from its beginning.
        uint? first = null;
        uint? latest = null;
        // Runs until the count differs from the first one read, for at most 400 waits of 50 ms,
        // about twenty seconds.
        for (var wait = 0; wait < 400 && (first is null || latest == first); wait++)
        {
            await Task.Delay(50);
            latest = ReadLogStarts();
            // Only the first count that could be read is kept as the starting point; rounds before
            // the log exists leave it null.
            first ??= latest;
        }
        // The posters are stopped and awaited before the assertions, so none still uses the store
        // when the base class disposes of the database.
        await stop.CancelAsync();
        await Task.WhenAll(posters);

        Assert.NotNull(first);
        Assert.NotEqual(first, latest);
    }

    [Fact]
    public async Task A_new_board_has_small_pages_and_one_made_before_keeps_its_own_with_its_players()
    {
        Assert.Equal(1024L, await PageSizeAsync(DatabasePath));

        var older = Path.Combine(Folder, "older.db");
        // The block closes this connection before SqliteDatabase opens the same file.
        await using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = older, Pooling = false }.ToString()))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // The page size has to come before the first table, because SQLite fixes it once the
            // database has content.
            command.CommandText = """
                PRAGMA page_size = 4096;
                CREATE TABLE leaderboard_players (id INTEGER NOT NULL PRIMARY KEY, name TEXT NULL, level INTEGER NOT NULL, cakes INTEGER NOT NULL, coins INTEGER NOT NULL);
                INSERT INTO leaderboard_players VALUES (1, 'Baker', 4, 5, 6);
                """;
            await command.ExecuteNonQueryAsync();
        }
        var database = new SqliteDatabase(older);
        await using (database)
        {
            // Initializing must accept the table that is already there and leave its row alone, so
            // Baker is still listed.
            var store = new LeaderboardStore(database);
            await store.InitializeAsync(CancellationToken.None);
            Assert.Equal([new BoardEntry("Baker", 4)], await store.TopAsync(20, CancellationToken.None));
        }
        Assert.Equal(4096L, await PageSizeAsync(older));
    }

    /// <summary>
    /// Reads the big-endian counter at bytes 12 to 15 of the 32-byte header of SQLite's write-ahead
    /// log. Gives null when the log does not exist or is still shorter than its header.
    /// </summary>
    private uint? ReadLogStarts()
    {
        try
        {
            // SQLite has the log open at the same time, so the sharing flags must allow others to
            // write and delete it.
            using var log = new FileStream(DatabasePath + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var header = new byte[32];
            return log.Read(header, 0, header.Length) == header.Length ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(12)) : null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    private static async Task<long> PageSizeAsync(string path)
    {
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA page_size";
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }
}
