using System.Data;
using System.Data.Common;

namespace Honeyloft.LeaderboardService.Storage;

/// <summary>
/// One piece of writing: it runs inside a transaction the database owns and may run beside
/// other pieces in the same transaction, so it neither commits nor catches database errors
/// (the caller sees them once the transaction is settled).
/// </summary>
internal delegate Task<T> WriteUnit<T>(DbTransaction transaction, CancellationToken cancellationToken);

/// <summary>
/// What differs between the two databases: how a connection is opened, how writes reach the
/// database and how a broken unique index is reported. The schema and every query are shared
/// (see <see cref="LeaderboardStore"/>).
/// </summary>
internal abstract class SqlDatabase : IAsyncDisposable
{
    /// <summary>Which database this is, for the start-up line; never holds a password.</summary>
    public abstract string Description { get; }

    /// <summary>
    /// Whether several service processes may share this database, so that whatever must hold
    /// across all of them (the rate limits) has to be kept in it.
    /// </summary>
    public virtual bool IsShared => false;

    /// <summary>A statement that keeps two processes from creating the schema at once; null when none is needed.</summary>
    public virtual string? SchemaLockSql => null;

    /// <summary>A connection for reading (and for creating the schema before the service starts).</summary>
    public abstract Task<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>A transaction whose reads all see the board as it was at one moment.</summary>
    public virtual async Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken cancellationToken) =>
        await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancellationToken).ConfigureAwait(false);

    /// <summary>Sets up the database file or server before the schema is created.</summary>
    public virtual Task PrepareAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Starts whatever writes need, once the schema exists.</summary>
    public virtual Task StartWritingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Runs the unit and completes once its transaction has committed; throws what the unit or the commit threw.</summary>
    public abstract Task<T> WriteAsync<T>(WriteUnit<T> unit, CancellationToken cancellationToken);

    /// <summary>
    /// As <see cref="WriteAsync{T}(WriteUnit{T}, CancellationToken)"/>; units with the same route
    /// (a player's number) go through the same writer, where there are several.
    /// </summary>
    public virtual Task<T> WriteAsync<T>(WriteUnit<T> unit, int route, CancellationToken cancellationToken) => WriteAsync(unit, cancellationToken);

    /// <summary>How many writers take units side by side; a route picks one of them.</summary>
    public virtual int WriterCount => 1;

    /// <summary>
    /// Why the writer stopped on its own, refusing every write since; null while it writes. The
    /// service's health reports it, since the board then only reads until it restarts.
    /// </summary>
    public virtual DatabaseGoneException? WriterFailure => null;

    /// <summary>Hears once that the writer has stopped on its own (see <see cref="WriterFailure"/>).</summary>
    public Action<DatabaseGoneException>? WriterFailed { get; set; }

    protected void ReportWriterFailed(DatabaseGoneException failure) => WriterFailed?.Invoke(failure);

    /// <summary>Throws a <see cref="DbException"/> when the database the service opened is no longer the one at its address.</summary>
    public virtual void CheckSameDatabase()
    {
    }

    public abstract bool IsUniqueViolation(DbException exception);

    /// <summary>Runs first in every write transaction, before its units (a transaction object may be used again after one that failed).</summary>
    public Action<DbTransaction> TransactionStarted { get; set; } = _ => { };

    /// <summary>
    /// Runs last in every write transaction, after its units (the ranking's counts are written there); set before writing starts.
    /// The number is the writer's shard of the counts (see <see cref="LeaderboardStore"/>).
    /// </summary>
    public Func<DbTransaction, int, CancellationToken, Task> BeforeCommit { get; set; } = (_, _, _) => Task.CompletedTask;

    /// <summary>
    /// Where the database can store a score post and return the standing it replaced in one
    /// statement (parameters @level, @cakes, @coins, @id; columns level, cakes, coins, ranked,
    /// name of before; no row for a player who is unknown or blocked); null where two statements cost no more.
    /// </summary>
    public virtual string? PostReturningBeforeSql => null;

    /// <summary>A query that counts the columns of that name in that table (0 or 1).</summary>
    public abstract string ColumnCountSql(string table, string column);

    /// <summary>
    /// Statements that keep a separate index of the ranked players' names up to date (parameters
    /// @id and @name) and fill it afresh, where the database needs one for searching inside
    /// names; null when the search reads an index of the players' table itself.
    /// </summary>
    public virtual (string Delete, string Insert, string[] Rebuild)? NameIndexSql => null;

    /// <summary>
    /// The ranked players (id, name, level, cakes, coins) whose upper-cased name is LIKE @pattern,
    /// at most @count of them, in any order, read through an index made for searching inside names.
    /// </summary>
    public abstract string NameSearchSql { get; }

    /// <summary>
    /// The query of <see cref="NameSearchSql"/> for a term (letters and digits) and its
    /// parameters, where the database searches some names its own way.
    /// </summary>
    public virtual (string Sql, (string Name, object Value)[] Parameters) NameSearch(string term, int count) =>
        (NameSearchSql, [("@pattern", "%" + term.ToUpperInvariant() + "%"), ("@count", count)]);

    /// <summary>Statements that create the index the name search reads, after the players' table exists.</summary>
    public abstract IReadOnlyList<string> NameSearchSchema { get; }

    /// <summary>
    /// Where the database keeps the ranking's counts itself, in the same statement as each write
    /// that moves a player: the statements that stop it (run before the counts are built afresh)
    /// and those that start it (run once they stand). Empty where the store writes the counts.
    /// </summary>
    public virtual (IReadOnlyList<string> Stop, IReadOnlyList<string> Start) CountSchema => ([], []);

    /// <summary>Whether the database keeps the ranking's counts itself (see <see cref="CountSchema"/>).</summary>
    public bool KeepsCounts => CountSchema.Start.Count > 0;

    /// <summary>What a SELECT of a write unit ends with to hold its rows until the commit, where other writers could change them meanwhile.</summary>
    public virtual string LockRowsSql => string.Empty;

    /// <summary>A command of a write unit for a query the unit reads itself; dispose it only when owned.</summary>
    public (DbCommand Command, bool Owned) Command(DbTransaction transaction, string sql, (string Name, object Value)[] parameters) =>
        Statement(transaction, sql, parameters);

    /// <summary>Runs one statement of a write unit; returns the number of rows it changed.</summary>
    public async Task<int> ExecuteAsync(DbTransaction transaction, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        (DbCommand? command, bool owned) = Statement(transaction, sql, parameters);
        try
        {
            return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            if (owned)
            {
                await command.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Runs statements of a write unit in order, stopping at the first that fails. Where the
    /// database can, they travel together, so a transaction's last writes cost one round trip.
    /// </summary>
    public virtual async Task ExecuteAllAsync(DbTransaction transaction, IReadOnlyList<(string Sql, (string Name, object Value)[] Parameters)> statements, CancellationToken cancellationToken)
    {
        foreach ((string sql, (string Name, object Value)[] parameters) in statements)
        {
            await ExecuteAsync(transaction, sql, cancellationToken, parameters).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Where the database can store many score posts in one statement (see <see cref="Storage.PostsTogetherSql"/>);
    /// null where posts are stored one by one.
    /// </summary>
    public virtual PostsTogetherSql? PostsTogether => null;

    /// <summary>Runs one statement of a write unit; returns the first value of its first row, or null.</summary>
    public async Task<object?> ScalarAsync(DbTransaction transaction, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        (DbCommand? command, bool owned) = Statement(transaction, sql, parameters);
        try
        {
            return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            if (owned)
            {
                await command.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// A command for the statement, its parameters bound. When the database keeps the command
    /// for the next time (prepared statements on a connection that lives long), it is not owned
    /// and must not be disposed.
    /// </summary>
    protected virtual (DbCommand Command, bool Owned) Statement(DbTransaction transaction, string sql, (string Name, object Value)[] parameters)
    {
        DbCommand command = transaction.Connection!.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        Bind(command, parameters);
        return (command, true);
    }

    public static void Bind(DbCommand command, (string Name, object Value)[] parameters)
    {
        bool reuse = command.Parameters.Count == parameters.Length;
        for (int i = 0; reuse && i < parameters.Length; i++)
        {
            reuse = command.Parameters[i].ParameterName == parameters[i].Name;
        }
        if (!reuse)
        {
            command.Parameters.Clear();
        }
        for (int i = 0; i < parameters.Length; i++)
        {
            (string? name, object? value) = parameters[i];
            DbParameter parameter = reuse ? command.Parameters[i] : command.CreateParameter();
            parameter.ParameterName = name;
            if (value is not Array)
            {
                // An array's type is read from its value by the database's own provider.
                parameter.DbType = value switch
                {
                    int => DbType.Int32,
                    long => DbType.Int64,
                    _ => DbType.String,
                };
            }
            parameter.Value = value;
            if (!reuse)
            {
                command.Parameters.Add(parameter);
            }
        }
    }

    public abstract ValueTask DisposeAsync();
}

/// <summary>
/// Score posts stored together. <see cref="Store"/> stores many in one statement and moves the
/// ranking's counts of shard @shard with them: parameters @ids, @levels, @cakes and @coins (arrays
/// of one length, each identifier once); rows (kind, id, level, cakes, coins, ranked, name), kind
/// 0 the standing a post replaced (none for a player who is unknown or blocked), kind 1 a day's
/// count (level) and kind 2 a band's count (level, cakes) that the posts left at nothing.
/// <see cref="ClearDays"/> (@shard, @levels) and <see cref="ClearBands"/> (@shard, @levels,
/// @cakes) delete those counts while they still hold nothing.
/// </summary>
internal sealed record PostsTogetherSql(string Store, string ClearDays, string ClearBands);

/// <summary>A failure of the service's own checks on its database, reported like the database's own failures.</summary>
internal sealed class DatabaseGoneException : DbException
{
    public DatabaseGoneException(string message)
        : base(message)
    {
    }

    public DatabaseGoneException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
