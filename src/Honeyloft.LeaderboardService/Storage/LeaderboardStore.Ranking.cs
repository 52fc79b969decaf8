using System.Data.Common;
using System.Globalization;

namespace Honeyloft.LeaderboardService.Storage;

/// <summary>
/// Where a player stands in the ranking: day, then total cakes, then coins, best first, and the
/// earlier identifier first among equals. Every ranked player has a key of their own.
/// </summary>
internal readonly record struct RankKey(int Level, int Cakes, int Coins, int Id) : IComparable<RankKey>
{
    /// <summary>Below zero when this key is ahead of the other on the board.</summary>
    public int CompareTo(RankKey other)
    {
        int order = other.Level.CompareTo(Level);
        if (order == 0)
        {
            order = other.Cakes.CompareTo(Cakes);
        }
        if (order == 0)
        {
            order = other.Coins.CompareTo(Coins);
        }
        return order != 0 ? order : Id.CompareTo(other.Id);
    }

    /// <summary>The key as a page link carries it: four whole numbers joined by dots.</summary>
    public override string ToString() => string.Join('.', Level, Cakes, Coins, Id);

    public static bool TryParse(string? text, out RankKey key)
    {
        key = default;
        string[] parts = (text ?? string.Empty).Split('.');
        int[] values = new int[4];
        if (parts.Length != 4)
        {
            return false;
        }
        for (int i = 0; i < 4; i++)
        {
            if (parts[i].Length is 0 or > 10
                || !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
            {
                return false;
            }
        }
        key = new RankKey(values[0], values[1], values[2], values[3]);
        return true;
    }
}

/// <summary>
/// The ranking's counts. Ranked are the named players who are not blocked (the column
/// <c>ranked</c> says so, derived again after every write that can change it). Beside them the
/// board keeps how many ranked players stand on each day and on each day-and-cakes band, in the
/// same transaction as the write that moves a player. A place is then the players of the days
/// ahead, plus those of the bands ahead within the day, plus a count inside one band; a page is
/// found by walking the same counts down. What a view reads grows with the number of distinct
/// days and cake totals, never with the number of players or the place shown.
/// </summary>
internal sealed partial class LeaderboardStore
{
    private const int RankingSchemaVersion = 3;

    private const string RankedOrder = "level DESC, cakes DESC, coins DESC, id";
    private const string RankedReverse = "level, cakes, coins, id DESC";

    private const string SelectRanked = "SELECT id, name, level, cakes, coins FROM leaderboard_players WHERE ranked = 1";

    private const string DeriveRanked = """
        UPDATE leaderboard_players SET ranked = CASE
            WHEN name IS NOT NULL AND NOT EXISTS (SELECT 1 FROM leaderboard_blocked b WHERE b.id = leaderboard_players.id) THEN 1 ELSE 0 END
        WHERE id = @id
        """;

    private static readonly string[] RankingSchema =
    [
        """
        CREATE TABLE IF NOT EXISTS leaderboard_schema (
            singleton INTEGER NOT NULL PRIMARY KEY,
            version INTEGER NOT NULL
        )
        """,
    ];

    // After the column exists: the index every view of the ranking reads through. It takes the
    // place of the index over all players, which every post had to keep up as well: the
    // operator's lists of everyone, named or not, sort for themselves.
    private static readonly string[] RankedIndex =
    [
        "CREATE INDEX IF NOT EXISTS leaderboard_players_ranked ON leaderboard_players (ranked, level DESC, cakes DESC, coins DESC, id)",
        "DROP INDEX IF EXISTS leaderboard_players_rank",
    ];

    // A board made before the counts (or filled by hand) has them built once, from its rows.
    private static readonly string[] RebuildRanking =
    [
        """
        UPDATE leaderboard_players SET ranked = CASE
            WHEN name IS NOT NULL AND NOT EXISTS (SELECT 1 FROM leaderboard_blocked b WHERE b.id = leaderboard_players.id) THEN 1 ELSE 0 END
        """,
        // A count is kept in parts (shards), one for each writer that may run beside the others,
        // so that their transactions never wait on one another's counts; the parts sum to the count.
        "DROP TABLE IF EXISTS leaderboard_days",
        """
        CREATE TABLE leaderboard_days (
            level INTEGER NOT NULL,
            shard INTEGER NOT NULL,
            players INTEGER NOT NULL,
            PRIMARY KEY (level, shard)
        )
        """,
        "DROP TABLE IF EXISTS leaderboard_bands",
        """
        CREATE TABLE leaderboard_bands (
            level INTEGER NOT NULL,
            cakes INTEGER NOT NULL,
            shard INTEGER NOT NULL,
            players INTEGER NOT NULL,
            PRIMARY KEY (level, cakes, shard)
        )
        """,
        "INSERT INTO leaderboard_days (level, shard, players) SELECT level, 0, COUNT(*) FROM leaderboard_players WHERE ranked = 1 GROUP BY level",
        "INSERT INTO leaderboard_bands (level, cakes, shard, players) SELECT level, cakes, 0, COUNT(*) FROM leaderboard_players WHERE ranked = 1 GROUP BY level, cakes",
        "DELETE FROM leaderboard_schema",
        $"INSERT INTO leaderboard_schema (singleton, version) VALUES (1, {RankingSchemaVersion})",
    ];

    private static readonly AsyncLocal<MoveNote?> CurrentMoves = new();

    /// <summary>The twentieth row of the last download read; null while no download stands.</summary>
    private volatile TopEdge? _topEdge;
    private long _topVersion;

    private sealed record TopEdge(RankKey Last);

    private sealed class MoveNote
    {
        public bool TouchesTop;

        /// <summary>Count changes of the unit, where the database takes them all at the end of the transaction.</summary>
        public List<(RankKey Key, int Delta)> Counts { get; } = [];
    }

    // By transaction, whichever store instance wrote into it: the database has one hook for the end of each.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbTransaction, List<(RankKey Key, int Delta)>> DeferredCounts = new();

    private readonly record struct Standing(RankKey Key, bool Ranked, string? Name);

    /// <summary>The most players a search reads; past it the page asks for more of the name.</summary>
    public const int SearchReadsAtMost = 1000;

    /// <summary>From this length on a search goes through the name index; shorter terms are found walking the ranking, where they abound.</summary>
    private const int IndexedTermLength = 3;

    /// <summary>
    /// Goes up after every committed change that can have changed the game's download (the top
    /// twenty), so that a cached download outlives the posts far below it.
    /// </summary>
    public long TopVersion => Interlocked.Read(ref _topVersion);

    private async Task MigrateRankingAsync(DbTransaction transaction, CancellationToken cancellationToken)
    {
        foreach (string statement in RankingSchema)
        {
            await database.ExecuteAsync(transaction, statement, cancellationToken).ConfigureAwait(false);
        }
        object? hasColumn = await database.ScalarAsync(transaction, database.ColumnCountSql("leaderboard_players", "ranked"), cancellationToken).ConfigureAwait(false);
        if (Convert.ToInt64(hasColumn, CultureInfo.InvariantCulture) == 0)
        {
            await database.ExecuteAsync(transaction, "ALTER TABLE leaderboard_players ADD COLUMN ranked INTEGER NOT NULL DEFAULT 0", cancellationToken).ConfigureAwait(false);
        }
        foreach (string statement in RankedIndex.Concat(database.NameSearchSchema))
        {
            await database.ExecuteAsync(transaction, statement, cancellationToken).ConfigureAwait(false);
        }
        // Counts kept by the database are set up again at every start, so that they always follow
        // this version's rules; nothing moves meanwhile, the whole start being one transaction.
        foreach (string statement in database.CountSchema.Stop)
        {
            await database.ExecuteAsync(transaction, statement, cancellationToken).ConfigureAwait(false);
        }
        object? version = await database.ScalarAsync(transaction, "SELECT MAX(version) FROM leaderboard_schema", cancellationToken).ConfigureAwait(false);
        if (version is null or DBNull || Convert.ToInt32(version, CultureInfo.InvariantCulture) < RankingSchemaVersion)
        {
            foreach (string statement in RebuildRanking.Concat(database.NameIndexSql?.Rebuild ?? []))
            {
                await database.ExecuteAsync(transaction, statement, cancellationToken).ConfigureAwait(false);
            }
        }
        foreach (string statement in database.CountSchema.Start)
        {
            await database.ExecuteAsync(transaction, statement, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Runs a change to one player and keeps the counts with it: the player's row is read (and,
    /// where several instances write, locked) before, whether they are ranked derived again after,
    /// and each count that moved is updated in the same transaction.
    /// </summary>
    private async Task<T> MoveAsync<T>(DbTransaction transaction, int id, Func<Task<T>> change, CancellationToken cancellationToken, Standing? read = null)
    {
        Standing? before = read ?? await StandingAsync(transaction, id, lockRow: true, cancellationToken).ConfigureAwait(false);
        T result = await change().ConfigureAwait(false);
        await database.ExecuteAsync(transaction, DeriveRanked, cancellationToken, ("@id", id)).ConfigureAwait(false);
        Standing? after = await StandingAsync(transaction, id, lockRow: false, cancellationToken).ConfigureAwait(false);
        await RecountAsync(transaction, before, after, cancellationToken).ConfigureAwait(false);
        return result;
    }

    private Task<Standing?> StandingAsync(DbTransaction transaction, int id, bool lockRow, CancellationToken cancellationToken) =>
        ReadStandingAsync(transaction, "SELECT level, cakes, coins, ranked, name FROM leaderboard_players WHERE id = @id" + (lockRow ? database.LockRowsSql : string.Empty),
            id, [("@id", id)], cancellationToken);

    /// <summary>The standing a statement reads back: level, cakes, coins, ranked and name, or null without a row.</summary>
    private async Task<Standing?> ReadStandingAsync(DbTransaction transaction, string sql, int id, (string Name, object Value)[] parameters, CancellationToken cancellationToken)
    {
        (DbCommand command, bool owned) = database.Command(transaction, sql, parameters);
        try
        {
            await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                return null;
            }
            return new Standing(new RankKey(Int(reader, 0), Int(reader, 1), Int(reader, 2), id), Int(reader, 3) == 1, reader.IsDBNull(4) ? null : reader.GetString(4));
        }
        finally
        {
            if (owned)
            {
                await command.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>Moves the counts from where the player stood to where they stand now.</summary>
    private async Task RecountAsync(DbTransaction transaction, Standing? before, Standing? after, CancellationToken cancellationToken)
    {
        RankKey? from = before is { Ranked: true } b ? b.Key : null;
        RankKey? to = after is { Ranked: true } a ? a.Key : null;
        string? listedBefore = before is { Ranked: true } ? before.Value.Name : null;
        string? listedAfter = after is { Ranked: true } ? after.Value.Name : null;
        if (listedBefore != listedAfter)
        {
            // A name shows in the download as much as a standing does.
            NoteMove(from);
            NoteMove(to);
        }
        if (database.NameIndexSql is { } nameIndex && listedBefore != listedAfter)
        {
            int id = (before ?? after)!.Value.Key.Id;
            await database.ExecuteAsync(transaction, nameIndex.Delete, cancellationToken, ("@id", id)).ConfigureAwait(false);
            if (listedAfter is not null)
            {
                await database.ExecuteAsync(transaction, nameIndex.Insert, cancellationToken, ("@id", id), ("@name", listedAfter)).ConfigureAwait(false);
            }
        }
        if (from == to)
        {
            return;
        }
        NoteMove(from);
        NoteMove(to);
        // Where the database keeps the counts, the statement that moved the player has moved them too.
        if (database.KeepsCounts || (from is { } f && to is { } t && f.Level == t.Level && f.Cakes == t.Cakes))
        {
            return;
        }
        // Taken together at the commit: one statement for all the transaction's days, one for its bands.
        MoveNote note = CurrentMoves.Value ?? throw new InvalidOperationException("A move is written only through the store's own units.");
        if (from is { } gone)
        {
            note.Counts.Add((gone, -1));
        }
        if (to is { } come)
        {
            note.Counts.Add((come, 1));
        }
    }

    /// <summary>
    /// Writes the count changes a transaction's units deferred, summed per day and per band and in
    /// the same order in every instance, so that two instances never wait on each other in a circle.
    /// </summary>
    private async Task WriteDeferredCountsAsync(DbTransaction transaction, int shard, CancellationToken cancellationToken)
    {
        if (!DeferredCounts.TryGetValue(transaction, out List<(RankKey Key, int Delta)>? counts))
        {
            return;
        }
        DeferredCounts.Remove(transaction);
        var days = counts.GroupBy(c => c.Key.Level).Select(g => (Level: g.Key, Delta: g.Sum(c => c.Delta))).Where(d => d.Delta != 0).OrderBy(d => d.Level).ToList();
        var bands = counts.GroupBy(c => (c.Key.Level, c.Key.Cakes)).Select(g => (g.Key.Level, g.Key.Cakes, Delta: g.Sum(c => c.Delta)))
            .Where(b => b.Delta != 0).OrderBy(b => b.Level).ThenBy(b => b.Cakes).ToList();
        // All in one go where the database takes statements together: the transaction's last round trip before its commit.
        var statements = new List<(string Sql, (string Name, object Value)[] Parameters)>(4);
        if (days.Count > 0)
        {
            statements.Add((
                "INSERT INTO leaderboard_days (level, shard, players) VALUES "
                + string.Join(", ", days.Select((_, i) => $"(@l{i}, @shard, @d{i})"))
                + " ON CONFLICT (level, shard) DO UPDATE SET players = leaderboard_days.players + excluded.players",
                [("@shard", shard), .. days.SelectMany((d, i) => new (string, object)[] { ($"@l{i}", d.Level), ($"@d{i}", d.Delta) })]));
        }
        if (bands.Count > 0)
        {
            statements.Add((
                "INSERT INTO leaderboard_bands (level, cakes, shard, players) VALUES "
                + string.Join(", ", bands.Select((_, i) => $"(@l{i}, @c{i}, @shard, @d{i})"))
                + " ON CONFLICT (level, cakes, shard) DO UPDATE SET players = leaderboard_bands.players + excluded.players",
                [("@shard", shard), .. bands.SelectMany((b, i) => new (string, object)[] { ($"@l{i}", b.Level), ($"@c{i}", b.Cakes), ($"@d{i}", b.Delta) })]));
        }
        // Emptied counts go, so that the walks read only what holds players: each by its own key,
        // so that the statement reads no more rows than it may delete.
        var emptiedDays = days.Where(d => d.Delta < 0).ToList();
        if (emptiedDays.Count > 0)
        {
            statements.Add((
                "DELETE FROM leaderboard_days WHERE players = 0 AND shard = @shard AND ("
                + string.Join(" OR ", emptiedDays.Select((_, i) => $"level = @l{i}")) + ")",
                [("@shard", shard), .. emptiedDays.Select((d, i) => ($"@l{i}", (object)d.Level))]));
        }
        var emptiedBands = bands.Where(b => b.Delta < 0).ToList();
        if (emptiedBands.Count > 0)
        {
            statements.Add((
                "DELETE FROM leaderboard_bands WHERE players = 0 AND shard = @shard AND ("
                + string.Join(" OR ", emptiedBands.Select((_, i) => $"(level = @l{i} AND cakes = @c{i})")) + ")",
                [("@shard", shard), .. emptiedBands.SelectMany((b, i) => new (string, object)[] { ($"@l{i}", b.Level), ($"@c{i}", b.Cakes) })]));
        }
        if (statements.Count > 0)
        {
            await database.ExecuteAllAsync(transaction, statements, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Marks the write as one the download must see when the player stood or stands among the top twenty.</summary>
    private void NoteMove(RankKey? key)
    {
        if (key is { } k && CurrentMoves.Value is { } note && (_topEdge is not { } edge || k.CompareTo(edge.Last) <= 0))
        {
            note.TouchesTop = true;
        }
    }

    /// <summary>The named players, best first: by day, then total cakes, then coins, then the earlier identifier.</summary>
    public async Task<IReadOnlyList<BoardEntry>> TopAsync(int count, CancellationToken cancellationToken)
    {
        // Moves go on being measured against the edge of the last read while this one runs: a
        // move beyond that edge changes the twenty only where the edge has since moved down the
        // board, and that is caught below. Were every move counted as touching the top meanwhile,
        // the posts of a busy board would outdate nearly every read before it was done.
        TopEdge? before = _topEdge;
        IReadOnlyList<RankedEntry> rows;
        await using (DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false))
        {
            // One statement reads the board as it was at one moment; no transaction is needed around it.
            await using DbCommand command = Command(connection, $"{SelectRanked} ORDER BY {RankedOrder} LIMIT @count", ("@count", count));
            await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            var read = new List<RankedEntry>(count);
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                read.Add(Ranked(reader, read.Count + 1));
            }
            rows = read;
        }
        if (rows.Count == count && count > 0)
        {
            var edge = new TopEdge(rows[^1].Key);
            _topEdge = edge;
            if (before is not null && before.Last.CompareTo(edge.Last) < 0)
            {
                // The twentieth now stands lower than the edge the moves were measured against:
                // one that went between the two unnoticed is read the next time.
                Interlocked.Increment(ref _topVersion);
            }
        }
        else
        {
            // Fewer than twenty: every move counts as touching the top.
            _topEdge = null;
        }
        return [.. rows.Select(row => new BoardEntry(row.Name, row.Level))];
    }

    /// <summary>How many players the ranking holds: the sum of the day counts.</summary>
    public async Task<int> RankedCountAsync(CancellationToken cancellationToken)
    {
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // Every read of one view from the same moment: a commit between two of them would leave the counts and the rows apart.
        await using DbTransaction read = await database.BeginSnapshotAsync(connection, cancellationToken).ConfigureAwait(false);
        return await RankedCountAsync(read, cancellationToken).ConfigureAwait(false);
    }

    private static async Task<int> RankedCountAsync(DbTransaction read, CancellationToken cancellationToken)
    {
        await using DbCommand command = ReadCommand(read, "SELECT COALESCE(SUM(players), 0) FROM leaderboard_days");
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>The place of a ranked player's key: one more than the players ahead of it.</summary>
    private static async Task<int> PlaceAsync(DbTransaction read, RankKey key, CancellationToken cancellationToken)
    {
        await using DbCommand command = ReadCommand(read,
            """
            SELECT (SELECT COALESCE(SUM(players), 0) FROM leaderboard_days WHERE level > @level)
                + (SELECT COALESCE(SUM(players), 0) FROM leaderboard_bands WHERE level = @level AND cakes > @cakes)
                + (SELECT COUNT(*) FROM leaderboard_players WHERE ranked = 1 AND level = @level AND cakes = @cakes AND coins > @coins)
                + (SELECT COUNT(*) FROM leaderboard_players WHERE ranked = 1 AND level = @level AND cakes = @cakes AND coins = @coins AND id < @id)
            """,
            ("@level", key.Level), ("@cakes", key.Cakes), ("@coins", key.Coins), ("@id", key.Id));
        return 1 + Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>A page of the whole ranking from a place on (1 is the first); past the end it is empty.</summary>
    public async Task<RankedPage> RankingFromAsync(int place, int count, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // Every read of one view from the same moment: a commit between two of them would leave the counts and the rows apart.
        await using DbTransaction read = await database.BeginSnapshotAsync(connection, cancellationToken).ConfigureAwait(false);
        int skip = Math.Max(0, place - 1);
        // Down the days, then the bands of the day the place falls in, then into the band itself.
        // The days are read to the end: together they are the board's total.
        (int level, int ahead, int total) = await WalkAsync(read, "SELECT level, SUM(players) FROM leaderboard_days GROUP BY level HAVING SUM(players) <> 0 ORDER BY level DESC", [], skip, cancellationToken, toTheEnd: true).ConfigureAwait(false);
        if (skip >= total)
        {
            return new RankedPage(total, []);
        }
        if (skip == 0)
        {
            // The first page is the head of the ranking's index.
            return new RankedPage(total, await RankedRowsAsync(read, $"{SelectRanked} ORDER BY {RankedOrder} LIMIT @count", 1, [("@count", count)], cancellationToken).ConfigureAwait(false));
        }
        (int cakes, int inDay, _) = await WalkAsync(read, "SELECT cakes, SUM(players) FROM leaderboard_bands WHERE level = @level GROUP BY cakes HAVING SUM(players) <> 0 ORDER BY cakes DESC",
            [("@level", level)], skip - ahead, cancellationToken).ConfigureAwait(false);
        int inBand = skip - ahead - inDay;
        var rows = new List<RankedEntry>(count);
        rows.AddRange(await RankedRowsAsync(read,
            $"{SelectRanked} AND level = @level AND cakes = @cakes ORDER BY coins DESC, id LIMIT @count OFFSET @skip", skip + 1,
            [("@level", level), ("@cakes", cakes), ("@count", count), ("@skip", inBand)], cancellationToken).ConfigureAwait(false));
        if (rows.Count < count && rows.Count > 0)
        {
            rows.AddRange(await FollowingAsync(read, rows[^1].Key, rows[^1].Rank + 1, count - rows.Count, cancellationToken).ConfigureAwait(false));
        }
        return new RankedPage(total, rows);
    }

    /// <summary>The page that follows a key (a page link's "after"), or the one before it.</summary>
    public async Task<RankedPage> RankingNextToAsync(RankKey key, bool after, int count, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // Every read of one view from the same moment: a commit between two of them would leave the counts and the rows apart.
        await using DbTransaction read = await database.BeginSnapshotAsync(connection, cancellationToken).ConfigureAwait(false);
        int total = await RankedCountAsync(read, cancellationToken).ConfigureAwait(false);
        IReadOnlyList<RankedEntry> rows;
        if (after)
        {
            // The place of the key, whether or not a player still holds it, is one less than the next row's.
            int next = await PlaceAsync(read, key, cancellationToken).ConfigureAwait(false) + (await IsRankedAsync(read, key, cancellationToken).ConfigureAwait(false) ? 1 : 0);
            rows = await FollowingAsync(read, key, next, count, cancellationToken).ConfigureAwait(false);
        }
        else
        {
            List<RankedEntry> earlier = await PrecedingAsync(read, key, count, cancellationToken).ConfigureAwait(false);
            if (earlier.Count == 0)
            {
                return new RankedPage(total, []);
            }
            int first = await PlaceAsync(read, earlier[^1].Key, cancellationToken).ConfigureAwait(false);
            earlier.Reverse();
            rows = [.. earlier.Select((row, i) => row with { Rank = first + i })];
        }
        return new RankedPage(total, rows);
    }

    private static async Task<bool> IsRankedAsync(DbTransaction read, RankKey key, CancellationToken cancellationToken)
    {
        await using DbCommand command = ReadCommand(read,
            "SELECT COUNT(*) FROM leaderboard_players WHERE id = @id AND ranked = 1 AND level = @level AND cakes = @cakes AND coins = @coins",
            ("@id", key.Id), ("@level", key.Level), ("@cakes", key.Cakes), ("@coins", key.Coins));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>
    /// Up to <paramref name="count"/> ranked rows after the key, in order, the first at place
    /// <paramref name="place"/>: each step is one range of the ranking's index.
    /// </summary>
    private static async Task<List<RankedEntry>> FollowingAsync(DbTransaction read, RankKey key, int place, int count, CancellationToken cancellationToken)
    {
        (string Where, string Order)[] ranges =
        [
            ("level = @level AND cakes = @cakes AND coins = @coins AND id > @id", "id"),
            ("level = @level AND cakes = @cakes AND coins < @coins", "coins DESC, id"),
            ("level = @level AND cakes < @cakes", "cakes DESC, coins DESC, id"),
            ("level < @level", RankedOrder),
        ];
        return await RangesAsync(read, key, ranges, RankedOrder, place, 1, count, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Up to <paramref name="count"/> ranked rows before the key, nearest first.</summary>
    private static async Task<List<RankedEntry>> PrecedingAsync(DbTransaction read, RankKey key, int count, CancellationToken cancellationToken)
    {
        (string Where, string Order)[] ranges =
        [
            ("level = @level AND cakes = @cakes AND coins = @coins AND id < @id", "id DESC"),
            ("level = @level AND cakes = @cakes AND coins > @coins", "coins, id DESC"),
            ("level = @level AND cakes > @cakes", "cakes, coins, id DESC"),
            ("level > @level", RankedReverse),
        ];
        return await RangesAsync(read, key, ranges, RankedReverse, 0, 0, count, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The ranges' rows in the board's order (<paramref name="order"/>), up to <paramref name="count"/>,
    /// numbered from <paramref name="place"/> by <paramref name="step"/>: one statement, each range
    /// reading no more rows than asked for.
    /// </summary>
    private static async Task<List<RankedEntry>> RangesAsync(DbTransaction read, RankKey key, (string Where, string Order)[] ranges, string order,
        int place, int step, int count, CancellationToken cancellationToken)
    {
        string sql = "SELECT id, name, level, cakes, coins FROM ("
            + string.Join(" UNION ALL ", ranges.Select((range, i) => $"SELECT * FROM ({SelectRanked} AND {range.Where} ORDER BY {range.Order} LIMIT @count) r{i}"))
            + $") near ORDER BY {order} LIMIT @count";
        return [.. await RankedRowsAsync(read, sql, place,
            [("@level", key.Level), ("@cakes", key.Cakes), ("@coins", key.Coins), ("@id", key.Id), ("@count", count)],
            cancellationToken, step).ConfigureAwait(false)];
    }

    /// <summary>
    /// Reads the counts in order until they pass <paramref name="skip"/>: the value there, the
    /// players before it and, when read <paramref name="toTheEnd"/>, the players of all of them.
    /// </summary>
    private static async Task<(int Value, int Before, int Total)> WalkAsync(DbTransaction read, string sql, (string Name, object Value)[] parameters, int skip,
        CancellationToken cancellationToken, bool toTheEnd = false)
    {
        await using DbCommand command = ReadCommand(read, sql, parameters);
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        int before = 0;
        int last = 0;
        int total = 0;
        bool found = false;
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            int value = Int(reader, 0);
            int players = Int(reader, 1);
            if (!found)
            {
                last = value;
                if (total + players > skip)
                {
                    found = true;
                    before = total;
                }
            }
            total += players;
            if (found && !toTheEnd)
            {
                break;
            }
        }
        // Counts out of step with the rows would be a fault of this class; the last value keeps the page from failing.
        return (last, found ? before : total, total);
    }

    private static async Task<IReadOnlyList<RankedEntry>> RankedRowsAsync(DbTransaction read, string sql, int firstPlace,
        (string Name, object Value)[] parameters, CancellationToken cancellationToken, int step = 1)
    {
        await using DbCommand command = ReadCommand(read, sql, parameters);
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var rows = new List<RankedEntry>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            rows.Add(Ranked(reader, firstPlace + (step * rows.Count)));
        }
        return rows;
    }

    /// <summary>
    /// The ranked players whose name holds the term, the exact match first and then in the
    /// ranking's order, each with their place in the whole ranking.
    /// </summary>
    public async Task<RankedPage> SearchAsync(string term, int skip, int count, CancellationToken cancellationToken)
    {
        string pattern = ContainsPattern(term);
        await using DbConnection connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // Every read of one view from the same moment: a commit between two of them would leave the counts and the rows apart.
        await using DbTransaction read = await database.BeginSnapshotAsync(connection, cancellationToken).ConfigureAwait(false);
        IReadOnlyList<RankedEntry> exact = await RankedRowsAsync(read, $"{SelectRanked} AND UPPER(name) = @name", 0,
            [("@name", term.ToUpperInvariant())], cancellationToken).ConfigureAwait(false);
        (string sql, (string Name, object Value)[] parameters) = term.Length >= IndexedTermLength
            ? database.NameSearch(term, SearchReadsAtMost + 1)
            : ($"{SelectRanked} AND UPPER(name) LIKE @pattern ORDER BY {RankedOrder} LIMIT @count", [("@pattern", pattern), ("@count", SearchReadsAtMost + 1)]);
        IReadOnlyList<RankedEntry> found = await RankedRowsAsync(read, sql, 0, parameters, cancellationToken).ConfigureAwait(false);
        bool more = found.Count > SearchReadsAtMost;
        List<RankedEntry> matches = [.. exact, .. found.Take(SearchReadsAtMost).Where(row => exact.Count == 0 || row.Id != exact[0].Id).OrderBy(row => row.Key)];
        List<RankedEntry> shown = [.. matches.Skip(skip).Take(count)];
        IReadOnlyList<int> places = await PlacesAsync(read, [.. shown.Select(row => row.Key)], cancellationToken).ConfigureAwait(false);
        return new RankedPage(matches.Count, [.. shown.Select((row, i) => row with { Rank = places[i] })], more);
    }

    /// <summary>The places of several keys (as <see cref="PlaceAsync"/>), all in one statement.</summary>
    private static async Task<IReadOnlyList<int>> PlacesAsync(DbTransaction read, IReadOnlyList<RankKey> keys, CancellationToken cancellationToken)
    {
        int[] places = new int[keys.Count];
        if (keys.Count == 0)
        {
            return places;
        }
        await using DbCommand command = ReadCommand(read,
            "WITH k (i, level, cakes, coins, id) AS (VALUES "
            + string.Join(", ", keys.Select((_, i) => $"(@i{i}, @l{i}, @c{i}, @o{i}, @d{i})"))
            + """
            )
            SELECT k.i, 1 + (SELECT COALESCE(SUM(players), 0) FROM leaderboard_days WHERE level > k.level)
                + (SELECT COALESCE(SUM(players), 0) FROM leaderboard_bands WHERE level = k.level AND cakes > k.cakes)
                + (SELECT COUNT(*) FROM leaderboard_players WHERE ranked = 1 AND level = k.level AND cakes = k.cakes AND coins > k.coins)
                + (SELECT COUNT(*) FROM leaderboard_players WHERE ranked = 1 AND level = k.level AND cakes = k.cakes AND coins = k.coins AND id < k.id)
            FROM k
            """,
            [.. keys.SelectMany((key, i) => new (string, object)[] { ($"@i{i}", i), ($"@l{i}", key.Level), ($"@c{i}", key.Cakes), ($"@o{i}", key.Coins), ($"@d{i}", key.Id) })]);
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            places[Int(reader, 0)] = Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture);
        }
        return places;
    }

    private static DbCommand ReadCommand(DbTransaction read, string sql, params (string Name, object Value)[] parameters)
    {
        DbCommand command = Command(read.Connection!, sql, parameters);
        command.Transaction = read;
        return command;
    }

    private static RankedEntry Ranked(DbDataReader reader, int place) =>
        new(place, reader.GetString(1), Int(reader, 2), Int(reader, 3), Int(reader, 4), Int(reader, 0));
}
