/*
 * Drives the public board and the operator's page through a browser and compares what they show
 * with the service's own answers. The tests add players through the game's requests, act on them
 * by clicking, and then read the board, the download or the audit list to see the effect. The two
 * larger tests run once for each storage backend with scripts off, while the one about hostile
 * names needs scripts on to prove that none run. The operator test is one long story: each step
 * builds on the names and standings left by the one before, and the audit check near its end
 * expects exactly those actions in reverse.
 */
using System.Globalization;
using System.Net;
using OpenQA.Selenium;

namespace Honeyloft.LeaderboardService.Tests.Pages;

/// <summary>
/// The pages in a real browser: the public board and the operator's page, with scripts switched
/// off where the page must work without them, and every change checked on the public board and
/// in the game's own download.
/// </summary>
public sealed class BrowserTests
{
    /// <summary>
    /// Invariant digits, so the expected text does not depend on the culture of the machine running
    /// the tests.
    /// </summary>
    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes a player through the steps the game would: get a number and register, choose a name,
    /// post a score under that name. The asserts stop a test whose setup was refused, and the
    /// returned number is what the operator's rows are found by.
    /// </summary>
    private static async Task<int> AddPlayerAsync(ServiceUnderTest service, string name, int day, int cakes, int coins)
    {
        var id = await service.NewRegisteredPlayerAsync();
        Assert.Equal("NAME SUCCESSFULLY CHANGED", (await service.ChangeNameAsync(id, name)).Body);
        Assert.Equal(HttpStatusCode.OK, (await service.PostScoreAsync(id, name, day, cakes, coins)).Status);
        return id;
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_public_board_lists_players_in_the_games_order_a_page_at_a_time_and_finds_one_by_name(string backend)
    {
        await using var service = await OperatorClient.StartServiceAsync(backend, OperatorClient.NewToken());
        var players = new List<(int Id, string Name, int Day, int Cakes, int Coins)>();
        for (var i = 0; i < 29; i++)
        {
            // Few days and cake totals, so the order leans on every tie-break.
            var (name, day, cakes, coins) = ("Baker" + N(i), i % 5 + 1, i % 3, i * 7 % 10);
            players.Add((await AddPlayerAsync(service, name, day, cakes, coins), name, day, cakes, coins));
        }
        // HoneyBee has the very standing of Baker22 (day 3, cake total 1, coins 4), so only the
        // player number can order the two; among the Bakers themselves, coins are the last value
        // needed.
        players.Add((await AddPlayerAsync(service, "HoneyBee", 3, 1, 4), "HoneyBee", 3, 1, 4));
        // The expected order, worked out apart from the service: day, cakes and coins from high to
        // low, then the lower number first.
        var ranking = players.OrderByDescending(p => p.Day).ThenByDescending(p => p.Cakes).ThenByDescending(p => p.Coins).ThenBy(p => p.Id).ToList();
        using var browser = new Browser(javaScript: false);

        browser.Open(service.Host.BaseAddress + "/");

        // A page holds 25 of the 30 players, so the second has the remaining five.
        Assert.Equal(ranking.Take(25).Select(p => p.Name), browser.Column("board", "name"));
        Assert.Equal(Enumerable.Range(1, 25).Select(N), browser.Column("board", "rank"));
        Assert.Equal(ranking.Take(25).Select(p => N(p.Day)), browser.Column("board", "day"));
        // The download is one line of names and days in turn, parted by spaces, which works
        // because names hold only letters and digits. Even positions are names, odd ones days, and
        // it ends after 20 players where the page shows 25.
        var download = (await service.DownloadAsync()).Split(' ');
        Assert.Equal(download.Where((_, i) => i % 2 == 0), browser.Column("board", "name").Take(20));
        Assert.Equal(download.Where((_, i) => i % 2 == 1), browser.Column("board", "day").Take(20));
        Assert.Contains("30 players on the board.", browser.PageText, StringComparison.Ordinal);

        browser.ClickThrough("a[rel=next]");

        Assert.Equal(ranking.Skip(25).Select(p => p.Name), browser.Column("board", "name"));
        // Ranks carry on from the first page and do not start again at 1.
        Assert.Equal(Enumerable.Range(26, 5).Select(N), browser.Column("board", "rank"));
        Assert.Contains("Page 2 of 2", browser.PageText, StringComparison.Ordinal);

        browser.Type("#name", "bee");
        browser.ClickThrough("form.search button");

        Assert.Equal(["HoneyBee"], browser.Column("board", "name"));
        // A search keeps the place on the whole board: HoneyBee is the only row found but shows
        // rank 16, behind eleven players of days 5 and 4 and four of day 3. The lower-case search
        // text also shows that letter case does not matter.
        Assert.Equal([N(ranking.FindIndex(p => p.Name == "HoneyBee") + 1)], browser.Column("board", "rank"));

        browser.Type("#name", "Baker1");
        browser.ClickThrough("form.search button");

        // The exact match first, then the others in the ranking's order, each at its place on the whole board.
        var found = ranking.Where(p => p.Name.StartsWith("Baker1", StringComparison.Ordinal) && p.Name != "Baker1").ToList();
        // Eleven names match, Baker1 and Baker10 to Baker19. Baker1 comes first although its rank
        // is 21, while Baker14, at rank 1, is listed below it.
        Assert.Equal(["Baker1", .. found.Select(p => p.Name)], browser.Column("board", "name"));
        Assert.Equal([N(ranking.FindIndex(p => p.Name == "Baker1") + 1), .. found.Select(p => N(ranking.IndexOf(p) + 1))], browser.Column("board", "rank"));

        browser.Type("#name", "Nobody");
        browser.ClickThrough("form.search button");

        // A search without a match still gives a normal page, with no rows and a sentence
        // repeating the search text.
        Assert.Empty(browser.Column("board", "name"));
        Assert.Contains("No player's name holds \u201CNobody\u201D.", browser.PageText, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_operator_signs_in_with_the_token_and_every_change_shows_on_the_board_and_in_the_download(string backend)
    {
        var token = OperatorClient.NewToken();
        await using var service = await OperatorClient.StartServiceAsync(backend, token);
        await AddPlayerAsync(service, "Sponge", 9, 40, 100);
        var tart = await AddPlayerAsync(service, "Tart", 7, 30, 100);
        var crumbs = await AddPlayerAsync(service, "Crumbs", 5, 20, 100);
        // The days 99, 9, 7 and 5 all differ, so the order on the board follows from them alone
        // and each later change is easy to see.
        var cheater = await AddPlayerAsync(service, "Cheater", 99, 999, 9999);
        using var browser = new Browser(javaScript: false);
        var admin = service.Host.BaseAddress + "/admin";
        IReadOnlyList<string> Board()
        {
            // Pairs each name with its day, as in "Sponge 9", the same form the download uses. It
            // leaves the operator's page, so read Outcome before calling this and open the
            // operator's page again afterwards.
            browser.Open(service.Host.BaseAddress + "/");
            return browser.Column("board", "name").Zip(browser.Column("board", "day"), (name, day) => name + " " + day).ToList();
        }
        // Starts from a freshly opened operator's page, since the last step may have ended on the
        // board. Only the remove button sits behind a summary that must be opened first. On return
        // the browser is on the page that reports the result.
        void Act(int player, string action)
        {
            browser.Open(admin);
            var row = browser.Find($"tr#player-{N(player)}");
            if (action == "remove")
            {
                row.FindElement(By.CssSelector("details summary")).Click();
            }
            browser.ClickThrough(row.FindElement(By.CssSelector($"button[value={action}]")));
        }
        // Reads the page now shown, so it is meaningful only directly after an operator action.
        string Outcome() => browser.Find("#outcome").Text;

        // Without the token: the sign-in form and nothing else.
        browser.Open(admin);
        // FindElements returns an empty list where Find would throw, which is what a check for
        // absence needs.
        Assert.Empty(browser.Driver.FindElements(By.Id("players")));
        browser.Type("#token", "not-the-token-at-all");
        browser.ClickThrough("form.search button");
        Assert.Contains("That is not the operator token.", browser.PageText, StringComparison.Ordinal);
        Assert.Empty(browser.Driver.FindElements(By.Id("players")));
        // The service's other key must not open the operator's page either. This is the second
        // refused attempt, and the audit check below counts both.
        browser.Type("#token", service.Key);
        browser.ClickThrough("form.search button");
        Assert.Empty(browser.Driver.FindElements(By.Id("players")));

        browser.Type("#token", token);
        browser.ClickThrough("form.search button");
        Assert.Equal(["CHEATER", "SPONGE", "TART", "CRUMBS"], browser.Column("players", "name").Select(n => n.ToUpperInvariant()));

        // Rename, within the rules a player's own rename keeps.
        var rename = browser.Find($"tr#player-{N(tart)} input[name=name]");
        // The rename field starts empty, so typing alone gives the whole new name.
        rename.SendKeys("Tartlet");
        browser.ClickThrough($"tr#player-{N(tart)} form button");
        Assert.StartsWith($"Player {N(tart)} has been renamed. The name holds", Outcome(), StringComparison.Ordinal);
        // Differs from the name just given to Tart in letter case only, and is still refused as in
        // use.
        browser.Find($"tr#player-{N(crumbs)} input[name=name]").SendKeys("TARTLET");
        browser.ClickThrough($"tr#player-{N(crumbs)} form button");
        Assert.Equal($"Player {N(crumbs)} keeps their name: NAME ALREADY IN USE.", Outcome());
        // The hyphen breaks the rule of letters and digits. Neither refused rename appears in the
        // audit list checked below.
        browser.Find($"tr#player-{N(crumbs)} input[name=name]").SendKeys("Crumb-s");
        browser.ClickThrough($"tr#player-{N(crumbs)} form button");
        Assert.Equal($"Player {N(crumbs)} keeps their name: LETTERS AND DIGITS ONLY.", Outcome());
        Assert.Equal(["Cheater 99", "Sponge 9", "Tartlet 7", "Crumbs 5"], Board());
        Assert.Equal("Cheater 99 Sponge 9 Tartlet 7 Crumbs 5", await service.DownloadAsync());

        // The operator's name holds against the player's game, which renames itself back, until the operator lets go.
        var renamedBack = await service.ChangeNameAsync(tart, "Tart");
        // The refusal comes with status OK, so only the body tells it from a successful rename;
        // the download that follows confirms that the name stayed.
        Assert.Equal((HttpStatusCode.OK, "NAME SET BY THE BOARD"), (renamedBack.Status, renamedBack.Body));
        Assert.Equal("Cheater 99 Sponge 9 Tartlet 7 Crumbs 5", await service.DownloadAsync());
        browser.Open(admin);
        Assert.Contains("name set by the board", browser.Find($"tr#player-{N(tart)} td.name").Text, StringComparison.OrdinalIgnoreCase);
        Act(tart, "release-name");
        Assert.Equal($"Player {N(tart)} may choose their own name again.", Outcome());
        // Once released, the same kind of request from the player's game succeeds, and the new
        // name is the one expected from here on.
        Assert.Equal("NAME SUCCESSFULLY CHANGED", (await service.ChangeNameAsync(tart, "Tartlet2")).Body);
        Assert.Equal("Cheater 99 Sponge 9 Tartlet2 7 Crumbs 5", await service.DownloadAsync());

        // Reset: the name stays, the standing goes.
        Act(cheater, "reset");
        Assert.StartsWith($"Player {N(cheater)} is back to day 0", Outcome(), StringComparison.Ordinal);
        // Day 0 drops Cheater from first place to last, but a reset player stays on both boards.
        Assert.Equal(["Sponge 9", "Tartlet2 7", "Crumbs 5", "Cheater 0"], Board());
        Assert.Equal("Sponge 9 Tartlet2 7 Crumbs 5 Cheater 0", await service.DownloadAsync());

        // Block: the game's posts for that player are refused with the service's text.
        Act(cheater, "block");
        Assert.Equal($"Player {N(cheater)} is blocked: their posts are refused.", Outcome());
        // Day 500 would put Cheater back on top if the post counted.
        var post = await service.PostScoreAsync(cheater, "Cheater", 500, 0, 0);
        Assert.Equal((HttpStatusCode.Forbidden, "PLAYER BLOCKED"), (post.Status, post.Body));
        // And the player leaves both boards.
        Assert.Equal("Sponge 9 Tartlet2 7 Crumbs 5", await service.DownloadAsync());
        Assert.Equal(["Sponge 9", "Tartlet2 7", "Crumbs 5"], Board());
        browser.Open(admin);
        Assert.Equal([N(cheater)], browser.Column("blocked", "num"));

        // Remove: the page says what it means for the player before the operator confirms; then gone from both boards.
        browser.Open(admin);
        var removal = browser.Find($"tr#player-{N(crumbs)} details");
        // The button is in the markup but hidden until the summary is opened, which the browser
        // does by itself, with scripts off.
        Assert.False(removal.FindElement(By.CssSelector("button[value=remove]")).Displayed);
        removal.FindElement(By.TagName("summary")).Click();
        Assert.Contains("answered PLAYER NOT REGISTERED until you undo the removal from the audit list", removal.FindElement(By.CssSelector("p.warning")).Text,
            StringComparison.Ordinal);
        browser.ClickThrough(removal.FindElement(By.CssSelector("button[value=remove]")));
        Assert.StartsWith($"Player {N(crumbs)} has been removed from the board.", Outcome(), StringComparison.Ordinal);
        Assert.Equal(["Sponge 9", "Tartlet2 7"], Board());
        Assert.Equal("Sponge 9 Tartlet2 7", await service.DownloadAsync());
        // A removed player's post gets NotFound, where a blocked player's gets Forbidden.
        var removedPost = await service.PostScoreAsync(crumbs, "Crumbs", 6, 0, 0);
        Assert.Equal((HttpStatusCode.NotFound, "PLAYER NOT REGISTERED"), (removedPost.Status, removedPost.Body));

        // ... and undone from the audit list: back as they were, and their game's posts count again.
        browser.Open(admin);
        // Crumbs is the only player removed, so the selector can match just one restore button,
        // and none may be left once it has been used.
        browser.ClickThrough(browser.Find("table#audit button[value=restore]"));
        Assert.Equal($"Player {N(crumbs)} is back on the board, as they were.", Outcome());
        Assert.Empty(browser.Driver.FindElements(By.CssSelector("table#audit button[value=restore]")));
        Assert.Equal(["Sponge 9", "Tartlet2 7", "Crumbs 5"], Board());
        // Day 6 is above the restored day 5, so the download can show that the new post was
        // counted.
        Assert.Equal(HttpStatusCode.OK, (await service.PostScoreAsync(crumbs, "Crumbs", 6, 20, 100)).Status);
        Assert.Equal("Sponge 9 Tartlet2 7 Crumbs 6", await service.DownloadAsync());

        // The audit list says what was done, to whom, and from where, newest first.
        browser.Open(admin);
        // The cell texts are copied into arrays at once, because the checks further down use them
        // after the browser has moved to another page, when the row elements would be stale.
        var audit = browser.Driver.FindElements(By.CssSelector("table#audit tbody tr"))
            .Select(row => row.FindElements(By.TagName("td")).Select(cell => cell.Text).ToArray()).ToList();
        // Nine entries for nine actions, read from the bottom up: two refused sign-ins, the
        // sign-in, then each change in the order made above. Adding an operator action earlier in
        // this test means adding its entry here and shifting the indexes below.
        Assert.Equal(
            ["put back on the board (removal undone)", "removed from the board", "blocked from posting", "reset day, cakes and coins to zero",
             "let the player choose their own name again", "renamed from Tart to Tartlet", "signed in",
             "refused a sign-in with a wrong token", "refused a sign-in with a wrong token"],
            audit.Select(cells => cells[1]));
        // Entry 1 is the removal and names the player beside the number; entry 5 is the rename,
        // whose target is the number alone, as its action text already holds both names.
        Assert.Equal($"player {N(crumbs)} (Crumbs)", audit[1][2]);
        Assert.Equal($"player {N(tart)}", audit[5][2]);

        // Each player's row leads to what was done to them.
        browser.ClickThrough(browser.Find($"tr#player-{N(crumbs)} a.history"));
        // The history link narrows the list to one player, so only the two entries about Crumbs
        // remain.
        Assert.Equal(["put back on the board (removal undone)", "removed from the board"],
            browser.Driver.FindElements(By.CssSelector("table#audit tbody tr td:nth-child(2)")).Select(cell => cell.Text));
        Assert.Contains($"Audit list for player {N(crumbs)}", browser.PageText, StringComparison.Ordinal);
        Assert.All(audit, cells => Assert.Equal("127.0.0.1", cells[3]));
        Assert.All(audit, cells => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d UTC$", cells[0]));
        // Looks at the markup of the history page now open: neither the operator token nor the
        // service's key may be written into it.
        Assert.DoesNotContain(token, browser.Driver.PageSource, StringComparison.Ordinal);
        Assert.DoesNotContain(service.Key, browser.Driver.PageSource, StringComparison.Ordinal);

        browser.ClickThrough("#sign-out");
        Assert.Contains("Signed out.", browser.PageText, StringComparison.Ordinal);
        // The player list must be gone with the session, as it was before the sign-in.
        Assert.Empty(browser.Driver.FindElements(By.Id("players")));
    }

    [Fact]
    public async Task A_hostile_name_shows_as_text_and_runs_nothing()
    {
        var token = OperatorClient.NewToken();
        await using var service = await OperatorClient.StartServiceAsync(Backends.Sqlite, token);
        // The service never takes such a name; one put into the database by other means must still be harmless.
        const string Hostile = "<script>document.title='owned'</script>";
        const string Image = "<img src=x onerror=\"document.title='owned'\">";
        // Quotes are doubled so that 'owned' survives inside the SQL text literal. Days 5 and 4
        // fix the order in which the two names are expected.
        await service.ExecuteSqlAsync($"INSERT INTO leaderboard_players (id, name, level, cakes, coins) VALUES (900, '{Hostile.Replace("'", "''", StringComparison.Ordinal)}', 5, 0, 0)");
        await service.ExecuteSqlAsync($"INSERT INTO leaderboard_players (id, name, level, cakes, coins) VALUES (901, '{Image.Replace("'", "''", StringComparison.Ordinal)}', 4, 0, 0)");
        // Rows written by hand reach the ranking once it is counted afresh, at the next start.
        await service.ExecuteSqlAsync("DELETE FROM leaderboard_schema");
        // The restart is given the pages setting and the same token again, so the sign-in below
        // still works.
        await service.RestartAsync(options => (options.ServePages, options.OperatorToken) = (true, token));
        // Scripts are on here, since with them off the title would stay unchanged whatever the
        // page did with the names.
        using var browser = new Browser(javaScript: true);

        browser.Open(service.Host.BaseAddress + "/");

        // The column is read as text content, so the names match only if their tags arrived as
        // characters: a real img element would give empty text, and a real script element would
        // lose its tags.
        Assert.Equal([Hostile, Image], browser.Column("board", "name"));
        // Either name would set the title to "owned" if its script ran.
        Assert.Equal("Honeyloft leaderboard", browser.Driver.Title);
        Assert.Empty(browser.Driver.FindElements(By.CssSelector("table script, table img")));

        browser.Open(service.Host.BaseAddress + "/admin");
        browser.Type("#token", token);
        browser.ClickThrough("form.search button");

        // The operator's page builds its own table, so the same three checks are made there after
        // signing in.
        Assert.Equal([Hostile, Image], browser.Column("players", "name"));
        Assert.Equal("Honeyloft operator", browser.Driver.Title);
        Assert.Empty(browser.Driver.FindElements(By.CssSelector("table script, table img")));
    }
}
