/*
 * Runs the pages in a scripted browser against a live service and checks them with axe-core and
 * with measurements taken in the page. Both tests follow one path: start a service, fill its
 * board, sign in as the operator, moderate three players, then visit the pages in the light and
 * the dark scheme. The sign-in must come before the moderation, and the same browser must be used
 * throughout, since it holds the signed-in session. The scheme and the width stay set from one
 * page to the next, so each is set once before a round of pages.
 */
using System.Globalization;
using System.Net;
using Honeyloft.LeaderboardService.Admin;
using OpenQA.Selenium;

namespace Honeyloft.LeaderboardService.Tests.Pages;

/// <summary>
/// The pages for every reader: axe-core finds nothing serious on them in either colour scheme,
/// and the operator's page works on a phone's width without scrolling sideways.
/// </summary>
public sealed class AccessibilityTests
{
    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A board long enough that the operator's list of players goes on past its first page.</summary>
    private static async Task FillAsync(ServiceUnderTest service, int players)
    {
        for (var i = 0; i < players; i++)
        {
            var id = await service.NewRegisteredPlayerAsync();
            // Every seventh player (0, 7, up to 49) is a HoneyBee, which gives the later search
            // for "bee" eight names to find before moderation; the number keeps each name unique,
            // as the service refuses a name already in use.
            var name = (i % 7 == 0 ? "HoneyBee" : "Baker") + N(i);
            Assert.Equal("NAME SUCCESSFULLY CHANGED", (await service.ChangeNameAsync(id, name)).Body);
            // Days run from 1 to 9, cakes from 0 to 3 and coins from 0 to 49; the asserts make a
            // refused step fail here, not later as a puzzling row count.
            Assert.Equal(HttpStatusCode.OK, (await service.PostScoreAsync(id, name, i % 9 + 1, i % 4, i * 13 % 50)).Status);
        }
    }

    private static void SignIn(Browser browser, ServiceUnderTest service, string token)
    {
        // Without a session this address answers with the sign-in form; ClickThrough returns only
        // when the next page has loaded, so callers may open /admin straight away.
        browser.Open(service.Host.BaseAddress + "/admin");
        browser.Type("#token", token);
        browser.ClickThrough("form.search button");
    }

    /// <summary>Moderation on a few players, so that every list of the operator's page has rows, tags and buttons.</summary>
    private static void Moderate(Browser browser, ServiceUnderTest service)
    {
        void Act(string css)
        {
            browser.Open(service.Host.BaseAddress + "/admin");
            var button = browser.Find(css);
            // A button inside a closed details element cannot be clicked, so its summary is opened
            // first; FindElements gives an empty list, not an exception, for buttons that have no
            // such parent.
            if (button.FindElements(By.XPath("ancestor::details")).FirstOrDefault() is { } details)
            {
                details.FindElement(By.TagName("summary")).Click();
            }
            browser.ClickThrough(button);
        }
        browser.Open(service.Host.BaseAddress + "/admin");
        // The row ids are copied as strings before anything is clicked: each action loads a new
        // page, which makes element references stale, and the rows may change places.
        var rows = browser.Driver.FindElements(By.CssSelector("table#players tbody tr")).Select(row => row.GetAttribute("id")).Take(3).ToList();
        Act($"tr#{rows[0]} button[value=block]");
        browser.Open(service.Host.BaseAddress + "/admin");
        // The text is typed without clearing the field, so this relies on the rename field
        // starting out empty.
        browser.Find($"tr#{rows[1]} input[name=name]").SendKeys("Renamed");
        browser.ClickThrough($"tr#{rows[1]} form button");
        Act($"tr#{rows[2]} button[value=remove]");
    }

    [Fact]
    public async Task Axe_finds_nothing_serious_on_the_pages_in_the_light_and_the_dark_scheme()
    {
        var token = OperatorClient.NewToken();
        await using var service = await OperatorClient.StartServiceAsync(Backends.Sqlite, token);
        // A second service with no players supplies the empty board; nobody signs in to it.
        await using var empty = await OperatorClient.StartServiceAsync(Backends.Sqlite, OperatorClient.NewToken());
        // 56 players less the one that moderation takes off the list still exceed the 50 rows of
        // one page, so /admin?page=2 has something to show.
        await FillAsync(service, 56);
        using var browser = new Browser(javaScript: true);
        SignIn(browser, service, token);
        Moderate(browser, service);

        var pages = new (string Name, string Address)[]
        {
            ("board", service.Host.BaseAddress + "/"),
            ("search", service.Host.BaseAddress + "/?name=bee"),
            ("empty-board", empty.Host.BaseAddress + "/"),
            ("admin", service.Host.BaseAddress + "/admin"),
            ("admin-second-page", service.Host.BaseAddress + "/admin?page=2"),
        };
        // Violations are gathered over all ten visits and asserted once at the end, so a failure
        // names every page and scheme concerned.
        var found = new List<string>();
        // Holds the distinct card colours seen; exactly two means that all five pages share one
        // colour in each scheme, so a page with a card colour of its own would fail too.
        var cards = new HashSet<string>();
        foreach (var dark in new[] { false, true })
        {
            browser.UseScheme(dark);
            foreach (var (name, address) in pages)
            {
                browser.Open(address);
                // Proves that the emulated scheme reached the page; otherwise the dark round could
                // pass by testing the light page twice.
                Assert.Equal(dark, (bool)browser.Driver.ExecuteScript("return matchMedia('(prefers-color-scheme: dark)').matches")!);
                cards.Add((string)browser.Driver.ExecuteScript("return getComputedStyle(document.querySelector('.card')).backgroundColor")!);
                browser.Keep($"{name}-{(dark ? "dark" : "light")}");
                found.AddRange(browser.AxeViolations().Select(v => $"{name} ({(dark ? "dark" : "light")}): {v}"));
            }
        }

        Assert.Empty(found);
        // Two schemes, not one page that the dark setting leaves as it was.
        Assert.Equal(2, cards.Count);
        // The lists were there to be looked at: a blocked player, the operator's name, an undo, and more players than one page holds.
        browser.Open(service.Host.BaseAddress + "/admin");
        Assert.NotEmpty(browser.Driver.FindElements(By.CssSelector("table#blocked tbody tr")));
        Assert.NotEmpty(browser.Driver.FindElements(By.CssSelector("table#audit button[value=restore]")));
        Assert.Contains("more results follow", browser.Find("#players-pages").Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_operators_page_fits_a_phone_and_its_lists_go_on_page_by_page()
    {
        var token = OperatorClient.NewToken();
        await using var service = await OperatorClient.StartServiceAsync(Backends.Sqlite, token);
        await FillAsync(service, 56);
        using var browser = new Browser(javaScript: true);
        SignIn(browser, service, token);
        Moderate(browser, service);
        // Narrowed only after the moderation, so those clicks happen in the desktop layout.
        browser.UseWidth(390);

        foreach (var dark in new[] { false, true })
        {
            browser.UseScheme(dark);
            foreach (var address in new[] { "/admin", "/admin?page=2", "/" })
            {
                browser.Open(service.Host.BaseAddress + address);
                // The address becomes part of a file name: "/admin?page=2" in the light scheme
                // gives "narrow-admin-page=2-light".
                browser.Keep($"narrow{address.Replace('/', '-').Replace('?', '-')}-{(dark ? "dark" : "light")}");
                // In phone emulation a page can be laid out wider than the screen, and innerWidth
                // grows with it; pinning it to 390 first keeps the comparisons below from passing
                // against a larger width.
                var width = Convert.ToInt64(browser.Driver.ExecuteScript("return window.innerWidth"), CultureInfo.InvariantCulture);
                Assert.Equal(390, width);
                Assert.True(Convert.ToInt64(browser.Driver.ExecuteScript("return document.documentElement.scrollWidth"), CultureInfo.InvariantCulture) <= width,
                    $"{address} scrolls sideways at 390 px");
                // Every control the operator may need lies within the screen, none beyond its right edge.
                var outside = browser.Driver.ExecuteScript("""
                    return [...document.querySelectorAll('button, a, input, summary, td, th')]
                      .filter(e => e.getClientRects().length > 0 && getComputedStyle(e).visibility !== 'hidden')
                      // Column heads that the narrow layout keeps only for screen readers, inside a box of one pixel.
                      .filter(e => !(e.closest('thead') && e.closest('thead').getBoundingClientRect().width <= 1))
                      .filter(e => { const r = e.getBoundingClientRect(); return r.width > 0 && (r.right > innerWidth + 0.5 || r.left < -0.5); })
                      .map(e => e.outerHTML.slice(0, 80));
                    """) as IReadOnlyCollection<object>;
                // Each entry is the start of an offending element's markup, so the message shows
                // what sticks out. Half a pixel is allowed for rounding: a right edge at 390.4
                // passes, one at 391 fails.
                Assert.True(outside is null || outside.Count == 0, $"{address} at 390 px: " + string.Join("\n", outside ?? []));
            }
        }

        // The list of players goes on: 50 here, the rest a page further, with a note that says so.
        browser.UseWidth(null);
        browser.Open(service.Host.BaseAddress + "/admin");
        Assert.Equal(OperatorPage.FoundRows, browser.Driver.FindElements(By.CssSelector("table#players tbody tr")).Count);
        Assert.Contains("Players 1 to 50 shown; more results follow.", browser.Find("#players-pages").Text, StringComparison.Ordinal);
        browser.ClickThrough("#players-pages a[rel=next]");
        // Of 56 players one has left the list through moderation, which leaves 55: 50 on the first
        // page and 5 here.
        Assert.Equal(55 - OperatorPage.FoundRows, browser.Driver.FindElements(By.CssSelector("table#players tbody tr")).Count);
        Assert.Contains("Players 51 to 55 shown, the last ones.", browser.Find("#players-pages").Text, StringComparison.Ordinal);
        browser.ClickThrough("#players-pages a[rel=prev]");
        Assert.Equal(OperatorPage.FoundRows, browser.Driver.FindElements(By.CssSelector("table#players tbody tr")).Count);
    }
}
