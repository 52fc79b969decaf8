/*
 * Puts the leaderboard through unusable addresses, unreadable or overlong answers, dropped
 * connections and redirects, and checks that the exchange ends in a failure the player can see. A
 * failed download shows in the ScoreText label, while a failed post leaves one log line that
 * starts with PostFailed. Starting with record: null makes the game send a first post as well,
 * whereas a record callback that changes nothing leaves only the download, and the expected
 * request counts depend on that. The last test leaves the game out and drives HttpClientService
 * directly.
 */
using Honeyloft.Game.State;
using Honeyloft.Platform.Services;
using static Honeyloft.Game.Tests.Leaderboard.LeaderboardKit;

namespace Honeyloft.Game.Tests.Leaderboard;

/// <summary>Requests that go wrong in ways other than a refusal or silence still end, in failure.</summary>
[Collection(GameCollection.Name)]
public sealed class ServiceFailureTests
{
    [Theory]
    [InlineData("ftp://127.0.0.1:2121")]
    [InlineData("file:///tmp")]
    [InlineData("127.0.0.1:5080")]
    [InlineData("http://127.0.0.1:99999")]
    public void A_service_address_the_client_cannot_use_fails_every_exchange_instead_of_leaving_it_waiting(string address)
    {
        GameSettings settings = TestGame.OfflineSettings();
        settings.LeaderboardUrl = address;
        using TestGame game = TestGame.Start("Leaderboards", settings: settings, record: null);

        // No server is there to count requests, so the test steps frames until the client is idle.
        StepUntil(game, () => Idle(game), "the first post and the download end");
        Assert.Equal("FAILED TO LOAD LEADERBOARDS", Label(game, "ScoreText"));

        Client(game).UpdateLB();
        StepUntil(game, () => Idle(game), "the score post ends");

        Assert.False(SaveFiles.sf.NameGranted);
        // One line for the first post and one for UpdateLB; the failed download adds none with
        // this prefix.
        Assert.Equal(2, game.Log.Lines.Count(l => l.StartsWith(PostFailed, StringComparison.Ordinal)));
        // The reason for a failure may be logged, but not the key, the request path or the
        // configured address.
        Assert.All(game.Log.Lines, l =>
        {
            Assert.DoesNotContain(settings.LeaderboardKey, l, StringComparison.Ordinal);
            Assert.DoesNotContain("leaderboarddata", l, StringComparison.Ordinal);
            Assert.DoesNotContain(address, l, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void An_answer_in_an_unknown_character_set_is_a_failure_that_says_so()
    {
        // The body is plain, readable text, so only the character set named in the head can make
        // the answer fail.
        using var server = new LoopbackServer(_ => Reply.InCharset("no-such-charset", "A 1"));
        using TestGame game = TestGame.Start("Leaderboards", settings: Settings(server), record: _ => { });
        SettleAfter(game, server, 1);

        Assert.Equal("FAILED TO LOAD LEADERBOARDS", Label(game, "ScoreText"));
        Assert.Null(Client(game).LBList);

        Client(game).UpdateLB();
        SettleAfter(game, server, 2);

        Assert.Equal(PostFailed + "Unreadable response", Assert.Single(game.Log.Lines, l => l.StartsWith(PostFailed, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_request_the_service_reads_and_hangs_up_on_goes_out_once_and_fails()
    {
        using var server = new LoopbackServer(_ => Reply.Dropped());
        using TestGame game = TestGame.Start("Main Menu", settings: Settings(server), record: null);
        StepUntil(game, () => Idle(game), "the first post ends");
        // Later requests reuse nothing: a dropped download and a dropped name change are sent once each too.
        game.Engine.LoadScene("Leaderboards");
        // Lets the new scene run a frame before Idle is asked; straight after the load, the client
        // could still look idle from the exchange before.
        game.Host.Step();
        StepUntil(game, () => Idle(game), "the download ends");
        // Extra frames give a repeated request time to show up before the count is checked.
        game.Host.Step(30);

        // One first post and one download: a request the server has read must not be sent again,
        // since it may already have taken effect.
        Assert.Equal(2, server.Requests.Count);
        Assert.False(SaveFiles.sf.NameGranted);
        Assert.Equal("FAILED TO LOAD LEADERBOARDS", Label(game, "ScoreText"));
        Assert.Equal(PostFailed + "Connection closed without an answer", Assert.Single(game.Log.Lines, l => l.StartsWith(PostFailed, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_redirect_is_a_failure_and_the_query_with_its_key_never_reaches_the_other_address()
    {
        // Would answer with a success, so a redirect that was followed would show both here and in
        // the game's state.
        using var elsewhere = new LoopbackServer(_ => Reply.Ok("1"));
        using var server = new LoopbackServer(_ => Reply.Redirect(elsewhere.BaseUrl + "/collect"));
        using TestGame game = TestGame.Start("Leaderboards", settings: Settings(server), record: null);
        StepUntil(game, () => Idle(game) && server.Requests.Count == 2, "the first post and the download end");
        game.Host.Step(30);

        Assert.Empty(elsewhere.Requests);
        Assert.False(SaveFiles.sf.NameGranted);
        Assert.Equal("FAILED TO LOAD LEADERBOARDS", Label(game, "ScoreText"));
        string line = Assert.Single(game.Log.Lines, l => l.StartsWith(PostFailed, StringComparison.Ordinal));
        Assert.Equal(PostFailed + "Redirects are not followed (HTTP 302)", line);
        AssertLogKeepsSecrets(game, server);
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains(elsewhere.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit is inclusive: 65,536 bytes pass and 65,537 fail. Each length runs with and without
    /// a Content-Length, so the limit must hold for the bytes read as well as for the length
    /// announced.
    /// </summary>
    public static TheoryData<bool, int, bool> AnswerLengths => new()
    {
        // announced, length, accepted
        { true, 64 * 1024, true },
        { true, 64 * 1024 + 1, false },
        { true, 20 * 1024 * 1024, false },
        { false, 64 * 1024, true },
        { false, 64 * 1024 + 1, false },
        { false, 20 * 1024 * 1024, false },
    };

    [Theory]
    [MemberData(nameof(AnswerLengths))]
    public void An_answer_longer_than_64_KiB_is_not_read_on_and_counts_as_a_failure(bool announced, int length, bool accepted)
    {
        // One letter, length - 3 fillers and the two characters of " 9" add up to exactly length.
        // All are ASCII, so characters and bytes agree.
        string body = "N" + new string('x', length - 3) + " 9";
        using var server = new LoopbackServer(_ => announced ? Reply.Ok(body) : Reply.Unannounced(body));
        using TestGame game = TestGame.Start("Leaderboards", settings: Settings(server), record: _ => { });
        SettleAfter(game, server, 1);

        Assert.Equal(accepted ? string.Empty : "FAILED TO LOAD LEADERBOARDS", Label(game, "ScoreText"));
        Assert.Equal(accepted ? "9" : string.Empty, Label(game, "Score1"));
        // The name is all but the space and the score, so 65,536 characters leave a name of 65,534
        // in Score0.
        Assert.Equal(accepted ? length - 2 : 0, Label(game, "Score0").Length);

        // A score post's answer is not used, but a long one still fails the exchange, with a reason.
        Client(game).UpdateLB();
        SettleAfter(game, server, 2);
        Assert.Equal(accepted ? 0 : 1, game.Log.Lines.Count(l => l == PostFailed + "Answer too long"));
    }

    [Fact]
    public void Requests_for_a_service_that_could_not_start_fail_without_going_out()
    {
        using var squatter = new LoopbackServer(_ => Reply.Ok("1"));
        // Stands in for the game loop: the service hands its completions to this collection, and
        // nothing runs until the test takes one out.
        var actions = new System.Collections.Concurrent.BlockingCollection<Action>();
        // The already failed task is the start-up the service depends on, here failing with an
        // IOException.
        using var http = new HttpClientService(actions.Add, TimeSpan.FromSeconds(5), Task.FromException(new IOException("address in use")));

        HttpRequest request = http.Get(squatter.BaseUrl + "/getleaderboarddata.php?id=honeyloft&firstpost=true");
        Assert.True(actions.TryTake(out Action? complete, TimeSpan.FromSeconds(10)));
        // The request's outcome is read only after its completion has run, here on the test's own
        // thread.
        complete!();

        Assert.Equal("Cannot connect to destination host", request.Error);
        // The address is one that would have answered, so an empty list proves the request was
        // held back and did not fail on the way.
        Assert.Empty(squatter.Requests);
    }
}
