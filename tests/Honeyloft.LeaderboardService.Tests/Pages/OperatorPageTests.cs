/*
 * Tests the operator's page from outside: each test starts a real service, talks to it over HTTP
 * and, where the answer alone proves too little, reads the database, the audit list or the log.
 * OperatorClient does the usual steps, which have an order: open the page for a form value and
 * cookie, sign in, then read a new form value for each change. Tests that need unusual cookies,
 * headers or a cancelled request build those requests by hand. NonLoopbackFactAttribute at the end
 * skips its test on machines without a suitable network address.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Honeyloft.LeaderboardService.Admin;
using Microsoft.Extensions.Logging;

namespace Honeyloft.LeaderboardService.Tests.Pages;

/// <summary>The operator's page as a peer sees it: who it admits, its cookies, its forms' protection, and what blocking does to posts.</summary>
public sealed class OperatorPageTests
{
    /// <summary>
    /// The service is started without ServePages or a token being set. The health check at the end
    /// shows that the 404 answers come from a running server.
    /// </summary>
    [Fact]
    public async Task The_board_inside_the_game_serves_no_pages()
    {
        await using var service = await ServiceUnderTest.StartAsync(Backends.Sqlite);

        foreach (var path in new[] { "/", "/admin", "/honeyloft.css" })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await service.GetAsync(path)).Status);
        }
        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("/health")).Status);
    }

    /// <summary>
    /// Each row pairs a token with a part of the message that must refuse it. The last two are 30
    /// and 20 characters long, so they pass the length rule and only the rule about spaces, or
    /// about the game's key, can refuse them.
    /// </summary>
    public static TheoryData<string?, string> BadTokens => new()
    {
        { null, "16 to 128 characters" },
        { "short", "16 to 128 characters" },
        { "has a space in it, long enough", "without spaces" },
        { "SAME-AS-THE-KEY-1234", "must not be the game's key" },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task Pages_do_not_start_without_a_sound_operator_token(string? token, string expected)
    {
        // The running probe only supplies a valid set of options. The server under test is the
        // second one, started directly below.
        await using var probe = await ServiceUnderTest.StartAsync(Backends.Sqlite);
        var options = probe.Options(options =>
        {
            options.ServePages = true;
            // The key is the same for each row, but only the last row's token equals it.
            options.Key = "SAME-AS-THE-KEY-1234";
            options.OperatorToken = token;
        });

        // A bad token has to stop the start itself, before any page could be served.
        var refusal = await Assert.ThrowsAsync<ArgumentException>(() => LeaderboardServer.StartAsync(options));

        Assert.Contains(expected, refusal.Message, StringComparison.Ordinal);
    }

    public static TheoryData<bool, string[], HttpStatusCode> Forwarding => new()
    {
        // This computer itself.
        { true, [], HttpStatusCode.OK },
        { false, [], HttpStatusCode.OK },
        // A proxy on this computer, listed, that says the operator came over HTTPS.
        { true, ["X-Forwarded-Proto: https", "X-Forwarded-For: 203.0.113.9"], HttpStatusCode.OK },
        // The same claim from a local program nobody listed is anyone's claim.
        { false, ["X-Forwarded-Proto: https", "X-Forwarded-For: 203.0.113.9"], HttpStatusCode.Forbidden },
        // The listed proxy passing on plain HTTP from elsewhere.
        { true, ["X-Forwarded-Proto: http", "X-Forwarded-For: 203.0.113.9"], HttpStatusCode.Forbidden },
        { true, ["X-Forwarded-For: 203.0.113.9"], HttpStatusCode.Forbidden },
        // Plain HTTP through a proxy is not a local request, whatever the proxy says of the caller.
        { true, ["X-Forwarded-Proto: http", "X-Forwarded-For: 127.0.0.1"], HttpStatusCode.Forbidden },
        // Forwarding the service does not read is not taken for a local request.
        { true, ["Forwarded: for=203.0.113.9;proto=https"], HttpStatusCode.Forbidden },
        { true, ["Forwarded: for=203.0.113.9;proto=https", "X-Forwarded-Proto: http"], HttpStatusCode.Forbidden },
        // An address the operator's side added before the proxy stays unread; the proxy's HTTPS holds.
        { true, ["X-Forwarded-For: 198.51.100.1, 203.0.113.9", "X-Forwarded-Proto: https"], HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Forwarding))]
    public async Task The_operators_page_answers_only_locally_or_over_https(bool loopbackListed, string[] headers, HttpStatusCode expected)
    {
        await using var service = await OperatorClient.StartServiceAsync(Backends.Sqlite, OperatorClient.NewToken(),
            options => options.TrustedProxies = loopbackListed ? ["127.0.0.1"] : []);
        using var client = new OperatorClient(service.Host.BaseAddress);

        // Cuts each header at its first colon and skips the colon and one space: in
        // "X-Forwarded-Proto: https" the colon is at 17 and the value starts at 19. A row written
        // without that space would lose the first letter of its value.
        var page = await client.GetAsync("/admin", [.. headers.Select(h => (h[..h.IndexOf(':')], h[(h.IndexOf(':') + 2)..]))]);

        Assert.Equal(expected, page.Status);
        // The sign-in form must be there exactly when the status is 200, so a refusal may not show
        // it.
        Assert.Equal(expected == HttpStatusCode.OK, page.Body.Contains("Operator token", StringComparison.Ordinal));
        // The public board is for everyone.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/", [.. headers.Select(h => (h[..h.IndexOf(':')], h[(h.IndexOf(':') + 2)..]))])).Status);
    }

    [NonLoopbackFact]
    public async Task A_request_from_another_computer_is_refused_even_when_it_claims_https()
    {
        // Not null here, because the attribute skips the test when no address was found.
        var address = NonLoopbackFactAttribute.Address!;
        // Port 0 lets the system choose a free port, so the client must take its address from the
        // started host. Listening on this address makes the caller's own address a non-loopback
        // one.
        await using var service = await OperatorClient.StartServiceAsync(Backends.Sqlite, OperatorClient.NewToken(),
            options => options.Urls = [$"http://{address}:0"]);
        using var client = new OperatorClient(service.Host.BaseAddress);

        Assert.Equal(HttpStatusCode.Forbidden, (await client.GetAsync("/admin")).Status);
        // The test lists no proxy, so the header is only the caller's own claim and must change
        // nothing.
        Assert.Equal(HttpStatusCode.Forbidden, (await client.GetAsync("/admin", ("X-Forwarded-Proto", "https"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/")).Status);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Signing_in_sets_a_strict_http_only_cookie_and_signing_out_ends_the_session(string backend)
    {
        var token = OperatorClient.NewToken();
        await using var service = await OperatorClient.StartServiceAsync(backend, token);
        using var client = new OperatorClient(service.Host.BaseAddress);

        using var signIn = await client.SignInAsync(token);

        // A successful sign-in answers with a redirect, which is visible because OperatorClient
        // does not follow redirects.
        Assert.Equal(HttpStatusCode.SeeOther, signIn.StatusCode);
        var cookie = Assert.Single(signIn.Headers.GetValues("Set-Cookie"), c => c.StartsWith("honeyloft_operator=", StringComparison.Ordinal));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/admin", cookie, StringComparison.OrdinalIgnoreCase);
        // The test runs over plain HTTP, where a browser may not send a Secure cookie back, so the
        // flag must be absent here. The HTTPS test below expects the opposite.
        Assert.DoesNotContain("secure", cookie, StringComparison.OrdinalIgnoreCase);
        // The cookie's path is /admin, so the container returns it only for an address under that
        // path. The value is kept now, while the session is still open, to be replayed after
        // signing out.
        var session = client.Cookies.GetCookies(new Uri(service.Host.BaseAddress + "/admin"))["honeyloft_operator"]!.Value;
        var signedIn = await client.GetAsync("/admin");
        Assert.Contains("Audit list", signedIn.Body, StringComparison.Ordinal);
        Assert.Contains("signed in", signedIn.Body, StringComparison.Ordinal);

        // Someone already signed in who opens the sign-in address is sent to the operator's page.
        var opened = await client.GetAsync("/admin/sign-in");
        Assert.Equal((HttpStatusCode.SeeOther, "/admin"), (opened.Status, opened.Response.Headers.Location?.OriginalString));

        // Signing out needs the session's form value like any other post, taken from the page read
        // above.
        using var signOut = await client.PostAsync("/admin/sign-out", [("form", OperatorClient.Hidden(signedIn.Body, "form"))]);

        Assert.Equal(HttpStatusCode.SeeOther, signOut.StatusCode);
        // The old cookie, sent again, opens nothing: the session is gone from the database.
        using var replay = new OperatorClient(service.Host.BaseAddress);
        replay.Cookies.Add(new Uri(service.Host.BaseAddress), new Cookie("honeyloft_operator", session, "/admin"));
        var afterwards = await replay.GetAsync("/admin");
        Assert.Contains("Sign in", afterwards.Body, StringComparison.Ordinal);
        Assert.DoesNotContain("Audit list", afterwards.Body, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two restarts tell two rules apart: with the same token the old cookie must still work, and
    /// with a new token the same cookie must not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_session_lasts_across_a_restart_but_not_past_a_new_token(string backend)
    {
        var token = OperatorClient.NewToken();
        await using var service = await OperatorClient.StartServiceAsync(backend, token);
        using var client = new OperatorClient(service.Host.BaseAddress);
        await client.SignInAsync(token);
        // Each restart passes its settings again, so both the pages and the token have to be set
        // each time.
        void Pages(LeaderboardServerOptions options, string with)
        {
            options.ServePages = true;
            options.OperatorToken = with;
        }

        await service.RestartAsync(options => Pages(options, token));
        // An OperatorClient fixes its base address when it is made, so each restart gets a new
        // client that reads the host's present address. The cookies are copied over from the first
        // sign-in.
        using var same = new OperatorClient(service.Host.BaseAddress);
        same.Cookies.Add(client.Cookies.GetAllCookies());
        Assert.Contains("Audit list", (await same.GetAsync("/admin")).Body, StringComparison.Ordinal);

        await service.RestartAsync(options => Pages(options, OperatorClient.NewToken()));
        using var renewed = new OperatorClient(service.Host.BaseAddress);
        renewed.Cookies.Add(client.Cookies.GetAllCookies());
        var page = await renewed.GetAsync("/admin");
        Assert.DoesNotContain("Audit list", page.Body, StringComparison.Ordinal);
        Assert.Contains("Operator token", page.Body, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each step uses the instance that did not do the step before it: sign in on 0, block on 1,
    /// post a score to 0. Anything held only in one instance's memory would make a step fail.
    /// </summary>
    [PostgresFact]
    public async Task Two_instances_share_the_operators_session_the_blocks_and_the_audit_list()
    {
        var token = OperatorClient.NewToken();
        await using var service = await ServiceUnderTest.StartAsync(Backends.Postgres, options =>
        {
            options.ServePages = true;
            options.OperatorToken = token;
        }, instances: 2);
        var id = await service.At(0).NewRegisteredPlayerAsync();
        using var first = new OperatorClient(service.Instances[0].BaseAddress);
        await first.SignInAsync(token);

        // Signed in on one instance, the operator's next request may reach the other.
        using var second = new OperatorClient(service.Instances[1].BaseAddress);
        second.Cookies.Add(first.Cookies.GetAllCookies());
        // ChangeAsync first opens the page on the second instance to get a form value, so both
        // that read and the post must accept the session made on the first.
        Assert.Equal(HttpStatusCode.SeeOther, (await second.ChangeAsync("block", id)).StatusCode);

        var post = await service.At(0).PostScoreAsync(id, $"PLAYER{id}", 3, 3, 3);
        Assert.Equal((HttpStatusCode.Forbidden, "PLAYER BLOCKED"), (post.Status, post.Body));
        // The first instance's list must show its own sign-in and also the block made on the
        // second.
        var page = (await first.GetAsync("/admin")).Body;
        Assert.Contains("blocked from posting", page, StringComparison.Ordinal);
        Assert.Contains("signed in", page, StringComparison.Ordinal);
    }

    /// <summary>
    /// Plays the part of a listed proxy on this computer that forwards an HTTPS request from
    /// 203.0.113.9.
    /// </summary>
    [Fact]
    public async Task Over_https_the_cookies_are_secure_and_the_audit_names_the_real_caller()
    {
        var token = OperatorClient.NewToken();
        await using var service = await OperatorClient.StartServiceAsync(Backends.Sqlite, token, options => options.TrustedProxies = ["127.0.0.1"]);
        // A browser over HTTPS sends Secure cookies back; this client speaks to the proxy's side, so it carries them by hand.
        using var client = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false });
        // Puts the forwarding headers on each request. Without them the service would see a plain
        // local request, and neither the Secure cookies nor the caller's address would be tested.
        // A request message can be sent only once, so each call makes a new one.
        HttpRequestMessage Request(HttpMethod method, string path, string? cookie)
        {
            var request = new HttpRequestMessage(method, new Uri(service.Host.BaseAddress + path));
            request.Headers.Add("X-Forwarded-Proto", "https");
            request.Headers.Add("X-Forwarded-For", "203.0.113.9");
            if (cookie is not null)
            {
                request.Headers.Add("Cookie", cookie);
            }
            return request;
        }

        using var form = await client.SendAsync(Request(HttpMethod.Get, "/admin", null));
        var signInCookie = Assert.Single(form.Headers.GetValues("Set-Cookie"));
        // The part before the first semicolon is the cookie's name and value. The rest are
        // attributes, which a browser does not send back.
        using var post = Request(HttpMethod.Post, "/admin/sign-in", signInCookie.Split(';')[0]);
        // The hidden sign-in value is sent together with the cookie that came with the same form.
        post.Content = new FormUrlEncodedContent([KeyValuePair.Create("signin", OperatorClient.Hidden(await form.Content.ReadAsStringAsync(), "signin")),
            KeyValuePair.Create("token", token)]);
        using var signIn = await client.SendAsync(post);

        Assert.Contains("secure", signInCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(HttpStatusCode.SeeOther, signIn.StatusCode);
        var cookie = Assert.Single(signIn.Headers.GetValues("Set-Cookie"), c => c.StartsWith("honeyloft_operator=", StringComparison.Ordinal));
        Assert.Contains("secure", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("203.0.113.9", await service.QueryScalarAsync("SELECT address FROM leaderboard_audit WHERE action = 'signed in'"));
    }

    /// <summary>
    /// The columns are the text shown when the row fails, the form value, and the trick. A null
    /// form value leaves the field out, "right" is replaced by the session's real value, and
    /// anything else is sent as it stands.
    /// </summary>
    public static TheoryData<string, string?, string?> ForgedChanges => new()
    {
        // No form value at all, a wrong one, and a right one sent from another site.
        { "no form value", null, null },
        { "a made-up form value", "0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF", null },
        { "another site", "right", "cross-site" },
        { "no session", "right", "drop-cookie" },
    };

    [Theory]
    [MemberData(nameof(ForgedChanges))]
    public async Task A_change_without_the_sessions_form_value_changes_nothing(string why, string? formValue, string? trick)
    {
        var token = OperatorClient.NewToken();
        await using var service = await OperatorClient.StartServiceAsync(Backends.Sqlite, token);
        var id = await service.NewRegisteredPlayerAsync();
        // The score is not zero, so a reset that got through would show.
        await service.PostScoreAsync(id, $"PLAYER{id}", 7, 8, 9);
        using var client = new OperatorClient(service.Host.BaseAddress);
        await client.SignInAsync(token);
        var rightValue = await client.FormTokenAsync();

        List<(string, string)> fields = [("player", id.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        if (formValue is not null)
        {
            fields.Add(("form", formValue == "right" ? rightValue : formValue));
        }
        (string, string)[] headers = trick == "cross-site" ? [("Sec-Fetch-Site", "cross-site")] : [];
        // A client that never signed in. In the "no session" row it sends the right form value
        // without the cookie, which shows that the value alone is not enough.
        using var stranger = new OperatorClient(service.Host.BaseAddress);
        using var answer = await (trick == "drop-cookie" ? stranger : client).PostAsync("/admin/reset", fields, headers);

        // Assert.True is used because it can show the row's reason when it fails.
        Assert.True(answer.StatusCode == HttpStatusCode.Forbidden, why);
        Assert.Equal(7, (await service.ReadPlayersAsync())[id].Level);
        // The one line is the sign-in, so a refused change leaves no audit line. The count is
        // converted so that the driver's own number type does not matter.
        Assert.Equal(1L, Convert.ToInt64(await service.QueryScalarAsync("SELECT COUNT(*) FROM leaderboard_audit"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task Guessing_the_token_is_slowed_and_then_refused_for_a_while()
    {
        var token = OperatorClient.NewToken();
        await using var service = await OperatorClient.StartServiceAsync(Backends.Sqlite, token);
        using var client = new OperatorClient(service.Host.BaseAddress);
        // One sign-in form first, so that the guesses below all carry its cookie.
        await client.GetAsync("/admin");

        var started = System.Diagnostics.Stopwatch.StartNew();
        // The five guesses run at the same time and must all get 401. The number has to match
        // OperatorActions.SignInAttempts: with fewer the right token below would still be let in,
        // and with more some guesses would already get 429.
        var guesses = await Task.WhenAll(Enumerable.Range(0, 5).Select(async i => (await client.SignInAsync("WRONG" + OperatorClient.NewToken())).StatusCode));
        var waited = started.Elapsed;
        // Even the right token is refused now, which shows that the limit is checked whatever the
        // token is.
        using var rightButLate = await client.SignInAsync(token);

        Assert.All(guesses, status => Assert.Equal(HttpStatusCode.Unauthorized, status));
        // The time covers all five together, so at least one answer must have been held back for
        // about a second.
        Assert.True(waited >= TimeSpan.FromSeconds(0.9), $"wrong tokens were answered after {waited}");
        Assert.Equal(HttpStatusCode.TooManyRequests, rightButLate.StatusCode);
        // Five, not six: the attempt turned away with 429 adds no line of this kind.
        Assert.Equal(5L, Convert.ToInt64(await service.QueryScalarAsync("SELECT COUNT(*) FROM leaderboard_audit WHERE action LIKE 'refused%'"),
            System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task Every_change_of_the_operator_is_a_log_line_too()
    {
        var token = OperatorClient.NewToken();
        var log = new CapturingProvider();
        // The capturing provider is added and the level set to Information, so that the lines of
        // the operator's changes reach it.
        await using var service = await OperatorClient.StartServiceAsync(Backends.Sqlite, token, options => options.ConfigureLogging = logging =>
        {
            logging.AddProvider(log);
            logging.SetMinimumLevel(LogLevel.Information);
        });
        var id = await service.NewRegisteredPlayerAsync();
        using var client = new OperatorClient(service.Host.BaseAddress);
        await client.SignInAsync(token);

        await client.ChangeAsync("block", id);
        await client.ChangeAsync("reset", id);

        var lines = log.ServiceLines(LogLevel.Information).Select(line => line.Message).ToList();
        // This compares the whole message, so any change to its wording, the address or the
        // outcome after the colon breaks the test.
        Assert.Contains($"The operator asked to block player {id} from 127.0.0.1: blocked.", lines);
        Assert.Contains($"The operator asked to reset player {id} from 127.0.0.1: reset.", lines);
    }

    [Fact]
    public async Task Only_refused_sign_ins_count_and_one_the_client_hung_up_on_still_counts_and_is_audited()
    {
        var token = OperatorClient.NewToken();
        await using var service = await OperatorClient.StartServiceAsync(Backends.Sqlite, token);
        // Two more successful sign-ins than the limit, each from a new client. If successes
        // counted, the last ones would get 429 instead of a redirect.
        for (int i = 0; i < OperatorActions.SignInAttempts + 2; i++)
        {
            using var browser = new OperatorClient(service.Host.BaseAddress);
            using var signedIn = await browser.SignInAsync(token);
            Assert.Equal(HttpStatusCode.SeeOther, signedIn.StatusCode);
        }
        using var client = new OperatorClient(service.Host.BaseAddress);

        // A guesser that hangs up before the refusal's delay is over.
        var form = await client.GetAsync("/admin");
        using (var hangUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(200)))
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(service.Host.BaseAddress + "/admin/sign-in"))
            {
                Content = new FormUrlEncodedContent([KeyValuePair.Create("signin", OperatorClient.Hidden(form.Body, "signin")), KeyValuePair.Create("token", "WRONG-TOKEN-0")]),
            };
            // The request goes through the inner HttpClient because PostAsync takes no
            // cancellation token. ThrowsAnyAsync also accepts the derived TaskCanceledException.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.Client.SendAsync(request, hangUp.Token));
        }
        // Read straight after the hang-up, so the refusal has to be recorded without waiting for
        // the delay to end.
        Assert.Equal(1L, Convert.ToInt64(await service.QueryScalarAsync("SELECT COUNT(*) FROM leaderboard_audit WHERE action LIKE 'refused%'"),
            System.Globalization.CultureInfo.InvariantCulture));
        // Starts at 1 because the abandoned guess already used one attempt, so these bring the
        // refusals exactly to the limit.
        for (int i = 1; i < OperatorActions.SignInAttempts; i++)
        {
            using var typo = await client.SignInAsync("WRONG-TOKEN-" + i);
            Assert.Equal(HttpStatusCode.Unauthorized, typo.StatusCode);
        }
        // The 429 proves that the abandoned guess counted. Without it one attempt would be left
        // and the right token would sign in.
        using var spent = await client.SignInAsync(token);
        Assert.Equal(HttpStatusCode.TooManyRequests, spent.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_blocked_player_posts_nothing_until_unblocked(string backend)
    {
        var token = OperatorClient.NewToken();
        await using var service = await OperatorClient.StartServiceAsync(backend, token);
        var id = await service.NewRegisteredPlayerAsync();
        await service.PostScoreAsync(id, $"PLAYER{id}", 2, 3, 4);
        // This player has an id but is not registered, so that blocking can be tested on
        // registration too.
        var other = await service.NewPlayerIdAsync();
        using var client = new OperatorClient(service.Host.BaseAddress);
        await client.SignInAsync(token);

        Assert.Equal(HttpStatusCode.SeeOther, (await client.ChangeAsync("block", id)).StatusCode);
        Assert.Equal(HttpStatusCode.SeeOther, (await client.ChangeAsync("block", other)).StatusCode);

        // One try at each way to write: a score, a new name and a first registration.
        var score = await service.PostScoreAsync(id, $"PLAYER{id}", 50, 50, 50);
        var rename = await service.ChangeNameAsync(id, "Cheater");
        var registration = await service.RegisterAsync(other);
        Assert.Equal((HttpStatusCode.Forbidden, "PLAYER BLOCKED"), (score.Status, score.Body));
        // The game shows a name change's answer to the player, so it comes as text with 200.
        Assert.Equal((HttpStatusCode.OK, "PLAYER BLOCKED"), (rename.Status, rename.Body));
        Assert.Equal((HttpStatusCode.Forbidden, "PLAYER BLOCKED"), (registration.Status, registration.Body));
        var rows = await service.ReadPlayersAsync();
        // The name and the first score must both be unchanged, so neither the refused score nor
        // the refused rename left a trace.
        Assert.Equal(new PlayerRow(id, $"PLAYER{id}", 2, 3, 4), rows[id]);
        Assert.Null(rows[other].Name);

        Assert.Equal(HttpStatusCode.SeeOther, (await client.ChangeAsync("unblock", id)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await service.PostScoreAsync(id, $"PLAYER{id}", 5, 6, 7)).Status);
        // The download has only the unblocked player, with the day from the post just made. The
        // other player has no name and is not listed.
        Assert.Equal($"PLAYER{id} 5", await service.DownloadAsync());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Audit_lines_of_an_older_board_join_their_players_history_on_the_next_start(string backend)
    {
        var token = OperatorClient.NewToken();
        // This first start creates the tables that the old lines are written into. The second
        // start is the one under test.
        await using var service = await OperatorClient.StartServiceAsync(backend, token);
        var id = await service.NewRegisteredPlayerAsync();
        var other = await service.NewRegisteredPlayerAsync();
        // Lines as a board of the version before wrote them: whom they concern only in their text.
        await service.ExecuteSqlAsync($"""
            INSERT INTO leaderboard_audit (entry, at, action, target, address) VALUES
            ('OLD1', '2026-01-01T00:00:00.0000000Z', 'blocked from posting', 'player {id} (PLAYER{id})', '127.0.0.1'),
            ('OLD2', '2026-01-01T00:00:01.0000000Z', 'renamed from PLAYER{id} to Baker', 'player {id}', '127.0.0.1'),
            ('OLD3', '2026-01-01T00:00:02.0000000Z', 'reset day, cakes and coins to zero', 'player {other} (PLAYER{other})', '127.0.0.1'),
            ('OLD4', '2026-01-01T00:00:03.0000000Z', 'signed in', 'operator', '127.0.0.1')
            """);

        // The inserted lines name their player only in the target text, so the start has to work
        // out whose they are. OLD1 and OLD2 belong to the player asked for, one with the name in
        // brackets and one without. OLD3 is another player's and OLD4 is nobody's.
        await service.RestartAsync(options =>
        {
            options.ServePages = true;
            options.OperatorToken = token;
        });
        using var client = new OperatorClient(service.Host.BaseAddress);
        await client.SignInAsync(token);
        var history = (await client.GetAsync($"/admin?history={id}")).Body;

        // Only the part from the audit list onwards is searched, so words elsewhere on the page
        // cannot affect the checks. If the marker is missing, IndexOf gives -1 and the slice
        // throws, which fails the test.
        var audit = history[history.IndexOf("id=\"audit-list\"", StringComparison.Ordinal)..];
        Assert.Contains("blocked from posting", audit, StringComparison.Ordinal);
        Assert.Contains("renamed from PLAYER", audit, StringComparison.Ordinal);
        Assert.DoesNotContain("reset day", audit, StringComparison.Ordinal);
        // This covers the old sign-in line and also the sign-in made a moment ago.
        Assert.DoesNotContain("signed in", audit, StringComparison.Ordinal);
    }
}

/// <summary>A fact that needs an address of this machine other than loopback, to be a caller from elsewhere.</summary>
public sealed class NonLoopbackFactAttribute : FactAttribute
{
    /// <summary>
    /// Found once, when the type is first used: the first IPv4 address on an interface that is up
    /// and not loopback, or null if there is none. IPv6 is left out because the test puts the
    /// address straight into a URL, where IPv6 would need brackets.
    /// </summary>
    public static readonly string? Address = NetworkInterface.GetAllNetworkInterfaces()
        .Where(nic => nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
        .SelectMany(nic => nic.GetIPProperties().UnicastAddresses)
        .Select(unicast => unicast.Address)
        .FirstOrDefault(address => address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(address))?.ToString();

    /// <summary>
    /// Setting Skip makes the runner report the test as skipped with this reason instead of failing
    /// it.
    /// </summary>
    public NonLoopbackFactAttribute()
    {
        if (Address is null)
        {
            Skip = "This machine has no network address besides loopback.";
        }
    }
}
