using System.Data.Common;
using System.Globalization;
using Honeyloft.LeaderboardService.Protocol;
using Npgsql;

namespace Honeyloft.LeaderboardService.Storage;

/// <summary>
/// A board on PostgreSQL, which several instances may share. Each instance writes through a
/// writer of its own (<see cref="PostgresWriter"/>) that puts the writes waiting into one
/// transaction, with the server's own durability; reads use connections of Npgsql's pool.
/// </summary>
internal sealed class PostgresDatabase : SqlDatabase
{
    private readonly NpgsqlDataSource _dataSource;
    private readonly NpgsqlDataSource _writerSource;
    private readonly string _description;
    /// <summary>
    /// Writers side by side, each with its own connection and its own shard of the ranking's
    /// counts: while one waits for its commit to reach the disk, the next batch already runs, and
    /// the server flushes commits that meet in one go.
    /// </summary>
    private const int Writers = 4;

    private PostgresWriter[] _writers = [];

    public PostgresDatabase(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        _description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        if (builder.MaxAutoPrepare == 0)
        {
            // The same few statements run for every post: parsed and planned once per connection.
            builder.MaxAutoPrepare = 32;
        }
        // Nothing here changes a connection's session (the schema comes with the connection
        // string), so a connection handed back to the pool needs no reset: the round trip it
        // costs is saved, and its prepared statements outlive it.
        builder.NoResetOnClose = true;
        _dataSource = NpgsqlDataSource.Create(builder);
        // The writers run the same few statements, each reaching its rows by key, over and over:
        // planned once for any values, a post no longer pays for planning its statement.
        var writers = new NpgsqlConnectionStringBuilder(builder.ConnectionString)
        {
            Options = string.Join(' ', new[] { builder.Options, "-c plan_cache_mode=force_generic_plan" }.Where(o => !string.IsNullOrWhiteSpace(o))),
            ApplicationName = string.IsNullOrEmpty(builder.ApplicationName) ? "honeyloft-leaderboard writer" : builder.ApplicationName,
        };
        _writerSource = NpgsqlDataSource.Create(writers);
    }

    public override string Description => _description;

    public override bool IsShared => true;

    // Instances that start together would otherwise race to create the same tables.
    public override string? SchemaLockSql => "SELECT pg_advisory_xact_lock(726571)";

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);

    public override Task StartWritingAsync(CancellationToken cancellationToken)
    {
        _writers = [.. Enumerable.Range(0, Writers).Select(shard =>
            new PostgresWriter(_writerSource, transaction => TransactionStarted(transaction), (transaction, ct) => BeforeCommit(transaction, shard, ct), ReportWriterFailed))];
        return Task.CompletedTask;
    }

    public override int WriterCount => Writers;

    public override DatabaseGoneException? WriterFailure => _writers.Select(writer => writer.Failure).FirstOrDefault(failure => failure is not null);

    // Each statement is a round trip to the server: the row is locked, read and changed in one.
    public override string? PostReturningBeforeSql =>
        """
        UPDATE leaderboard_players p SET level = @level, cakes = @cakes, coins = @coins
        FROM (SELECT id, level, cakes, coins, ranked, name FROM leaderboard_players WHERE id = @id FOR UPDATE) before
        WHERE p.id = before.id AND NOT EXISTS (SELECT 1 FROM leaderboard_blocked WHERE id = @id)
        RETURNING before.level, before.cakes, before.coins, before.ranked, before.name
        """;

    // The posts a writer has waiting, stored in one statement with the counts they move. Rows
    // are locked in the order of their keys, the same in every instance, so that two never wait
    // on each other in a circle. The ranking's counts move from each ranked player's old
    // standing to the posted one; counts this leaves empty come back to be cleared.
    public override PostsTogetherSql? PostsTogether { get; } = new(
        """
        WITH posted AS (
            SELECT * FROM unnest(@ids::integer[], @levels::integer[], @cakes::integer[], @coins::integer[]) AS t (id, level, cakes, coins)
        ), before AS (
            SELECT p.id, p.level, p.cakes, p.coins, p.ranked, p.name FROM leaderboard_players p
            WHERE p.id = ANY (@ids::integer[]) AND NOT EXISTS (SELECT 1 FROM leaderboard_blocked b WHERE b.id = p.id)
            ORDER BY p.id FOR UPDATE OF p
        ), changed AS (
            UPDATE leaderboard_players p SET level = posted.level, cakes = posted.cakes, coins = posted.coins
            FROM posted JOIN before ON before.id = posted.id
            WHERE p.id = posted.id
            RETURNING p.id
        ), moved AS (
            SELECT b.level, b.cakes, -1 AS delta FROM before b WHERE b.ranked = 1
            UNION ALL
            SELECT n.level, n.cakes, 1 FROM posted n JOIN before b ON b.id = n.id WHERE b.ranked = 1
        ), days AS (
            INSERT INTO leaderboard_days (level, shard, players)
            SELECT level, @shard, SUM(delta) FROM moved GROUP BY level HAVING SUM(delta) <> 0 ORDER BY level
            ON CONFLICT (level, shard) DO UPDATE SET players = leaderboard_days.players + excluded.players
            RETURNING level, players
        ), bands AS (
            INSERT INTO leaderboard_bands (level, cakes, shard, players)
            SELECT level, cakes, @shard, SUM(delta) FROM moved GROUP BY level, cakes HAVING SUM(delta) <> 0 ORDER BY level, cakes
            ON CONFLICT (level, cakes, shard) DO UPDATE SET players = leaderboard_bands.players + excluded.players
            RETURNING level, cakes, players
        )
        SELECT 0 AS kind, id, level, cakes, coins, ranked, name FROM before
        UNION ALL SELECT 1, 0, level, 0, 0, 0, NULL FROM days WHERE players = 0
        UNION ALL SELECT 2, 0, level, cakes, 0, 0, NULL FROM bands WHERE players = 0
        """,
        "DELETE FROM leaderboard_days WHERE players = 0 AND shard = @shard AND level = ANY (@levels::integer[])",
        "DELETE FROM leaderboard_bands WHERE players = 0 AND shard = @shard AND (level, cakes) IN (SELECT * FROM unnest(@levels::integer[], @cakes::integer[]))");

    // One round trip for all of them.
    public override async Task ExecuteAllAsync(DbTransaction transaction, IReadOnlyList<(string Sql, (string Name, object Value)[] Parameters)> statements, CancellationToken cancellationToken)
    {
        await using var batch = new NpgsqlBatch((NpgsqlConnection)transaction.Connection!, (NpgsqlTransaction)transaction);
        foreach ((string sql, (string Name, object Value)[] parameters) in statements)
        {
            var command = new NpgsqlBatchCommand(sql);
            foreach ((string name, object value) in parameters)
            {
                command.Parameters.Add(new NpgsqlParameter(name, value));
            }
            batch.BatchCommands.Add(command);
        }
        await batch.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public override Task<T> WriteAsync<T>(WriteUnit<T> unit, CancellationToken cancellationToken) =>
        WriteAsync(unit, 0, cancellationToken);

    // A player's writes keep to one writer, so that two writers of this instance never hold one player's row against each other.
    // One writer gone stops all of them from taking writes: the board is then unhealthy as a whole.
    public override Task<T> WriteAsync<T>(WriteUnit<T> unit, int route, CancellationToken cancellationToken) =>
        WriterFailure is { } failure ? Task.FromException<T>(failure) : (_writers.Length > 0 ? _writers[(int)((uint)route % (uint)_writers.Length)] : throw new InvalidOperationException("The database is not open for writing."))
            .WriteAsync(unit, cancellationToken);

    // pg_trgm is a trusted extension: the owner of the database may create it. It serves the
    // whole database, so it goes where every schema finds it, and the index names its operator
    // class wherever the extension was made before. The ranked names are searched in a table of
    // their own, written only when a listed name changes: an index of the players' rows would be
    // written again by every score post, since a post moves the row in the ranking's index.
    // A generated name is kept there as its number alone: the letters it starts with are in
    // nearly every name, and an index asked for them reads the whole board's worth of entries.
    public override IReadOnlyList<string> NameSearchSchema { get; } =
    [
        $"""
        DO $$
        DECLARE home text;
        BEGIN
            CREATE EXTENSION IF NOT EXISTS pg_trgm WITH SCHEMA public;
            SELECT n.nspname INTO home FROM pg_extension e JOIN pg_namespace n ON n.oid = e.extnamespace WHERE e.extname = 'pg_trgm';
            IF to_regclass('leaderboard_name_words') IS NULL THEN
                CREATE TABLE leaderboard_name_words (id INTEGER NOT NULL PRIMARY KEY, word TEXT NOT NULL, generated BOOLEAN NOT NULL);
                {FillWords};
            END IF;
            EXECUTE format('CREATE INDEX IF NOT EXISTS leaderboard_name_words_trigrams ON leaderboard_name_words USING gin (word %I.gin_trgm_ops)', home);
            DROP INDEX IF EXISTS leaderboard_players_name_trigrams;
        END
        $$
        """,
    ];

    private const string FillWords =
        $"""
        INSERT INTO leaderboard_name_words (id, word, generated)
        SELECT id, CASE WHEN UPPER(name) = '{PlayerNames.GeneratedPrefix}' || id THEN id::text ELSE UPPER(name) END, UPPER(name) = '{PlayerNames.GeneratedPrefix}' || id
        FROM leaderboard_players WHERE ranked = 1
        """;

    public override (string Delete, string Insert, string[] Rebuild)? NameIndexSql { get; } =
        ("DELETE FROM leaderboard_name_words WHERE id = @id",
        $"""
        INSERT INTO leaderboard_name_words (id, word, generated)
        SELECT @id, CASE WHEN generated THEN @id::text ELSE UPPER(@name) END, generated
        FROM (SELECT UPPER(@name) = '{PlayerNames.GeneratedPrefix}' || @id AS generated) name
        """,
        ["DELETE FROM leaderboard_name_words", FillWords]);

    private const string SelectWords =
        "SELECT p.id, p.name, p.level, p.cakes, p.coins FROM leaderboard_name_words w JOIN leaderboard_players p ON p.id = w.id WHERE p.ranked = 1";

    private const string SelectGenerated =
        $"SELECT p.id, p.name, p.level, p.cakes, p.coins FROM leaderboard_players p WHERE p.ranked = 1 AND UPPER(p.name) = '{PlayerNames.GeneratedPrefix}' || p.id";

    public override string NameSearchSql => $"{SelectWords} AND w.word LIKE @pattern LIMIT @count";

    // Other names through the index; generated names by their number: a term of digits is
    // looked for in the numbers, a term that ends the prefix and starts a number finds the
    // numbers that start so (a few ranges of identifiers), and a term inside the prefix finds
    // every generated name.
    public override (string Sql, (string Name, object Value)[] Parameters) NameSearch(string term, int count)
    {
        string upper = term.ToUpperInvariant();
        (string Name, object Value)[] search = [("@pattern", "%" + upper + "%"), ("@count", count)];
        if (upper.All(char.IsAsciiDigit))
        {
            return (NameSearchSql, search);
        }
        string others = $"{SelectWords} AND NOT w.generated AND w.word LIKE @pattern LIMIT @count";
        string? generated = null;
        var ranges = new List<(string, object)>();
        int digits = upper.Length;
        while (digits > 0 && char.IsAsciiDigit(upper[digits - 1]))
        {
            digits--;
        }
        string prefix = PlayerNames.GeneratedPrefix;
        if (digits < upper.Length && digits > 0 && prefix.EndsWith(upper[..digits], StringComparison.Ordinal) && upper[digits] != '0'
            && long.TryParse(upper.AsSpan(digits), NumberStyles.None, CultureInfo.InvariantCulture, out long start) && start <= LeaderboardStore.HighestPlayerId)
        {
            var conditions = new List<string>();
            for (long scale = 1; start * scale <= LeaderboardStore.HighestPlayerId; scale *= 10)
            {
                int range = conditions.Count;
                conditions.Add($"p.id BETWEEN @from{range} AND @to{range}");
                ranges.Add(($"@from{range}", (int)(start * scale)));
                ranges.Add(($"@to{range}", (int)Math.Min(((start + 1) * scale) - 1, LeaderboardStore.HighestPlayerId)));
            }
            generated = $"{SelectGenerated} AND ({string.Join(" OR ", conditions)}) LIMIT @count";
        }
        else if (prefix.Contains(upper, StringComparison.Ordinal))
        {
            generated = $"{SelectGenerated} LIMIT @count";
        }
        return generated is null
            ? (others, search)
            : ($"SELECT * FROM (({others}) UNION ALL ({generated})) found LIMIT @count", [.. search, .. ranges]);
    }

    // The names are the service's own, never a caller's.
    public override string ColumnCountSql(string table, string column) =>
        $"SELECT COUNT(*) FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = '{table}' AND column_name = '{column}'";

    // Instances write beside each other: the row read to move the counts must not change before the commit.
    public override string LockRowsSql => " FOR UPDATE";

    public override bool IsUniqueViolation(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override async ValueTask DisposeAsync()
    {
        foreach (PostgresWriter writer in _writers)
        {
            await writer.DisposeAsync().ConfigureAwait(false);
        }
        await _writerSource.DisposeAsync().ConfigureAwait(false);
        await _dataSource.DisposeAsync().ConfigureAwait(false);
    }
}
