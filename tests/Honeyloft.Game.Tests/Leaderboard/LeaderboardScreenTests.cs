/*
 * Checks what the leaderboard screen shows while its table is downloaded, after success or
 * failure, and when the server refuses the game's key. A download body is split at single spaces
 * and its tokens fill the labels Score0 onward, a name at each even index and its day at the odd
 * one after it, while ScoreText carries the status. The tests start in the Leaderboards scene or
 * move there, wait for the client on the GameManager object to go idle, then read labels by name.
 * Replies held behind a task let a test act while a request is pending.
 */
using Honeyloft.Game.Leaderboard;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using static Honeyloft.Game.Tests.Leaderboard.LeaderboardKit;

namespace Honeyloft.Game.Tests.Leaderboard;

[Collection(GameCollection.Name)]
public sealed class LeaderboardScreenTests
{
    /// <summary>
    /// Marks labels before the answer arrives, so one that was never written can be told from one
    /// that was set to empty.
    /// </summary>
    private const string Untouched = "BEFORE";

    /// <summary>
    /// In "A  10" the double space yields an empty token that takes Score1 and pushes 10 to Score2.
    /// The last case sends 50 tokens for 40 labels, so T40 to T49 are not shown.
    /// </summary>
    public static TheoryData<string, string[]> Downloads => new()
    {
        { "A 10 B 7", ["A", "10", "B", "7"] },
        { "A  10", ["A", "", "10"] },
        { string.Join(' ', Enumerable.Range(0, 50).Select(i => "T" + i)), Enumerable.Range(0, 40).Select(i => "T" + i).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void The_tokens_of_a_download_land_in_order_on_the_table_labels_and_the_rest_keep_their_text(string body, string[] shown)
    {
        // The answer waits until every label carries the marker; an earlier one would be
        // overwritten by the test itself.
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(_ => Reply.After(release.Task, body));
        using TestGame game = TestGame.Start("Leaderboards", settings: Settings(server), record: _ => { });
        StepUntil(game, () => server.Requests.Count == 1, "the download reaches the server");
        game.Host.Step(10);
        Assert.Equal("LOADING LEADERBOARDS!", Label(game, "ScoreText"));
        for (int i = 0; i < Leaderboards.TableSize; i++)
        {
            game.Host.Get("Score" + i).Require<TextLabel>().Text = Untouched;
        }

        release.SetResult();
        StepUntil(game, () => Idle(game), "the download is handled");

        Assert.Equal(string.Empty, Label(game, "ScoreText"));
        for (int i = 0; i < Leaderboards.TableSize; i++)
        {
            // For "A 10 B 7" the labels Score0 to Score3 hold the tokens and Score4 onward still
            // read BEFORE.
            Assert.Equal(i < shown.Length ? shown[i] : Untouched, Label(game, "Score" + i));
        }
        Leaderboards client = Client(game);
        // The list keeps every token, all 50 in the longest case; only the labels are limited by
        // the table size.
        Assert.Equal(body.Split(' '), client.LBList);
        Assert.Equal(0, client.count);
        Assert.True(client.ScoresLoaded);
    }

    [Fact]
    public void Staying_on_the_screen_downloads_once_and_coming_back_downloads_again()
    {
        using var server = new LoopbackServer(_ => Reply.Ok("A 1"));
        using TestGame game = TestGame.Start("Leaderboards", settings: Settings(server), record: _ => { });
        SettleAfter(game, server, 1);

        // Stays for 120 frames after the table arrived, so a screen that asked again on a later
        // frame would raise the request count.
        game.Host.Step(120);
        Assert.Single(server.Requests);

        game.Engine.LoadScene("Main Menu");
        game.Host.Step(2);
        // Leaving the screen clears the flag, and the return below then downloads afresh.
        Assert.False(Client(game).ScoresLoaded);
        game.Engine.LoadScene("Leaderboards");
        game.Host.Step();
        SettleAfter(game, server, 2);

        // The bare id parameter proves both were table downloads; an id request would also carry
        // firstpost=true.
        Assert.Equal(["id=honeyloft", "id=honeyloft"], server.Requests.Select(r => r.Query));
        Assert.All(server.Requests, r => Assert.Equal("/getleaderboarddata.php", r.Path));
    }

    [Fact]
    public void A_download_answered_after_the_screen_was_left_shows_nothing_keeps_the_last_table_and_still_stops_every_exchange()
    {
        // Separate gates let the download answer first while the post is still pending.
        var download = new TaskCompletionSource();
        var post = new TaskCompletionSource();
        using var server = new LoopbackServer(r => r.IsDownload ? Reply.After(download.Task, "LATE 9") : Reply.After(post.Task));
        using TestGame game = TestGame.Start("Leaderboards", settings: Settings(server), record: _ => { });
        StepUntil(game, () => server.Requests.Count == 1, "the download reaches the server");

        game.Engine.LoadScene("Main Menu");
        game.Host.Step(2);
        Client(game).UpdateLB();
        StepUntil(game, () => server.Requests.Count == 2, "a score post reaches the server");

        download.SetResult();
        // The post is still unanswered, so only the download's stop can leave the client idle.
        StepUntil(game, () => Idle(game), "the download is handled");
        game.Host.Step();

        Assert.Equal("Main Menu", game.Engine.ActiveScene);
        // No table was loaded before, so null shows that the late body "LATE 9" was discarded and
        // not stored for a later visit.
        Assert.Null(Client(game).LBList);
        Assert.False(Client(game).ScoresLoaded);
        // The post is answered only after it was stopped; the frames that follow show that this
        // answer sets off no further request.
        post.SetResult();
        game.Host.Step(30);
        Assert.Equal(2, server.Requests.Count);
        Assert.True(Idle(game));
    }

    [Theory]
    [InlineData("error status")]
    [InlineData("nobody listening")]
    [InlineData("no answer")]
    public void A_failed_download_shows_the_failure_until_the_screen_is_left_and_logs_nothing(string failure)
    {
        // Not a using declaration, because one case closes the server before the game starts. The
        // finally block then disposes it a second time, so Dispose has to allow repeated calls.
        var server = new LoopbackServer(_ => failure == "no answer" ? Reply.Never() : Reply.Error(500));
        // The settings take the server's address while it is still open, so the game later
        // connects to a port where nothing listens.
        GameSettings settings = Settings(server);
        if (failure == "nobody listening")
        {
            server.Dispose();
        }
        using TestGame game = TestGame.Start("Leaderboards", settings: settings, record: _ => { });
        try
        {
            game.Host.Step();
            Assert.Equal("LOADING LEADERBOARDS!", Label(game, "ScoreText"));

            StepUntil(game, () => Idle(game), "the download gives up");
            // The message has to outlast these frames, and the request count below shows that the
            // failed download is not tried again meanwhile.
            game.Host.Step(120);

            Assert.Equal("FAILED TO LOAD LEADERBOARDS", Label(game, "ScoreText"));
            Assert.All(Enumerable.Range(0, Leaderboards.TableSize), i => Assert.Equal(string.Empty, Label(game, "Score" + i)));
            Assert.Null(Client(game).LBList);
            // A failed download is reported on the screen alone, unlike a failed id request, which
            // logs this same first line.
            Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith("Failed to load Leaderboards", StringComparison.Ordinal)
                                                       || l.StartsWith(PostFailed, StringComparison.Ordinal));
            Assert.Equal(failure == "nobody listening" ? 0 : 1, server.Requests.Count);
        }
        finally
        {
            server.Dispose();
        }
    }

    /// <summary>
    /// Upper case applies to the label: a record named cakefan is shown as CAKEFAN. Without a name
    /// the label says one is being assigned, and the table loads all the same.
    /// </summary>
    [Theory]
    [InlineData("PLAYER57", "YOUR USERNAME IS: PLAYER57")]
    [InlineData("cakefan", "YOUR USERNAME IS: CAKEFAN")]
    [InlineData(null, "YOUR USERNAME IS: BEING ASSIGNED...")]
    public void The_username_label_shows_the_record_name_in_upper_case_and_the_download_starts_regardless(string? name, string shown)
    {
        using var server = new LoopbackServer(_ => Reply.Ok("A 1"));
        using TestGame game = TestGame.Start("Leaderboards", settings: Settings(server), record: r =>
        {
            r.Name = name;
            r.ID = name is null ? 0 : 57;
        });
        // A record still without an identifier asks for one as well; this server gives it none.
        SettleAfter(game, server, name is null ? 2 : 1);

        Assert.Equal(shown, Label(game, "UsernameText"));
        // Filtering on downloads leaves out the id request that the nameless record also sends.
        // Its answer "A 1" is no number, so the label keeps its waiting text.
        Assert.Single(server.Requests, r => r.IsDownload);
        Assert.Equal("A", Label(game, "Score0"));
    }

    [Fact]
    public void The_last_row_of_the_table_stays_inside_the_frame()
    {
        using TestGame game = TestGame.Start("Leaderboards", record: _ => { });
        // Score38 is the name cell of the twentieth row: rows count from 0 and the name index is
        // twice the row, so 2 * 19 = 38.
        GameObject panel = game.Host.Get("TablePanel"), last = game.Host.Get("Score38");
        // Positions mark the centre of an object and Y grows upward, so half the height is
        // subtracted to reach the lower edge.
        float frameBottom = panel.WorldPosition.Y - panel.Require<Image>().Size.Y / 2;
        float rowBottom = last.WorldPosition.Y - last.Require<TextLabel>().Size.Y / 2;
        // The frame and the studs at its corners take the panel's outer 40 units.
        Assert.True(rowBottom - frameBottom >= 40, $"the last row ends {rowBottom - frameBottom} units above the panel's edge");
    }

    [Fact]
    public void The_screen_reads_as_a_table_of_twenty_ranked_rows_with_a_way_back()
    {
        using var server = new LoopbackServer(_ => Reply.Ok("A 1"));
        using TestGame game = TestGame.Start("Leaderboards", settings: Settings(server), record: _ => { });
        SettleAfter(game, server, 1);

        Assert.Equal("LEADERBOARD", Label(game, "Heading"));
        Assert.Equal("NAME", Label(game, "NameCaption"));
        Assert.Equal("DAY", Label(game, "DayCaption"));
        // Two labels make a row, so 40 labels give 20 rows; the last pass reads Rank20, Score38
        // and Score39.
        for (int row = 0; row < Leaderboards.TableSize / 2; row++)
        {
            var rank = game.Host.Get("Rank" + (row + 1));
            var name = game.Host.Get("Score" + (2 * row));
            var day = game.Host.Get("Score" + (2 * row + 1));
            Assert.Equal((row + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), rank.Require<TextLabel>().Text);
            Assert.Equal(rank.WorldPosition.Y, name.WorldPosition.Y);
            Assert.Equal(rank.WorldPosition.Y, day.WorldPosition.Y);
            Assert.True(rank.WorldPosition.X < name.WorldPosition.X && name.WorldPosition.X < day.WorldPosition.X);
            // Each name must sit lower than the one in the row before, which the first row does
            // not have.
            if (row > 0)
            {
                Assert.True(game.Host.Get("Score" + (2 * row - 2)).WorldPosition.Y > name.WorldPosition.Y);
            }
        }

        game.Host.Tap(game.Host.Get("BackButton"));
        game.Host.Step();

        Assert.Equal("Main Menu", game.Engine.ActiveScene);
        Assert.Contains(game.Audio.Played, p => p.Clip == "Click");
    }

    /// <summary>
    /// The refusal may come before the screen is opened or while it already shows a table; both
    /// orders must end in the same text.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_board_that_refuses_the_key_is_named_on_the_screen_in_place_of_the_table(bool openedAtOnce)
    {
        // The board lists others and refuses every post of this game: the player can never appear on it.
        var post = new TaskCompletionSource();
        using var server = new LoopbackServer(r => r.IsDownload ? Reply.Ok("BAKER 7 ROLL 5") : openedAtOnce ? RefusedAfter(post.Task) : Reply.Error(403, Leaderboards.WrongKey));
        GameSettings settings = Settings(server);
        // This names where the key is configured and is repeated in the log line below, which lets
        // the message point to the setting without revealing the key.
        settings.LeaderboardKeySetting = "LeaderboardKey in /opt/honeyloft/honeyloft.settings.json";
        using TestGame game = TestGame.Start(openedAtOnce ? "Leaderboards" : "Main Menu", settings: settings, record: null);
        if (openedAtOnce)
        {
            // The download answers first and stops the waiting post; its refusal still reaches the screen.
            StepUntil(game, () => Label(game, "Score0") == "BAKER", "the table arrives");
            post.SetResult();
        }
        else
        {
            // A start without a record sends the first post by itself, so the refusal is already
            // known when the screen opens.
            StepUntil(game, () => Idle(game) && server.Requests.Count == 1, "the first post is refused");
            game.Engine.LoadScene("Leaderboards");
            game.Host.Step();
        }
        StepUntil(game, () => Label(game, "ScoreText") == Leaderboards.KeyRefusedText, "the refusal is shown");
        game.Host.Step(30);

        Assert.Equal(Leaderboards.KeyRefusedText, Label(game, "ScoreText"));
        // Labels that had already been filled, such as Score0 with BAKER, must be emptied again
        // when the refusal arrives after the table.
        Assert.All(Enumerable.Range(0, Leaderboards.TableSize), i => Assert.Equal(string.Empty, Label(game, "Score" + i)));
        Assert.False(SaveFiles.sf.NameGranted);
        Assert.Single(game.Log.Lines, l => l == "The leaderboard does not accept this game's key: check "
                                               + "LeaderboardKey in /opt/honeyloft/honeyloft.settings.json, which must hold the key of the board the game posts to.");
        AssertLogKeepsSecrets(game, server);

        // Every later visit says the same, and no table replaces it.
        game.Engine.LoadScene("Main Menu");
        game.Host.Step(2);
        game.Engine.LoadScene("Leaderboards");
        game.Host.Step();
        StepUntil(game, () => Idle(game), "the download of the second visit ends");
        Assert.Equal(Leaderboards.KeyRefusedText, Label(game, "ScoreText"));
        Assert.Equal(string.Empty, Label(game, "Score0"));
    }

    [Fact]
    public void A_board_that_accepts_the_key_after_all_shows_its_table_again()
    {
        // The lambda captures the variable itself and reads it at each request, so changing it
        // later switches the running server from refusing to accepting.
        bool refuse = true;
        using var server = new LoopbackServer(r => r.IsDownload ? Reply.Ok("BAKER 7") : refuse ? Reply.Error(403, Leaderboards.WrongKey) : Reply.Ok());
        using TestGame game = TestGame.Start("Main Menu", settings: Settings(server), record: r => r.NameGranted = true);
        Client(game).UpdateLB();
        SettleAfter(game, server, 1);
        Assert.True(Client(game).KeyRefused);

        refuse = false;
        Client(game).UpdateLB();
        SettleAfter(game, server, 2);
        game.Engine.LoadScene("Leaderboards");
        game.Host.Step();
        SettleAfter(game, server, 3);

        // The accepted post withdrew the refusal, so the download fills the table and clears the
        // status text as usual.
        Assert.False(Client(game).KeyRefused);
        Assert.Equal("BAKER", Label(game, "Score0"));
        Assert.Equal(string.Empty, Label(game, "ScoreText"));
    }

    /// <summary>
    /// Gives the same status and body as the immediate refusal, but only once the gate task
    /// completes.
    /// </summary>
    private static Reply RefusedAfter(Task gate) => Reply.After(gate, Leaderboards.WrongKey).WithStatus(403);
}
