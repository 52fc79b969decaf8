using System.Data.Common;

namespace Honeyloft.LeaderboardService.Storage;

/// <summary>
/// The little that differs between the two databases: how a connection is opened and how a
/// broken unique index is reported. The schema and every query are shared (see
/// <see cref="LeaderboardStore"/>).
/// </summary>
internal abstract class SqlDatabase : IAsyncDisposable
{
    /// <summary>Which database this is, for the start-up line; never holds a password.</summary>
    public abstract string Description { get; }

    public abstract Task<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>Sets up the database file or server before the schema is created.</summary>
    public virtual Task PrepareAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public abstract bool IsUniqueViolation(DbException exception);

    public abstract ValueTask DisposeAsync();
}
