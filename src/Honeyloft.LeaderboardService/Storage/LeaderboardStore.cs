using System.Data;
using System.Data.Common;
using System.Globalization;

namespace Honeyloft.LeaderboardService.Storage;

internal enum RegistrationOutcome
{
    Registered,
    AlreadyNamed,
    UnknownPlayer,
    NameTaken,
}

internal enum NameChangeOutcome
{
    Changed,
    NameTaken,
    UnknownPlayer,
}

internal readonly record struct BoardEntry(string Name, int Level);

/// <summary>
/// The board's table and every query on it. The SQL is the same for SQLite and PostgreSQL;
/// every value goes in as a parameter. Each change is a single statement (or, for a new
/// identifier, one short transaction), so concurrent posts never read-modify-write and none
/// is lost, and the unique index on the upper-cased name settles concurrent name claims.
/// </summary>
internal sealed class LeaderboardStore(SqlDatabase database)
{
    /// <summary>
    /// The game keeps the identifier in a single-precision float and writes it with at most
    /// seven significant digits; from ten million on it would write exponent notation and build
    /// names such as "PLAYER1E+07". Identifiers therefore stop here.
    /// </summary>
    public const int HighestPlayerId = 9_999_999;

    private static readonly string[] Schema =
    [
        """
        CREATE TABLE IF NOT EXISTS leaderboard_counter (
            singleton INTEGER NOT NULL PRIMARY KEY,
            last_id INTEGER NOT NULL
        )
        """,
        "INSERT INTO leaderboard_counter (singleton, last_id) VALUES (1, 0) ON CONFLICT (singleton) DO NOTHING",
        """
        CREATE TABLE IF NOT EXISTS leaderboard_players (
            id INTEGER NOT NULL PRIMARY KEY,
            name TEXT NULL,
            level INTEGER NOT NULL,
            cakes INTEGER NOT NULL,
            coins INTEGER NOT NULL
        )
        """,
        "CREATE UNIQUE INDEX IF NOT EXISTS leaderboard_players_name ON leaderboard_players (UPPER(name))",
        "CREATE INDEX IF NOT EXISTS leaderboard_players_rank ON leaderboard_players (level DESC, cakes DESC, coins DESC, id)",
    ];

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await database.PrepareAsync(cancellationToken).ConfigureAwait(false);
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        foreach (var statement in Schema)
        {
            await using var command = Command(connection, statement);
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Issues the next identifier and keeps a row for it; null once all are issued.</summary>
    public async Task<int?> IssuePlayerIdAsync(CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);

        await using var next = Command(connection,
            "UPDATE leaderboard_counter SET last_id = last_id + 1 WHERE singleton = 1 AND last_id < @highest RETURNING last_id",
            ("@highest", HighestPlayerId));
        next.Transaction = transaction;
        var issued = await next.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
        if (issued is null or DBNull)
        {
            await transaction.RollbackAsync(cancellationToken).ConfigureAwait(false);
            return null;
        }
        var id = Convert.ToInt32(issued, CultureInfo.InvariantCulture);

        await using var insert = Command(connection,
            "INSERT INTO leaderboard_players (id, name, level, cakes, coins) VALUES (@id, NULL, 0, 0, 0)",
            ("@id", id));
        insert.Transaction = transaction;
        await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);

        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return id;
    }

    /// <summary>Gives an issued identifier its first name; a name it already has is kept.</summary>
    public async Task<RegistrationOutcome> RegisterAsync(int id, string name, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await using var command = Command(connection,
                "UPDATE leaderboard_players SET name = @name WHERE id = @id AND name IS NULL",
                ("@name", name), ("@id", id));
            if (await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1)
            {
                return RegistrationOutcome.Registered;
            }
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            return RegistrationOutcome.NameTaken;
        }
        return await ExistsAsync(connection, id, cancellationToken).ConfigureAwait(false)
            ? RegistrationOutcome.AlreadyNamed
            : RegistrationOutcome.UnknownPlayer;
    }

    /// <summary>Stores the latest standing of an issued identifier; false when it was never issued.</summary>
    public async Task<bool> PostScoreAsync(int id, int level, int cakes, int coins, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = Command(connection,
            "UPDATE leaderboard_players SET level = @level, cakes = @cakes, coins = @coins WHERE id = @id",
            ("@level", level), ("@cakes", cakes), ("@coins", coins), ("@id", id));
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1;
    }

    public async Task<NameChangeOutcome> ChangeNameAsync(int id, string name, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await using var command = Command(connection,
                "UPDATE leaderboard_players SET name = @name WHERE id = @id",
                ("@name", name), ("@id", id));
            return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1
                ? NameChangeOutcome.Changed
                : NameChangeOutcome.UnknownPlayer;
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            return NameChangeOutcome.NameTaken;
        }
    }

    /// <summary>The named players, best first: by day, then total cakes, then coins, then the earlier identifier.</summary>
    public async Task<IReadOnlyList<BoardEntry>> TopAsync(int count, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = Command(connection,
            "SELECT name, level FROM leaderboard_players WHERE name IS NOT NULL ORDER BY level DESC, cakes DESC, coins DESC, id LIMIT @count",
            ("@count", count));
        var entries = new List<BoardEntry>(count);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            entries.Add(new BoardEntry(reader.GetString(0), Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture)));
        }
        return entries;
    }

    public async Task PingAsync(CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = Command(connection, "SELECT COUNT(*) FROM leaderboard_counter");
        await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
    }

    private static async Task<bool> ExistsAsync(DbConnection connection, int id, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, "SELECT COUNT(*) FROM leaderboard_players WHERE id = @id", ("@id", id));
        var found = await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
        return Convert.ToInt64(found, CultureInfo.InvariantCulture) > 0;
    }

    private static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.DbType = value is int ? DbType.Int32 : DbType.String;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
