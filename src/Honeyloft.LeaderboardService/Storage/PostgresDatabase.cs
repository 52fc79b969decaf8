using System.Data.Common;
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
        _dataSource = NpgsqlDataSource.Create(builder);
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
            new PostgresWriter(_dataSource, transaction => TransactionStarted(transaction), (transaction, ct) => BeforeCommit(transaction, shard, ct), ReportWriterFailed))];
        return Task.CompletedTask;
    }

    public override DatabaseGoneException? WriterFailure => _writers.Select(writer => writer.Failure).FirstOrDefault(failure => failure is not null);

    // Each statement is a round trip to the server: the row is locked, read and changed in one.
    public override string? PostReturningBeforeSql =>
        """
        UPDATE leaderboard_players p SET level = @level, cakes = @cakes, coins = @coins
        FROM (SELECT id, level, cakes, coins, ranked, name FROM leaderboard_players WHERE id = @id FOR UPDATE) before
        WHERE p.id = before.id AND NOT EXISTS (SELECT 1 FROM leaderboard_blocked WHERE id = @id)
        RETURNING before.level, before.cakes, before.coins, before.ranked, before.name
        """;

    public override Task<T> WriteAsync<T>(WriteUnit<T> unit, CancellationToken cancellationToken) =>
        WriteAsync(unit, 0, cancellationToken);

    // A player's writes keep to one writer, so that two writers of this instance never hold one player's row against each other.
    // One writer gone stops all of them from taking writes: the board is then unhealthy as a whole.
    public override Task<T> WriteAsync<T>(WriteUnit<T> unit, int route, CancellationToken cancellationToken) =>
        WriterFailure is { } failure ? Task.FromException<T>(failure) : (_writers.Length > 0 ? _writers[(int)((uint)route % (uint)_writers.Length)] : throw new InvalidOperationException("The database is not open for writing."))
            .WriteAsync(unit, cancellationToken);

    // pg_trgm is a trusted extension: the owner of the database may create it. It serves the
    // whole database, so it goes where every schema finds it, and the index names its operator
    // class wherever the extension was made before.
    public override IReadOnlyList<string> NameSearchSchema { get; } =
    [
        """
        DO $$
        DECLARE home text;
        BEGIN
            CREATE EXTENSION IF NOT EXISTS pg_trgm WITH SCHEMA public;
            SELECT n.nspname INTO home FROM pg_extension e JOIN pg_namespace n ON n.oid = e.extnamespace WHERE e.extname = 'pg_trgm';
            EXECUTE format('CREATE INDEX IF NOT EXISTS leaderboard_players_name_trigrams ON leaderboard_players USING gin (UPPER(name) %I.gin_trgm_ops)', home);
        END
        $$
        """,
    ];

    public override string NameSearchSql =>
        "SELECT id, name, level, cakes, coins FROM leaderboard_players WHERE ranked = 1 AND UPPER(name) LIKE @pattern LIMIT @count";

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
        await _dataSource.DisposeAsync().ConfigureAwait(false);
    }
}
