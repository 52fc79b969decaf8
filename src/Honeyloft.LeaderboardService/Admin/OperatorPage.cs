/*
 * Draws the operator's HTML, which is either the sign-in form or a dashboard of players, blocked
 * numbers, audit list and exports. HandleAsync asks the gate, then the session, and picks one of
 * the two. The dashboard keeps its state in the query string: it is parsed into a View, and each
 * link is built from a changed copy of that View. Its forms post to OperatorActions, which
 * redirects back here with a "done" code that Outcome turns into a note. The helpers append to one
 * shared Html page, so the order of calls is the order of the markup; text from requests or the
 * store goes through Text, while Raw gets fixed strings.
 */
using System.Globalization;
using Honeyloft.LeaderboardService.Pages;
using Honeyloft.LeaderboardService.Protocol;
using Honeyloft.LeaderboardService.Storage;
using Microsoft.AspNetCore.Http;

namespace Honeyloft.LeaderboardService.Admin;

/// <summary>
/// What the operator sees at "/admin": the sign-in form, or, once signed in, the players found,
/// the blocked identifiers and the audit list. Changes are posted to <see cref="OperatorActions"/>.
/// </summary>
internal sealed class OperatorPage(LeaderboardStore store, OperatorSessions sessions)
{
    /// <summary>
    /// Forms post to this path plus a slash and the action, for example /admin/block; links and
    /// redirects add a query string to it.
    /// </summary>
    public const string Path = "/admin";
    public const string Title = "Honeyloft operator";
    /// <summary>
    /// Rows per page, used twice for each list: to skip (page - 1) * size rows in the store and to
    /// number the rows in the pager. Page 3 of the players skips 100 and starts at 101, so both
    /// places must use the same constant.
    /// </summary>
    public const int FoundRows = 50;
    public const int BlockedRows = 50;
    public const int AuditRows = 100;

    /// <summary>What removing means for the player, said before the operator confirms it.</summary>
    public const string RemoveWarning =
        "Removing takes this player off the board and frees their name for others. Their game keeps its number, and everything it sends "
        + "is answered PLAYER NOT REGISTERED until you undo the removal from the audit list, which puts them back as they were.";

    /// <summary>The outcome of a change, named in the link the operator is sent back to; each has one fixed text.</summary>
    internal static readonly Dictionary<string, (string Text, bool Error)> Outcomes = new(StringComparer.Ordinal)
    {
        ["renamed"] = ("Player {0} has been renamed. The name holds: their own renames are refused until you let them choose again.", false),
        ["name-released"] = ("Player {0} may choose their own name again.", false),
        ["name-not-held"] = ("Player {0} could already choose their own name.", true),
        ["reset"] = ("Player {0} is back to day 0, no cakes and no coins; the name stays.", false),
        ["removed"] = ("Player {0} has been removed from the board. To put them back, use Undo on its line in the audit list.", false),
        ["restored"] = ("Player {0} is back on the board, as they were.", false),
        ["restored-unnamed"] = ("Player {0} is back on the board without a name: another player took theirs meanwhile.", false),
        ["not-removed"] = ("Player {0} is not removed, so there is nothing to undo.", true),
        ["blocked"] = ("Player {0} is blocked: their posts are refused.", false),
        ["unblocked"] = ("Player {0} may post again.", false),
        ["already-blocked"] = ("Player {0} was blocked already.", true),
        ["not-blocked"] = ("Player {0} was not blocked.", true),
        ["unknown"] = ("There is no player {0}.", true),
        ["bad-player"] = ("A player number is a whole number from 1 to 9,999,999.", true),
        ["name-empty"] = ("Player {0} keeps their name: " + PlayerNames.Empty + ".", true),
        ["name-long"] = ("Player {0} keeps their name: " + PlayerNames.TooLong + ".", true),
        ["name-characters"] = ("Player {0} keeps their name: " + PlayerNames.BadCharacters + ".", true),
        ["name-taken"] = ("Player {0} keeps their name: " + LeaderboardProtocol.NameInUse + ".", true),
        ["signed-out"] = ("Signed out.", false),
    };

    /// <summary>
    /// The gate is asked before the session, so a request it turns away is refused even if it
    /// belongs to a signed-in operator.
    /// </summary>
    public async Task HandleAsync(HttpContext context)
    {
        if (!OperatorGate.Admits(context))
        {
            await RefuseRemoteAsync(context).ConfigureAwait(false);
            return;
        }
        string? session = await sessions.CurrentAsync(context).ConfigureAwait(false);
        if (session is null)
        {
            // After signing out there is no session, so the dashboard's Outcome is not reached and
            // this one code is handled here. Other codes show no note above the sign-in form.
            string? note = context.Request.Query["done"] == "signed-out" ? "Signed out." : null;
            await WriteSignInAsync(context, StatusCodes.Status200OK, note, error: false).ConfigureAwait(false);
            return;
        }
        await WriteDashboardAsync(context, session).ConfigureAwait(false);
    }

    /// <summary>
    /// Static because OperatorActions answers its refused POSTs with it too. It offers no link
    /// back, since following one would be refused in the same way.
    /// </summary>
    public static Task RefuseRemoteAsync(HttpContext context) =>
        PageResponse.WriteMessageAsync(context, StatusCodes.Status403Forbidden, Title,
            "The operator's page answers only over HTTPS (through a reverse proxy the service trusts) or on the computer the service runs on.");

    /// <summary>
    /// Used for the plain form with status 200 and, from SignInAsync, for the 403 and 401 answers,
    /// so a failed sign-in can be retried at once. A null message leaves the note out; the error
    /// flag changes its styling and nothing else.
    /// </summary>
    public static Task WriteSignInAsync(HttpContext context, int status, string? message, bool error)
    {
        Html page = PageResponse.Open(Title);
        if (message is not null)
        {
            page.Raw(error ? "<p class=\"note error\">" : "<p class=\"note\">").Text(message).Raw("</p>");
        }
        // SignInAsync reads the fields "signin" and "token" by these names, so they have to be
        // changed in both places. The hidden value is the one it checks before it looks at the
        // token.
        page.Raw("<div class=\"card\"><h2>Sign in</h2>")
            .Raw("<form class=\"search\" method=\"post\" action=\"").Raw(Path).Raw("/sign-in\">")
            .Raw("<input type=\"hidden\" name=\"signin\" value=\"").Text(OperatorSessions.SignInFormToken(context)).Raw("\">")
            .Raw("<label for=\"token\">Operator token</label>")
            .Raw("<input type=\"password\" id=\"token\" name=\"token\" autocomplete=\"current-password\" required>")
            .Raw("<button type=\"submit\">Sign in</button></form>")
            .Raw("<p class=\"summary\">The token is in the file the service named when it started, or in its settings. It is not the game's key.</p>")
            .Raw("</div>");
        return PageResponse.WriteAsync(context, status, PageResponse.Close(page), privatePage: true);
    }

    /// <summary>
    /// The whole page is built in memory and sent by the last statement, so a store call that
    /// throws or is cancelled leaves no half-written page behind.
    /// </summary>
    private async Task WriteDashboardAsync(HttpContext context, string session)
    {
        CancellationToken ct = context.RequestAborted;
        IQueryCollection query = context.Request.Query;
        // One value, derived from the session, goes into each form that posts from this page;
        // ChangeAsync compares it with the session before it does anything.
        string formToken = OperatorSessions.FormToken(session);
        string find = BoardPage.SearchTerm(query["find"].FirstOrDefault(), out string? findRefusal);
        // The three lists page independently of each other. A history that is missing, 0, negative
        // or not a number becomes null, which means the whole audit list.
        var view = new View(find, PageNumber(query, "page"), PageNumber(query, "blocked-page"), PageNumber(query, "audit-page"),
            int.TryParse(query["history"].FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out int history) && history > 0 ? history : null);

        // Built ahead of the page because PageResponse.Open takes this part as a finished string.
        Html signOut = new Html()
            .Raw("<nav class=\"actions\"><a class=\"button\" href=\"/\">Public board</a>")
            .Raw("<form class=\"inline\" method=\"post\" action=\"").Raw(Path).Raw("/sign-out\">");
        Hidden(signOut, OperatorSessions.FormField, formToken).Raw("<button type=\"submit\" id=\"sign-out\">Sign out</button></form></nav>");
        Html page = PageResponse.Open(Title, signOut.ToString(), wide: true);

        // The change was made before the redirect, so the lists read below already reflect what
        // this note reports.
        Outcome(page, query);

        // A GET form with the search as its one field: a new search therefore starts each list at
        // page 1 again and leaves a player's history.
        page.Raw("<section class=\"card\" aria-labelledby=\"players-title\"><h2 id=\"players-title\">Players</h2>")
            .Raw("<form class=\"search\" method=\"get\" action=\"").Raw(Path).Raw("\">")
            .Raw("<label for=\"find\">Find by name or number</label>")
            .Raw("<input type=\"search\" id=\"find\" name=\"find\" maxlength=\"").Id(PlayerNames.MaxLength).Raw("\" value=\"").Text(find).Raw("\">")
            .Raw("<button type=\"submit\">Find</button>");
        if (find.Length > 0)
        {
            page.Raw("<a href=\"").Raw(Path).Raw("\">Best players</a>");
        }
        page.Raw("</form>");
        // A refused search is not sent to the store. The reason takes the place of the table and
        // its pager, and the rest of the dashboard is drawn as usual.
        if (findRefusal is not null)
        {
            page.Raw("<p class=\"note error\">").Text(findRefusal).Raw("</p>");
        }
        else
        {
            Slice<PlayerRecord> players = await store.FindPlayersAsync(find, (view.Page - 1) * FoundRows, FoundRows, ct).ConfigureAwait(false);
            PlayerTable(page, players.Rows, view, formToken);
            // The lambda changes this list's page number alone, so paging through players keeps
            // the search, the place in the other lists and the history.
            More(page, "players", players, view.Page, FoundRows, "players", number => view with { Page = number });
        }
        page.Raw("</section>");

        page.Raw("<section class=\"card\" aria-labelledby=\"blocked-title\"><h2 id=\"blocked-title\">Blocked players</h2>");
        Slice<BlockedPlayer> blocked = await store.BlockedAsync((view.BlockedPage - 1) * BlockedRows, BlockedRows, ct).ConfigureAwait(false);
        // A blocked number may have no name, since ChangeAsync lets a number be blocked without
        // finding a player for it; the row then says so.
        Table(page, blocked.Rows, "No player is blocked.",
            "<table id=\"blocked\" class=\"list\"><thead><tr><th class=\"num\" scope=\"col\">Number</th><th scope=\"col\">Name</th><th scope=\"col\">Since</th><th scope=\"col\">Change</th></tr></thead>", entry =>
            {
                page.Raw("<tr><td class=\"num\" data-label=\"Number\">").Id(entry.Id).Raw("</td><td class=\"name\" data-label=\"Name\">").Text(entry.Name ?? "(no name)")
                    .Raw("</td><td class=\"quiet\" data-label=\"Since\">").Text(When(entry.Since)).Raw("</td><td class=\"change\">");
                ActionForm(page, "unblock", "Unblock", entry.Id, view, formToken, "small");
                page.Raw("</td></tr>");
            });
        More(page, "blocked", blocked, view.BlockedPage, BlockedRows, "blocked players", number => view with { BlockedPage = number });
        // This form reaches numbers that have no row in the table above. The min and max only help
        // in the browser; ChangeAsync checks the range again.
        page.Raw("<form class=\"search\" method=\"post\" action=\"").Raw(Path).Raw("/block\">");
        Hidden(page, OperatorSessions.FormField, formToken);
        Hidden(page, "find", find);
        page.Raw("<label for=\"block-number\">Block a player number</label>")
            .Raw("<input type=\"number\" id=\"block-number\" name=\"player\" min=\"1\" max=\"").Id(LeaderboardStore.HighestPlayerId).Raw("\" required>")
            .Raw("<button type=\"submit\" class=\"danger\">Block</button></form></section>");

        page.Raw("<section class=\"card\" id=\"audit-list\" aria-labelledby=\"audit-title\"><h2 id=\"audit-title\">Audit list");
        if (view.History is { } one)
        {
            page.Raw(" for player ").Id(one);
        }
        page.Raw("</h2>");
        if (view.History is not null)
        {
            // The audit page goes back to 1 when the history changes, here and in the links to a
            // player's history, because a page number in one list means nothing in the other.
            page.Raw("<p class=\"summary\"><a href=\"").Text(Link(view with { History = null, AuditPage = 1 })).Raw("\">Whole audit list</a></p>");
        }
        Slice<AuditLine> audit = await store.AuditAsync(view.History, (view.AuditPage - 1) * AuditRows, AuditRows, ct).ConfigureAwait(false);
        Table(page, audit.Rows, view.History is null ? "Nothing has been done yet." : "Nothing has been done to this player.",
            "<table id=\"audit\" class=\"list\"><thead><tr><th scope=\"col\">When</th><th scope=\"col\">What</th><th scope=\"col\">To whom</th><th scope=\"col\">From</th><th scope=\"col\">Undo</th></tr></thead>", line =>
            {
                page.Raw("<tr><td class=\"quiet\" data-label=\"When\">").Text(When(line.Entry.At)).Raw("</td><td data-label=\"What\">").Text(line.Entry.Action)
                    .Raw("</td><td data-label=\"To whom\">");
                // Entries about the session or an export concern no player and show plain text;
                // the others link to that player's history.
                if (line.Entry.Player is { } player)
                {
                    page.Raw("<a href=\"").Text(Link(view with { History = player, AuditPage = 1 })).Raw("\">").Text(line.Entry.Target).Raw("</a>");
                }
                else
                {
                    page.Text(line.Entry.Target);
                }
                page.Raw("</td><td class=\"quiet\" data-label=\"From\">").Text(line.Entry.Address).Raw("</td><td class=\"change\">");
                // The store decides which lines can be undone by giving a removed number. That
                // number is what the form posts, and "restore" looks it up among the removed
                // players.
                if (line.Removed is { } removed)
                {
                    ActionForm(page, "restore", "Undo removal", removed, view, formToken, "small");
                }
                page.Raw("</td></tr>");
            });
        More(page, "audit", audit, view.AuditPage, AuditRows, "lines", number => view with { AuditPage = number });
        page.Raw("</section>");

        page.Raw("<section class=\"card\" aria-labelledby=\"export-title\"><h2 id=\"export-title\">Export the board</h2>")
            .Raw("<p class=\"summary\">Every player, in the board's order, with number, name, day, cakes, coins and whether they are blocked. ")
            .Raw("The export is noted in the audit list.</p><div class=\"exports\">");
        // The action serves as the end of the form's address and as the button's id. ChangeAsync
        // compares it with the same BoardExport constants, so a further format has to be added
        // there too.
        foreach ((string action, string label) in new[] { (BoardExport.CsvAction, "Download CSV"), (BoardExport.JsonAction, "Download JSON") })
        {
            page.Raw("<form class=\"inline\" method=\"post\" action=\"").Raw(Path).Raw("/").Raw(action).Raw("\">");
            Hidden(page, OperatorSessions.FormField, formToken);
            page.Raw("<button type=\"submit\" id=\"").Raw(action).Raw("\">").Text(label).Raw("</button></form>");
        }
        page.Raw("</div></section>");
        await PageResponse.WriteAsync(context, StatusCodes.Status200OK, PageResponse.Close(page), privatePage: true).ConfigureAwait(false);
    }

    /// <summary>Which page of each list the operator is on, and whose history the audit list shows.</summary>
    private sealed record View(string Find, int Page, int BlockedPage, int AuditPage, int? History);

    /// <summary>
    /// Falls back to 1 for a missing, signed, zero or unreadable number. The upper bound keeps the
    /// skip within an int: page 999,999 of the audit list skips 99,999,800 rows.
    /// </summary>
    private static int PageNumber(IQueryCollection query, string key) =>
        int.TryParse(query[key].FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out int number) && number is > 0 and < 1_000_000 ? number : 1;

    /// <summary>
    /// Writes the address that WriteDashboardAsync parses back into the same View, so the keys must
    /// agree. Values at their default are left out: search "ann", page 2 and history 7 give
    /// /admin?find=ann&amp;page=2&amp;history=7, and an untouched View gives plain /admin. The
    /// outcome code is not part of a View, so its note is gone after the first link followed.
    /// </summary>
    private static string Link(View view)
    {
        var parts = new List<string>();
        if (view.Find.Length > 0)
        {
            parts.Add("find=" + Uri.EscapeDataString(view.Find));
        }
        void Add(string key, int value, int unset)
        {
            if (value != unset)
            {
                parts.Add(key + "=" + value.ToString(CultureInfo.InvariantCulture));
            }
        }
        Add("page", view.Page, 1);
        Add("blocked-page", view.BlockedPage, 1);
        Add("audit-page", view.AuditPage, 1);
        // 0 can stand for no history because the dashboard accepts only numbers above 0.
        Add("history", view.History ?? 0, 0);
        return Path + (parts.Count > 0 ? "?" + string.Join('&', parts) : string.Empty);
    }

    /// <summary>Where a list goes on past what is shown: a note that says so, and links to the pages before and after.</summary>
    private static void More<T>(Html page, string list, Slice<T> slice, int current, int size, string what, Func<int, View> at)
    {
        // A list that fits on its first page needs no pager. On a later page it is drawn even when
        // nothing follows, since it holds the way back.
        if (!slice.More && current == 1)
        {
            return;
        }
        page.Raw("<nav class=\"pager\" id=\"").Raw(list).Raw("-pages\" aria-label=\"More ").Text(what).Raw("\">");
        if (current > 1)
        {
            page.Raw("<a class=\"button\" rel=\"prev\" href=\"").Text(Link(at(current - 1))).Raw("\">\u2039 Previous</a>");
        }
        else
        {
            // An empty element takes the missing link's place, here and after the text, so the
            // pager has three parts on each page.
            page.Raw("<span></span>");
        }
        // Page 2 of the players with 20 rows starts at (2 - 1) * 50 + 1 = 51 and reads "Players 51
        // to 70 shown, the last ones." The list's name is given in lower case and must not be
        // empty, as its first letter is capitalised below.
        int first = (current - 1) * size + 1;
        page.Raw("<span class=\"more\">").Text(slice.More
                ? $"{what[..1].ToUpperInvariant()}{what[1..]} {first:N0} to {first + slice.Rows.Count - 1:N0} shown; more results follow."
                : $"{what[..1].ToUpperInvariant()}{what[1..]} {first:N0} to {first + slice.Rows.Count - 1:N0} shown, the last ones.")
            .Raw("</span>");
        if (slice.More)
        {
            page.Raw("<a class=\"button\" rel=\"next\" href=\"").Text(Link(at(current + 1))).Raw("\">Next \u203A</a>");
        }
        else
        {
            page.Raw("<span></span>");
        }
        page.Raw("</nav>");
    }

    /// <summary>
    /// Draws each player with the forms that fit their state as it was when the list was read. Each
    /// form stands alone and posts one action for one player.
    /// </summary>
    private static void PlayerTable(Html page, IReadOnlyList<PlayerRecord> players, View view, string formToken)
    {
        if (players.Count == 0)
        {
            // No rows can mean three things, tested in this order: a page past the end, an empty
            // board, or a search without a match.
            page.Raw("<p class=\"empty\">").Text(view.Page > 1 ? "No more players." : view.Find.Length == 0 ? "No players yet." : $"No player has \u201C{view.Find}\u201D in their name or number.").Raw("</p>");
            return;
        }
        page.Raw("<table id=\"players\" class=\"list\"><thead><tr><th class=\"num\" scope=\"col\">Number</th><th scope=\"col\">Name</th><th class=\"num\" scope=\"col\">Day</th>")
            .Raw("<th class=\"num\" scope=\"col\">Cakes</th><th class=\"num\" scope=\"col\">Coins</th><th scope=\"col\">Change</th></tr></thead><tbody>");
        foreach (PlayerRecord player in players)
        {
            page.Raw("<tr id=\"player-").Id(player.Id).Raw("\"><td class=\"num\" data-label=\"Number\">").Id(player.Id)
                .Raw("</td><td class=\"name\" data-label=\"Name\">").Text(player.Name ?? "(no name yet)");
            if (player.Blocked)
            {
                page.Raw(" <span class=\"tag blocked\">blocked</span>");
            }
            if (player.NameLocked)
            {
                page.Raw(" <span class=\"tag\">name set by the board</span>");
            }
            page.Raw("</td><td class=\"num\" data-label=\"Day\">").Number(player.Level)
                .Raw("</td><td class=\"num\" data-label=\"Cakes\">").Number(player.Cakes)
                .Raw("</td><td class=\"num\" data-label=\"Coins\">").Number(player.Coins)
                .Raw("</td><td class=\"change\">");
            // Rename opens its form with PlayerForm directly because it needs a text field before
            // the button, and ActionForm would close the form first. The length limit in the
            // browser is a convenience; RenameAsync applies the name rules itself.
            PlayerForm(page, "rename", player.Id, view, formToken);
            page.Raw("<input type=\"text\" class=\"short\" name=\"name\" maxlength=\"").Id(PlayerNames.MaxLength)
                .Raw("\" aria-label=\"New name for player ").Id(player.Id).Raw("\" placeholder=\"New name\" required>")
                .Raw("<button type=\"submit\" class=\"small\">Rename</button></form>");
            // Offered while the name is held by the operator's rename; the player's own renames
            // are refused until it is released.
            if (player.NameLocked)
            {
                ActionForm(page, "release-name", "Let them rename", player.Id, view, formToken, "small");
            }
            ActionForm(page, "reset", "Reset", player.Id, view, formToken, "small");
            // The flag may be out of date if the player was changed in another tab. The store then
            // answers that nothing changed, and the operator sees "already-blocked" or
            // "not-blocked".
            if (player.Blocked)
            {
                ActionForm(page, "unblock", "Unblock", player.Id, view, formToken, "small");
            }
            else
            {
                ActionForm(page, "block", "Block", player.Id, view, formToken, "small danger");
            }
            // The fragment has to come after the query string and must match the id of the audit
            // section, so that the browser jumps down to the list it has just filtered.
            page.Raw("<a class=\"history\" href=\"").Text(Link(view with { History = player.Id, AuditPage = 1 }) + "#audit-list").Raw("\">History</a>");
            // The extra click to open it needs no script, and shows what removing means before it is done.
            page.Raw("<details><summary>Remove\u2026</summary><p class=\"warning\">").Text(RemoveWarning).Raw("</p>");
            // The button repeats the number, so the operator sees whom the removal hits at the
            // last click.
            ActionForm(page, "remove", $"Remove player {player.Id}", player.Id, view, formToken, "small danger");
            page.Raw("</details></td></tr>");
        }
        page.Raw("</tbody></table>");
    }

    /// <summary>
    /// A complete form with one button, for actions that need nothing beyond the player.
    /// ChangeAsync follows the action in the form's address, not the button's "do" value.
    /// </summary>
    private static void ActionForm(Html page, string action, string label, int player, View view, string formToken, string buttonClass)
    {
        PlayerForm(page, action, player, view, formToken);
        page.Raw("<button type=\"submit\" class=\"").Raw(buttonClass).Raw("\" name=\"do\" value=\"").Raw(action).Raw("\">").Text(label).Raw("</button></form>");
    }

    /// <summary>Opens a form that changes one player; the caller adds its fields and closes it.</summary>
    private static void PlayerForm(Html page, string action, int player, View view, string formToken)
    {
        // The caller must close this form before another is opened, as HTML forms cannot be
        // nested.
        page.Raw("<form class=\"inline\" method=\"post\" action=\"").Raw(Path).Raw("/").Raw(action).Raw("\">");
        Hidden(page, OperatorSessions.FormField, formToken);
        // Sent along so that the redirect can restore the search. Page numbers and history are not
        // sent, so after a change the lists are back at their first pages and the audit list is
        // whole.
        Hidden(page, "find", view.Find);
        Hidden(page, "player", player.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The head has to open the table and leave it open: the body is opened here and both are
    /// closed after the last row. The row callback writes to the same page, so it must add exactly
    /// whole rows.
    /// </summary>
    private static void Table<T>(Html page, IReadOnlyList<T> rows, string empty, string head, Action<T> row)
    {
        if (rows.Count == 0)
        {
            page.Raw("<p class=\"empty\">").Text(empty).Raw("</p>");
            return;
        }
        page.Raw(head).Raw("<tbody>");
        foreach (T entry in rows)
        {
            row(entry);
        }
        page.Raw("</tbody></table>");
    }

    /// <summary>
    /// Returns the page so that calls can be chained, as the sign-out form does. The name is
    /// written raw and must be a fixed string; the value may be anything the operator typed.
    /// </summary>
    private static Html Hidden(Html page, string name, string value) =>
        page.Raw("<input type=\"hidden\" name=\"").Raw(name).Raw("\" value=\"").Text(value).Raw("\">");

    /// <summary>
    /// The link supplies a code, not a message, so a missing or unknown code shows nothing. The
    /// player is parsed and written out again as a number, with "?" when that fails, so no other
    /// text from the link reaches the page.
    /// </summary>
    private static void Outcome(Html page, IQueryCollection query)
    {
        if (query["done"].FirstOrDefault() is not { } code || !Outcomes.TryGetValue(code, out (string Text, bool Error) outcome))
        {
            return;
        }
        string player = int.TryParse(query["player"].FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out int id)
            ? id.ToString(CultureInfo.InvariantCulture)
            : "?";
        // With done=blocked and player=7 this gives "Player 7 is blocked: their posts are
        // refused." The texts are format strings, including the name rules joined into them, so a
        // literal brace in one would have to be doubled.
        page.Raw(outcome.Error ? "<p class=\"note error\" id=\"outcome\">" : "<p class=\"note\" id=\"outcome\">")
            .Text(string.Format(CultureInfo.InvariantCulture, outcome.Text, player)).Raw("</p>");
    }

    /// <summary>
    /// Converted to UTC before formatting, because the suffix is fixed text: 14:30 at an offset of
    /// +02:00 is shown as 12:30:00 UTC.
    /// </summary>
    private static string When(DateTimeOffset at) =>
        at.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
}
