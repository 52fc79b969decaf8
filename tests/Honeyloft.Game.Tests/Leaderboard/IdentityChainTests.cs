/*
 * Runs the game against a loopback HTTP server to pin how a new player gets an identity: a score
 * post as placeholder, a request for an id, a registration of the name built from that id, then a
 * post under the new name. Each test scripts the server's replies in a lambda, starts a game whose
 * settings point at it, and steps frames until the expected requests were seen and the client is
 * idle. It then compares the recorded requests, the log and the save record. Where order matters,
 * a TaskCompletionSource holds a reply back until the test releases it.
 */
using Honeyloft.Game.Leaderboard;
using Honeyloft.Game.State;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Services;
using static Honeyloft.Game.Tests.Leaderboard.LeaderboardKit;

namespace Honeyloft.Game.Tests.Leaderboard;

/// <summary>
/// xUnit runs the classes of one collection one after another; SaveFiles.sf and
/// GameManager.ReplaceText are static, so tests running side by side would overwrite each other's
/// state.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class IdentityChainTests
{
    /// <summary>
    /// Compared as whole text, so the order of the parameters counts too. The hash repeats
    /// LeaderboardKit.Key, and a change there must be made here as well.
    /// </summary>
    private const string FirstPostTarget =
        "/postleaderboarddata.php?id=honeyloft&name=PLAYERXX&level=1&targetshit=0&currency=0&hash=ABCDEF123456&playerid=0";

    /// <summary>
    /// The table download uses the same path; only firstpost=true tells the two requests apart.
    /// </summary>
    private const string IdRequestTarget = "/getleaderboarddata.php?id=honeyloft&firstpost=true";

    [Fact]
    public void First_start_posts_as_placeholder_gets_an_id_registers_it_and_posts_under_the_new_name()
    {
        using var server = new LoopbackServer(r => r.IsIdRequest ? Reply.Ok("57") : Reply.Ok());
        using TestGame game = TestGame.Start(settings: Settings(server), record: null);

        // Four requests make a full chain: placeholder post, id request, registration, post under
        // the new name.
        SettleAfter(game, server, 4);
        // The extra frames give a surplus request time to arrive, which the exact list below would
        // then reveal.
        game.Host.Step(30);

        Assert.Equal(
        [
            FirstPostTarget,
            IdRequestTarget,
            "/postleaderboarddata.php?id=honeyloft&hash=ABCDEF123456&playerid=57&name=PLAYER57",
            "/postleaderboarddata.php?id=honeyloft&name=PLAYER57&level=1&targetshit=0&currency=0&hash=ABCDEF123456&playerid=57",
        ], server.Requests.Select(r => r.Target));
        PlayerData sf = SaveFiles.sf;
        Assert.True(sf.NameGranted);
        Assert.Equal(57f, sf.ID);
        Assert.Equal("PLAYER57", sf.Name);
        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith(PostFailed, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_first_post_is_logged_keeps_the_player_new_and_the_next_start_posts_again()
    {
        using var server = new LoopbackServer(_ => Reply.Error(500));
        // Both starts use this directory, so the second finds what the first left behind; the GUID
        // keeps separate runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-lb-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (TestGame first = TestGame.Start(settings: Settings(server), record: null, dataDir: dir))
            {
                SettleAfter(first, server, 1);

                Assert.Equal(1, first.Log.Count(PostFailed + "HTTP/1.1 500 Internal Server Error"));
                Assert.False(SaveFiles.sf.NameGranted);
                Assert.Single(server.Requests);
                AssertLogKeepsSecrets(first, server);
                first.Host.Quit();
            }

            using TestGame second = TestGame.Start(settings: Settings(server), record: null, dataDir: dir);
            // The server outlives both games and its list keeps growing, so two requests means one
            // from each start.
            SettleAfter(second, server, 2);

            Assert.Equal([FirstPostTarget, FirstPostTarget], server.Requests.Select(r => r.Target));
            Assert.False(SaveFiles.sf.NameGranted);
        }
        finally
        {
            // The second game is declared inside the try block and is therefore disposed before
            // its directory is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Of_two_posts_sent_before_the_chain_began_only_the_first_answer_handled_starts_it()
    {
        // Holds back the answer to every score post with playerid 0, so both are in flight before
        // either is handled; the later post with id 57 is answered at once.
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(r =>
            r.IsIdRequest ? Reply.Ok("57")
            : r.IsScorePost && r.Value("playerid") == "0" ? Reply.After(release.Task)
            : Reply.Ok());
        using TestGame game = TestGame.Start(settings: Settings(server), record: null);
        Client(game).UpdateLB();
        StepUntil(game, () => server.Requests.Count == 2, "both posts reach the server");
        Assert.All(server.Requests, r => Assert.EndsWith("&playerid=0", r.Query, StringComparison.Ordinal));

        // Both were sent as a new player's; what counts is the state when each answer is handled.
        release.SetResult();
        // Two placeholder posts, one id request, one registration and one post under the new name
        // make five. A second chain would add an id request of its own.
        SettleAfter(game, server, 5);
        game.Host.Step(30);

        Assert.Single(server.Requests, r => r.IsIdRequest);
        Assert.Single(server.Requests, r => r.IsRegistration);
        Assert.Equal(5, server.Requests.Count);
        SeenRequest last = server.Requests[^1];
        Assert.True(last.IsScorePost);
        Assert.Equal(("PLAYER57", "57"), (last.Value("name"), last.Value("playerid")));
        Assert.Equal("PLAYER57", SaveFiles.sf.Name);
    }

    /// <summary>
    /// The name is built from the parsed number and not from the body: "+8" gives PLAYER8 without
    /// the plus, while "-3" keeps its sign.
    /// </summary>
    [Theory]
    [InlineData("57", 57f, "PLAYER57")]
    [InlineData(" 57 \n", 57f, "PLAYER57")]
    [InlineData("+8", 8f, "PLAYER8")]
    [InlineData("-3", -3f, "PLAYER-3")]
    public void An_id_answer_with_white_space_or_a_sign_is_taken(string body, float id, string name)
    {
        using var server = new LoopbackServer(r => r.IsIdRequest ? Reply.Ok(body) : Reply.Ok());
        using TestGame game = TestGame.Start(settings: Settings(server), record: null);

        SettleAfter(game, server, 4);

        Assert.Equal(id, SaveFiles.sf.ID);
        Assert.Equal(name, SaveFiles.sf.Name);
        // Index 0 is the placeholder post and index 1 the id request, so the registration comes
        // third.
        SeenRequest registration = server.Requests[2];
        Assert.True(registration.IsRegistration);
        Assert.Equal(NumberText(id), registration.Value("playerid"));
        Assert.Equal(name, registration.Value("name"));
    }

    /// <summary>
    /// "57 58" fails because white space is accepted only around the number, and 99999999999
    /// because it exceeds the 32-bit limit of 2147483647, although it is whole.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("5.5")]
    [InlineData("")]
    [InlineData("57 58")]
    [InlineData("99999999999")]
    public void An_id_answer_that_is_not_a_whole_number_stores_nothing_and_ends_the_chain(string body)
    {
        using var server = new LoopbackServer(r => r.IsIdRequest ? Reply.Ok(body) : Reply.Ok());
        using TestGame game = TestGame.Start(settings: Settings(server), record: null);

        SettleAfter(game, server, 2);
        game.Host.Step(30);

        Assert.Equal(2, server.Requests.Count);
        PlayerData sf = SaveFiles.sf;
        // The flag is set by the accepted first post, before an id is known, so it can be true
        // while ID is still 0. The next-start test below begins from this very state.
        Assert.True(sf.NameGranted);
        Assert.Equal(0f, sf.ID);
        Assert.Null(sf.Name);
        Assert.Contains(game.Log.Lines, l => l.StartsWith("Failed to load Leaderboards\n", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_id_request_is_logged_and_later_posts_carry_no_name_and_id_zero()
    {
        using var server = new LoopbackServer(r => r.IsIdRequest ? Reply.Error(503) : Reply.Ok());
        using TestGame game = TestGame.Start(settings: Settings(server), record: null);
        SettleAfter(game, server, 2);

        Assert.Equal(1, game.Log.Count("Failed to load Leaderboards\nHTTP/1.1 503 Service Unavailable"));
        Assert.True(SaveFiles.sf.NameGranted);
        Assert.Null(SaveFiles.sf.Name);

        // With NameGranted already true, this post's success does not begin the chain again, so
        // the request count stays at three.
        Client(game).UpdateLB();
        SettleAfter(game, server, 3);

        // The name is empty here and not PLAYERXX: the placeholder belongs to a player whose
        // NameGranted is still false.
        Assert.Equal("id=honeyloft&name=&level=1&targetshit=0&currency=0&hash=ABCDEF123456&playerid=0", server.Requests[2].Query);
        Assert.Equal(3, server.Requests.Count);
        AssertLogKeepsSecrets(game, server);
    }

    [Fact]
    public void A_failed_registration_keeps_the_issued_identity_and_sends_no_post()
    {
        using var server = new LoopbackServer(r => r.IsIdRequest ? Reply.Ok("57") : r.IsRegistration ? Reply.Error(500) : Reply.Ok());
        using TestGame game = TestGame.Start(settings: Settings(server), record: null);

        SettleAfter(game, server, 3);
        game.Host.Step(30);

        Assert.Equal(3, server.Requests.Count);
        Assert.Equal(1, game.Log.Count(PostFailed + "HTTP/1.1 500 Internal Server Error"));
        // Id and name are stored before the registration is answered, so its failure takes nothing
        // back; it only keeps the closing score post from being sent.
        Assert.Equal(57f, SaveFiles.sf.ID);
        Assert.Equal("PLAYER57", SaveFiles.sf.Name);
        Assert.True(SaveFiles.sf.NameGranted);
    }

    [Fact]
    public void A_server_that_never_answers_ends_in_failure_at_the_time_limit_while_frames_go_on()
    {
        using var server = new LoopbackServer(_ => Reply.Never());
        using TestGame game = TestGame.Start(settings: Settings(server), record: null);
        StepUntil(game, () => server.Requests.Count == 1, "the first post reaches the server");

        // Were the game thread waiting on the network, these frames would only return after the time
        // limit, with the failure already handled.
        long before = game.Engine.FrameCount;
        game.Host.Step(30);
        Assert.Equal(before + 30, game.Engine.FrameCount);
        // The post must still be waiting after the 30 frames; otherwise the frame count above
        // would prove nothing about a pending request.
        Assert.False(Idle(game));
        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith(PostFailed, StringComparison.Ordinal));

        // The kit sets HttpTimeoutSeconds to 2, so this wait ends once that limit has passed.
        StepUntil(game, () => Idle(game), "the post gives up");

        Assert.Equal(1, game.Log.Count(PostFailed + "Request timeout"));
        Assert.False(SaveFiles.sf.NameGranted);
        Assert.Single(server.Requests);
        AssertLogKeepsSecrets(game, server);
    }

    [Fact]
    public void A_new_player_who_opens_the_leaderboard_at_once_still_gets_an_id_and_a_name()
    {
        // Keeps the id request waiting while the screen opens and its download completes, since a
        // finished download stops the client's exchanges and must not take the chain with it.
        var idAnswer = new TaskCompletionSource();
        using var server = new LoopbackServer(r =>
            r.IsIdRequest ? Reply.After(idAnswer.Task, "57")
            : r.IsDownload ? Reply.Ok("A 1")
            : Reply.Ok());
        using TestGame game = TestGame.Start(settings: Settings(server), record: null);
        StepUntil(game, () => server.Requests.Any(r => r.IsIdRequest), "the identifier is asked for");

        game.Engine.LoadScene("Main Menu");
        game.Host.Step(2);
        game.Host.Tap(game.Host.Get("LeaderboardsButton"));
        StepUntil(game, () => game.Host.Find("Score0")?.Get<TextLabel>()?.Text == "A", "the table is shown");

        idAnswer.SetResult();
        // First post, id request, download, registration and the post under the new name add up to
        // five.
        SettleAfter(game, server, 5);
        Assert.Equal(57f, SaveFiles.sf.ID);
        Assert.Equal("PLAYER57", SaveFiles.sf.Name);
        Assert.Contains(server.Requests, r => r.IsScorePost && r.Value("playerid") == "57" && r.Value("name") == "PLAYER57");
    }

    [Fact]
    public void A_player_whose_chain_began_without_an_id_asks_for_one_at_the_next_start()
    {
        using var server = new LoopbackServer(r => r.IsIdRequest ? Reply.Ok("57") : Reply.Ok());
        using TestGame game = TestGame.Start(settings: Settings(server), record: r =>
        {
            // A granted name with ID 0 is what an unusable id answer leaves behind. The start then
            // skips the placeholder post and opens with the id request.
            r.NameGranted = true;
            r.ID = 0;
            r.Name = null;
        });

        SettleAfter(game, server, 3);
        Assert.Equal([IdRequestTarget], server.Requests.Take(1).Select(r => r.Target));
        Assert.True(server.Requests[1].IsRegistration);
        Assert.Equal(57f, SaveFiles.sf.ID);
        Assert.Equal("PLAYER57", SaveFiles.sf.Name);
    }

    /// <summary>
    /// The flag says whether the first post's late answer is ignored. Both answered name changes
    /// drop it, whether accepted or refused; downloads and a name change that fails with a status
    /// of 500 do not.
    /// </summary>
    [Theory]
    [InlineData("download", false)]
    [InlineData("failed download", false)]
    [InlineData("accepted name change", true)]
    [InlineData("refused name change", true)]
    [InlineData("failed name change", false)]
    public void Only_a_name_change_that_stops_all_drops_the_answer_of_a_first_post_still_in_flight(string stopper, bool drops)
    {
        var release = new TaskCompletionSource();
        // Score posts wait for the gate unless named SENTINEL, which get a 404 no other reply
        // uses. The final "A 1" also answers an id request, and as it is no number the chain ends
        // there.
        using var server = new LoopbackServer(r =>
            r.IsScorePost && r.Value("name") == "SENTINEL" ? Reply.Error(404)
            : r.IsScorePost ? Reply.After(release.Task)
            : r.IsNameChange ? stopper switch
            {
                "accepted name change" => Reply.Ok("NAME SUCCESSFULLY CHANGED"),
                "refused name change" => Reply.Ok("NAME ALREADY IN USE"),
                _ => Reply.Error(500),
            }
            : r.IsDownload && stopper == "failed download" ? Reply.Error(500)
            : Reply.Ok("A 1"));
        using TestGame game = TestGame.Start(settings: Settings(server), record: r =>
        {
            r.NameGranted = false;
            r.ID = 0;
            r.Name = null;
        });
        StepUntil(game, () => server.Requests.Count == 1, "the first post reaches the server");

        if (stopper.EndsWith("download", StringComparison.Ordinal))
        {
            game.Engine.LoadScene("Leaderboards");
        }
        else
        {
            GameManager.ReplaceText = "BAKER";
            Client(game).NameCheck();
        }
        // Each stopper shows its end differently: a download changes the status text, an answered
        // name change leaves the client idle, and a failed one logs its 500. Idle cannot serve for
        // all, as the held post may still be waiting.
        StepUntil(game, () => server.Requests.Count == 2 && (stopper.EndsWith("download", StringComparison.Ordinal)
                ? game.Host.Find("ScoreText")?.Get<TextLabel>()?.Text is { } status && status != Leaderboards.Loading
                : drops ? Idle(game) : game.Log.Count(PostFailed + "HTTP/1.1 500 Internal Server Error") == 1),
            "the stopping exchange is handled");
        Assert.Equal(drops, Idle(game));

        release.SetResult();
        // The server counts an answer once the client has hung up, which follows the hand-over to the
        // game on another thread: real time passes there, not frames.
        Assert.True(SpinWait.SpinUntil(() => server.Delivered >= 2 && ((HttpClientService)game.Services.Http).InFlight == 0, TimeSpan.FromSeconds(20)),
            "the post's answer is delivered");
        game.Host.Step(2);
        // This post acts as a marker: once its 404 is logged, the released answer has had its
        // chance to be handled, so a missing id request below means it was dropped and not merely
        // late.
        SaveFiles.sf.Name = "SENTINEL";
        Client(game).UpdateLB();
        StepUntil(game, () => game.Log.Count(PostFailed + "HTTP/1.1 404 Not Found") == 1, "a later post fails");

        if (drops)
        {
            Assert.False(SaveFiles.sf.NameGranted);
            Assert.DoesNotContain(server.Requests, r => r.IsIdRequest);
        }
        else
        {
            StepUntil(game, () => server.Requests.Any(r => r.IsIdRequest), "the post's answer begins the chain");
            Assert.True(SaveFiles.sf.NameGranted);
        }
    }

    /// <summary>
    /// The qualifier is needed because the bare name NumberText would mean this method inside the
    /// class.
    /// </summary>
    private static string NumberText(float value) => Platform.NumberText.Format(value);
}
