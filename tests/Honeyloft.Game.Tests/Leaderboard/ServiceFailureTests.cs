using Honeyloft.Game.State;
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

        StepUntil(game, () => Idle(game), "the first post and the download end");
        Assert.Equal("FAILED TO LOAD LEADERBOARDS", Label(game, "ScoreText"));

        Client(game).UpdateLB();
        StepUntil(game, () => Idle(game), "the score post ends");

        Assert.False(SaveFiles.sf.NameGranted);
        Assert.Equal(2, game.Log.Lines.Count(l => l.StartsWith(PostFailed, StringComparison.Ordinal)));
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
        using var server = new LoopbackServer(_ => Reply.InCharset("no-such-charset", "A 1"));
        using TestGame game = TestGame.Start("Leaderboards", settings: Settings(server), record: _ => { });
        SettleAfter(game, server, 1);

        Assert.Equal("FAILED TO LOAD LEADERBOARDS", Label(game, "ScoreText"));
        Assert.Null(Client(game).LBList);

        Client(game).UpdateLB();
        SettleAfter(game, server, 2);

        Assert.Equal(PostFailed + "Unreadable response", Assert.Single(game.Log.Lines, l => l.StartsWith(PostFailed, StringComparison.Ordinal)));
    }
}
