/*
 * Starts the built service as a child process and judges it from outside, by its exit code,
 * console output, files and HTTP answers. Start and StartWithToken launch it with a controlled
 * environment; ReadStartAsync then reads its output until the service is up and yields the address
 * it chose; StopAsync ends it and requires exit code 0. Tests of refused starts skip those last
 * two and read standard error to its end instead. The tests put the database and token file in one
 * temporary directory, which is deleted when the test is over.
 */
using System.Diagnostics;
using System.Net;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>The service as its own program: what an operator sees when starting and stopping it.</summary>
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests never share a database or an
    /// operator token file.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("honeyloft-leaderboard-program-").FullName;

    /// <summary>
    /// Runs after each test; the recursive delete also takes the files the service itself left in
    /// the directory, such as operator.token.
    /// </summary>
    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// Leaves the operator token out of the environment, so the service has to find or make its
    /// token file.
    /// </summary>
    private Process Start(string? key, params string[] args) => StartWithToken(key, null, args);

    /// <summary>
    /// A null key or token leaves its variable unset in the child, which is how the missing-key
    /// case is produced.
    /// </summary>
    private Process StartWithToken(string? key, string? operatorToken, params string[] args)
    {
        // The dotnet command sets DOTNET_HOST_PATH to its own executable, so the child runs on the
        // same host as the tests; when it is unset or empty, dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // Both streams are redirected because the tests read them, and the working directory makes
        // a relative path such as a.db land in the temporary directory.
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _directory,
        };
        // The host takes the service's assembly as its first argument, so this must come before
        // the service's own options.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "honeyloft-leaderboard.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // The child inherits the environment of the test run. Removing these first keeps a
        // developer's or CI's own settings from deciding a test; the wanted values are put back
        // afterwards.
        start.Environment.Remove("HONEYLOFT_LEADERBOARD_KEY");
        start.Environment.Remove("HONEYLOFT_LEADERBOARD_POSTGRES");
        start.Environment.Remove("HONEYLOFT_LEADERBOARD_OPERATOR_TOKEN");
        if (operatorToken is not null)
        {
            start.Environment["HONEYLOFT_LEADERBOARD_OPERATOR_TOKEN"] = operatorToken;
        }
        if (key is not null)
        {
            start.Environment["HONEYLOFT_LEADERBOARD_KEY"] = key;
        }
        return Process.Start(start)!;
    }

    /// <summary>
    /// Each case breaks one rule of the command line or environment, and the expected text is the
    /// part of the message that names that rule. Exit code 2 marks a refused configuration, as
    /// against 1 for a start that fails on a port or database in use.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0], "HONEYLOFT_LEADERBOARD_KEY")]
    [InlineData("KEY123456789", new[] { "--port", "80" }, "Unknown option \"--port\"")]
    [InlineData("KEY123456789", new[] { "--db" }, "needs a value")]
    [InlineData("KEY123456789", new[] { "--db", "a.db", "--postgres", "Host=x" }, "not both")]
    [InlineData("KEY123456789", new[] { "--urls", "https://127.0.0.1:0" }, "http://HOST:PORT")]
    public async Task The_program_refuses_to_start_with_a_clear_message(string? key, string[] args, string expected)
    {
        // Adds a database path only where the case has no --db of its own: "--port 80" becomes
        // "--port 80 --db <directory>/board.db". Appending it to the bare "--db" case would spoil
        // that case, which needs the option to stand last without a value.
        using var process = Start(key, [.. args, .. args.Contains("--db") ? Array.Empty<string>() : ["--db", Path.Combine(_directory, "board.db")]]);
        // The read ends when the program closes its standard error, so it collects the whole
        // message before the exit code is looked at.
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        // A refusal has to come before the database is created.
        Assert.False(File.Exists(Path.Combine(_directory, "board.db")));
    }

    /// <summary>
    /// Follows one service from start to stop: wait for its address, register a player over HTTP,
    /// send SIGTERM, then check the exit code, the remaining log and the database files.
    /// </summary>
    [Fact]
    public async Task The_program_serves_the_board_and_shuts_down_cleanly_on_sigterm()
    {
        var database = Path.Combine(_directory, "board.db");
        // Port 0 lets the system pick a free port, so the real address is known only from the log.
        using var process = Start("KEY123456789", "--urls", "http://127.0.0.1:0", "--db", database);
        string? address = null;
        // Reads just far enough to learn the address. If the program ends early, ReadLineAsync
        // returns null, the loop stops and the assertion below fails on the missing address.
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (ListenedAt(line) is { } listening)
            {
                address = listening;
                break;
            }
        }
        Assert.NotNull(address);

        using var client = new HttpClient();
        // The answer's body is the bare id of the new player, which goes straight into the
        // registration request.
        var id = await client.GetStringAsync(new Uri(address + "/getleaderboarddata.php?id=honeyloft&firstpost=true"));
        using var registration = await client.GetAsync(new Uri($"{address}/postleaderboarddata.php?id=honeyloft&hash=KEY123456789&playerid={id}&name=PLAYER{id}"));
        Assert.Equal(HttpStatusCode.OK, registration.StatusCode);

        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        // Holds only what was logged after the listening line, and completes once the program has
        // closed its output.
        var rest = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(0, process.ExitCode);
        Assert.Contains("Stopping", rest, StringComparison.Ordinal);
        // The key travelled in the registration's query string, so a log that wrote out request
        // addresses would show it here.
        Assert.DoesNotContain("KEY123456789", rest, StringComparison.Ordinal);
        // Closed cleanly: the write-ahead log has been folded back into the database file.
        Assert.False(File.Exists(database + "-wal") && new FileInfo(database + "-wal").Length > 0);
        // Together with the check above, this shows the data is in the main file and not just in
        // the log beside it.
        Assert.True(new FileInfo(database).Length > 0);
    }

    /// <summary>
    /// Keeps one service running and starts a second that collides with it in one respect at a
    /// time, so each failure has a single possible cause.
    /// </summary>
    [Fact]
    public async Task A_port_in_use_and_a_board_held_by_another_service_are_each_one_log_line()
    {
        var database = Path.Combine(_directory, "board.db");
        using var first = Start("KEY123456789", "--urls", "http://127.0.0.1:0", "--db", database);
        // Waiting for the start-up lines makes sure the first service holds its port and database
        // before the second one tries.
        var (address, _, _) = await ReadStartAsync(first);

        // The first case takes the same address with another database; the second takes a free
        // port with the same database.
        foreach (var (args, expected) in new[]
        {
            (new[] { "--urls", address, "--db", Path.Combine(_directory, "other.db") }, "address already in use"),
            (new[] { "--urls", "http://127.0.0.1:0", "--db", database }, "already open in another leaderboard service"),
        })
        {
            using var second = Start("KEY123456789", args);
            var output = await second.StandardOutput.ReadToEndAsync() + await second.StandardError.ReadToEndAsync();
            await second.WaitForExitAsync();

            Assert.Equal(1, second.ExitCode);
            // Assert.Single with a predicate fails on no match and on several, so the failure must
            // be reported exactly once.
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("could not start", StringComparison.Ordinal));
            Assert.Contains(expected, line, StringComparison.Ordinal);
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d crit: ", line);
            // .NET stack trace lines begin with this text, so its absence shows that no exception
            // dump was printed.
            Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        }
        await StopAsync(first);
    }

    /// <summary>
    /// Switches the console to JSON through the standard Logging setting and adds a second key
    /// through configuration, then checks the start-up messages as parsed objects.
    /// </summary>
    [Fact]
    public async Task The_log_format_is_the_standard_console_setting_and_keys_show_only_as_fingerprints()
    {
        using var process = Start("KEY123456789", "--urls", "http://127.0.0.1:0", "--db", Path.Combine(_directory, "board.db"),
            "--Logging:Console:FormatterName=json", "--Leaderboard:Keys:0=SECOND-KEY-0123456");
        var lines = new List<System.Text.Json.JsonElement>();
        // The program's own lines and the board's come through two loggers, each writing on its own
        // thread, so the start-up lines are read until both have shown up, in whichever order.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The flags are only ever switched on, so the loop ends after both lines in either order.
        // If one never comes, the token cancels the pending read after 30 seconds and the test
        // fails instead of hanging.
        bool sawPages = false, sawKeys = false;
        while (!(sawPages && sawKeys) && await process.StandardOutput.ReadLineAsync(patience.Token) is { } line)
        {
            // Parsing throws on anything that is not JSON, so a plain text line among those read
            // fails the test.
            lines.Add(System.Text.Json.JsonDocument.Parse(line).RootElement);
            string message = lines[^1].GetProperty("Message").GetString()!;
            sawPages |= message.Contains("operator's page", StringComparison.Ordinal);
            sawKeys |= message.Contains("key(s) accepted", StringComparison.Ordinal);
        }
        await StopAsync(process);

        var messages = lines.Select(line => line.GetProperty("Message").GetString()!).ToList();
        Assert.Contains(messages, message => message.StartsWith("Listening on http://127.0.0.1:", StringComparison.Ordinal));
        Assert.All(lines, line => Assert.True(DateTime.TryParse(line.GetProperty("Timestamp").GetString(), System.Globalization.CultureInfo.InvariantCulture, out _)));
        var keys = Assert.Single(messages, message => message.Contains("key(s) accepted", StringComparison.Ordinal));
        // The key from the environment is listed first and the configured one after it.
        Assert.Contains(KeyFingerprint.Of("KEY123456789") + ", " + KeyFingerprint.Of("SECOND-KEY-0123456"), keys, StringComparison.Ordinal);
        // The second key is searched for by its beginning, so a shortened form of it would be
        // caught as well.
        Assert.DoesNotContain(messages, message => message.Contains("KEY123456789", StringComparison.Ordinal) || message.Contains("SECOND-KEY", StringComparison.Ordinal));
    }

    /// <summary>
    /// Causes a known amount of traffic on a fresh service, so the counters can be compared with
    /// exact values, and asks for the metrics as three different callers.
    /// </summary>
    [Fact]
    public async Task The_program_serves_metrics_to_this_computer_and_the_listed_addresses_only_and_answers_head()
    {
        using var process = Start("KEY123456789", "--urls", "http://127.0.0.1:0", "--db", Path.Combine(_directory, "board.db"),
            "--Leaderboard:TrustedProxies:0=127.0.0.1", "--Leaderboard:MetricsAllowedFrom:0=198.51.100.7");
        var (address, _, _) = await ReadStartAsync(process);
        using var client = new HttpClient();
        // This single request accounts for the one player and the one GET of
        // /getleaderboarddata.php expected below.
        var id = await client.GetStringAsync(new Uri(address + "/getleaderboarddata.php?id=honeyloft&firstpost=true"));
        // The wrong key gives the one refusal, and the request still counts as one timed post.
        await client.GetAsync(new Uri($"{address}/postleaderboarddata.php?id=honeyloft&hash=WRONGKEY0000&playerid={id}&name=X"));
        // Without a from address no header is sent, and the request counts as coming from this
        // computer.
        async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpMethod method, string path, string? from = null)
        {
            using var request = new HttpRequestMessage(method, new Uri(address + path));
            if (from is not null)
            {
                request.Headers.Add("X-Forwarded-For", from);
            }
            using var response = await client.SendAsync(request);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }

        var metrics = await SendAsync(HttpMethod.Get, "/metrics");
        var listed = await SendAsync(HttpMethod.Get, "/metrics", "198.51.100.7");
        var stranger = await SendAsync(HttpMethod.Get, "/metrics", "203.0.113.9");
        var head = await SendAsync(HttpMethod.Head, "/");
        var headHealth = await SendAsync(HttpMethod.Head, "/health");
        // The answers are already held in memory, so the service is stopped before the checks and
        // a failing one leaves no process behind.
        await StopAsync(process);

        Assert.Equal(HttpStatusCode.OK, metrics.Status);
        foreach (var expected in new[]
        {
            "honeyloft_leaderboard_players 1",
            "honeyloft_leaderboard_database_healthy 1",
            "honeyloft_leaderboard_refusals_total{reason=\"WRONG KEY\"} 1",
            "honeyloft_leaderboard_post_duration_seconds_count 1",
            "honeyloft_leaderboard_download_duration_seconds_bucket",
            "http_requests_received_total{code=\"200\",method=\"GET\",controller=\"\",action=\"\",endpoint=\"/getleaderboarddata.php\"} 1",
        })
        {
            Assert.Contains(expected, metrics.Body, StringComparison.Ordinal);
        }
        Assert.Equal(HttpStatusCode.OK, listed.Status);
        Assert.Equal(HttpStatusCode.Forbidden, stranger.Status);
        Assert.DoesNotContain("honeyloft_leaderboard", stranger.Body, StringComparison.Ordinal);
        // HEAD must answer with the status alone and an empty body, for the start page and the
        // health check alike.
        Assert.Equal((HttpStatusCode.OK, ""), head);
        Assert.Equal((HttpStatusCode.OK, ""), headHealth);
    }

    /// <summary>The address of a "Listening on" log line, or null for any other line.</summary>
    private static string? ListenedAt(string line)
    {
        const string Listening = "] Listening on ";
        int at = line.IndexOf(Listening, StringComparison.Ordinal);
        return at < 0 ? null : line[(at + Listening.Length)..];
    }

    /// <summary>Reads the start-up lines up to the one naming the operator's page; returns the address and what that line says of it.</summary>
    private static async Task<(string Address, string OperatorLine, string Output)> ReadStartAsync(Process process)
    {
        // Everything read is kept, so callers can search it for secrets and a failed start can
        // show it.
        var output = new System.Text.StringBuilder();
        string? address = null;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            output.AppendLine(line);
            // Lines without an address leave the one already found in place.
            address = ListenedAt(line) ?? address;
            int pages = line.IndexOf("operator's page: ", StringComparison.Ordinal);
            if (pages >= 0)
            {
                // The listening line must have come before this one, since the address is returned
                // as non-null. The operator line is cut to start at "operator's page: ", without
                // its log prefix.
                return (address!, line[pages..], output.ToString());
            }
        }
        // Reached when the output ends first, which means the program has stopped; its standard
        // error usually holds the reason.
        throw new InvalidOperationException("The program ended before naming its operator's page: " + output + await process.StandardError.ReadToEndAsync());
    }

    /// <summary>
    /// Sends SIGTERM, reads the remaining output to its end and requires a clean exit. When it
    /// returns, the port and the database are free for another start.
    /// </summary>
    private static async Task StopAsync(Process process)
    {
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(0, process.ExitCode);
    }

    /// <summary>
    /// Starts the service twice on the same directory: the first run makes the token file, the
    /// second must accept the same token and leave the file as it was.
    /// </summary>
    [Fact]
    public async Task The_program_serves_the_pages_with_an_operator_token_made_once_and_readable_by_its_owner_only()
    {
        var database = Path.Combine(_directory, "board.db");
        var tokenFile = Path.Combine(_directory, "operator.token");
        string token;
        using (var process = Start("KEY123456789", "--urls", "http://127.0.0.1:0", "--db", database))
        {
            var (address, operatorLine, output) = await ReadStartAsync(process);
            // The file can be read now because the start-up line that names it has already been
            // seen.
            token = File.ReadAllText(tokenFile);

            Assert.Equal($"operator's page: {address}/admin (sign in with the token from the file {tokenFile})", operatorLine);
            // Unix file modes don't exist on Windows, where reading one throws.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
            }
            Assert.Matches("^[A-Za-z0-9]{32}$", token);
            Assert.DoesNotContain(token, output, StringComparison.Ordinal);
            using var client = new Pages.OperatorClient(address);
            Assert.Contains("Honeyloft leaderboard", (await client.GetAsync("/")).Body, StringComparison.Ordinal);
            // A successful sign-in answers with a redirect, 303 See Other.
            Assert.Equal(HttpStatusCode.SeeOther, (await client.SignInAsync(token)).StatusCode);
            // The first service must be gone before the second starts, because a database can be
            // open in only one of them.
            await StopAsync(process);
        }

        using (var again = Start("KEY123456789", "--urls", "http://127.0.0.1:0", "--db", database))
        {
            var (address, _, _) = await ReadStartAsync(again);
            using var client = new Pages.OperatorClient(address);
            Assert.Equal(HttpStatusCode.SeeOther, (await client.SignInAsync(token)).StatusCode);
            await StopAsync(again);
        }
        Assert.Equal(token, File.ReadAllText(tokenFile));
    }

    /// <summary>
    /// A token from the environment takes the place of the file: the log names the variable without
    /// its value, and sign-in works with it.
    /// </summary>
    [Fact]
    public async Task An_operator_token_in_the_environment_is_used_and_no_file_is_made()
    {
        const string Token = "operator-token-from-the-environment";
        using var process = StartWithToken("KEY123456789", Token, "--urls", "http://127.0.0.1:0", "--db", Path.Combine(_directory, "board.db"));
        var (address, operatorLine, output) = await ReadStartAsync(process);

        Assert.EndsWith("(sign in with the token from HONEYLOFT_LEADERBOARD_OPERATOR_TOKEN)", operatorLine, StringComparison.Ordinal);
        Assert.DoesNotContain(Token, output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_directory, "operator.token")));
        using var client = new Pages.OperatorClient(address);
        Assert.Equal(HttpStatusCode.SeeOther, (await client.SignInAsync(Token)).StatusCode);
        await StopAsync(process);
    }

    /// <summary>
    /// Gives the same value as key and token; the refusal must explain the rule without repeating
    /// the secret.
    /// </summary>
    [Fact]
    public async Task The_program_refuses_an_operator_token_that_is_the_games_key()
    {
        using var process = StartWithToken("SAME-KEY-AS-TOKEN-1", "SAME-KEY-AS-TOKEN-1", "--db", Path.Combine(_directory, "board.db"));
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("must not be the game's key", error, StringComparison.Ordinal);
        Assert.DoesNotContain("SAME-KEY-AS-TOKEN-1", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts a token file in place before the start, with mode 644, and expects a refusal that names
    /// the command to correct it.
    /// </summary>
    [Fact]
    public async Task The_program_refuses_an_operator_token_file_other_users_can_read()
    {
        var tokenFile = Path.Combine(_directory, "operator.token");
        File.WriteAllText(tokenFile, "a-token-anyone-here-can-read");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(tokenFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        using var process = Start("KEY123456789", "--db", Path.Combine(_directory, "board.db"));
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("chmod 600 " + tokenFile, error, StringComparison.Ordinal);
        Assert.DoesNotContain("a-token-anyone-here-can-read", error, StringComparison.Ordinal);
        // The program must leave the operator's file alone and not replace the token in it.
        Assert.Equal("a-token-anyone-here-can-read", File.ReadAllText(tokenFile));
    }
}
