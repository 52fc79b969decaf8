/*
 * Plays the game's requests against a freshly started service and checks both the answer and the
 * stored rows. The tests go through the same few steps: obtain an identifier, register it under
 * its generated name, then post scores, change the name or download the board. They read the
 * player table directly as well, because an accepted request may deliberately store nothing. All
 * but the last run once for each available database.
 */
using System.Net;

namespace Honeyloft.LeaderboardService.Tests;

public sealed class ExchangeTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Id_requests_issue_consecutive_identifiers_as_plain_decimal_numbers(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);

        var answers = new List<Answer>();
        for (var i = 0; i < 3; i++)
        {
            answers.Add(await service.RequestIdAsync());
        }

        Assert.All(answers, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
        // The bodies are compared as whole strings, so padding or a trailing line break would
        // fail. Numbering starts at 1 because the database is new.
        Assert.Equal(["1", "2", "3"], answers.Select(answer => answer.Body));
        var rows = await service.ReadPlayersAsync();
        Assert.Equal([1, 2, 3], rows.Keys.Order());
        // Asking for an identifier already creates the row; its name stays null until a
        // registration or a post fills it.
        Assert.All(rows.Values, row => Assert.Null(row.Name));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_first_start_chain_of_the_game_ends_with_the_player_on_the_board(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);

        // First post under the placeholder, before any identity: accepted, kept nowhere.
        var first = await service.PostScoreAsync(0, "PLAYERXX", 1, 0, 0);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        // Identifier 0 belongs to nobody, so the post must not create a row.
        Assert.Empty(await service.ReadPlayersAsync());

        var id = await service.NewPlayerIdAsync();
        var registration = await service.RegisterAsync(id);
        Assert.Equal(HttpStatusCode.OK, registration.Status);
        var post = await service.PostScoreAsync(id, $"PLAYER{id}", 1, 0, 0);
        Assert.Equal(HttpStatusCode.OK, post.Status);

        Assert.Equal(new PlayerRow(id, $"PLAYER{id}", 1, 0, 0), (await service.ReadPlayersAsync())[id]);
        // A board entry is the name and the day reached, here "PLAYER1 1"; cakes and coins are not
        // shown.
        Assert.Equal($"PLAYER{id} 1", await service.DownloadAsync());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_score_post_stores_the_latest_day_cakes_and_coins_of_that_player_only(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var player = await service.NewRegisteredPlayerAsync();
        var other = await service.NewRegisteredPlayerAsync();
        // The second player gets values of its own first, so that a post written to the wrong row,
        // or to all rows, would be noticed.
        await service.PostScoreAsync(other, $"PLAYER{other}", 2, 5, 40);

        await service.PostScoreAsync(player, $"PLAYER{player}", 3, 17, 250);
        // Coins fall from 250 to 120 here: the latest post replaces the earlier one, even where
        // its value is lower.
        var latest = await service.PostScoreAsync(player, $"PLAYER{player}", 4, 19, 120);

        Assert.Equal(HttpStatusCode.OK, latest.Status);
        var rows = await service.ReadPlayersAsync();
        Assert.Equal(new PlayerRow(player, $"PLAYER{player}", 4, 19, 120), rows[player]);
        Assert.Equal(new PlayerRow(other, $"PLAYER{other}", 2, 5, 40), rows[other]);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_score_post_of_the_game_without_an_identity_is_accepted_and_stored_nowhere(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var player = await service.NewRegisteredPlayerAsync();
        // This snapshot is compared by content later, so a changed value is caught as well as an
        // added row.
        var before = await service.ReadPlayersAsync();

        // A shift that ends before the name was accepted posts an empty name with identifier 0.
        var answer = await service.PostScoreAsync(0, "", 7, 70, 700);

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(before, await service.ReadPlayersAsync());
        // The registered player has posted nothing and stands at day 0; the 7 from the anonymous
        // post must not appear.
        Assert.Equal($"PLAYER{player} 0", await service.DownloadAsync());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Posts_and_registrations_for_an_identifier_never_issued_are_refused_and_store_nothing(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var player = await service.NewRegisteredPlayerAsync();
        var before = await service.ReadPlayersAsync();

        // Identifiers are handed out consecutively, so player + 1 is the very next one and not
        // issued yet. The name matches the identifier, which leaves the unknown identifier as the
        // reason for the refusal.
        var post = await service.PostScoreAsync(player + 1, $"PLAYER{player + 1}", 3, 1, 1);
        var registration = await service.RegisterAsync(player + 5);

        Assert.Equal(HttpStatusCode.NotFound, post.Status);
        Assert.Equal(HttpStatusCode.NotFound, registration.Status);
        Assert.Equal(before, await service.ReadPlayersAsync());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_registration_gives_only_the_generated_name_and_never_undoes_a_chosen_one(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var id = await service.NewPlayerIdAsync();

        // A registration carries a name, but only PLAYER followed by the identifier is accepted. A
        // chosen name has to go through the name change.
        var foreignName = await service.RegisterAsync(id, "Baker");
        Assert.Equal(HttpStatusCode.BadRequest, foreignName.Status);
        Assert.Null((await service.ReadPlayersAsync())[id].Name);

        Assert.Equal(HttpStatusCode.OK, (await service.RegisterAsync(id)).Status);
        Assert.Equal("NAME SUCCESSFULLY CHANGED", (await service.ChangeNameAsync(id, "Baker")).Body);
        // A repeated registration is answered OK although it changes nothing: the row already has
        // a name, and "Baker" stays.
        var repeated = await service.RegisterAsync(id);

        Assert.Equal(HttpStatusCode.OK, repeated.Status);
        Assert.Equal("Baker", (await service.ReadPlayersAsync())[id].Name);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_player_whose_registration_was_lost_is_named_by_the_next_post_with_the_generated_name(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var id = await service.NewPlayerIdAsync();

        // There is no registration before this post, so the row's name is still null. The post
        // fills it with the generated name and stores the score in the same request, which puts
        // the player on the board.
        var post = await service.PostScoreAsync(id, $"PLAYER{id}", 2, 3, 4);

        Assert.Equal(HttpStatusCode.OK, post.Status);
        Assert.Equal(new PlayerRow(id, $"PLAYER{id}", 2, 3, 4), (await service.ReadPlayersAsync())[id]);
        Assert.Equal($"PLAYER{id} 2", await service.DownloadAsync());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_score_post_does_not_rename_a_player(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var id = await service.NewRegisteredPlayerAsync();
        var other = await service.NewRegisteredPlayerAsync();
        await service.ChangeNameAsync(other, "Baker");

        // The name in the post is neither the player's own nor free. The post is still accepted,
        // because the identifier decides whose score it is; unlike the post for an unnamed row, it
        // leaves the name alone.
        var post = await service.PostScoreAsync(id, "Baker", 2, 3, 4);

        Assert.Equal(HttpStatusCode.OK, post.Status);
        var rows = await service.ReadPlayersAsync();
        Assert.Equal($"PLAYER{id}", rows[id].Name);
        Assert.Equal("Baker", rows[other].Name);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Health_answers_when_the_database_does(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);

        var answer = await service.GetAsync("/health");

        Assert.Equal(new Answer(HttpStatusCode.OK, "OK"), answer);
    }

    /// <summary>
    /// Runs on SQLite only. The two paths cover a successful answer in plain ASCII and a refusal
    /// whose text holds a character of several bytes.
    /// </summary>
    [Fact]
    public async Task Every_answer_says_its_length_in_bytes_the_board_and_a_refusal_beyond_plain_letters_alike()
    {
        await using var service = await ServiceUnderTest.StartAsync(Backends.Sqlite);
        var id = await service.NewRegisteredPlayerAsync();
        await service.PostScoreAsync(id, $"PLAYER{id}", 3, 1, 1);
        // Thirty letters are long enough for the service to shorten the key in its refusal, which
        // brings the ellipsis into the body.
        var longKey = new string('k', 30);

        foreach (var (path, ending) in new[]
        {
            ("/getleaderboarddata.php?id=honeyloft", $"PLAYER{id} 3"),
            // The key is shortened with an ellipsis, three bytes in UTF-8.
            ($"/getleaderboarddata.php?id=honeyloft&{longKey}=1", "\u2026\" is not part of this request"),
        })
        {
            // The raw client is used because the check needs the header and the undecoded bytes,
            // not a decoded body.
            using var response = await service.Client.GetAsync(new Uri(service.Host.BaseAddress + path));
            var body = await response.Content.ReadAsByteArrayAsync();

            // The ellipsis is one character but three bytes, so a length counted in characters
            // would come out two short for the refusal.
            Assert.Equal(body.Length, response.Content.Headers.ContentLength);
            Assert.EndsWith(ending, System.Text.Encoding.UTF8.GetString(body), StringComparison.Ordinal);
        }
    }
}
