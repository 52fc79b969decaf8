using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace Honeyloft.LeaderboardService.Storage;

/// <summary>
/// A board in one SQLite file, in write-ahead-logging mode: downloads read from pooled
/// connections while the one writer (<see cref="SqliteWriter"/>) commits. Commits are
/// synchronous=NORMAL: the log is flushed to disk at checkpoints, not at every commit, so a
/// power cut can lose the last moments of posts but never damages the file.
/// </summary>
internal sealed class SqliteDatabase : SqlDatabase
{
    private const int SqliteConstraint = 19;
    private const int SqliteConstraintUnique = 2067;
    private const int SqliteConstraintPrimaryKey = 1555;

    private const int PageSize = 1024;

    // The writer reads the file through the memory map, as the readers do; its own cache keeps
    // what the map cannot give: the pages of the transaction in hand and those whose latest
    // version is in the log, which the checkpoints keep to a few megabytes. SQLite sweeps its
    // whole cache at the end of every transaction, so a cache sized to hold the board made each
    // commit on a board of a million players cost four times as much as the posts in it.
    private const int WriterCacheKiB = 8 * 1024;

    // Readers share the file through the operating system's cache instead of each keeping a copy of their own.
    private const long ReaderMapBytes = 1L << 30;

    // A log that grew beyond this, for whatever reason, is cut back to it when it starts again.
    private const long LogSizeLimit = 64L * 1024 * 1024;

    private readonly string _connectionString;
    private readonly string _path;
    private SqliteWriter? _writer;
    private SqliteCheckpointer? _checkpointer;
    private SqliteConnection? _writerConnection;
    // The writer's prepared statements, used by its one thread only; parsing each statement
    // anew would cost more than running it.
    private readonly Dictionary<string, SqliteCommand> _statements = new(StringComparer.Ordinal);
    private FileIdentity? _opened;
    private BoardFileLock? _lock;
    // The checkpointer flushes the file through this handle. It stays open until every connection
    // has closed: on Linux, closing any handle to a file drops the locks SQLite holds on it.
    private SafeFileHandle? _flushHandle;

    public SqliteDatabase(string path)
    {
        _path = Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Description => "SQLite " + _path;

    public override async Task PrepareAsync(CancellationToken cancellationToken)
    {
        string? directory = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        _lock ??= BoardFileLock.Take(_path);
        await using DbConnection connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        // WAL lets downloads read while a post writes; the mode is stored in the file. A
        // board's rows are small (a name and three numbers), and every post rewrites whole pages
        // into the log: small pages make a post cost a third of the log that SQLite's usual 4 KB
        // pages would. The page size only takes on a new file; one made before keeps its own.
        command.CommandText = $"PRAGMA page_size = {PageSize}; PRAGMA journal_mode = WAL;";
        string? mode = (string?)await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"The SQLite database {_path} cannot use write-ahead logging (journal mode is {mode}).");
        }
    }

    public override async Task StartWritingAsync(CancellationToken cancellationToken)
    {
        var connection = (SqliteConnection)await OpenAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await using SqliteCommand command = connection.CreateCommand();
            // The writer never checkpoints on its own: each checkpoint flushes the log and the file
            // to the disk, and every post behind it would wait. The checkpointer folds the log
            // while the writer goes on, and the writer only folds the little that is left after it.
            command.CommandText = $"PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = {LogSizeLimit}; PRAGMA cache_size = -{WriterCacheKiB};";
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            _opened = FileIdentity.Of(_path);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        _writerConnection = connection;
        // Never written through; Windows flushes only a handle that may write.
        _flushHandle = File.OpenHandle(_path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        _checkpointer = new SqliteCheckpointer((SqliteConnection)await OpenAsync(cancellationToken).ConfigureAwait(false), () => _writer!.RequestFold(),
            () => RandomAccess.FlushToDisk(_flushHandle));
        _writer = new SqliteWriter(connection, transaction => TransactionStarted(transaction), transaction =>
        {
            // SQLite's calls complete before they return; this waits for nothing.
            BeforeCommit(transaction, 0, CancellationToken.None).GetAwaiter().GetResult();
            CheckSameDatabase();
        }, _checkpointer.Committed, ReportWriterFailed);
    }

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            await using SqliteCommand command = connection.CreateCommand();
            // Only another program (a backup, an operator's sqlite3) can hold the file's lock; wait for it.
            command.CommandText = $"PRAGMA busy_timeout = 30000; PRAGMA mmap_size = {ReaderMapBytes};";
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public override DatabaseGoneException? WriterFailure => _writer?.Failure;

    // A deferred transaction takes no lock; in write-ahead logging its reads share one snapshot.
    public override Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken cancellationToken) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    public override Task<T> WriteAsync<T>(WriteUnit<T> unit, CancellationToken cancellationToken) =>
        (_writer ?? throw new InvalidOperationException("The database is not open for writing.")).WriteAsync(unit, cancellationToken);

    /// <summary>
    /// The file at the path must still be the one the writer opened: SQLite goes on writing into
    /// a deleted or replaced file as if nothing happened, and all of it would be gone at the next
    /// start, the identifiers it issued handed out again.
    /// </summary>
    public override void CheckSameDatabase()
    {
        FileIdentity? now;
        try
        {
            now = FileIdentity.Of(_path);
        }
        catch (IOException e)
        {
            throw new DatabaseGoneException(e.Message);
        }
        if (_opened is { } opened && now != opened)
        {
            throw new DatabaseGoneException(
                $"The database file {_path} has been deleted or replaced while the service was running; nothing is written until the file is back or the service restarts.");
        }
    }

    protected override (DbCommand Command, bool Owned) Statement(DbTransaction transaction, string sql, (string Name, object Value)[] parameters)
    {
        if (_writerConnection is null || !ReferenceEquals(transaction.Connection, _writerConnection))
        {
            return base.Statement(transaction, sql, parameters);
        }
        if (!_statements.TryGetValue(sql, out SqliteCommand? command))
        {
            command = _writerConnection.CreateCommand();
            command.CommandText = sql;
            _statements[sql] = command;
        }
        command.Transaction = (SqliteTransaction)transaction;
        Bind(command, parameters);
        return (command, false);
    }

    // Trigrams of the names, any case; LIKE on it is answered from the index for terms of three letters or more.
    public override IReadOnlyList<string> NameSearchSchema { get; } =
        ["CREATE VIRTUAL TABLE IF NOT EXISTS leaderboard_names USING fts5(name, tokenize = 'trigram')"];

    // A post's counts move inside its own statement, with no further statement for the writer to
    // prepare, bind and run, and whatever writes the players' table (an operator's own sqlite3
    // too) keeps them right. The one writer keeps them in one part (shard 0).
    public override (IReadOnlyList<string> Stop, IReadOnlyList<string> Start) CountSchema { get; } =
    (
        [
            "DROP TRIGGER IF EXISTS leaderboard_players_arrive",
            "DROP TRIGGER IF EXISTS leaderboard_players_move",
            "DROP TRIGGER IF EXISTS leaderboard_players_leave",
        ],
        [
            $"""
            CREATE TRIGGER leaderboard_players_arrive AFTER INSERT ON leaderboard_players WHEN NEW.ranked = 1
            BEGIN
                {CountIn("TRUE", "TRUE")}
            END
            """,
            // Those who arrive are counted before those who leave, so that a count never passes through
            // zero (and is deleted) on its way back to where it was.
            $"""
            CREATE TRIGGER leaderboard_players_move AFTER UPDATE OF level, cakes, ranked ON leaderboard_players
            WHEN (OLD.ranked = 1 OR NEW.ranked = 1) AND (OLD.ranked <> NEW.ranked OR OLD.level <> NEW.level OR OLD.cakes <> NEW.cakes)
            BEGIN
                {CountIn("NEW.ranked = 1", DayMoves)}
                {CountOut("OLD.ranked = 1", DayMoves)}
            END
            """,
            $"""
            CREATE TRIGGER leaderboard_players_leave AFTER DELETE ON leaderboard_players WHEN OLD.ranked = 1
            BEGIN
                {CountOut("TRUE", "TRUE")}
            END
            """,
        ]
    );

    // A day's count moves only when the player's day or ranking does; the band's whenever they move.
    private const string DayMoves = "(OLD.ranked <> NEW.ranked OR OLD.level <> NEW.level)";

    private static string CountIn(string when, string dayWhen) => $"""
        INSERT INTO leaderboard_bands (level, cakes, shard, players) SELECT NEW.level, NEW.cakes, 0, 1 WHERE {when}
            ON CONFLICT (level, cakes, shard) DO UPDATE SET players = players + 1;
        INSERT INTO leaderboard_days (level, shard, players) SELECT NEW.level, 0, 1 WHERE {when} AND {dayWhen}
            ON CONFLICT (level, shard) DO UPDATE SET players = players + 1;
        """;

    private static string CountOut(string when, string dayWhen) => $"""
        UPDATE leaderboard_bands SET players = players - 1 WHERE {when} AND level = OLD.level AND cakes = OLD.cakes AND shard = 0;
        DELETE FROM leaderboard_bands WHERE {when} AND level = OLD.level AND cakes = OLD.cakes AND shard = 0 AND players = 0;
        UPDATE leaderboard_days SET players = players - 1 WHERE {when} AND {dayWhen} AND level = OLD.level AND shard = 0;
        DELETE FROM leaderboard_days WHERE {when} AND {dayWhen} AND level = OLD.level AND shard = 0 AND players = 0;
        """;

    public override (string Delete, string Insert, string[] Rebuild)? NameIndexSql { get; } =
        ("DELETE FROM leaderboard_names WHERE rowid = @id", "INSERT INTO leaderboard_names (rowid, name) VALUES (@id, @name)",
        ["DELETE FROM leaderboard_names", "INSERT INTO leaderboard_names (rowid, name) SELECT id, name FROM leaderboard_players WHERE ranked = 1"]);

    public override string NameSearchSql =>
        """
        SELECT p.id, p.name, p.level, p.cakes, p.coins FROM leaderboard_names n JOIN leaderboard_players p ON p.id = n.rowid
        WHERE n.name LIKE @pattern AND p.ranked = 1 LIMIT @count
        """;

    // The names are the service's own, never a caller's.
    public override string ColumnCountSql(string table, string column) =>
        $"SELECT COUNT(*) FROM pragma_table_info('{table}') WHERE name = '{column}'";

    public override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: SqliteConstraint } sqlite
        && sqlite.SqliteExtendedErrorCode is SqliteConstraintUnique or SqliteConstraintPrimaryKey;

    public override async ValueTask DisposeAsync()
    {
        if (_checkpointer is not null)
        {
            await _checkpointer.DisposeAsync().ConfigureAwait(false);
        }
        if (_writer is not null)
        {
            await _writer.DisposeAsync().ConfigureAwait(false);
        }
        foreach (SqliteCommand command in _statements.Values)
        {
            await command.DisposeAsync().ConfigureAwait(false);
        }
        // Pooled connections keep the file open; let it go so the file can be moved or deleted.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        _flushHandle?.Dispose();
        _flushHandle = null;
        // Only once every handle to the file is closed may another service take the board.
        _lock?.Dispose();
        _lock = null;
    }
}
