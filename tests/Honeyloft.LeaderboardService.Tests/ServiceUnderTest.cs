using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Honeyloft.LeaderboardService.Tests;

public sealed record PlayerRow(int Id, string? Name, int Level, int Cakes, int Coins);

public sealed record Answer(HttpStatusCode Status, string Body);

/// <summary>
/// A real leaderboard service on a free loopback port with a database of its own: a fresh
/// SQLite file, or a fresh schema in the test PostgreSQL database. Requests are made the way
/// the game makes them: GET, every value percent-encoded, keys in the game's order.
/// </summary>
public sealed class ServiceUnderTest : IAsyncDisposable
{
    private readonly string? _sqliteDirectory;
    private readonly string? _postgresSchema;
    private LeaderboardHost? _host;
    private List<LeaderboardHost> _otherInstances = [];
    private ServiceUnderTest? _viewOf;
    private int _instance;
    private bool _disposed;

    private ServiceUnderTest(string backend, string key, string? sqliteDirectory, string? postgresSchema, HttpClient client)
    {
        Backend = backend;
        Key = key;
        _sqliteDirectory = sqliteDirectory;
        _postgresSchema = postgresSchema;
        Client = client;
    }

    public string Backend { get; }

    /// <summary>The key the running service was started with.</summary>
    public string Key { get; private set; }

    public HttpClient Client { get; }

    public LeaderboardHost Host => _viewOf?.Host ?? _host ?? throw new InvalidOperationException("The service is not running.");

    /// <summary>Every instance on this database: the first is <see cref="Host"/>.</summary>
    public IReadOnlyList<LeaderboardHost> Instances => _viewOf?.Instances ?? [Host, .. _otherInstances];

    /// <summary>The same service and database, with requests going to another instance.</summary>
    public ServiceUnderTest At(int instance) =>
        new(Backend, Key, _sqliteDirectory, _postgresSchema, Client) { _viewOf = _viewOf ?? this, _instance = instance, _disposed = true };

    public string SqlitePath => Path.Combine(_sqliteDirectory ?? throw new InvalidOperationException("Not a SQLite service."), "leaderboard.db");

    public string PostgresConnectionString =>
        $"{Backends.PostgresConnectionString};Search Path={_postgresSchema ?? throw new InvalidOperationException("Not a PostgreSQL service.")}";

    /// <summary>A random key of the game's shape: twelve capital letters and digits.</summary>
    /// <summary>
    /// A clock that stands still in the middle of a minute and of an hour. Limits count in windows
    /// that start on the wall clock's hour or minute, so a test that counts against one on the real
    /// clock fails whenever it happens to run across such a boundary.
    /// </summary>
    public static Microsoft.Extensions.Time.Testing.FakeTimeProvider StillClock() =>
        new(new DateTimeOffset(2026, 12, 24, 8, 30, 30, TimeSpan.Zero));

    public static string NewKey() => Convert.ToHexString(RandomNumberGenerator.GetBytes(6));

    /// <param name="instances">How many service processes share the database; they start at the same moment.</param>
    public static async Task<ServiceUnderTest> StartAsync(string backend, Action<LeaderboardServerOptions>? configure = null, int instances = 1)
    {
        string? directory = null;
        string? schema = null;
        if (backend == Backends.Sqlite)
        {
            directory = Directory.CreateTempSubdirectory("honeyloft-leaderboard-test-").FullName;
        }
        else
        {
            schema = "t_" + Guid.NewGuid().ToString("N");
            await ExecutePostgresAsync(Backends.PostgresConnectionString!, $"CREATE SCHEMA {schema}");
        }
        var service = new ServiceUnderTest(backend, NewKey(), directory, schema, new HttpClient { Timeout = TimeSpan.FromMinutes(2) });
        var others = Enumerable.Range(1, instances - 1).Select(_ => LeaderboardServer.StartAsync(service.Options(configure))).ToList();
        await service.RestartAsync(configure);
        service._otherInstances = [.. await Task.WhenAll(others)];
        return service;
    }

    public LeaderboardServerOptions Options(Action<LeaderboardServerOptions>? configure = null)
    {
        var options = new LeaderboardServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Key = Key,
            // Tests that are about rate limits set their own.
            IdRequestsPerWindow = 0,
            PostsPerWindow = 0,
            PageViewsPerWindow = 0,
            ConfigureLogging = _ => { },
        };
        if (Backend == Backends.Sqlite)
        {
            options.SqlitePath = SqlitePath;
        }
        else
        {
            options.PostgresConnectionString = PostgresConnectionString;
        }
        configure?.Invoke(options);
        return options;
    }

    /// <summary>Stops the running service, if any, and starts a new one on the same database.</summary>
    public async Task RestartAsync(Action<LeaderboardServerOptions>? configure = null)
    {
        if (_host is not null)
        {
            await _host.DisposeAsync();
            _host = null;
        }
        var options = Options(configure);
        _host = await LeaderboardServer.StartAsync(options);
        Key = options.Key!;
    }

    public async Task<Answer> GetAsync(string pathAndQuery)
    {
        using var response = await Client.GetAsync(new Uri(Instances[_instance].BaseAddress + pathAndQuery));
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static string Encode(string value) => Uri.EscapeDataString(value);

    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    public Task<Answer> RequestIdAsync() => GetAsync("/getleaderboarddata.php?id=honeyloft&firstpost=true");

    public async Task<int> NewPlayerIdAsync()
    {
        var answer = await RequestIdAsync();
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return int.Parse(answer.Body, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    public Task<Answer> RegisterAsync(int playerId, string? name = null) =>
        GetAsync($"/postleaderboarddata.php?id=honeyloft&hash={Encode(Key)}&playerid={Number(playerId)}&name={Encode(name ?? "PLAYER" + Number(playerId))}");

    /// <summary>The game's first-start chain: an identifier, then its generated name.</summary>
    public async Task<int> NewRegisteredPlayerAsync()
    {
        var id = await NewPlayerIdAsync();
        var registration = await RegisterAsync(id);
        Assert.Equal(HttpStatusCode.OK, registration.Status);
        return id;
    }

    public Task<Answer> PostScoreAsync(int playerId, string name, int level, int cakes, int coins) =>
        GetAsync($"/postleaderboarddata.php?id=honeyloft&name={Encode(name)}&level={Number(level)}&targetshit={Number(cakes)}"
            + $"&currency={Number(coins)}&hash={Encode(Key)}&playerid={Number(playerId)}");

    public Task<Answer> ChangeNameAsync(int playerId, string name, int level = 1, int cakes = 0, int coins = 0) =>
        GetAsync($"/postleaderboarddata.php?id=honeyloft&name={Encode(name)}&level={Number(level)}&targetshit={Number(cakes)}"
            + $"&currency={Number(coins)}&hash={Encode(Key)}&playerid={Number(playerId)}&updatename=1");

    public async Task<string> DownloadAsync()
    {
        var answer = await RequestBoardAsync();
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Body;
    }

    public Task<Answer> RequestBoardAsync() => GetAsync("/getleaderboarddata.php?id=honeyloft");

    /// <summary>What the database holds, read past the service.</summary>
    public async Task<IReadOnlyDictionary<int, PlayerRow>> ReadPlayersAsync()
    {
        await using var connection = await OpenDatabaseAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, name, level, cakes, coins FROM leaderboard_players";
        var rows = new Dictionary<int, PlayerRow>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            var id = Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture);
            rows[id] = new PlayerRow(id, reader.IsDBNull(1) ? null : reader.GetString(1),
                Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture),
                Convert.ToInt32(reader.GetValue(3), CultureInfo.InvariantCulture),
                Convert.ToInt32(reader.GetValue(4), CultureInfo.InvariantCulture));
        }
        return rows;
    }

    public async Task ExecuteSqlAsync(string sql)
    {
        await using var connection = await OpenDatabaseAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    public async Task<object?> QueryScalarAsync(string sql)
    {
        await using var connection = await OpenDatabaseAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }

    private async Task<DbConnection> OpenDatabaseAsync()
    {
        DbConnection connection = Backend == Backends.Sqlite
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = SqlitePath, Pooling = false }.ToString())
            : new NpgsqlConnection(PostgresConnectionString + ";Pooling=false");
        await connection.OpenAsync();
        return connection;
    }

    private static async Task ExecutePostgresAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }
        foreach (var instance in _otherInstances)
        {
            await instance.DisposeAsync();
        }
        Client.Dispose();
        if (_sqliteDirectory is not null)
        {
            Directory.Delete(_sqliteDirectory, recursive: true);
        }
        if (_postgresSchema is not null)
        {
            await ExecutePostgresAsync(Backends.PostgresConnectionString!, $"DROP SCHEMA IF EXISTS {_postgresSchema} CASCADE");
        }
    }
}
