/*
 * Checks that the secrets of the service, its key and the operator token, stay out of the log. Two
 * tests run a real service with a CapturingProvider at Trace level, send the secrets through many
 * parts of a request and then search the captured lines. Two theories call QueryScrubber directly
 * and pin down what it replaces in paths and queries. Since a search for something absent also
 * succeeds on an empty log, the service tests assert as well that lines were captured.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Honeyloft.LeaderboardService.Hosting;
using Microsoft.Extensions.Logging;

namespace Honeyloft.LeaderboardService.Tests;

public sealed class LoggingTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task No_log_line_holds_the_key_even_with_every_logger_at_its_most_talkative(string backend)
    {
        var captured = new CapturingProvider();
        await using var service = await ServiceUnderTest.StartAsync(backend, options => options.ConfigureLogging = logging =>
        {
            logging.AddProvider(captured);
            // The minimum level counts only where no filter rule matches, so the two categories
            // that could quote a request target get Trace rules of their own.
            logging.SetMinimumLevel(LogLevel.Trace);
            logging.AddFilter<CapturingProvider>("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Trace);
            logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.BadRequests", LogLevel.Trace);
        });
        var key = service.Key;
        var id = await service.NewRegisteredPlayerAsync();

        await service.PostScoreAsync(id, $"PLAYER{id}", 3, 17, 250);
        await service.ChangeNameAsync(id, "Baker");
        // %61 is an escaped "a", so the parameter is named hash only after decoding. The requests
        // that follow put the key in a repeated parameter, in another parameter's value and in the
        // path.
        await service.GetAsync($"/postleaderboarddata.php?id=honeyloft&h%61sh={key}&playerid={id}&name=PLAYER{id}");
        await service.GetAsync($"/postleaderboarddata.php?id=honeyloft&hash={key}&hash={key}");
        await service.GetAsync($"/postleaderboarddata.php?id=honeyloft&name={key}&level=x&targetshit=1&currency=1&hash={key}&playerid={id}");
        await service.GetAsync($"/getleaderboarddata.php?id=honeyloft&firstpost=true&hash={key}");
        await service.GetAsync($"/{key}/getleaderboarddata.php?id=honeyloft");
        // The key goes out in lower case here, which is why the search below ignores case.
        await service.GetAsync($"/getleaderboarddata.php/{key.ToLowerInvariant()}");
        await service.GetAsync($"/{Uri.EscapeDataString(key[..4])}{key[4..]}");
        // Kestrel itself refuses a NUL in the target, and would quote the target in its log.
        var refused = await SendRawAsync(service.Host.BaseAddress, $"GET /postleaderboarddata.php?hash={key}\u0000 HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        // Stopping the service first brings the lines written during shutdown into the check.
        await service.DisposeAsync();

        // Proves that the raw request got as far as being rejected, so its log lines are among
        // those searched.
        Assert.StartsWith("HTTP/1.1 400", refused, StringComparison.Ordinal);
        var lines = captured.Lines.ToList();
        Assert.DoesNotContain(lines, line => line.Text.Contains(key, StringComparison.OrdinalIgnoreCase));
        // The service did log the requests, scrubbed, while the framework logged at its finest level.
        Assert.Contains(lines, line => line.Text.Contains("/postleaderboarddata.php?id=honeyloft&name=Baker", StringComparison.Ordinal)
            && line.Text.Contains("hash=" + QueryScrubber.Redacted, StringComparison.Ordinal));
        Assert.Contains(lines, line => line.Category.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes the request as plain bytes, because HttpClient would not send a NUL in the target.
    /// The request must carry "Connection: close": ReadToEndAsync returns only when the server
    /// closes the connection.
    /// </summary>
    private static async Task<string> SendRawAsync(string baseAddress, string request)
    {
        var uri = new Uri(baseAddress);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        // Asked to close, the server answers and hangs up; read until it does.
        using var reader = new StreamReader(stream, Encoding.ASCII);
        return await reader.ReadToEndAsync();
    }

    [Theory]
    [InlineData("/getleaderboarddata.php", "/getleaderboarddata.php")]
    [InlineData("/SECRETKEY123", "/***")]
    [InlineData("/a/secretkey123/b", "/a/***/b")]
    [InlineData("/x%2FSECRETKEY123", "/x%2F***")]
    [InlineData("/x%2F%53ECRETKEY123", "/x/***")]
    public void The_scrubber_takes_the_key_out_of_a_path(string path, string expected)
    {
        var scrubbed = new QueryScrubber("SECRETKEY123").ScrubPath(path);

        Assert.Equal(expected, scrubbed);
    }

    /// <summary>
    /// A hash parameter loses its value whatever that is, so "Hash=x" becomes "Hash=***" and a bare
    /// "hash" gains "=***". Its name is recognised decoded and in any case, but stays as written.
    /// Elsewhere a part is replaced only if it holds the key, plain or escaped.
    /// </summary>
    [Theory]
    [InlineData("?id=honeyloft&hash=SECRETKEY123&playerid=4", "?id=honeyloft&hash=***&playerid=4")]
    [InlineData("?hash=SECRETKEY123", "?hash=***")]
    [InlineData("?HASH=SECRETKEY123&Hash=x", "?HASH=***&Hash=***")]
    [InlineData("?h%61sh=SECRETKEY123", "?h%61sh=***")]
    [InlineData("?hash", "?hash=***")]
    [InlineData("?name=SECRETKEY123&level=3", "?name=***&level=3")]
    [InlineData("?name=%53ECRETKEY123", "?name=***")]
    [InlineData("?SECRETKEY123", "?***")]
    [InlineData("?id=honeyloft&firstpost=true", "?id=honeyloft&firstpost=true")]
    [InlineData("", "")]
    public void The_scrubber_takes_the_key_out_of_a_query(string query, string expected)
    {
        var scrubbed = new QueryScrubber("SECRETKEY123").Scrub(query);

        Assert.Equal(expected, scrubbed);
    }

    [Fact]
    public async Task Neither_the_key_nor_the_operator_token_reaches_the_log_from_the_pages()
    {
        var captured = new CapturingProvider();
        var token = Pages.OperatorClient.NewToken();
        await using var service = await Pages.OperatorClient.StartServiceAsync(Backends.Sqlite, token, options => options.ConfigureLogging = logging =>
        {
            logging.AddProvider(captured);
            logging.SetMinimumLevel(LogLevel.Trace);
        });
        var id = await service.NewRegisteredPlayerAsync();
        using var client = new Pages.OperatorClient(service.Host.BaseAddress);

        // Both secrets are sent through the sign-in form, then in the query of a page, since each
        // way could reach a log line.
        await client.SignInAsync(service.Key);
        await client.SignInAsync(token);
        await client.ChangeAsync("rename", id, ("name", "Renamed"));
        await client.GetAsync("/admin?find=" + token);
        await client.GetAsync("/?name=" + service.Key);

        // Without any captured line the two searches below would pass and prove nothing.
        Assert.NotEmpty(captured.Lines);
        Assert.DoesNotContain(captured.Lines, line => line.Text.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(captured.Lines, line => line.Text.Contains(service.Key, StringComparison.Ordinal));
    }
}
