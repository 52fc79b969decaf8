using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;

namespace Honeyloft.LeaderboardService.Storage;

/// <summary>A row of the public board: its place in the whole ranking, whatever the page or search.</summary>
internal readonly record struct RankedEntry(int Rank, string Name, int Level, int Cakes, int Coins, int Id)
{
    public RankKey Key => new(Level, Cakes, Coins, Id);
}

/// <param name="Total">The players the page is one of: the whole ranking, or those a search found.</param>
/// <param name="More">A search found more players than it reads; <paramref name="Total"/> is then how many it read.</param>
internal sealed record RankedPage(int Total, IReadOnlyList<RankedEntry> Rows, bool More = false);

/// <summary>Everything the operator sees of one player.</summary>
internal sealed record PlayerRecord(int Id, string? Name, int Level, int Cakes, int Coins, bool Blocked);

internal sealed record BlockedPlayer(int Id, string? Name, DateTimeOffset Since);

/// <summary>One line of the operator's audit list: what was done, to whom, when and from where.</summary>
internal sealed record AuditEntry(DateTimeOffset At, string Action, string Target, string Address);

/// <summary>
/// What the web pages read and what the operator changes. Every operator change and its audit line
/// are written in one transaction, so the list never misses a change that took effect, nor shows
/// one that did not.
/// </summary>
internal sealed partial class LeaderboardStore
{
    private const string RankOrder = "level DESC, cakes DESC, coins DESC, id";

    private const string SelectPlayers = """
        SELECT p.id, p.name, p.level, p.cakes, p.coins, CASE WHEN b.id IS NULL THEN 0 ELSE 1 END
        FROM leaderboard_players p LEFT JOIN leaderboard_blocked b ON b.id = p.id
        """;

    private static readonly string[] ModerationSchema =
    [
        """
        CREATE TABLE IF NOT EXISTS leaderboard_blocked (
            id INTEGER NOT NULL PRIMARY KEY,
            blocked_at TEXT NOT NULL
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS leaderboard_audit (
            entry TEXT NOT NULL PRIMARY KEY,
            at TEXT NOT NULL,
            action TEXT NOT NULL,
            target TEXT NOT NULL,
            address TEXT NOT NULL
        )
        """,
        "CREATE INDEX IF NOT EXISTS leaderboard_audit_at ON leaderboard_audit (at DESC)",
        """
        CREATE TABLE IF NOT EXISTS leaderboard_operator_sessions (
            digest TEXT NOT NULL PRIMARY KEY,
            expires_at TEXT NOT NULL
        )
        """,
    ];

    /// <summary>
    /// One page of the ranked players in the game's order, optionally only those whose name holds
    /// <paramref name="nameContains"/> (letters and digits, any case); each row has its place in
    /// the whole ranking.
    /// </summary>
    public Task<RankedPage> BoardPageAsync(string nameContains, int skip, int count, CancellationToken cancellationToken) =>
        nameContains.Length == 0
            ? RankingFromAsync(skip + 1, count, cancellationToken)
            : SearchAsync(nameContains, skip, count, cancellationToken);

    /// <summary>
    /// Players whose name holds the term or whose identifier it is, best first; with an empty term
    /// the best players, named or not.
    /// </summary>
    public async Task<IReadOnlyList<PlayerRecord>> FindPlayersAsync(string term, int count, CancellationToken cancellationToken)
    {
        int id = int.TryParse(term, NumberStyles.None, CultureInfo.InvariantCulture, out int number) ? number : -1;
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = Command(connection,
            $"""
            {SelectPlayers}
            WHERE @all = 1 OR p.id = @id OR UPPER(p.name) LIKE @pattern
            ORDER BY p.{RankOrder.Replace(", ", ", p.", StringComparison.Ordinal)} LIMIT @count
            """,
            ("@all", term.Length == 0 ? 1 : 0), ("@id", id), ("@pattern", ContainsPattern(term)), ("@count", count));
        var players = new List<PlayerRecord>();
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            players.Add(Player(reader));
        }
        return players;
    }

    public async Task<PlayerRecord?> PlayerAsync(int id, CancellationToken cancellationToken)
    {
        // By the identifier alone: a search for its digits can fill up with names that hold them.
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = Command(connection, SelectPlayers + " WHERE p.id = @id", ("@id", id));
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? Player(reader) : null;
    }

    public async Task<bool> IsBlockedAsync(int id, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = Command(connection, "SELECT COUNT(*) FROM leaderboard_blocked WHERE id = @id", ("@id", id));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture) > 0;
    }

    public async Task<IReadOnlyList<BlockedPlayer>> BlockedAsync(int count, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = Command(connection,
            """
            SELECT b.id, p.name, b.blocked_at FROM leaderboard_blocked b LEFT JOIN leaderboard_players p ON p.id = b.id
            ORDER BY b.blocked_at DESC, b.id LIMIT @count
            """,
            ("@count", count));
        var blocked = new List<BlockedPlayer>();
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            blocked.Add(new BlockedPlayer(Int(reader, 0), reader.IsDBNull(1) ? null : reader.GetString(1), Time(reader.GetString(2))));
        }
        return blocked;
    }

    public async Task<IReadOnlyList<AuditEntry>> AuditAsync(int count, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = Command(connection,
            "SELECT at, action, target, address FROM leaderboard_audit ORDER BY at DESC, entry LIMIT @count", ("@count", count));
        var entries = new List<AuditEntry>();
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            entries.Add(new AuditEntry(Time(reader.GetString(0)), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        }
        return entries;
    }

    public Task AddAuditAsync(AuditEntry entry, CancellationToken cancellationToken) =>
        WriteAsync((transaction, ct) => InsertAuditAsync(transaction, entry, ct), cancellationToken);

    /// <summary>Renames a player as the operator; the caller has already applied the name rules.</summary>
    public async Task<NameChangeOutcome> RenameAsync(int id, string name, AuditEntry audit, CancellationToken cancellationToken)
    {
        try
        {
            return await ChangeWithAuditAsync(id, "UPDATE leaderboard_players SET name = @name WHERE id = @id",
                    [("@name", name), ("@id", id)], audit, cancellationToken).ConfigureAwait(false)
                ? NameChangeOutcome.Changed
                : NameChangeOutcome.UnknownPlayer;
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            return NameChangeOutcome.NameTaken;
        }
    }

    /// <summary>Day, cakes and coins back to zero; the name stays.</summary>
    public Task<bool> ResetStandingAsync(int id, AuditEntry audit, CancellationToken cancellationToken) =>
        ChangeWithAuditAsync(id, "UPDATE leaderboard_players SET level = 0, cakes = 0, coins = 0 WHERE id = @id", [("@id", id)], audit, cancellationToken);

    public Task<bool> RemovePlayerAsync(int id, AuditEntry audit, CancellationToken cancellationToken) =>
        ChangeWithAuditAsync(id, "DELETE FROM leaderboard_players WHERE id = @id", [("@id", id)], audit, cancellationToken);

    /// <summary>Refuses the identifier's posts from now on; false when it was blocked already.</summary>
    public Task<bool> BlockAsync(int id, AuditEntry audit, CancellationToken cancellationToken) =>
        ChangeWithAuditAsync(id, "INSERT INTO leaderboard_blocked (id, blocked_at) VALUES (@id, @at) ON CONFLICT (id) DO NOTHING",
            [("@id", id), ("@at", Text(audit.At))], audit, cancellationToken);

    public Task<bool> UnblockAsync(int id, AuditEntry audit, CancellationToken cancellationToken) =>
        ChangeWithAuditAsync(id, "DELETE FROM leaderboard_blocked WHERE id = @id", [("@id", id)], audit, cancellationToken);

    /// <summary>Keeps a new operator session (by the digest of its cookie) and forgets the expired ones.</summary>
    public Task StartSessionAsync(string digest, DateTimeOffset expires, DateTimeOffset now, CancellationToken cancellationToken) =>
        WriteAsync(async (transaction, ct) =>
        {
            await database.ExecuteAsync(transaction, "DELETE FROM leaderboard_operator_sessions WHERE expires_at <= @now", ct,
                ("@now", Text(now))).ConfigureAwait(false);
            return await database.ExecuteAsync(transaction,
                "INSERT INTO leaderboard_operator_sessions (digest, expires_at) VALUES (@digest, @expires)", ct,
                ("@digest", digest), ("@expires", Text(expires))).ConfigureAwait(false);
        }, cancellationToken);

    public async Task<bool> SessionIsOpenAsync(string digest, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = Command(connection,
            "SELECT COUNT(*) FROM leaderboard_operator_sessions WHERE digest = @digest AND expires_at > @now",
            ("@digest", digest), ("@now", Text(now)));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture) > 0;
    }

    public Task EndSessionAsync(string digest, CancellationToken cancellationToken) =>
        WriteAsync((transaction, ct) =>
            database.ExecuteAsync(transaction, "DELETE FROM leaderboard_operator_sessions WHERE digest = @digest", ct, ("@digest", digest)),
            cancellationToken);

    /// <summary>
    /// The change and its audit line in one unit of the database's writer: the line is written
    /// only when the change touched a row, and both commit together or not at all.
    /// </summary>
    private Task<bool> ChangeWithAuditAsync(int id, string sql, (string Name, object Value)[] parameters, AuditEntry audit, CancellationToken cancellationToken) =>
        WriteAsync((transaction, ct) => MoveAsync(transaction, id, async () =>
        {
            if (await database.ExecuteAsync(transaction, sql, ct, parameters).ConfigureAwait(false) == 0)
            {
                return false;
            }
            await InsertAuditAsync(transaction, audit, ct).ConfigureAwait(false);
            return true;
        }, ct), cancellationToken);

    private Task<int> InsertAuditAsync(DbTransaction transaction, AuditEntry entry, CancellationToken cancellationToken) =>
        database.ExecuteAsync(transaction,
            "INSERT INTO leaderboard_audit (entry, at, action, target, address) VALUES (@entry, @at, @action, @target, @address)", cancellationToken,
            ("@entry", Convert.ToHexString(RandomNumberGenerator.GetBytes(12))), ("@at", Text(entry.At)),
            ("@action", entry.Action), ("@target", entry.Target), ("@address", entry.Address));

    // Names are letters and digits only, so the term holds none of LIKE's wildcards.
    private static string ContainsPattern(string term) => "%" + term.ToUpperInvariant() + "%";

    private static PlayerRecord Player(DbDataReader reader) =>
        new(Int(reader, 0), reader.IsDBNull(1) ? null : reader.GetString(1), Int(reader, 2), Int(reader, 3), Int(reader, 4), Int(reader, 5) == 1);

    private static int Int(DbDataReader reader, int column) => Convert.ToInt32(reader.GetValue(column), CultureInfo.InvariantCulture);

    // Times are kept as fixed-width UTC text, which sorts in time order in both databases.
    private static string Text(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    private static DateTimeOffset Time(string text) =>
        DateTimeOffset.ParseExact(text, "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
}
