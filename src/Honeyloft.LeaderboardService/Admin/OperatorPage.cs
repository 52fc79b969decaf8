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
    public const string Path = "/admin";
    public const string Title = "Honeyloft operator";
    public const int FoundRows = 50;
    public const int AuditRows = 100;

    /// <summary>The outcome of a change, named in the link the operator is sent back to; each has one fixed text.</summary>
    internal static readonly Dictionary<string, (string Text, bool Error)> Outcomes = new(StringComparer.Ordinal)
    {
        ["renamed"] = ("Player {0} has been renamed.", false),
        ["reset"] = ("Player {0} is back to day 0, no cakes and no coins; the name stays.", false),
        ["removed"] = ("Player {0} has been removed from the board.", false),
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
            string? note = context.Request.Query["done"] == "signed-out" ? "Signed out." : null;
            await WriteSignInAsync(context, StatusCodes.Status200OK, note, error: false).ConfigureAwait(false);
            return;
        }
        await WriteDashboardAsync(context, session).ConfigureAwait(false);
    }

    public static Task RefuseRemoteAsync(HttpContext context) =>
        PageResponse.WriteMessageAsync(context, StatusCodes.Status403Forbidden, Title,
            "The operator's page answers only over HTTPS (through a reverse proxy the service trusts) or on the computer the service runs on.");

    public static Task WriteSignInAsync(HttpContext context, int status, string? message, bool error)
    {
        Html page = PageResponse.Open(Title);
        if (message is not null)
        {
            page.Raw(error ? "<p class=\"note error\">" : "<p class=\"note\">").Text(message).Raw("</p>");
        }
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

    private async Task WriteDashboardAsync(HttpContext context, string session)
    {
        CancellationToken ct = context.RequestAborted;
        string formToken = OperatorSessions.FormToken(session);
        string find = BoardPage.SearchTerm(context.Request.Query["find"].FirstOrDefault(), out string? findRefusal);

        Html signOut = new Html()
            .Raw("<a class=\"button\" href=\"/\">Public board</a>")
            .Raw("<form class=\"inline\" method=\"post\" action=\"").Raw(Path).Raw("/sign-out\">");
        Hidden(signOut, OperatorSessions.FormField, formToken).Raw("<button type=\"submit\" id=\"sign-out\">Sign out</button></form>");
        Html page = PageResponse.Open(Title, signOut.ToString(), wide: true);

        Outcome(page, context.Request.Query);

        page.Raw("<div class=\"card\"><h2>Players</h2>")
            .Raw("<form class=\"search\" method=\"get\" action=\"").Raw(Path).Raw("\">")
            .Raw("<label for=\"find\">Find by name or number</label>")
            .Raw("<input type=\"search\" id=\"find\" name=\"find\" maxlength=\"").Id(PlayerNames.MaxLength).Raw("\" value=\"").Text(find).Raw("\">")
            .Raw("<button type=\"submit\">Find</button>");
        if (find.Length > 0)
        {
            page.Raw("<a href=\"").Raw(Path).Raw("\">Best players</a>");
        }
        page.Raw("</form>");
        if (findRefusal is not null)
        {
            page.Raw("<p class=\"note error\">").Text(findRefusal).Raw("</p>");
        }
        else
        {
            IReadOnlyList<PlayerRecord> players = await store.FindPlayersAsync(find, FoundRows, ct).ConfigureAwait(false);
            PlayerTable(page, players, find, formToken);
        }
        page.Raw("</div>");

        page.Raw("<div class=\"card\"><h2>Blocked players</h2>");
        IReadOnlyList<BlockedPlayer> blocked = await store.BlockedAsync(AuditRows, ct).ConfigureAwait(false);
        Table(page, blocked, "No player is blocked.",
            "<table id=\"blocked\"><thead><tr><th class=\"num\">Number</th><th>Name</th><th>Since</th><th></th></tr></thead>", entry =>
            {
                page.Raw("<tr><td class=\"num\">").Id(entry.Id).Raw("</td><td class=\"name\">").Text(entry.Name ?? "(removed)")
                    .Raw("</td><td class=\"quiet\">").Text(When(entry.Since)).Raw("</td><td>");
                ActionForm(page, "unblock", "Unblock", entry.Id, find, formToken, "small");
                page.Raw("</td></tr>");
            });
        page.Raw("<form class=\"search\" method=\"post\" action=\"").Raw(Path).Raw("/block\">");
        Hidden(page, OperatorSessions.FormField, formToken);
        Hidden(page, "find", find);
        page.Raw("<label for=\"block-number\">Block a player number</label>")
            .Raw("<input type=\"number\" id=\"block-number\" name=\"player\" min=\"1\" max=\"").Id(LeaderboardStore.HighestPlayerId).Raw("\" required>")
            .Raw("<button type=\"submit\" class=\"danger\">Block</button></form></div>");

        page.Raw("<div class=\"card\"><h2>Audit list</h2>");
        IReadOnlyList<AuditEntry> audit = await store.AuditAsync(AuditRows, ct).ConfigureAwait(false);
        Table(page, audit, "Nothing has been done yet.",
            "<table id=\"audit\"><thead><tr><th>When</th><th>What</th><th>To whom</th><th>From</th></tr></thead>", entry =>
                page.Raw("<tr><td class=\"quiet\">").Text(When(entry.At)).Raw("</td><td>").Text(entry.Action)
                    .Raw("</td><td>").Text(entry.Target).Raw("</td><td class=\"quiet\">").Text(entry.Address).Raw("</td></tr>"));
        page.Raw("</div>");
        await PageResponse.WriteAsync(context, StatusCodes.Status200OK, PageResponse.Close(page), privatePage: true).ConfigureAwait(false);
    }

    private static void PlayerTable(Html page, IReadOnlyList<PlayerRecord> players, string find, string formToken)
    {
        if (players.Count == 0)
        {
            page.Raw("<p class=\"empty\">").Text(find.Length == 0 ? "No players yet." : $"No player has \u201C{find}\u201D in their name or number.").Raw("</p>");
            return;
        }
        page.Raw("<div class=\"scroll\"><table id=\"players\"><thead><tr><th class=\"num\">Number</th><th>Name</th><th class=\"num\">Day</th>")
            .Raw("<th class=\"num\">Cakes</th><th class=\"num\">Coins</th><th>Change</th></tr></thead><tbody>");
        foreach (PlayerRecord player in players)
        {
            page.Raw("<tr id=\"player-").Id(player.Id).Raw("\"><td class=\"num\">").Id(player.Id)
                .Raw("</td><td class=\"name\">").Text(player.Name ?? "(no name yet)");
            if (player.Blocked)
            {
                page.Raw(" <span class=\"blocked\">blocked</span>");
            }
            page.Raw("</td><td class=\"num\">").Number(player.Level)
                .Raw("</td><td class=\"num\">").Number(player.Cakes)
                .Raw("</td><td class=\"num\">").Number(player.Coins)
                .Raw("</td><td>");
            PlayerForm(page, "rename", player.Id, find, formToken);
            page.Raw("<input type=\"text\" class=\"short\" name=\"name\" maxlength=\"").Id(PlayerNames.MaxLength)
                .Raw("\" aria-label=\"New name\" placeholder=\"New name\" required>")
                .Raw("<button type=\"submit\" class=\"small\">Rename</button></form>");
            ActionForm(page, "reset", "Reset", player.Id, find, formToken, "small");
            if (player.Blocked)
            {
                ActionForm(page, "unblock", "Unblock", player.Id, find, formToken, "small");
            }
            else
            {
                ActionForm(page, "block", "Block", player.Id, find, formToken, "small danger");
            }
            // Removing cannot be undone; the extra click to open it needs no script.
            page.Raw("<details><summary>Remove\u2026</summary>");
            ActionForm(page, "remove", $"Remove player {player.Id} for good", player.Id, find, formToken, "small danger");
            page.Raw("</details></td></tr>");
        }
        page.Raw("</tbody></table></div>");
    }

    private static void ActionForm(Html page, string action, string label, int player, string find, string formToken, string buttonClass)
    {
        PlayerForm(page, action, player, find, formToken);
        page.Raw("<button type=\"submit\" class=\"").Raw(buttonClass).Raw("\" name=\"do\" value=\"").Raw(action).Raw("\">").Text(label).Raw("</button></form>");
    }

    /// <summary>Opens a form that changes one player; the caller adds its fields and closes it.</summary>
    private static void PlayerForm(Html page, string action, int player, string find, string formToken)
    {
        page.Raw("<form class=\"inline\" method=\"post\" action=\"").Raw(Path).Raw("/").Raw(action).Raw("\">");
        Hidden(page, OperatorSessions.FormField, formToken);
        Hidden(page, "find", find);
        Hidden(page, "player", player.ToString(CultureInfo.InvariantCulture));
    }

    private static void Table<T>(Html page, IReadOnlyList<T> rows, string empty, string head, Action<T> row)
    {
        if (rows.Count == 0)
        {
            page.Raw("<p class=\"empty\">").Text(empty).Raw("</p>");
            return;
        }
        page.Raw("<div class=\"scroll\">").Raw(head).Raw("<tbody>");
        foreach (T entry in rows)
        {
            row(entry);
        }
        page.Raw("</tbody></table></div>");
    }

    private static Html Hidden(Html page, string name, string value) =>
        page.Raw("<input type=\"hidden\" name=\"").Raw(name).Raw("\" value=\"").Text(value).Raw("\">");

    private static void Outcome(Html page, IQueryCollection query)
    {
        if (query["done"].FirstOrDefault() is not { } code || !Outcomes.TryGetValue(code, out (string Text, bool Error) outcome))
        {
            return;
        }
        string player = int.TryParse(query["player"].FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out int id)
            ? id.ToString(CultureInfo.InvariantCulture)
            : "?";
        page.Raw(outcome.Error ? "<p class=\"note error\" id=\"outcome\">" : "<p class=\"note\" id=\"outcome\">")
            .Text(string.Format(CultureInfo.InvariantCulture, outcome.Text, player)).Raw("</p>");
    }

    private static string When(DateTimeOffset at) =>
        at.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
}
