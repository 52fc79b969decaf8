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
internal sealed record PlayerRecord(int Id, string? Name, int Level, int Cakes, int Coins, bool Blocked, bool NameLocked = false);

internal sealed record BlockedPlayer(int Id, string? Name, DateTimeOffset Since);

/// <summary>
/// One line of the operator's audit list: what was done, to whom, when and from where. The
/// player's number, when the action concerned one, finds the line again from that player's row.
/// </summary>
internal sealed record AuditEntry(DateTimeOffset At, string Action, string Target, string Address, int? Player = null);

/// <summary>An audit line as the list shows it; <see cref="Removed"/> names the player it took off the board while they are still off it.</summary>
internal sealed record AuditLine(AuditEntry Entry, int? Removed);

/// <summary>Some rows of a longer list, and whether the list goes on after them.</summary>
internal sealed record Slice<T>(IReadOnlyList<T> Rows, bool More);

internal enum RestoreOutcome
{
    Restored,
    /// <summary>Back on the board, but another player holds the name now, so they are unnamed until they choose one.</summary>
    RestoredWithoutName,
    NotRemoved,
}

/// <summary>
/// What the web pages read and what the operator changes. Every operator change and its audit line
/// are written in one transaction, so the list never misses a change that took effect, nor shows
/// one that did not.
/// </summary>
internal sealed partial class LeaderboardStore
{
    private const string RankOrder = "level DESC, cakes DESC, coins DESC, id";

    private const string SelectPlayers = """
        SELECT p.id, p.name, p.level, p.cakes, p.coins, CASE WHEN b.id IS NULL THEN 0 ELSE 1 END, CASE WHEN l.id IS NULL THEN 0 ELSE 1 END
        FROM leaderboard_players p LEFT JOIN leaderboard_blocked b ON b.id = p.id LEFT JOIN leaderboard_name_locks l ON l.id = p.id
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
        // The players whose name the operator set; their own renames are refused until it is lifted.
        """
        CREATE TABLE IF NOT EXISTS leaderboard_name_locks (
            id INTEGER NOT NULL PRIMARY KEY,
            locked_at TEXT NOT NULL
        )
        """,
        // Removed players, kept whole so that the removal can be undone; "entry" is the audit line that removed them.
        """
        CREATE TABLE IF NOT EXISTS leaderboard_removed (
            id INTEGER NOT NULL PRIMARY KEY,
            name TEXT NULL,
            level INTEGER NOT NULL,
            cakes INTEGER NOT NULL,
            coins INTEGER NOT NULL,
            entry TEXT NOT NULL
        )
        """,
        "CREATE INDEX IF NOT EXISTS leaderboard_removed_entry ON leaderboard_removed (entry)",
        // Which player each audit line concerns, apart from the list itself so that boards made before it keep their list.
        """
        CREATE TABLE IF NOT EXISTS leaderboard_audit_players (
            player INTEGER NOT NULL,
            entry TEXT NOT NULL,
            PRIMARY KEY (player, entry)
        )
        """,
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
    public async Task<Slice<PlayerRecord>> FindPlayersAsync(string term, int skip, int count, CancellationToken cancellationToken)
    {
        int id = int.TryParse(term, NumberStyles.None, CultureInfo.InvariantCulture, out int number) ? number : -1;
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = Command(connection,
            $"""
            {SelectPlayers}
            WHERE @all = 1 OR p.id = @id OR UPPER(p.name) LIKE @pattern
            ORDER BY p.{RankOrder.Replace(", ", ", p.", StringComparison.Ordinal)} LIMIT @count OFFSET @skip
            """,
            ("@all", term.Length == 0 ? 1 : 0), ("@id", id), ("@pattern", ContainsPattern(term)), ("@count", count + 1), ("@skip", skip));
        return await SliceAsync(command, count, Player, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Every player, in the board's order, one row at a time as the database gives them: an export
    /// of a board of millions never holds more than a row.
    /// </summary>
    public async IAsyncEnumerable<PlayerRecord> AllPlayersAsync([System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = Command(connection,
            $"{SelectPlayers} ORDER BY p.{RankOrder.Replace(", ", ", p.", StringComparison.Ordinal)}");
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            yield return Player(reader);
        }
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

    public async Task<Slice<BlockedPlayer>> BlockedAsync(int skip, int count, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = Command(connection,
            """
            SELECT b.id, COALESCE(p.name, r.name), b.blocked_at FROM leaderboard_blocked b
                LEFT JOIN leaderboard_players p ON p.id = b.id LEFT JOIN leaderboard_removed r ON r.id = b.id
            ORDER BY b.blocked_at DESC, b.id LIMIT @count OFFSET @skip
            """,
            ("@count", count + 1), ("@skip", skip));
        return await SliceAsync(command, count,
            reader => new BlockedPlayer(Int(reader, 0), reader.IsDBNull(1) ? null : reader.GetString(1), Time(reader.GetString(2))),
            cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The audit list, newest first; with a <paramref name="player"/>, only the lines about that player.</summary>
    public async Task<Slice<AuditLine>> AuditAsync(int? player, int skip, int count, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = Command(connection,
            """
            SELECT a.at, a.action, a.target, a.address, r.id, ap.player FROM leaderboard_audit a
                LEFT JOIN leaderboard_removed r ON r.entry = a.entry
                LEFT JOIN leaderboard_audit_players ap ON ap.entry = a.entry
            WHERE @all = 1 OR ap.player = @player
            ORDER BY a.at DESC, a.entry LIMIT @count OFFSET @skip
            """,
            ("@all", player is null ? 1 : 0), ("@player", player ?? -1), ("@count", count + 1), ("@skip", skip));
        return await SliceAsync(command, count, reader => new AuditLine(
                new AuditEntry(Time(reader.GetString(0)), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                    reader.IsDBNull(5) ? null : Int(reader, 5)),
                reader.IsDBNull(4) ? null : Int(reader, 4)),
            cancellationToken).ConfigureAwait(false);
    }

    public Task AddAuditAsync(AuditEntry entry, CancellationToken cancellationToken) =>
        WriteAsync((transaction, ct) => InsertAuditAsync(transaction, entry, ct), cancellationToken);

    /// <summary>
    /// Renames a player as the operator; the caller has already applied the name rules. The name
    /// holds: the player's own renames are refused until <see cref="ReleaseNameAsync"/>.
    /// </summary>
    public async Task<NameChangeOutcome> RenameAsync(int id, string name, AuditEntry audit, CancellationToken cancellationToken)
    {
        try
        {
            return await WriteAsync((transaction, ct) => MoveAsync(transaction, id, async () =>
            {
                if (await database.ExecuteAsync(transaction, "UPDATE leaderboard_players SET name = @name WHERE id = @id", ct,
                    ("@name", name), ("@id", id)).ConfigureAwait(false) == 0)
                {
                    return NameChangeOutcome.UnknownPlayer;
                }
                await database.ExecuteAsync(transaction,
                    "INSERT INTO leaderboard_name_locks (id, locked_at) VALUES (@id, @at) ON CONFLICT (id) DO NOTHING", ct,
                    ("@id", id), ("@at", Text(audit.At))).ConfigureAwait(false);
                await InsertAuditAsync(transaction, audit, ct).ConfigureAwait(false);
                return NameChangeOutcome.Changed;
            }, ct), cancellationToken).ConfigureAwait(false);
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            return NameChangeOutcome.NameTaken;
        }
    }

    /// <summary>Lets the player choose their own name again; false when the operator held none of theirs.</summary>
    public Task<bool> ReleaseNameAsync(int id, AuditEntry audit, CancellationToken cancellationToken) =>
        ChangeWithAuditAsync(id, "DELETE FROM leaderboard_name_locks WHERE id = @id", [("@id", id)], audit, cancellationToken);

    /// <summary>Day, cakes and coins back to zero; the name stays.</summary>
    public Task<bool> ResetStandingAsync(int id, AuditEntry audit, CancellationToken cancellationToken) =>
        ChangeWithAuditAsync(id, "UPDATE leaderboard_players SET level = 0, cakes = 0, coins = 0 WHERE id = @id", [("@id", id)], audit, cancellationToken);

    /// <summary>
    /// Takes the player off the board and frees their name. The row is kept aside with the audit
    /// line that removed it, from which the operator can put it back.
    /// </summary>
    public Task<bool> RemovePlayerAsync(int id, AuditEntry audit, CancellationToken cancellationToken) =>
        WriteAsync((transaction, ct) => MoveAsync(transaction, id, async () =>
        {
            string entry = NewEntry();
            await database.ExecuteAsync(transaction, "DELETE FROM leaderboard_removed WHERE id = @id", ct, ("@id", id)).ConfigureAwait(false);
            await database.ExecuteAsync(transaction,
                """
                INSERT INTO leaderboard_removed (id, name, level, cakes, coins, entry)
                SELECT id, name, level, cakes, coins, @entry FROM leaderboard_players WHERE id = @id
                """, ct, ("@id", id), ("@entry", entry)).ConfigureAwait(false);
            if (await database.ExecuteAsync(transaction, "DELETE FROM leaderboard_players WHERE id = @id", ct, ("@id", id)).ConfigureAwait(false) == 0)
            {
                return false;
            }
            await InsertAuditAsync(transaction, audit, ct, entry).ConfigureAwait(false);
            return true;
        }, ct), cancellationToken);

    /// <summary>The removed player's row as it was kept, or null when they are not removed.</summary>
    public async Task<PlayerRecord?> RemovedPlayerAsync(int id, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = Command(connection,
            "SELECT id, name, level, cakes, coins, 0, 0 FROM leaderboard_removed WHERE id = @id", ("@id", id));
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? Player(reader) : null;
    }

    /// <summary>Undoes a removal: the player is back with the standing they had, and their name if nobody has taken it since.</summary>
    public async Task<RestoreOutcome> RestorePlayerAsync(int id, AuditEntry audit, CancellationToken cancellationToken)
    {
        try
        {
            return await RestoreOnceAsync(id, audit, keepName: true, cancellationToken).ConfigureAwait(false);
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            // The name was claimed while this ran.
            return await RestoreOnceAsync(id, audit, keepName: false, cancellationToken).ConfigureAwait(false);
        }
    }

    private Task<RestoreOutcome> RestoreOnceAsync(int id, AuditEntry audit, bool keepName, CancellationToken cancellationToken) =>
        WriteAsync((transaction, ct) => MoveAsync(transaction, id, async () =>
        {
            if (await database.ExecuteAsync(transaction,
                """
                INSERT INTO leaderboard_players (id, name, level, cakes, coins)
                SELECT r.id, CASE WHEN @keep = 1 AND NOT EXISTS (SELECT 1 FROM leaderboard_players p WHERE UPPER(p.name) = UPPER(r.name))
                    THEN r.name ELSE NULL END, r.level, r.cakes, r.coins
                FROM leaderboard_removed r WHERE r.id = @id AND NOT EXISTS (SELECT 1 FROM leaderboard_players p WHERE p.id = @id)
                """, ct, ("@id", id), ("@keep", keepName ? 1 : 0)).ConfigureAwait(false) == 0)
            {
                return RestoreOutcome.NotRemoved;
            }
            object? kept = await database.ScalarAsync(transaction,
                """
                SELECT COUNT(*) FROM leaderboard_players p JOIN leaderboard_removed r ON r.id = p.id
                WHERE p.id = @id AND (p.name = r.name OR (p.name IS NULL AND r.name IS NULL))
                """, ct, ("@id", id)).ConfigureAwait(false);
            await database.ExecuteAsync(transaction, "DELETE FROM leaderboard_removed WHERE id = @id", ct, ("@id", id)).ConfigureAwait(false);
            bool named = Convert.ToInt64(kept, CultureInfo.InvariantCulture) > 0;
            await InsertAuditAsync(transaction, named ? audit : audit with { Action = audit.Action + "; their name was taken, so they have none" }, ct)
                .ConfigureAwait(false);
            return named ? RestoreOutcome.Restored : RestoreOutcome.RestoredWithoutName;
        }, ct), cancellationToken);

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

    private async Task<int> InsertAuditAsync(DbTransaction transaction, AuditEntry entry, CancellationToken cancellationToken, string? id = null)
    {
        id ??= NewEntry();
        int written = await database.ExecuteAsync(transaction,
            "INSERT INTO leaderboard_audit (entry, at, action, target, address) VALUES (@entry, @at, @action, @target, @address)", cancellationToken,
            ("@entry", id), ("@at", Text(entry.At)),
            ("@action", entry.Action), ("@target", entry.Target), ("@address", entry.Address)).ConfigureAwait(false);
        if (entry.Player is { } player)
        {
            await database.ExecuteAsync(transaction, "INSERT INTO leaderboard_audit_players (player, entry) VALUES (@player, @entry)", cancellationToken,
                ("@player", player), ("@entry", id)).ConfigureAwait(false);
        }
        return written;
    }

    /// <summary>
    /// Audit lines written before each line named its player still say whom they concern in their
    /// text ("player 12 (BAKER)"); linking them once makes them part of that player's history too.
    /// </summary>
    private async Task LinkOlderAuditLinesAsync(DbTransaction transaction, CancellationToken cancellationToken)
    {
        var links = new List<(string Entry, int Player)>();
        await using (DbCommand unlinked = transaction.Connection!.CreateCommand())
        {
            unlinked.Transaction = transaction;
            unlinked.CommandText = """
                SELECT a.entry, a.target FROM leaderboard_audit a
                WHERE a.target LIKE 'player %' AND NOT EXISTS (SELECT 1 FROM leaderboard_audit_players ap WHERE ap.entry = a.entry)
                """;
            await using DbDataReader reader = await unlinked.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                ReadOnlySpan<char> number = reader.GetString(1).AsSpan("player ".Length);
                int end = number.IndexOf(' ');
                if (int.TryParse(end < 0 ? number : number[..end], NumberStyles.None, CultureInfo.InvariantCulture, out int player))
                {
                    links.Add((reader.GetString(0), player));
                }
            }
        }
        foreach ((string entry, int player) in links)
        {
            await database.ExecuteAsync(transaction, "INSERT INTO leaderboard_audit_players (player, entry) VALUES (@player, @entry)", cancellationToken,
                ("@player", player), ("@entry", entry)).ConfigureAwait(false);
        }
    }

    private static string NewEntry() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    /// <summary>Reads up to <paramref name="count"/> rows of a command that asks for one more, which says whether the list goes on.</summary>
    private static async Task<Slice<T>> SliceAsync<T>(DbCommand command, int count, Func<DbDataReader, T> read, CancellationToken cancellationToken)
    {
        var rows = new List<T>(count);
        bool more = false;
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            if (rows.Count == count)
            {
                more = true;
                break;
            }
            rows.Add(read(reader));
        }
        return new Slice<T>(rows, more);
    }

    // Names are letters and digits only, so the term holds none of LIKE's wildcards.
    private static string ContainsPattern(string term) => "%" + term.ToUpperInvariant() + "%";

    private static PlayerRecord Player(DbDataReader reader) =>
        new(Int(reader, 0), reader.IsDBNull(1) ? null : reader.GetString(1), Int(reader, 2), Int(reader, 3), Int(reader, 4), Int(reader, 5) == 1,
            Int(reader, 6) == 1);

    private static int Int(DbDataReader reader, int column) => Convert.ToInt32(reader.GetValue(column), CultureInfo.InvariantCulture);

    // Times are kept as fixed-width UTC text, which sorts in time order in both databases.
    private static string Text(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    private static DateTimeOffset Time(string text) =>
        DateTimeOffset.ParseExact(text, "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
}
