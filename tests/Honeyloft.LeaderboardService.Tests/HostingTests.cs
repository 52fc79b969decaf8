/*
 * Runs the leaderboard service as a whole and checks how it starts, stops, restarts, reports its
 * health and refuses to work, through HTTP requests and direct SQL. Except for the start-up
 * options test, a test gets its service from ServiceUnderTest.StartAsync and lets `await using`
 * dispose it. Theories fed by Backends.All run once for each backend listed there, while tests
 * about the lock, the journal or the file itself use SQLite alone. Several tests dispose
 * service.Host early to watch what follows, so the order of disposal and later requests matters.
 */
using System.Net;
using Microsoft.Extensions.Logging;

namespace Honeyloft.LeaderboardService.Tests;

public sealed class HostingTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_host_reports_the_port_it_got_and_stops_answering_once_disposed(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        // Read while the host is up, because the last request needs the address after the host is
        // gone.
        var address = new Uri(service.Host.BaseAddress);

        Assert.Equal("127.0.0.1", address.Host);
        // Port 0 asks the system for a free port, so a reported 0 would be the setting and not the
        // port that was bound.
        Assert.NotEqual(0, address.Port);
        // Callers append paths such as "/health" to the base address; a trailing slash would give
        // "//health".
        Assert.False(service.Host.BaseAddress.EndsWith('/'));
        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("/health")).Status);

        await service.Host.DisposeAsync();

        // A fresh client has no open connection to reuse, so it must connect anew. GetAsync does
        // not throw for an error status, so the exception means that no HTTP answer came at all.
        using var client = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(new Uri(address, "/health")));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_board_survives_a_restart_and_identifiers_go_on_where_they_stopped(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var id = await service.NewRegisteredPlayerAsync();
        await service.ChangeNameAsync(id, "Baker");
        await service.PostScoreAsync(id, "Baker", 4, 5, 6);

        await service.RestartAsync();

        // The download shows name and level: the 4 comes from the post, while its 5 and 6 do not
        // appear.
        Assert.Equal("Baker 4", await service.DownloadAsync());
        // This also issues id + 1, which the next check needs: a rename for an identifier not yet
        // issued is answered with PLAYER NOT REGISTERED instead.
        Assert.Equal(id + 1, await service.NewPlayerIdAsync());
        Assert.Equal("NAME ALREADY IN USE", (await service.ChangeNameAsync(id + 1, "BAKER")).Body);
    }

    [Fact]
    public async Task A_sqlite_board_held_by_another_service_is_refused_until_that_one_stops()
    {
        await using var service = await ServiceUnderTest.StartAsync(Backends.Sqlite);
        var id = await service.NewRegisteredPlayerAsync();

        // Options() points at the database the running service holds. ThrowsAnyAsync also accepts
        // types derived from IOException, where ThrowsAsync would want that exact type.
        var refusal = await Assert.ThrowsAnyAsync<IOException>(() => LeaderboardServer.StartAsync(service.Options()));

        Assert.Contains("already open in another leaderboard service", refusal.Message, StringComparison.Ordinal);
        Assert.Contains(service.SqlitePath + ".lock", refusal.Message, StringComparison.Ordinal);
        // The refused start touched nothing: the first service still hands out the next identifier.
        Assert.Equal(id + 1, await service.NewPlayerIdAsync());

        // The first host must stop before the second start, which is otherwise refused as above.
        await service.Host.DisposeAsync();
        await using LeaderboardHost second = await LeaderboardServer.StartAsync(service.Options());
        using var client = new HttpClient();
        // With id 1, the first service issued 2 after the refusal, so the second must answer 3:
        // the count carries over from one host to the next.
        Assert.Equal((id + 2).ToString(System.Globalization.CultureInfo.InvariantCulture),
            await client.GetStringAsync(new Uri(second.BaseAddress + "/getleaderboarddata.php?id=honeyloft&firstpost=true")));
    }

    [Fact]
    public async Task Health_answers_head_and_is_not_ok_while_the_database_takes_no_writes()
    {
        await using var service = await ServiceUnderTest.StartAsync(Backends.Sqlite);
        using var client = new HttpClient();
        // An answer to HEAD has no body, so the status is all there is to compare.
        async Task<HttpStatusCode> HeadAsync(string path)
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, new Uri(service.Host.BaseAddress + path));
            using var response = await client.SendAsync(request);
            return response.StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await HeadAsync("/health"));
        // Registered before the trigger exists, so that the write that fails below is the post's
        // own.
        var id = await service.NewRegisteredPlayerAsync();

        // What a full disk does to SQLite: reads go on, every write that needs room fails.
        await service.ExecuteSqlAsync("CREATE TRIGGER disk_full BEFORE UPDATE ON leaderboard_players BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END");
        var post = await service.PostScoreAsync(id, $"PLAYER{id}", 2, 0, 0);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, post.Status);
        Assert.Equal(new Answer(HttpStatusCode.ServiceUnavailable, "DATABASE CANNOT BE WRITTEN"), await service.GetAsync("/health"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await HeadAsync("/health"));

        await service.ExecuteSqlAsync("DROP TRIGGER disk_full");
        // Writes succeed again once the trigger is gone, with no restart, and health is asked only
        // after this good post.
        Assert.Equal(HttpStatusCode.OK, (await service.PostScoreAsync(id, $"PLAYER{id}", 2, 0, 0)).Status);
        Assert.Equal(new Answer(HttpStatusCode.OK, "OK"), await service.GetAsync("/health"));
    }

    [Fact]
    public async Task The_sqlite_database_is_kept_in_write_ahead_logging_mode()
    {
        await using var service = await ServiceUnderTest.StartAsync(Backends.Sqlite);

        var mode = await service.QueryScalarAsync("PRAGMA journal_mode");

        Assert.Equal("wal", mode);
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("replaced by a copy")]
    [InlineData("replaced by a new board")]
    public async Task A_sqlite_file_taken_away_under_the_service_fails_closed_with_one_log_line(string change)
    {
        // Collects the log so that the test can count the warnings that four refused requests
        // leave behind.
        var log = new CapturingProvider();
        await using var service = await ServiceUnderTest.StartAsync(Backends.Sqlite, options => options.ConfigureLogging = logging =>
        {
            logging.AddProvider(log);
            logging.SetMinimumLevel(LogLevel.Information);
        });
        var id = await service.NewRegisteredPlayerAsync();
        await service.PostScoreAsync(id, $"PLAYER{id}", 3, 0, 0);
        var path = service.SqlitePath;
        switch (change)
        {
            case "deleted":
                // On Unix an open handle outlives the file's name, so writes could go on
                // succeeding into a file nobody can find again. The service therefore cannot count
                // on an I/O error to notice.
                File.Delete(path);
                break;
            case "replaced by a copy":
                // The copy comes from the same board but is a different file, so looking at the
                // contents alone would not reveal the swap.
                File.Copy(path, path + ".copy");
                File.Move(path + ".copy", path, overwrite: true);
                break;
            default:
                File.Move(path, path + ".old");
                await using (var other = await ServiceUnderTest.StartAsync(Backends.Sqlite))
                {
                    await other.NewRegisteredPlayerAsync();
                    // The other host is stopped before its file is copied, so nothing is writing
                    // to it meanwhile. The result is a valid board with a player of its own, on
                    // which a post might otherwise succeed.
                    await other.Host.DisposeAsync();
                    File.Copy(other.SqlitePath, path);
                }
                break;
        }

        var post = await service.PostScoreAsync(id, $"PLAYER{id}", 4, 0, 0);
        var idRequest = await service.RequestIdAsync();
        var health = await service.GetAsync("/health");
        var rename = await service.ChangeNameAsync(id, "Baker");

        Assert.Equal(new Answer(HttpStatusCode.ServiceUnavailable, "DATABASE UNAVAILABLE"), post);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, idRequest.Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.Status);
        // Refusals of a name come with 200 for the player to read, but a lost database is a
        // failure of the service and gives 503 here too.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, rename.Status);
        // Four requests failed, yet Single allows one warning: the loss is logged once, not per
        // request.
        var line = Assert.Single(log.ServiceLines(LogLevel.Warning));
        Assert.Contains($"The database file {path} has been deleted or replaced", line.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Identifiers_stop_where_the_game_can_no_longer_write_them_as_plain_digits(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        // Puts the counter one below the last identifier, so the next request gets 9999999 and the
        // one after it has nothing left to take.
        await service.ExecuteSqlAsync("UPDATE leaderboard_counter SET last_id = 9999998");

        var last = await service.RequestIdAsync();
        var beyond = await service.RequestIdAsync();

        Assert.Equal(new Answer(HttpStatusCode.OK, "9999999"), last);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, beyond.Status);
        // The issued identifier has a row without any registration, and the refused request left
        // none.
        Assert.Equal([9_999_999], (await service.ReadPlayersAsync()).Keys);
    }

    [Theory]
    [MemberData(nameof(RefusedOptions))]
    public async Task Start_up_refuses_incomplete_options_with_a_message_that_says_what_to_fix(string problem, string expectedWords)
    {
        var directory = Directory.CreateTempSubdirectory("honeyloft-leaderboard-test-").FullName;
        try
        {
            // Complete options to start from; each case below spoils one thing, so the error can
            // only come from that. "both databases" needs only the PostgreSQL string, as
            // SqlitePath is already set.
            var options = new LeaderboardServerOptions
            {
                Urls = ["http://127.0.0.1:0"],
                SqlitePath = Path.Combine(directory, "board.db"),
                Key = ServiceUnderTest.NewKey(),
                ConfigureLogging = _ => { },
            };
            // A new problem needs a case here and a row in RefusedOptions; without the case the
            // options stay valid and the expected exception never comes.
            switch (problem)
            {
                case "no key": options.Key = null; break;
                case "blank key": options.Key = "   "; break;
                case "both databases": options.PostgresConnectionString = "Host=127.0.0.1"; break;
                case "https": options.Urls = ["https://127.0.0.1:0"]; break;
                case "path": options.Urls = ["http://127.0.0.1:0/board"]; break;
                case "no urls": options.Urls = []; break;
                case "negative limit": options.PostsPerWindow = -1; break;
            }

            // ThrowsAsync wants exactly ArgumentException, so a derived type such as
            // ArgumentNullException would fail the test.
            var error = await Assert.ThrowsAsync<ArgumentException>(() => LeaderboardServer.StartAsync(options));

            Assert.Contains(expectedWords, error.Message, StringComparison.Ordinal);
            Assert.False(File.Exists(options.SqlitePath), "a refused start must not create the database");
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// The first value selects the case in the switch, the second is a fragment the message must
    /// contain, compared with case.
    /// </summary>
    public static TheoryData<string, string> RefusedOptions => new()
    {
        { "no key", "HONEYLOFT_LEADERBOARD_KEY" },
        { "blank key", "HONEYLOFT_LEADERBOARD_KEY" },
        { "both databases", "not both" },
        { "https", "http://HOST:PORT" },
        { "path", "http://HOST:PORT" },
        { "no urls", "at least one address" },
        { "negative limit", "Rate limits" },
    };
}
