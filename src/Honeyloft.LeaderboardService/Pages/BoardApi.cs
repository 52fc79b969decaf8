/*
 * Answers requests for the ranked board, whole or searched by name, with one page of it as JSON.
 * Both handlers end in AnswerAsync, which checks the page number, reads that slice from the store
 * and writes it straight into the response body. Refusals take the same route out through
 * RefuseAsync, as an object with an "error" field. Prepare has to run before the body is written,
 * because status and headers are fixed once the response has started.
 */
using System.Globalization;
using System.Text.Json;
using Honeyloft.LeaderboardService.Storage;
using Microsoft.AspNetCore.Http;

namespace Honeyloft.LeaderboardService.Pages;

/// <summary>
/// The public board as JSON, for other sites and tools: "/api/board?page=N" and
/// "/api/players?name=…". The same store reads as <see cref="BoardPage"/>, so the places, the
/// pages and what a search finds are the page's, row for row.
/// </summary>
internal sealed class BoardApi(LeaderboardStore store)
{
    public const string BoardPath = "/api/board";
    public const string PlayersPath = "/api/players";

    /// <summary>
    /// An empty search stands for the whole board, and it also leaves the "name" field out of the
    /// answer.
    /// </summary>
    public Task HandleBoardAsync(HttpContext context) => AnswerAsync(context, string.Empty);

    public Task HandlePlayersAsync(HttpContext context)
    {
        string? name = context.Request.Query["name"].FirstOrDefault();
        if (string.IsNullOrWhiteSpace(name))
        {
            return RefuseAsync(context, "name is missing: say which name to look for, as in " + PlayersPath + "?name=BAKER");
        }
        // Yields either a usable term or, through the out parameter, the reason the name is
        // refused; the term is used only when that reason is null.
        string search = BoardPage.SearchTerm(name, out string? refusal);
        return refusal is not null ? RefuseAsync(context, refusal) : AnswerAsync(context, search);
    }

    private async Task AnswerAsync(HttpContext context, string search)
    {
        string? text = context.Request.Query["page"].FirstOrDefault();
        int requested = 1;
        // A missing page means 1. NumberStyles.None takes digits only, so "-1", "+1" and " 1" are
        // refused. The upper bound keeps the row offset computed below from overflowing an int.
        if (text is not null && (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out requested) || requested < 1
            || requested > int.MaxValue / BoardPage.PageSize))
        {
            await RefuseAsync(context, "page must be a whole number from 1").ConfigureAwait(false);
            return;
        }
        // Pages count from 1 but offsets from 0: page 1 skips nothing and page 3 skips two pages
        // of rows.
        RankedPage board = await store.BoardPageAsync(search, (requested - 1) * BoardPage.PageSize, BoardPage.PageSize, context.RequestAborted)
            .ConfigureAwait(false);

        HttpResponse response = context.Response;
        // Comes after the store read, so a read that throws has not yet committed the response to
        // status 200.
        Prepare(response, StatusCodes.Status200OK);
        await using var json = new Utf8JsonWriter(response.BodyWriter);
        json.WriteStartObject();
        if (search.Length > 0)
        {
            json.WriteString("name", search);
        }
        json.WriteNumber("total", board.Total);
        json.WriteNumber("page", requested);
        // Integer division rounded up: exactly PageSize rows make 1 page, and one row more makes
        // 2. An empty board still reports 1 page.
        json.WriteNumber("pages", Math.Max(1, (board.Total + BoardPage.PageSize - 1) / BoardPage.PageSize));
        json.WriteNumber("pageSize", BoardPage.PageSize);
        json.WriteStartArray("players");
        foreach (RankedEntry row in board.Rows)
        {
            json.WriteStartObject();
            json.WriteNumber("place", row.Rank);
            json.WriteString("name", row.Name);
            json.WriteNumber("day", row.Level);
            json.WriteNumber("cakes", row.Cakes);
            json.WriteNumber("coins", row.Coins);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        await json.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Keeps the JSON error form for rate-limited callers, so they can parse a 429 like any other
    /// refusal.
    /// </summary>
    public static Task RefuseTooManyAsync(HttpContext context) =>
        RefuseAsync(context, StatusCodes.Status429TooManyRequests, "this address has asked for the board very often just now; try again in a minute");

    private static Task RefuseAsync(HttpContext context, string why) => RefuseAsync(context, StatusCodes.Status400BadRequest, why);

    /// <summary>An answer that says, as JSON, why there is no board in it.</summary>
    public static async Task RefuseAsync(HttpContext context, int status, string why)
    {
        Prepare(context.Response, status);
        await using var json = new Utf8JsonWriter(context.Response.BodyWriter);
        json.WriteStartObject();
        json.WriteString("error", why);
        json.WriteEndObject();
        await json.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Shared by answers and refusals so that both carry the same headers. "no-cache" lets a cache
    /// keep a copy but makes it ask again before reusing it, so old standings are not shown
    /// unchecked.
    /// </summary>
    private static void Prepare(HttpResponse response, int status)
    {
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        PageResponse.AddSafetyHeaders(response);
        response.Headers.CacheControl = "no-cache";
    }
}
