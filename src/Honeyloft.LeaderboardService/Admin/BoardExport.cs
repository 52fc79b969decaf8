using System.Globalization;
using System.Text;
using System.Text.Json;
using Honeyloft.LeaderboardService.Pages;
using Honeyloft.LeaderboardService.Storage;
using Microsoft.AspNetCore.Http;

namespace Honeyloft.LeaderboardService.Admin;

/// <summary>
/// The whole board for the operator, as CSV or JSON, in the board's order. Rows go out as the
/// database reads them, through a buffer of fixed size, so a board of millions costs no more
/// memory than one of ten.
/// </summary>
internal static class BoardExport
{
    public const string CsvAction = "export-csv";
    public const string JsonAction = "export-json";

    private const int RowsPerFlush = 256;

    private static readonly string[] Columns = ["place", "number", "name", "day", "cakes", "coins", "blocked", "name_set_by_board"];

    public static async Task WriteAsync(HttpContext context, LeaderboardStore store, bool csv, DateTimeOffset now)
    {
        HttpResponse response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = csv ? "text/csv; charset=utf-8" : "application/json; charset=utf-8";
        PageResponse.AddSafetyHeaders(response);
        response.Headers.CacheControl = "no-store";
        string file = "honeyloft-board-" + now.UtcDateTime.ToString("yyyy-MM-dd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + (csv ? ".csv" : ".json");
        response.Headers.ContentDisposition = "attachment; filename=\"" + file + "\"";
        CancellationToken ct = context.RequestAborted;
        if (csv)
        {
            await WriteCsvAsync(response, store, ct).ConfigureAwait(false);
        }
        else
        {
            await WriteJsonAsync(response, store, now, ct).ConfigureAwait(false);
        }
    }

    private static async Task WriteCsvAsync(HttpResponse response, LeaderboardStore store, CancellationToken ct)
    {
        await using var writer = new StreamWriter(response.Body, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), bufferSize: 16 * 1024);
        await writer.WriteAsync(string.Join(',', Columns).AsMemory(), ct).ConfigureAwait(false);
        await writer.WriteAsync("\r\n".AsMemory(), ct).ConfigureAwait(false);
        var places = new Places();
        await foreach (PlayerRecord player in store.AllPlayersAsync(ct).ConfigureAwait(false))
        {
            string line = string.Join(',',
                places.Next(player) is { } place ? place.ToString(CultureInfo.InvariantCulture) : string.Empty,
                player.Id.ToString(CultureInfo.InvariantCulture),
                CsvText(player.Name),
                player.Level.ToString(CultureInfo.InvariantCulture),
                player.Cakes.ToString(CultureInfo.InvariantCulture),
                player.Coins.ToString(CultureInfo.InvariantCulture),
                player.Blocked ? "yes" : "no",
                player.NameLocked ? "yes" : "no");
            await writer.WriteAsync(line.AsMemory(), ct).ConfigureAwait(false);
            await writer.WriteAsync("\r\n".AsMemory(), ct).ConfigureAwait(false);
        }
    }

    private static async Task WriteJsonAsync(HttpResponse response, LeaderboardStore store, DateTimeOffset now, CancellationToken ct)
    {
        await using var json = new Utf8JsonWriter(response.BodyWriter);
        json.WriteStartObject();
        json.WriteString("exported", now.UtcDateTime);
        json.WriteStartArray("players");
        var places = new Places();
        int rows = 0;
        await foreach (PlayerRecord player in store.AllPlayersAsync(ct).ConfigureAwait(false))
        {
            json.WriteStartObject();
            if (places.Next(player) is { } place)
            {
                json.WriteNumber("place", place);
            }
            else
            {
                json.WriteNull("place");
            }
            json.WriteNumber("number", player.Id);
            json.WriteString("name", player.Name);
            json.WriteNumber("day", player.Level);
            json.WriteNumber("cakes", player.Cakes);
            json.WriteNumber("coins", player.Coins);
            json.WriteBoolean("blocked", player.Blocked);
            json.WriteBoolean("nameSetByBoard", player.NameLocked);
            json.WriteEndObject();
            if (++rows % RowsPerFlush == 0)
            {
                await json.FlushAsync(ct).ConfigureAwait(false);
                await response.BodyWriter.FlushAsync(ct).ConfigureAwait(false);
            }
        }
        json.WriteEndArray();
        json.WriteEndObject();
        await json.FlushAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// A text field quoted, and one that a spreadsheet would take for a formula made harmless:
    /// names are letters and digits, but a row put in the database by other means may hold anything.
    /// </summary>
    internal static string CsvText(string? text)
    {
        if (text is null)
        {
            return string.Empty;
        }
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
        {
            text = "'" + text;
        }
        return "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }

    /// <summary>
    /// Counts the places of the public board as the rows go by in its order: the ranking holds the
    /// named players who are not blocked, so the others have no place.
    /// </summary>
    private sealed class Places
    {
        private int _last;

        public int? Next(PlayerRecord player) => OnPublicBoard(player) ? ++_last : null;

        private static bool OnPublicBoard(PlayerRecord player) => player.Name is not null && !player.Blocked;
    }
}
