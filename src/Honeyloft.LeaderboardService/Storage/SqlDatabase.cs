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

    /// <summary>Sets up the database file or server before the schema is created.</summary>
    public virtual Task PrepareAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Starts whatever writes need, once the schema exists.</summary>
    public virtual Task StartWritingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Runs the unit and completes once its transaction has committed; throws what the unit or the commit threw.</summary>
    public abstract Task<T> WriteAsync<T>(WriteUnit<T> unit, CancellationToken cancellationToken);

    /// <summary>Throws a <see cref="DbException"/> when the database the service opened is no longer the one at its address.</summary>
    public virtual void CheckSameDatabase()
    {
    }

    public abstract bool IsUniqueViolation(DbException exception);

    public abstract ValueTask DisposeAsync();
}

/// <summary>A failure of the service's own checks on its database, reported like the database's own failures.</summary>
internal sealed class DatabaseGoneException(string message) : DbException(message);
