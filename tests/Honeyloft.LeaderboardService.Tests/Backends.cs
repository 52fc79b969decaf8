namespace Honeyloft.LeaderboardService.Tests;

/// <summary>
/// The databases the protocol suite runs against. SQLite always; PostgreSQL when
/// HONEYLOFT_TEST_POSTGRES names a server (see .ci/postgres.sh). Decided when tests are
/// discovered, so a run without PostgreSQL lists only SQLite cases and one skipped test
/// that says why.
/// </summary>
public static class Backends
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string PostgresVariable = "HONEYLOFT_TEST_POSTGRES";

    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } value ? value : null;

    public static IReadOnlyList<string> Available =>
        PostgresConnectionString is null ? [Sqlite] : [Sqlite, Postgres];

    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var backend in Available)
            {
                data.Add(backend);
            }
            return data;
        }
    }

    /// <summary>Every backend with every row of a table of cases.</summary>
    public static IEnumerable<object[]> Cross(IEnumerable<object[]> cases) =>
        from backend in Available
        from row in cases
        select new object[] { backend }.Concat(row).ToArray();
}

/// <summary>A fact that runs only when a PostgreSQL server is configured for the tests.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Backends.PostgresConnectionString is null)
        {
            Skip = $"{Backends.PostgresVariable} is not set, so the protocol suite ran against SQLite only. "
                + "Run eval \"$(.ci/postgres.sh)\" (as root) to run it against PostgreSQL as well.";
        }
    }
}
