using System.Data.Common;
using Microsoft.Data.Sqlite;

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

    // SQLite's own threshold (4 MB of log). A larger one was tried and measured worse: a log
    // that keeps growing makes the file system allocate as it goes, and every flush of the
    // checkpointer then holds the writer up for longer. A log that grew beyond the size
    // limit, for whatever reason, is cut back to it when it starts again.
    private const int WriterCheckpointPages = 1_000;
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
        await using DbConnection connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        // WAL lets downloads read while a post writes; the mode is stored in the file.
        command.CommandText = "PRAGMA journal_mode = WAL;";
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
            // The checkpointer folds the log into the file while the writer goes on. The writer
            // still checkpoints now and then, which then has little left to copy: only a
            // checkpoint that ends between two of its transactions lets the log start again from
            // its beginning instead of growing while posts keep coming.
            command.CommandText = $"PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = {WriterCheckpointPages}; PRAGMA journal_size_limit = {LogSizeLimit};";
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            _opened = FileIdentity.Of(_path);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        _writerConnection = connection;
        _writer = new SqliteWriter(connection, CheckSameDatabase);
        _checkpointer = new SqliteCheckpointer((SqliteConnection)await OpenAsync(cancellationToken).ConfigureAwait(false), () => _writer.Commits);
    }

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            await using SqliteCommand command = connection.CreateCommand();
            // Only another program (a backup, an operator's sqlite3) can hold the file's lock; wait for it.
            command.CommandText = "PRAGMA busy_timeout = 30000;";
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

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
    }
}
