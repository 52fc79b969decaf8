/*
 * Serves the ranking table as HTML, either as the whole board or narrowed by a name search.
 * HandleAsync counts the view first, then reads one page of rows from the store in one of several
 * ways, works out the page numbers and writes form, summary, table and pager into one Html buffer.
 * SearchTerm decides beforehand whether a search can match at all. Pager and Link build the
 * addresses that HandleAsync reads back on the next request, so the query keys name, page, before
 * and after must agree on both sides.
 */
using System.Globalization;
using Honeyloft.LeaderboardService.Protocol;
using Honeyloft.LeaderboardService.Storage;
using Microsoft.AspNetCore.Http;

namespace Honeyloft.LeaderboardService.Pages;

/// <summary>
/// The public board at "/": every named player in the order the game's board uses, a page at a
/// time, and a search by name. Plain links and a GET form, so it works without scripts.
/// </summary>
internal sealed class BoardPage(LeaderboardStore store, PageViewLimit views)
{
    /// <summary>
    /// The markup below spells this address out again, in the form actions, the "Show everyone"
    /// link and Link, so a change here has to be made there too.
    /// </summary>
    public const string Path = "/";
    /// <summary>
    /// Row limit, offset step and page count all rest on this one number; if they used different
    /// sizes, pages would overlap or leave players out.
    /// </summary>
    public const int PageSize = 25;

    public async Task HandleAsync(HttpContext context)
    {
        CancellationToken ct = context.RequestAborted;
        // Counting comes before the query is looked at, so a view over the allowance ends here
        // without reading any board rows.
        if (!await views.TryCountAsync(context).ConfigureAwait(false))
        {
            await PageResponse.WriteMessageAsync(context, StatusCodes.Status429TooManyRequests, "Honeyloft leaderboard",
                "This address has opened the board very often just now. Try again in a minute.").ConfigureAwait(false);
            return;
        }
        IQueryCollection query = context.Request.Query;
        // An empty result with no refusal means no search was made; an empty result with a refusal
        // means the text was turned down. The code below has to check both.
        string search = SearchTerm(query["name"].FirstOrDefault(), out string? searchRefusal);
        // NumberStyles.None takes bare digits, so "-1", "+2", " 2", "1,000" and a number too large
        // for an int fail to parse. Those, a missing value and "0" all become page 1.
        int requested = int.TryParse(query["page"].FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out int number)
            && number > 0 ? number : 1;

        RankedPage board;
        // The order of these cases matters: a refused search reads no rows, a name search ignores
        // after and before, and a key that does not parse falls through to the numbered page.
        if (searchRefusal is not null)
        {
            board = new RankedPage(0, []);
        }
        else if (search.Length == 0 && RankKey.TryParse(query["after"].FirstOrDefault(), out RankKey after))
        {
            // Next and previous go from the rows shown, so that posts meanwhile neither repeat nor skip a player.
            board = await store.RankingNextToAsync(after, after: true, PageSize, ct).ConfigureAwait(false);
        }
        else if (search.Length == 0 && RankKey.TryParse(query["before"].FirstOrDefault(), out RankKey before))
        {
            board = await store.RankingNextToAsync(before, after: false, PageSize, ct).ConfigureAwait(false);
            // Stepping back from near the top finds fewer rows than a page holds: before the
            // player in place 11 there are only 10. The first 25 are read instead, so the top page
            // is full.
            if (board.Rows.Count < PageSize && board.Total > 0)
            {
                board = await store.BoardPageAsync(search, 0, PageSize, ct).ConfigureAwait(false);
            }
        }
        else
        {
            // Turns the page number into a count of rows to pass over: page 1 starts at 0 and page
            // 3 at 50.
            board = await store.BoardPageAsync(search, (requested - 1) * PageSize, PageSize, ct).ConfigureAwait(false);
        }
        // Rounds up without fractions: 50 players give 74 / 25 = 2 pages, 51 give 75 / 25 = 3. An
        // empty board still counts as one page.
        int pages = Math.Max(1, (board.Total + PageSize - 1) / PageSize);
        // With 51 players, page 9 asks for offset 200 and finds nothing, so offset 50 is read
        // instead. Following after from the last player's key ends here as well.
        if (board.Rows.Count == 0 && board.Total > 0)
        {
            // A page beyond the end (the board shrank, or a hand-made link): show the last one.
            board = await store.BoardPageAsync(search, (pages - 1) * PageSize, PageSize, ct).ConfigureAwait(false);
        }
        // A step by key carries no page number, so on the full board it comes from the first row's
        // rank: rank 51 gives 50 / 25 + 1 = 3, and rank 30, in the middle of a page, gives 2. A
        // search pages by number alone, so there the requested number is kept, held to the last
        // page.
        int current = board.Rows.Count > 0 && search.Length == 0 ? Math.Min(pages, ((board.Rows[0].Rank - 1) / PageSize) + 1) : Math.Min(requested, pages);

        Html page = PageResponse.Open("Honeyloft leaderboard");
        // The box repeats what was typed, trimmed but otherwise unchanged, even when it was
        // refused, so that it can be corrected. It comes from the request and therefore goes
        // through Text.
        page.Raw("<div class=\"card\">")
            .Raw("<form class=\"search\" method=\"get\" action=\"/\">")
            .Raw("<label for=\"name\">Find a player</label>")
            .Raw("<input type=\"search\" id=\"name\" name=\"name\" maxlength=\"").Id(PlayerNames.MaxLength).Raw("\" value=\"")
            .Text(query["name"].FirstOrDefault()?.Trim()).Raw("\" placeholder=\"Name\">")
            .Raw("<button type=\"submit\">Search</button>");
        // SearchTerm returns an empty term for a refused search, so the length alone would hide
        // the way back in that case.
        if (search.Length > 0 || searchRefusal is not null)
        {
            page.Raw("<a href=\"/\">Show everyone</a>");
        }
        page.Raw("</form>");

        // The refusal is tested before the total because a refused search also has a total of 0
        // and would otherwise read as an empty board.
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
            page.Raw("<p class=\"summary\">");
            // When the store reports more matches than it reads, the sentence quotes the store's
            // reading limit in place of an exact total.
            if (board.More)
            {
                page.Text($"More than {LeaderboardStore.SearchReadsAtMost.ToString("N0", CultureInfo.InvariantCulture)} players have \u201C{search}\u201D in their name; the best of them are shown. Type more of the name to find others.");
            }
            else
            {
                page.Number(board.Total)
                    .Text(board.Total == 1 ? " player" : " players")
                    .Text(search.Length == 0 ? " on the board." : $" with \u201C{search}\u201D in their name.");
            }
            page.Raw("</p>");
            // Day, cakes and coins all show, so that players on the same day read in their order and true ties read as ties.
            page.Raw("<table id=\"board\"><thead><tr><th class=\"rank\">#</th><th>Name</th><th class=\"day\">Day</th>")
                .Raw("<th class=\"cakes\">Cakes</th><th class=\"coins\">Coins</th></tr></thead><tbody>");
            foreach (RankedEntry row in board.Rows)
            {
                page.Raw("<tr><td class=\"rank\">").Number(row.Rank)
                    .Raw("</td><td class=\"name\">").Text(row.Name)
                    .Raw("</td><td class=\"day\">").Number(row.Level)
                    .Raw("</td><td class=\"cakes\">").Number(row.Cakes)
                    .Raw("</td><td class=\"coins\">").Number(row.Coins)
                    .Raw("</td></tr>");
            }
            page.Raw("</tbody></table>");
            // The keys of the first and last rows shown become the previous and next links. Both
            // indexers throw on an empty list, so the reload of an empty page above has to come
            // before this.
            Pager(page, search, current, pages, board.Rows[0].Key, board.Rows[^1].Key);
        }
        page.Raw("</div>");
        // As a page that is the same for everyone it goes out with "no-cache": a cache may keep it
        // but must check with the service before using it again.
        await PageResponse.WriteAsync(context, StatusCodes.Status200OK, PageResponse.Close(page), privatePage: false).ConfigureAwait(false);
    }

    /// <summary>The search as the board stores names (letters and digits), or why it cannot match any.</summary>
    internal static string SearchTerm(string? text, out string? refusal)
    {
        refusal = null;
        string term = text?.Trim() ?? string.Empty;
        // Length is tested before the characters so that an overlong name gets the message about
        // its length, whatever it contains.
        if (term.Length > PlayerNames.MaxLength)
        {
            refusal = $"Names are at most {PlayerNames.MaxLength} letters and digits long.";
            return string.Empty;
        }
        // An empty term skips the name check, since it stands for the whole board and is not a
        // mistake. "  Ann " arrives here as "Ann", while a term with a space inside is left for
        // PlayerNames to judge.
        if (term.Length > 0 && PlayerNames.Refusal(term) is not null)
        {
            refusal = "Names have only letters and digits; search with those.";
            return string.Empty;
        }
        return term;
    }

    private static void Pager(Html page, string search, int current, int pages, RankKey first, RankKey last)
    {
        if (pages <= 1)
        {
            return;
        }
        // The full board steps by row key, which holds its place while scores change; search
        // results step by page number, because HandleAsync reads after and before only when there
        // is no search.
        bool ranking = search.Length == 0;
        page.Raw("<nav class=\"pager\" aria-label=\"Pages\">");
        if (current > 1)
        {
            page.Raw("<a class=\"button\" href=\"").Text(Link(search, "page", "1")).Raw("\">\u00AB First</a>");
            page.Raw("<a class=\"button\" rel=\"prev\" href=\"")
                .Text(ranking ? Link(search, "before", first.ToString()) : Link(search, "page", Number(current - 1))).Raw("\">\u2039 Previous</a>");
        }
        else
        {
            // Two empty spans take the place of the two missing links, so the style sheet's
            // space-between layout still has five items and the page count stays in the middle.
            page.Raw("<span></span><span></span>");
        }
        page.Raw("<span>Page ").Number(current).Raw(" of ").Number(pages).Raw("</span>");
        if (current < pages)
        {
            page.Raw("<a class=\"button\" rel=\"next\" href=\"")
                .Text(ranking ? Link(search, "after", last.ToString()) : Link(search, "page", Number(current + 1))).Raw("\">Next \u203A</a>");
            page.Raw("<a class=\"button\" href=\"").Text(Link(search, "page", Number(pages))).Raw("\">Last \u00BB</a>");
        }
        else
        {
            page.Raw("<span></span><span></span>");
        }
        page.Raw("</nav>");
        page.Raw("<form class=\"jump\" method=\"get\" action=\"/\">");
        // Submitting a GET form replaces the query string of its address, so the search has to
        // travel as a hidden field or the jump would land on the full board.
        if (search.Length > 0)
        {
            page.Raw("<input type=\"hidden\" name=\"name\" value=\"").Text(search).Raw("\">");
        }
        page.Raw("<label for=\"page\">Go to page</label>")
            .Raw("<input type=\"number\" id=\"page\" name=\"page\" min=\"1\" max=\"").Number(pages).Raw("\" value=\"").Number(current).Raw("\">")
            .Raw("<button type=\"submit\">Go</button></form>");
    }

    /// <summary>
    /// Without the thousands separators that Html.Number writes: a link with "1,000" would fail the
    /// strict parse in HandleAsync and open page 1.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives "/?page=2" without a search and "/?name=Ann&amp;page=2" with one. Only the search is
    /// escaped for the address here; callers pass the result through Html.Text, which encodes the
    /// ampersand for the attribute.
    /// </summary>
    private static string Link(string search, string key, string value) =>
        "/?" + (search.Length > 0 ? "name=" + Uri.EscapeDataString(search) + "&" : string.Empty) + key + "=" + value;
}
