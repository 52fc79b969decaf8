/*
 * Checks that identifier requests and posts are counted apart for each client address, and that
 * refused requests change nothing. Each test starts the service with Limits, sends more requests
 * than one of the allowances covers and checks the answers, often with the stored rows as well.
 * ConnectFrom binds a client to a chosen loopback address, so one machine can be two clients; the
 * proxy test uses a forwarding header instead. Helpers such as NewPlayerIdAsync use up the
 * allowance too, so the number and order of calls in a test matter.
 */
using System.Net;
using System.Net.Sockets;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>
/// Limits per client address. The clock stands still, so no test depends on how fast it runs or
/// on when: what is counted is requests, never time.
/// </summary>
public sealed class RateLimitTests
{
    /// <summary>
    /// Small enough to run out within a few calls. The window is an hour on a clock that stands
    /// still, so no allowance returns during a test.
    /// </summary>
    private static void Limits(LeaderboardServerOptions options)
    {
        options.IdRequestsPerWindow = 2;
        options.PostsPerWindow = 3;
        options.RateLimitWindow = TimeSpan.FromHours(1);
        options.Time = ServiceUnderTest.StillClock();
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Id_requests_beyond_the_limit_are_refused_and_issue_nothing(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend, Limits);

        var answers = new List<Answer>();
        for (var i = 0; i < 4; i++)
        {
            answers.Add(await service.RequestIdAsync());
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests],
            answers.Select(answer => answer.Status));
        Assert.Equal("TOO MANY REQUESTS", answers[3].Body);
        // The two requests answered got 1 and 2, and the refused ones left no row behind.
        Assert.Equal([1, 2], (await service.ReadPlayersAsync()).Keys.Order());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Behind_a_listed_proxy_each_client_has_its_own_allowance_and_nobody_else_is_believed(bool loopbackListed)
    {
        await using var service = await ServiceUnderTest.StartAsync(Backends.Sqlite, options =>
        {
            Limits(options);
            options.TrustedProxies = loopbackListed ? ["127.0.0.1"] : [];
        });
        using var client = new HttpClient();
        async Task<HttpStatusCode> RequestIdFromAsync(string address)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(service.Host.BaseAddress + "/getleaderboarddata.php?id=honeyloft&firstpost=true"));
            request.Headers.Add("X-Forwarded-For", address);
            using var response = await client.SendAsync(request);
            return response.StatusCode;
        }

        var answers = new List<HttpStatusCode>();
        foreach (var address in new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3", "203.0.113.1", "203.0.113.1" })
        {
            answers.Add(await RequestIdFromAsync(address));
        }

        HttpStatusCode[] expected = loopbackListed
            ? [HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests]
            // Claims from a sender nobody listed count for nothing: every request is the sender's own.
            : [HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests];
        Assert.Equal(expected, answers);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Posts_beyond_the_limit_are_refused_and_not_stored_while_downloads_go_on(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend, Limits);
        // Uses up one of the two identifier requests, but none of the three posts.
        var id = await service.NewPlayerIdAsync();

        var registration = await service.RegisterAsync(id);
        var wrongKey = await service.GetAsync($"/postleaderboarddata.php?id=honeyloft&hash=NOTTHEKEY&playerid={id}&name=PLAYER{id}");
        // Registration and the refused key have used two of the three, so this is the last post
        // let through.
        var third = await service.PostScoreAsync(id, $"PLAYER{id}", 3, 3, 3);
        var fourth = await service.PostScoreAsync(id, $"PLAYER{id}", 4, 4, 4);
        // A name change draws on the same allowance as the scores, which is used up by now.
        var nameChange = await service.ChangeNameAsync(id, "Baker");

        Assert.Equal(HttpStatusCode.OK, registration.Status);
        // Refused keys count too, so guessing the key is as slow as posting.
        Assert.Equal(HttpStatusCode.Forbidden, wrongKey.Status);
        Assert.Equal(HttpStatusCode.OK, third.Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, fourth.Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, nameChange.Status);
        Assert.Equal(new PlayerRow(id, $"PLAYER{id}", 3, 3, 3), (await service.ReadPlayersAsync())[id]);
        // Ten downloads are more than either limit, so they are shown to count against neither.
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal($"PLAYER{id} 3", await service.DownloadAsync());
        }
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Id_requests_and_posts_are_limited_separately(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend, Limits);
        var id = await service.NewPlayerIdAsync();
        await service.NewPlayerIdAsync();
        // Shows that the identifier allowance is spent, so the registration below can pass only if
        // it is counted apart.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await service.RequestIdAsync()).Status);

        var registration = await service.RegisterAsync(id);

        Assert.Equal(HttpStatusCode.OK, registration.Status);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Each_client_address_has_its_own_allowance(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend, Limits);
        await service.NewPlayerIdAsync();
        await service.NewPlayerIdAsync();
        Assert.Equal(HttpStatusCode.TooManyRequests, (await service.RequestIdAsync()).Status);

        // The whole 127/8 block is loopback on Linux: a client bound to 127.0.0.2 is another address.
        using var otherClient = new HttpClient(new SocketsHttpHandler { ConnectCallback = ConnectFrom(IPAddress.Parse("127.0.0.2")) });
        using var response = await otherClient.GetAsync(new Uri(service.Host.BaseAddress + "/getleaderboarddata.php?id=honeyloft&firstpost=true"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Identifiers 1 and 2 went to the first client and its refused request took none, so the
        // next is 3.
        Assert.Equal("3", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [MemberData(nameof(Spellings))]
    public async Task Every_spelling_that_reaches_an_exchange_counts_against_its_limit(string backend, string getPath, string postPath)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend, Limits);

        var ids = new List<Answer>();
        for (var i = 0; i < 3; i++)
        {
            ids.Add(await service.GetAsync(getPath + "?id=honeyloft&firstpost=true"));
        }
        var id = int.Parse(ids[0].Body, System.Globalization.CultureInfo.InvariantCulture);
        var posts = new List<Answer>();
        for (var i = 1; i <= 4; i++)
        {
            // Each post carries its own number as the level, so the stored level tells which post
            // was the last one kept: 3, as the fourth is refused.
            posts.Add(await service.GetAsync($"{postPath}?id=honeyloft&name=&level={i}&targetshit=0&currency=0&hash={service.Key}&playerid={id}"));
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], ids.Select(answer => answer.Status));
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], posts.Select(answer => answer.Status));
        Assert.Equal(2, (await service.ReadPlayersAsync()).Count);
        Assert.Equal(3, (await service.ReadPlayersAsync())[id].Level);
    }

    /// <summary>
    /// A trailing slash, other letter case, the dot written as %2E with either case of E, and these
    /// together. A spelling that was served but not counted would fail the test, as none of its
    /// requests would be refused.
    /// </summary>
    public static IEnumerable<object[]> Spellings => Backends.Cross(
    [
        ["/getleaderboarddata.php/", "/postleaderboarddata.php/"],
        ["/GetLeaderboardData.PHP", "/POSTLEADERBOARDDATA.PHP"],
        ["/getleaderboarddata%2Ephp", "/postleaderboarddata%2ephp"],
        ["/getleaderboarddata%2ephp/", "/PostLeaderboardData%2EPHP/"],
    ]);

    /// <summary>
    /// The handler calls this for each connection it opens. The socket is IPv4, so local must be an
    /// IPv4 address and the service has to be reachable over IPv4.
    /// </summary>
    private static Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>> ConnectFrom(IPAddress local) =>
        async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Binding has to come before connecting, as it sets the address the service sees;
                // port 0 lets the system pick a free port.
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                // The stream takes over the socket and closes it when the stream itself is
                // disposed.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // No stream owns the socket yet, so a failed bind or connect must release it here.
                socket.Dispose();
                throw;
            }
        };
}
