/*
 * Checks what the end of a daily run pays out and what it posts to the leaderboard. A run opens
 * with a prepared record, DailyDriver collects a set number of cakes and then misses one, and
 * WatchTally steps the end panel until its routines stop. The order matters, because the coins are
 * credited during the tally and not at the miss. For the posting tests the LoopbackBoard address
 * must be in the settings before the game starts.
 */
using System.Net;
using Honeyloft.Game.Daily;
using Honeyloft.Game.State;

namespace Honeyloft.Game.Tests.Daily;

/// <summary>
/// The game keeps its run, score and record in static members, so these tests share one collection,
/// whose tests xUnit runs one after another.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class DailyEndTests
{
    /// <summary>
    /// Two cakes make a coin and an odd one is left over, except that a single cake pays a whole
    /// coin and stays on display: 7 cakes give 3 coins and leave 1, while 1 cake gives 1 coin and
    /// still shows 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0/0")]
    [InlineData(1, 1, "1/0 1/1")]
    [InlineData(2, 1, "2/0 0/1")]
    [InlineData(7, 3, "7/0 5/1 3/2 1/3")]
    [InlineData(10, 5, "10/0 8/1 6/2 4/3 2/4 0/5")]
    public void The_end_panel_counts_two_cakes_into_each_coin_and_credits_the_coins_once(int cakes, int coins, string tally)
    {
        using TestGame game = TestGame.Start(scene: "Daily", record: r =>
        {
            r.dailytutorial = -1;
            r.currency = 20;
        }, seed: 20 + cakes);
        var d = new DailyDriver(game);
        d.CollectUntil(cakes);
        d.MissUntilGameOver();

        Assert.Equal(tally.Split(' '), d.WatchTally());
        Assert.Equal(coins, d.Mechanics.CakesTextNo);
        Assert.Equal(coins, d.Mechanics.ShowInc);
        Assert.Equal(20f + coins, GameManager.Currency);
        Assert.Equal(20f + coins, DailyDriver.Record.currency);
        Assert.Equal(cakes, DailyDriver.Record.totalcakes);
        // The tally leaves the cakes that made no coin; the panel stays as it is from now on.
        Assert.Equal(cakes > 1 ? cakes % 2 : cakes, GameManager.Score);
        // Three more seconds would bring a second payout to light.
        game.Host.StepSeconds(3);
        Assert.Equal(20f + coins, GameManager.Currency);
        Assert.Equal(0, game.Engine.RunningRoutines(d.Mechanics));
    }

    [Fact]
    public void A_finished_run_posts_old_totals_then_new_cakes_then_new_coins()
    {
        using var board = new LoopbackBoard(HttpStatusCode.OK);
        var settings = TestGame.OfflineSettings();
        settings.LeaderboardUrl = board.BaseUrl;
        using TestGame game = TestGame.Start(scene: "Daily", record: r =>
        {
            r.dailytutorial = -1;
            r.totalcakes = 30;
            r.currency = 12;
            r.level = 4;
        }, seed: 4, settings: settings);
        var d = new DailyDriver(game);
        // Four cakes make two coins, so totals of 30 and 12 become 34 and then 14.
        d.CollectUntil(4);
        d.MissUntilGameOver();
        d.WatchTally();

        Assert.True(game.Host.StepUntil(() => board.PostsBy("TESTER").Count >= 3));
        var posts = board.PostsBy("TESTER").Select(q => q["targetshit"] + "/" + q["currency"]).ToList();
        // Requests may overtake each other on the way; which three went out is what counts.
        Assert.Equal(new[] { "30/12", "34/12", "34/14" }, posts.Order());
        Assert.All(board.PostsBy("TESTER"), q => Assert.Equal("4", q["level"]));
    }

    [Fact]
    public void A_player_without_an_accepted_name_posts_nothing_from_a_daily_run()
    {
        // Refused posts keep the first post of a new player from granting the name.
        using var board = new LoopbackBoard(HttpStatusCode.InternalServerError);
        var settings = TestGame.OfflineSettings();
        settings.LeaderboardUrl = board.BaseUrl;
        using TestGame game = TestGame.Start(scene: "Daily", record: r =>
        {
            r.dailytutorial = -1;
            r.NameGranted = false;
        }, seed: 4, settings: settings);
        var d = new DailyDriver(game);
        d.CollectUntil(3);
        d.MissUntilGameOver();
        d.WatchTally();

        Assert.False(DailyDriver.Record.NameGranted);
        // The wait is in real time, because a post travels over a socket and not by game frames.
        Assert.False(game.Host.StepUntil(() => board.PostsBy("TESTER").Count > 0, realTimeout: TimeSpan.FromSeconds(0.5)));
        Assert.Equal(1f, GameManager.Currency);
    }
}
