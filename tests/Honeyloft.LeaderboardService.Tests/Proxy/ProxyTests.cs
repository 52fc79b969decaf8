using System.Net;
using Honeyloft.LeaderboardService.Tests.Pages;

namespace Honeyloft.LeaderboardService.Tests.Proxy;

/// <summary>The service behind nginx with TLS, as the operator's guide sets it up.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ProxyTests
{
    private const string IdRequest = "/getleaderboarddata.php?id=honeyloft&firstpost=true";

    [NginxFact]
    public async Task Through_nginx_each_player_has_an_allowance_and_forwarding_from_anyone_else_counts_for_nothing()
    {
        await using var service = await ServiceUnderTest.StartAsync(Backends.Sqlite, options =>
        {
            // Two new identifiers an hour for each address, on a clock that stands still, so no
            // allowance comes back while the test runs.
            options.IdRequestsPerWindow = 2;
            options.RateLimitWindow = TimeSpan.FromHours(1);
            options.Time = ServiceUnderTest.StillClock();
            options.TrustedProxies = ["127.0.0.1"];
        });
        await using var proxy = await NginxProxy.StartAsync(service.Host.BaseAddress);

        // Five players behind the proxy, each from a computer of their own, two new players each.
        foreach (var player in Enumerable.Range(2, 5))
        {
            using var client = NginxProxy.ClientFrom($"127.0.0.{player}");
            foreach (var _ in Enumerable.Range(0, 2))
            {
                using var answer = await client.GetAsync(new Uri(proxy.BaseAddress + IdRequest));
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            }
        }
        using (var first = NginxProxy.ClientFrom("127.0.0.2"))
        using (var third = await first.GetAsync(new Uri(proxy.BaseAddress + IdRequest)))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        }

        // A program that goes round the proxy and names a new address each time is still one client.
        using var sneaky = NginxProxy.ClientFrom("127.0.0.9");
        var answers = new List<HttpStatusCode>();
        foreach (var claimed in new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(service.Host.BaseAddress + IdRequest));
            request.Headers.Add("X-Forwarded-For", claimed);
            using var answer = await sneaky.SendAsync(request);
            answers.Add(answer.StatusCode);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], answers);
        // Ten players through the proxy and two from the direct client; the refused requests
        // issued nothing.
        Assert.Equal(12, (await service.ReadPlayersAsync()).Count);
    }

    [NginxFact]
    public async Task Through_nginx_the_operator_signs_in_with_a_secure_cookie_and_the_audit_names_their_address()
    {
        var token = OperatorClient.NewToken();
        await using var service = await OperatorClient.StartServiceAsync(Backends.Sqlite, token, options => options.TrustedProxies = ["127.0.0.1"]);
        await using var proxy = await NginxProxy.StartAsync(service.Host.BaseAddress);
        var cookies = new CookieContainer();
        using var browser = NginxProxy.ClientFrom("127.0.0.7", cookies);

        using var form = await browser.GetAsync(new Uri(proxy.BaseAddress + "/admin"));
        Assert.Equal(HttpStatusCode.OK, form.StatusCode);
        // The hidden field comes from the form just served and goes back with the token, so the
        // form is fetched first.
        var signInField = OperatorClient.Hidden(await form.Content.ReadAsStringAsync(), "signin");
        using var signIn = await browser.PostAsync(new Uri(proxy.BaseAddress + "/admin/sign-in"),
            new FormUrlEncodedContent([KeyValuePair.Create("signin", signInField), KeyValuePair.Create("token", token)]));
        using var page = await browser.GetAsync(new Uri(proxy.BaseAddress + "/admin"));

        // The redirect itself is seen here, so the client must not follow it.
        Assert.Equal(HttpStatusCode.SeeOther, signIn.StatusCode);
        var session = Assert.Single(signIn.Headers.GetValues("Set-Cookie"), cookie => cookie.StartsWith("honeyloft_operator=", StringComparison.Ordinal));
        Assert.Contains("secure", session, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Sign out", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The browser's address, not the one nginx connects from.
        Assert.Equal("127.0.0.7", await service.QueryScalarAsync("SELECT address FROM leaderboard_audit WHERE action = 'signed in'"));
    }
}
