using System.Globalization;
using Honeyloft.LeaderboardService.Protocol;
using Honeyloft.LeaderboardService.Storage;
using Microsoft.AspNetCore.Http;

namespace Honeyloft.LeaderboardService.Pages;

/// <summary>
/// The public board at "/": every named player in the order the game's board uses, a page at a
/// time, and a search by name. Plain links and a GET form, so it works without scripts.
/// </summary>
internal sealed class BoardPage(LeaderboardStore store)
{
    public const string Path = "/";
    public const int PageSize = 25;

    public async Task HandleAsync(HttpContext context)
    {
        CancellationToken ct = context.RequestAborted;
        string search = SearchTerm(context.Request.Query["name"].FirstOrDefault(), out string? searchRefusal);
        int requested = int.TryParse(context.Request.Query["page"].FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out int number)
            && number > 0 ? number : 1;

        RankedPage board = searchRefusal is null
            ? await store.BoardPageAsync(search, (requested - 1) * PageSize, PageSize, ct).ConfigureAwait(false)
            : new RankedPage(0, []);
        int pages = Math.Max(1, (board.Total + PageSize - 1) / PageSize);
        if (requested > pages && board.Total > 0)
        {
            // A page beyond the end (the board shrank, or a hand-made link): show the last one.
            requested = pages;
            board = await store.BoardPageAsync(search, (requested - 1) * PageSize, PageSize, ct).ConfigureAwait(false);
        }

        Html page = PageResponse.Open("Honeyloft leaderboard");
        page.Raw("<div class=\"card\">")
            .Raw("<form class=\"search\" method=\"get\" action=\"/\">")
            .Raw("<label for=\"name\">Find a player</label>")
            .Raw("<input type=\"search\" id=\"name\" name=\"name\" maxlength=\"").Id(PlayerNames.MaxLength).Raw("\" value=\"")
            .Text(context.Request.Query["name"].FirstOrDefault()?.Trim()).Raw("\" placeholder=\"Name\">")
            .Raw("<button type=\"submit\">Search</button>");
        if (search.Length > 0 || searchRefusal is not null)
        {
            page.Raw("<a href=\"/\">Show everyone</a>");
        }
        page.Raw("</form>");

        if (searchRefusal is not null)
        {
            page.Raw("<p class=\"note error\">").Text(searchRefusal).Raw("</p>");
        }
        else if (board.Total == 0)
        {
            page.Raw("<p class=\"empty\">")
                .Text(search.Length == 0 ? "No players on the board yet." : $"No player's name holds \u201C{search}\u201D.")
                .Raw("</p>");
        }
        else
        {
            page.Raw("<p class=\"summary\">").Number(board.Total)
                .Text(board.Total == 1 ? " player" : " players")
                .Text(search.Length == 0 ? " on the board." : $" with \u201C{search}\u201D in their name.")
                .Raw("</p>");
            page.Raw("<table id=\"board\"><thead><tr><th class=\"rank\">#</th><th>Name</th><th class=\"day\">Day</th></tr></thead><tbody>");
            foreach (RankedEntry row in board.Rows)
            {
                page.Raw("<tr><td class=\"rank\">").Number(row.Rank)
                    .Raw("</td><td class=\"name\">").Text(row.Name)
                    .Raw("</td><td class=\"day\">").Number(row.Level)
                    .Raw("</td></tr>");
            }
            page.Raw("</tbody></table>");
            Pager(page, search, requested, pages);
        }
        page.Raw("</div>");
        await PageResponse.WriteAsync(context, StatusCodes.Status200OK, PageResponse.Close(page), privatePage: false).ConfigureAwait(false);
    }

    /// <summary>The search as the board stores names (letters and digits), or why it cannot match any.</summary>
    internal static string SearchTerm(string? text, out string? refusal)
    {
        refusal = null;
        string term = text?.Trim() ?? string.Empty;
        if (term.Length > PlayerNames.MaxLength)
        {
            refusal = $"Names are at most {PlayerNames.MaxLength} letters and digits long.";
            return string.Empty;
        }
        if (term.Length > 0 && PlayerNames.Refusal(term) is not null)
        {
            refusal = "Names have only letters and digits; search with those.";
            return string.Empty;
        }
        return term;
    }

    private static void Pager(Html page, string search, int current, int pages)
    {
        if (pages <= 1)
        {
            return;
        }
        page.Raw("<nav class=\"pager\">");
        if (current > 1)
        {
            page.Raw("<a class=\"button\" rel=\"prev\" href=\"").Text(Link(search, current - 1)).Raw("\">\u2039 Previous</a>");
        }
        else
        {
            page.Raw("<span></span>");
        }
        page.Raw("<span>Page ").Number(current).Raw(" of ").Number(pages).Raw("</span>");
        if (current < pages)
        {
            page.Raw("<a class=\"button\" rel=\"next\" href=\"").Text(Link(search, current + 1)).Raw("\">Next \u203A</a>");
        }
        else
        {
            page.Raw("<span></span>");
        }
        page.Raw("</nav>");
    }

    private static string Link(string search, int page) =>
        "/?" + (search.Length > 0 ? "name=" + Uri.EscapeDataString(search) + "&" : string.Empty)
        + "page=" + page.ToString(CultureInfo.InvariantCulture);
}
