using System.Data;
using System.Data.Common;
using System.Globalization;
using Honeyloft.LeaderboardService;

namespace Honeyloft.LeaderboardService.Storage;

internal enum RegistrationOutcome
{
    Registered,
    AlreadyNamed,
    UnknownPlayer,
    NameTaken,
    Blocked,
}

internal enum NameChangeOutcome
{
    Changed,
    NameTaken,
    UnknownPlayer,
    Blocked,
    /// <summary>The operator set this player's name, and it holds until the operator lifts it.</summary>
    SetByBoard,
}

internal readonly record struct BoardEntry(string Name, int Level);

/// <summary>
/// The board's tables and every query on them. The SQL is the same for SQLite and PostgreSQL;
/// every value goes in as a parameter. Every change is a <see cref="WriteUnit{T}"/> handed to
/// the database, which decides how it reaches the disk (see <see cref="SqlDatabase.WriteAsync"/>);
/// no change reads a value to write it back, so concurrent posts never lose one another, and the
/// unique index on the upper-cased name settles concurrent name claims.
/// </summary>
internal sealed partial class LeaderboardStore(SqlDatabase database)
{
    /// <summary>
    /// The game keeps the identifier in a single-precision float and writes it with at most
    /// seven significant digits; from ten million on it would write exponent notation and build
    /// names such as "PLAYER1E+07". Identifiers therefore stop here.
    /// </summary>
    public const int HighestPlayerId = 9_999_999;

    private static readonly string[] Schema =
    [
        """
        CREATE TABLE IF NOT EXISTS leaderboard_counter (
            singleton INTEGER NOT NULL PRIMARY KEY,
            last_id INTEGER NOT NULL
        )
        """,
        "INSERT INTO leaderboard_counter (singleton, last_id) VALUES (1, 0) ON CONFLICT (singleton) DO NOTHING",
        """
        CREATE TABLE IF NOT EXISTS leaderboard_players (
            id INTEGER NOT NULL PRIMARY KEY,
            name TEXT NULL,
            level INTEGER NOT NULL,
            cakes INTEGER NOT NULL,
            coins INTEGER NOT NULL,
            ranked INTEGER NOT NULL DEFAULT 0
        )
        """,
        "CREATE UNIQUE INDEX IF NOT EXISTS leaderboard_players_name ON leaderboard_players (UPPER(name))",
    ];

    // Rate-limit counters, for a database that several service processes share.
    private static readonly string[] SharedSchema =
    [
        """
        CREATE TABLE IF NOT EXISTS leaderboard_rate_limits (
            bucket TEXT NOT NULL,
            time_window BIGINT NOT NULL,
            hits INTEGER NOT NULL,
            PRIMARY KEY (bucket, time_window)
        )
        """,
    ];

    private long _version;

    /// <summary>
    /// Goes up after every change this process has committed, so that what was read before it
    /// can tell it is out of date.
    /// </summary>
    public long Version => Interlocked.Read(ref _version);

    public SqlDatabase Database => database;

    /// <summary>What /health reports: every write's outcome lands here.</summary>
    public BoardHealth Health { get; } = new();

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await database.PrepareAsync(cancellationToken).ConfigureAwait(false);
        await using (DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false))
        {
            await using DbTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            IEnumerable<string> statements = database.IsShared ? [.. Schema, .. SharedSchema, .. ModerationSchema] : [.. Schema, .. ModerationSchema];
            if (database.SchemaLockSql is { } schemaLock)
            {
                statements = statements.Prepend(schemaLock);
            }
            foreach (string statement in statements)
            {
                await database.ExecuteAsync(transaction, statement, cancellationToken).ConfigureAwait(false);
            }
            await MigrateRankingAsync(transaction, cancellationToken).ConfigureAwait(false);
            await LinkOlderAuditLinesAsync(transaction, cancellationToken).ConfigureAwait(false);
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        }
        database.TransactionStarted = transaction => DeferredCounts.Remove(transaction);
        database.BeforeCommit = WriteDeferredCountsAsync;
        await database.StartWritingAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Issues the next identifier and keeps a row for it; null once all are issued.</summary>
    public Task<int?> IssuePlayerIdAsync(CancellationToken cancellationToken) => WriteAsync(async (transaction, ct) =>
    {
        object? issued = await database.ScalarAsync(transaction,
            "UPDATE leaderboard_counter SET last_id = last_id + 1 WHERE singleton = 1 AND last_id < @highest RETURNING last_id", ct,
            ("@highest", HighestPlayerId)).ConfigureAwait(false);
        if (issued is null or DBNull)
        {
            return (int?)null;
        }
        int id = Convert.ToInt32(issued, CultureInfo.InvariantCulture);
        await database.ExecuteAsync(transaction,
            "INSERT INTO leaderboard_players (id, name, level, cakes, coins) VALUES (@id, NULL, 0, 0, 0)", ct,
            ("@id", id)).ConfigureAwait(false);
        return id;
    }, cancellationToken);

    /// <summary>Gives an issued identifier its first name; a name it already has is kept.</summary>
    public async Task<RegistrationOutcome> RegisterAsync(int id, string name, CancellationToken cancellationToken)
    {
        try
        {
            return await WriteAsync((transaction, ct) => MoveAsync(transaction, id, () => RegisterAsync(transaction, id, name, ct), ct), cancellationToken).ConfigureAwait(false);
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            return RegistrationOutcome.NameTaken;
        }
    }

    /// <summary>
    /// Stores the latest standing of an issued identifier; false when it was never issued or is
    /// blocked (checked in the same statement, so a block holds from the moment it commits). With
    /// a <paramref name="generatedName"/>, also gives the player that name if they have none yet
    /// (when the registration was lost on the way) and it is free.
    /// </summary>
    public async Task<bool> PostScoreAsync(int id, int level, int cakes, int coins, string? generatedName, CancellationToken cancellationToken)
    {
        try
        {
            return await PostScoreOnceAsync(id, level, cakes, coins, generatedName, cancellationToken).ConfigureAwait(false);
        }
        catch (DbException e) when (generatedName is not null && database.IsUniqueViolation(e))
        {
            // Someone claimed the name between this statement's look and its write (PostgreSQL
            // checks the index only at the write): the name is taken, as if it had been all along,
            // so the post counts and the player stays unnamed.
            return await PostScoreOnceAsync(id, level, cakes, coins, null, cancellationToken).ConfigureAwait(false);
        }
    }

    private Task<bool> PostScoreOnceAsync(int id, int level, int cakes, int coins, string? generatedName, CancellationToken cancellationToken) =>
        database.PostsTogether is not null
            ? PostTogetherAsync(new ScorePost(id, level, cakes, coins, generatedName), cancellationToken)
            : PostAloneAsync(id, level, cakes, coins, generatedName, cancellationToken);

    private Task<bool> PostAloneAsync(int id, int level, int cakes, int coins, string? generatedName, CancellationToken cancellationToken) =>
        WriteAsync(async (transaction, ct) =>
        {
            (string Name, object Value)[] standing = [("@level", level), ("@cakes", cakes), ("@coins", coins), ("@id", id)];
            Standing? before;
            if (database.PostReturningBeforeSql is { } postReturning)
            {
                // One round trip: the standing is stored and the one it replaces comes back.
                before = await ReadStandingAsync(transaction, postReturning, id, standing, ct).ConfigureAwait(false);
                if (before is null)
                {
                    return false;
                }
            }
            else
            {
                before = await StandingAsync(transaction, id, lockRow: true, ct).ConfigureAwait(false);
                if (before is null || await database.ExecuteAsync(transaction, PostSql, ct, standing).ConfigureAwait(false) != 1)
                {
                    return false;
                }
            }
            if (generatedName is not null && before.Value.Name is null)
            {
                return await TakeGeneratedNameAsync(transaction, id, generatedName, before.Value, ct).ConfigureAwait(false);
            }
            // The frequent kind: the name and the block stay as they are, so only the counts of the standing move.
            await RecountAsync(transaction, before, before.Value with { Key = new RankKey(level, cakes, coins, id) }, ct).ConfigureAwait(false);
            return true;
        }, cancellationToken, id);

    /// <summary>
    /// Gives an unnamed player who posted their generated name that name, after the post's standing
    /// is stored; the counts move from <paramref name="before"/> (the standing before the post).
    /// </summary>
    private Task<bool> TakeGeneratedNameAsync(DbTransaction transaction, int id, string generatedName, Standing before, CancellationToken cancellationToken) =>
        // A generated name stays reserved for its player, so it is normally free; should it not
        // be, the post still counts and the player stays unnamed.
        MoveAsync(transaction, id, async () => await database.ExecuteAsync(transaction,
            """
            UPDATE leaderboard_players SET
                name = CASE WHEN name IS NULL AND NOT EXISTS (SELECT 1 FROM leaderboard_players WHERE UPPER(name) = UPPER(@name))
                    THEN @name ELSE name END
            WHERE id = @id
            """, cancellationToken, ("@name", generatedName), ("@id", id)).ConfigureAwait(false) == 1, cancellationToken, before);

    /// <summary>A score post's change, refused in the same statement for a blocked player.</summary>
    private const string PostSql = """
        UPDATE leaderboard_players SET level = @level, cakes = @cakes, coins = @coins
        WHERE id = @id AND NOT EXISTS (SELECT 1 FROM leaderboard_blocked WHERE id = @id)
        """;

    /// <summary>
    /// The player's own rename. The block and the operator's hold on the name are checked in the
    /// same statement as the write, so either holds from the moment it commits.
    /// </summary>
    public async Task<NameChangeOutcome> ChangeNameAsync(int id, string name, CancellationToken cancellationToken)
    {
        try
        {
            return await WriteAsync((transaction, ct) => MoveAsync(transaction, id, async () =>
            {
                if (await database.ExecuteAsync(transaction,
                    """
                    UPDATE leaderboard_players SET name = @name
                    WHERE id = @id AND NOT EXISTS (SELECT 1 FROM leaderboard_blocked WHERE id = @id)
                        AND NOT EXISTS (SELECT 1 FROM leaderboard_name_locks WHERE id = @id)
                    """, ct,
                    ("@name", name), ("@id", id)).ConfigureAwait(false) == 1)
                {
                    return NameChangeOutcome.Changed;
                }
                return await WhyNotAsync(transaction, id, ct).ConfigureAwait(false) switch
                {
                    WriteRefusal.Blocked => NameChangeOutcome.Blocked,
                    WriteRefusal.NameLocked => NameChangeOutcome.SetByBoard,
                    _ => NameChangeOutcome.UnknownPlayer,
                };
            }, ct), cancellationToken).ConfigureAwait(false);
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            return NameChangeOutcome.NameTaken;
        }
    }

    /// <summary>
    /// Counts one request in a rate-limit bucket of a shared database and returns the count so
    /// far in that window. Windows before the previous one are swept away now and then.
    /// </summary>
    public async Task<int> CountRequestAsync(string bucket, long window, bool sweep, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        if (sweep)
        {
            await using DbCommand old = Command(connection, "DELETE FROM leaderboard_rate_limits WHERE time_window < @window", ("@window", window - 1));
            await old.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        await using DbCommand command = Command(connection,
            """
            INSERT INTO leaderboard_rate_limits (bucket, time_window, hits) VALUES (@bucket, @window, 1)
            ON CONFLICT (bucket, time_window) DO UPDATE SET hits = leaderboard_rate_limits.hits + 1
            RETURNING hits
            """,
            ("@bucket", bucket), ("@window", window));
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    public async Task PingAsync(CancellationToken cancellationToken)
    {
        // A board that can no longer write is not healthy, however well it still reads.
        if (database.WriterFailure is { } failure)
        {
            throw failure;
        }
        database.CheckSameDatabase();
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = Command(connection, "SELECT COUNT(*) FROM leaderboard_counter");
        await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Every change goes through here, so that <see cref="Version"/> follows all of them.</summary>
    /// <remarks>
    /// Score posts, the many, are spread over the database's writers by player (<paramref name="route"/>);
    /// everything else, and every write that claims or frees a name, keeps to the first, so that
    /// two writers never wait on each other's claim on a name.
    /// </remarks>
    private async Task<T> WriteAsync<T>(WriteUnit<T> unit, CancellationToken cancellationToken, int route = 0)
    {
        var moves = new MoveNote();
        try
        {
            T result = await database.WriteAsync(async (transaction, ct) =>
            {
                // Flows into the unit, wherever the database runs it, for the moves it makes to note.
                moves.Counts.Clear();
                CurrentMoves.Value = moves;
                T result = await unit(transaction, ct).ConfigureAwait(false);
                // Only a unit that went through has its counts joined to its transaction's.
                if (moves.Counts.Count > 0)
                {
                    DeferredCounts.GetOrCreateValue(transaction).AddRange(moves.Counts);
                }
                return result;
            }, route, cancellationToken).ConfigureAwait(false);
            Health.Report(BoardHealth.Writes, null);
            return result;
        }
        catch (DbException e) when (!database.IsUniqueViolation(e))
        {
            // A read may still be answered while nothing can be written: /health must not say OK then.
            Health.Report(BoardHealth.Writes, FirstLine(e.Message));
            throw;
        }
        finally
        {
            Interlocked.Increment(ref _version);
            if (moves.TouchesTop)
            {
                Interlocked.Increment(ref _topVersion);
            }
        }
    }

    private async Task<RegistrationOutcome> RegisterAsync(DbTransaction transaction, int id, string name, CancellationToken cancellationToken)
    {
        if (await database.ExecuteAsync(transaction,
            """
            UPDATE leaderboard_players SET name = @name
            WHERE id = @id AND name IS NULL AND NOT EXISTS (SELECT 1 FROM leaderboard_blocked WHERE id = @id)
            """, cancellationToken,
            ("@name", name), ("@id", id)).ConfigureAwait(false) == 1)
        {
            return RegistrationOutcome.Registered;
        }
        return await WhyNotAsync(transaction, id, cancellationToken).ConfigureAwait(false) switch
        {
            WriteRefusal.Blocked => RegistrationOutcome.Blocked,
            WriteRefusal.Missing => RegistrationOutcome.UnknownPlayer,
            _ => RegistrationOutcome.AlreadyNamed,
        };
    }

    private enum WriteRefusal
    {
        Missing,
        Blocked,
        NameLocked,
        Open,
    }

    /// <summary>Why a player's write touched no row, read in the same transaction.</summary>
    private async Task<WriteRefusal> WhyNotAsync(DbTransaction transaction, int id, CancellationToken cancellationToken)
    {
        object? found = await database.ScalarAsync(transaction,
            """
            SELECT CASE WHEN EXISTS (SELECT 1 FROM leaderboard_blocked WHERE id = @id) THEN 1
                WHEN NOT EXISTS (SELECT 1 FROM leaderboard_players WHERE id = @id) THEN 0
                WHEN EXISTS (SELECT 1 FROM leaderboard_name_locks WHERE id = @id) THEN 2
                ELSE 3 END
            """, cancellationToken, ("@id", id)).ConfigureAwait(false);
        return Convert.ToInt32(found, CultureInfo.InvariantCulture) switch
        {
            1 => WriteRefusal.Blocked,
            0 => WriteRefusal.Missing,
            2 => WriteRefusal.NameLocked,
            _ => WriteRefusal.Open,
        };
    }

    private static string FirstLine(string message)
    {
        int lineBreak = message.AsSpan().IndexOfAny('\r', '\n');
        return (lineBreak < 0 ? message : message[..lineBreak]).Trim();
    }

    /// <summary>
    /// Writes nothing that matters, through the same writer as every post: whether the board can
    /// write now. A failure lands in <see cref="Health"/> like any other write's.
    /// </summary>
    public Task ProbeWriteAsync(CancellationToken cancellationToken) =>
        WriteAsync(async (transaction, ct) =>
            await database.ExecuteAsync(transaction, "UPDATE leaderboard_counter SET last_id = last_id WHERE singleton = 1", ct).ConfigureAwait(false),
            cancellationToken);

    /// <summary>The highest identifier issued so far: how many players have joined.</summary>
    public async Task<long> IssuedIdsAsync(CancellationToken cancellationToken)
    {
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = Command(connection, "SELECT last_id FROM leaderboard_counter WHERE singleton = 1");
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) ?? 0L, CultureInfo.InvariantCulture);
    }

    private static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        SqlDatabase.Bind(command, parameters);
        return command;
    }
}
