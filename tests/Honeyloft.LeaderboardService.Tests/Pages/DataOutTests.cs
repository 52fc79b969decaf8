/*
 * Checks the board's JSON API and the operator's CSV and JSON exports against a ranking that the
 * test works out for itself. FillAsync posts scores to a running service and returns the players
 * in the order the board should show, and the tests compare the service's answers with that list.
 * JsonAsync fetches and checks an API answer, and Rows cuts it down to short strings that compare
 * easily. The export test signs in through OperatorClient first, because the exports need an
 * operator's session and form value.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Honeyloft.LeaderboardService.Tests.Pages;

/// <summary>The board as data: the public JSON API and the operator's exports.</summary>
public sealed class DataOutTests
{
    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Registers, names and scores the players one after another, then sorts them as the board
    /// should. Scores come from the index: player 7 is Baker7 with day 7 % 5 + 1 = 3, cakes 7 % 3 =
    /// 1 and coins 49 % 10 = 9. The three values together repeat only after 30 players, so up to
    /// that number no two players tie.
    /// </summary>
    private static async Task<List<(int Id, string Name, int Day, int Cakes, int Coins)>> FillAsync(ServiceUnderTest service, int players)
    {
        var added = new List<(int Id, string Name, int Day, int Cakes, int Coins)>();
        for (var i = 0; i < players; i++)
        {
            var id = await service.NewRegisteredPlayerAsync();
            var name = (i % 4 == 0 ? "Honey" : "Baker") + N(i);
            Assert.Equal("NAME SUCCESSFULLY CHANGED", (await service.ChangeNameAsync(id, name)).Body);
            var (day, cakes, coins) = (i % 5 + 1, i % 3, i * 7 % 10);
            Assert.Equal(HttpStatusCode.OK, (await service.PostScoreAsync(id, name, day, cakes, coins)).Status);
            added.Add((id, name, day, cakes, coins));
        }
        // This order is the expected ranking, kept apart from the service's own sorting: day,
        // cakes and coins from high to low, then the lower id. A change to the board's ranking
        // rule has to be made here too.
        return [.. added.OrderByDescending(p => p.Day).ThenByDescending(p => p.Cakes).ThenByDescending(p => p.Coins).ThenBy(p => p.Id)];
    }

    /// <summary>
    /// Checks the status and the JSON media type before parsing, so a refusal must be JSON as well.
    /// Clone detaches the element from its JsonDocument, which is not kept.
    /// </summary>
    private static async Task<JsonElement> JsonAsync(ServiceUnderTest service, string path, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var response = await service.Client.GetAsync(new Uri(service.Host.BaseAddress + path));
        Assert.Equal(expected, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Turns each player into "place name day". GetInt32 throws on a null place, so a player
    /// without a place fails the test here.
    /// </summary>
    private static string[] Rows(JsonElement answer) =>
        [.. answer.GetProperty("players").EnumerateArray().Select(p => $"{p.GetProperty("place").GetInt32()} {p.GetProperty("name").GetString()} {p.GetProperty("day").GetInt32()}")];

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_api_gives_the_public_boards_pages_places_and_search(string backend)
    {
        await using var service = await OperatorClient.StartServiceAsync(backend, OperatorClient.NewToken());
        var ranking = await FillAsync(service, 30);
        // An unnamed player is on no board.
        await service.NewPlayerIdAsync();
        // Places count from 1 and the list from 0, hence the minus one.
        string Row(int place) => $"{place} {ranking[place - 1].Name} {ranking[place - 1].Day}";

        var first = await JsonAsync(service, "/api/board");
        var second = await JsonAsync(service, "/api/board?page=2");

        Assert.Equal(Enumerable.Range(1, 25).Select(Row), Rows(first));
        // 30 named players at 25 to a page make 2 pages, the second with 5 rows. The unnamed
        // player must not raise the total to 31.
        Assert.Equal((30, 1, 2, 25), (first.GetProperty("total").GetInt32(), first.GetProperty("page").GetInt32(), first.GetProperty("pages").GetInt32(),
            first.GetProperty("pageSize").GetInt32()));
        Assert.Equal(Enumerable.Range(26, 5).Select(Row), Rows(second));
        // A page past the end is an empty list with status 200, not an error.
        Assert.Empty(Rows(await JsonAsync(service, "/api/board?page=3")));

        // A search keeps each player's place on the whole board, as the page shows it.
        var honey = await JsonAsync(service, "/api/players?name=honey");
        // Every fourth name starts with Honey, from Honey0 to Honey28, so 8 players match and fit
        // on one page. The query is in lower case, so the search must ignore case.
        var expected = Enumerable.Range(1, 30).Where(place => ranking[place - 1].Name.StartsWith("Honey", StringComparison.Ordinal)).Select(Row).ToArray();
        Assert.Equal(expected, Rows(honey));
        Assert.Equal(expected.Length, honey.GetProperty("total").GetInt32());
        var page = await service.GetAsync("/?name=honey");
        Assert.All(expected, row => Assert.Contains($"<td class=\"rank\">{row.Split(' ')[0]}</td><td class=\"name\">{row.Split(' ')[1]}</td>", page.Body,
            StringComparison.Ordinal));

        // Each refusal needs its own reason, so a missing name is told apart from a bad one. The
        // last path decodes to a name of <b>.
        foreach (var (path, why) in new[]
        {
            ("/api/board?page=0", "page must be a whole number from 1"),
            ("/api/board?page=two", "page must be a whole number from 1"),
            ("/api/players", "name is missing"),
            ("/api/players?name=%3Cb%3E", "Names have only letters and digits"),
        })
        {
            var refusal = await JsonAsync(service, path, HttpStatusCode.BadRequest);
            Assert.StartsWith(why, refusal.GetProperty("error").GetString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_database_that_fails_is_told_in_json_to_an_api_caller()
    {
        await using var service = await OperatorClient.StartServiceAsync(Backends.Sqlite, OperatorClient.NewToken());
        // The ranking's counts go too: a first page reads them before any player.
        await service.ExecuteSqlAsync("DROP TABLE leaderboard_players");
        await service.ExecuteSqlAsync("DROP TABLE leaderboard_days");

        // The failure must reach the caller as 503 with a JSON body, which JsonAsync checks
        // through the media type.
        var answer = await JsonAsync(service, "/api/board", HttpStatusCode.ServiceUnavailable);

        Assert.StartsWith("The board's database is not answering", answer.GetProperty("error").GetString(), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_operator_exports_the_whole_board_as_csv_and_json_streamed_and_audited(string backend)
    {
        var token = OperatorClient.NewToken();
        await using var service = await OperatorClient.StartServiceAsync(backend, token);
        // With 12 players the ranking starts Honey4, Baker9, Honey8, Baker3, so the player blocked
        // below is Honey8 and Baker3 moves up to place 3.
        var ranking = await FillAsync(service, 12);
        var unnamed = await service.NewPlayerIdAsync();
        using var client = new OperatorClient(service.Host.BaseAddress);
        await client.SignInAsync(token);
        Assert.Equal(HttpStatusCode.SeeOther, (await client.ChangeAsync("block", ranking[2].Id)).StatusCode);

        // Both exports come after the block, so both must show it. Each post reads a form value
        // from the operator's page first.
        using var csv = await client.PostAsync("/admin/export-csv", [("form", await client.FormTokenAsync())]);
        using var json = await client.PostAsync("/admin/export-json", [("form", await client.FormTokenAsync())]);

        foreach (var (answer, type) in new[] { (csv, "text/csv"), (json, "application/json") })
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal(type, answer.Content.Headers.ContentType?.MediaType);
            Assert.StartsWith("attachment; filename=\"honeyloft-board-", answer.Content.Headers.ContentDisposition?.ToString(), StringComparison.Ordinal);
            // Sent as the rows are read, so no length is known before the end.
            Assert.True(answer.Headers.TransferEncodingChunked);
        }
        // The last row ends in a line break too, so the split leaves an empty string at the end,
        // which the expected list includes.
        var lines = (await csv.Content.ReadAsStringAsync()).Split("\r\n");
        Assert.Equal("place,number,name,day,cakes,coins,blocked,name_set_by_board", lines[0]);
        // Indexes 0 and 1 have places 1 and 2, index 2 has none, and index 3 has place 3. The
        // unnamed player comes last, with an empty place and an empty name without quotes.
        Assert.Equal(
            // The blocked player is off the public board, so they have no place and those behind move up.
            [.. ranking.Select((p, i) => $"{(i == 2 ? "" : N(i < 2 ? i + 1 : i))},{p.Id},\"{p.Name}\",{p.Day},{p.Cakes},{p.Coins},{(i == 2 ? "yes" : "no")},no"),
             $",{unnamed},,0,0,0,no,no", ""],
            lines[1..]);

        var players = JsonDocument.Parse(await json.Content.ReadAsStringAsync()).RootElement.GetProperty("players").EnumerateArray().ToList();
        // The blocked player keeps their position in the export's order and loses only the place
        // number.
        Assert.Equal(ranking.Select(p => p.Id).Append(unnamed), players.Select(p => p.GetProperty("number").GetInt32()));
        // GetProperty throws when a property is missing, so the export must write place and name
        // as explicit nulls.
        Assert.Equal(JsonValueKind.Null, players[^1].GetProperty("place").ValueKind);
        Assert.Equal(JsonValueKind.Null, players[^1].GetProperty("name").ValueKind);
        Assert.True(players[2].GetProperty("blocked").GetBoolean());
        Assert.Equal(JsonValueKind.Null, players[2].GetProperty("place").ValueKind);
        Assert.Equal(3, players[3].GetProperty("place").GetInt32());
        Assert.Equal((1, ranking[0].Name, ranking[0].Cakes), (players[0].GetProperty("place").GetInt32(), players[0].GetProperty("name").GetString(),
            players[0].GetProperty("cakes").GetInt32()));

        var audit = (await client.GetAsync("/admin")).Body;
        Assert.Contains("exported the whole board as CSV", audit, StringComparison.Ordinal);
        Assert.Contains("exported the whole board as JSON", audit, StringComparison.Ordinal);

        // Nobody without the operator's session gets the board's numbers.
        using var stranger = new OperatorClient(service.Host.BaseAddress);
        // This client has no session cookie, and its form value is made up.
        using var refused = await stranger.PostAsync("/admin/export-csv", [("form", "0123456789ABCDEF")]);
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
    }

    /// <summary>
    /// A leading equals sign gets an apostrophe in front, quotes inside are doubled, and the whole
    /// field is quoted. A null gives nothing at all, not an empty pair of quotes, which is how the
    /// unnamed player's row gets its bare comma.
    /// </summary>
    [Fact]
    public void A_csv_field_that_a_spreadsheet_would_run_as_a_formula_is_kept_as_text()
    {
        Assert.Equal("\"'=HYPERLINK(\"\"x\"\")\"", Admin.BoardExport.CsvText("=HYPERLINK(\"x\")"));
        Assert.Equal("\"BAKER\"", Admin.BoardExport.CsvText("BAKER"));
        Assert.Equal(string.Empty, Admin.BoardExport.CsvText(null));
    }
}
