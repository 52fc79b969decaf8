/*
 * Runs shifts to closing time and checks how the day's earnings decide the result scene, the saved
 * day and coins, the advert and the leaderboard post. Some tests play through ShiftPlayer; the
 * table of outcomes instead sets the earnings shortly before closing to hit the goal exactly or
 * miss it by one. The end of a shift first leaves the result scene pending with time stopped, so
 * the books are checked there, and further steps then open the result screen. The last two tests
 * follow the clock labels.
 */
using Honeyloft.Game.State;
using Honeyloft.Game.Story;
using Honeyloft.Game.Tests.Leaderboard;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Story;

[Collection(GameCollection.Name)]
public sealed class ShiftOutcomeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_played_first_day_that_meets_its_goal_credits_the_coins_and_opens_the_next_day(int seed)
    {
        // Records the adverts asked for, so the tests can count them.
        var ads = new RecordingAdverts();
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1, seed: seed, ads: ads);
        ShiftPlayer.PlayUntilShiftEnds(game);
        // The day's own counter is back at zero by now, so the amount is taken from EarnedCoins,
        // which keeps it for the result screen.
        float served = GameManager.EarnedCoins;

        // Playing stops as soon as a scene is pending, so the shift scene is still the active one
        // during these checks.
        Assert.Equal("Level Success", game.Engine.PendingScene);
        Assert.Equal(0, ads.InterstitialsShown);
        // The exact sum depends on what the seed brings, so only the goal is required and the
        // later checks use the actual amount.
        Assert.True(served >= 100, $"earned {served}");
        // The player began without coins, so the balance equals the day's earnings.
        Assert.Equal(served, GameManager.Currency);
        Assert.Equal(served, SaveFiles.sf.currency);
        Assert.Equal(2, SaveFiles.sf.level);
        Assert.Equal(2, GameManager.Level);
        Assert.Equal(0, LevelManager.DailyCurrency);

        game.Host.Step(2);
        Assert.Equal("Level Success", game.Engine.ActiveScene);
        Assert.Equal("YOU EARNED " + NumberText.Format(served) + " COINS", game.Host.Get("EarnedCoins").Require<TextLabel>().Text);
        Assert.Equal(NumberText.Format(served), game.Host.Get("Currency").Require<TextLabel>().Text);
    }

    [Fact]
    public void Customers_who_run_out_of_patience_fail_the_day_but_the_coins_stay_and_an_interstitial_is_asked_for()
    {
        var ads = new RecordingAdverts();
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            // A starting balance shows that the earnings are added to the coins and do not replace
            // them.
            r.currency = 40;
        }, ads: ads);

        // One serve, then the player watches the queue give up.
        ShiftPlayer.PlayUntilShiftEnds(game, keepServing: () => LevelManager.DailyCurrency == 0);

        Assert.Equal("Level Failed", game.Engine.PendingScene);
        float earned = GameManager.EarnedCoins;
        // A single serve of a cake numbered up to 9 earns either 10 or 25.
        Assert.InRange(earned, 10, 25);
        // The advert is asked for by the shift's end itself, in the frame it ends.
        Assert.Equal(1, ads.InterstitialsShown);
        // Coins are kept even when the day fails: one 10-coin serve makes 50.
        Assert.Equal(40 + earned, GameManager.Currency);
        Assert.Equal(40 + earned, SaveFiles.sf.currency);
        // The day does not advance, so the next shift repeats it with the same goal.
        Assert.Equal(1, SaveFiles.sf.level);
        Assert.Equal(1, GameManager.Level);

        game.Host.Step(2);
        Assert.Equal("Level Failed", game.Engine.ActiveScene);
        Assert.Equal("YOU EARNED " + NumberText.Format(earned) + " COINS", game.Host.Get("EarnedCoins").Require<TextLabel>().Text);
    }

    [Fact]
    public void Winning_day_nine_completes_the_game()
    {
        var ads = new RecordingAdverts();
        // Nine days in, a player has bought every step; the goal is 900 coins.
        float full = ShiftPlayer.Step(3);
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            r.level = 9;
            r.upgradespeed = full;
            r.upgradepatience = full;
            r.upgradedays = full;
            r.upgradecakes = full;
        }, ads: ads);
        Assert.Equal(900, LevelManager.DailyGoal);

        ShiftPlayer.PlayUntilShiftEnds(game);

        Assert.Equal("GameCompleted", game.Engine.PendingScene);
        Assert.True(GameManager.EarnedCoins >= 900);
        // The day still advances past nine, so the player can go on after completing the game.
        Assert.Equal(10, SaveFiles.sf.level);
        game.Host.Step(2);
        Assert.Equal("GameCompleted", game.Engine.ActiveScene);
    }

    /// <summary>
    /// The day's earnings are set just before closing time; the end of the shift decides from them and
    /// posts the new day and coins to the leaderboard whatever the outcome.
    /// </summary>
    [Theory]
    [InlineData(1, 100, "Level Success", 2, 0)]
    [InlineData(1, 99, "Level Failed", 1, 1)]
    [InlineData(1, 0, "Level Failed", 1, 1)]
    [InlineData(9, 900, "GameCompleted", 10, 0)]
    [InlineData(9, 899, "Level Failed", 9, 1)]
    [InlineData(10, 1000, "Level Success", 11, 0)]
    [InlineData(14, 1000, "Level Success", 15, 0)]
    [InlineData(14, 999, "Level Failed", 14, 1)]
    public void The_end_of_the_shift_compares_the_earnings_with_the_goal(float level, float earnings, string scene, float nextLevel, int adverts)
    {
        var ads = new RecordingAdverts();
        // A local server stands in for the leaderboard, so the posted values can be read back.
        using var board = new LoopbackServer();
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            r.level = level;
            r.currency = 5;
        }, ads: ads, settings: LeaderboardKit.Settings(board));
        game.Host.StepSeconds(100);
        // Confirms that the shift is still open when the earnings are set; after closing they
        // would no longer count.
        Assert.Null(game.Engine.PendingScene);
        LevelManager.DailyCurrency = earnings;

        Assert.True(game.Host.StepUntil(() => game.Engine.PendingScene is not null, 2000));

        Assert.Equal(scene, game.Engine.PendingScene);
        // Reaching the goal is enough: 100 of 100 on day 1 leads to day 2, while 99 stays on day
        // 1. Day 9 alone completes the game, as day 10 is an ordinary success again, and day 14
        // needs 1000, not 1400.
        Assert.Equal(nextLevel, SaveFiles.sf.level);
        Assert.Equal(5 + earnings, GameManager.Currency);
        Assert.Equal(earnings, GameManager.EarnedCoins);
        Assert.Equal(adverts, ads.InterstitialsShown);
        Assert.True(LevelManager.daysover);
        Assert.Equal(0, game.Engine.TimeScale);
        Assert.Equal("14:00", game.Host.Get("DayText2").Require<TextLabel>().Text);
        // Cakes and customers cleared themselves away in the closing frame.
        Assert.Empty(ShiftPlayer.Cakes(game));
        Assert.Empty(ShiftPlayer.Customers(game));
        // No routine may be left running that would bring in more cakes or customers after
        // closing.
        Assert.Equal(0, game.Engine.RunningRoutines(game.Host.Get("LevelManager").Require<LevelManager>()));
        // Single makes sure the day is settled and logged only once.
        string result = Assert.Single(game.Log.Lines, l => l.StartsWith("Day ", StringComparison.Ordinal));
        Assert.StartsWith($"Day {NumberText.Format(level)} {(scene == "Level Failed" ? "failed" : "complete")}: earned {NumberText.Format(earnings)} coins", result);
        Assert.Contains($"; {NumberText.Format(5 + earnings)} coins in all. ", result);

        // The post arrives some frames after the shift's end, even though the time scale is zero,
        // so the test keeps stepping until the server has seen it.
        Assert.True(game.Host.StepUntil(() => board.Requests.Any(r => r.IsScorePost)), "no score post");
        SeenRequest post = board.Requests.Single(r => r.IsScorePost);
        // The post carries the day after the decision: winning day 9 posts 10, failing it posts 9.
        Assert.Equal(NumberText.Format(nextLevel), post.Value("level"));
        Assert.Equal(NumberText.Format(5 + earnings), post.Value("currency"));
    }

    [Fact]
    public void A_day_one_shift_runs_from_ten_to_twelve_and_its_labels_turn_red_in_the_last_hour()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1);
        TextLabel day = game.Host.Get("DayText").Require<TextLabel>();
        TextLabel clock = game.Host.Get("DayText2").Require<TextLabel>();
        Assert.Equal("DAY 1", day.Text);
        Assert.Equal("TODAY'S EARNINGS: 0/100", game.Host.Get("DailyEarnings").Require<TextLabel>().Text);
        Assert.StartsWith("10:0", clock.Text);
        Assert.Equal(Color4.White, day.Color);

        Assert.True(game.Host.StepUntil(() => clock.Text == "10:59", 4000));
        Assert.Equal(Color4.White, clock.Color);
        // Waits for any change and not for "11:00" itself, so a skipped minute would fail the next
        // check.
        Assert.True(game.Host.StepUntil(() => clock.Text != "10:59", 120));
        Assert.Equal("11:00", clock.Text);
        Assert.Equal(LevelManager.LastHourColour, clock.Color);
        Assert.Equal(LevelManager.LastHourColour, day.Color);
        // Pins the actual colour, since comparing with the constant alone would accept any value
        // given to it.
        Assert.Equal(Color4.FromBytes(164, 61, 61, 255), day.Color);

        Assert.True(game.Host.StepUntil(() => game.Engine.PendingScene is not null, 4000));
        // Two hours of one minute per second.
        Assert.InRange(game.Engine.GameTime, 118, 121);
    }

    [Fact]
    public void The_clock_writes_two_digit_fields_across_the_hour()
    {
        // Days bought three times: 08:00 to 16:00.
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            r.upgradedays = ShiftPlayer.Step(3);
        });
        TextLabel clock = game.Host.Get("DayText2").Require<TextLabel>();
        // Only the start of the text is compared because the first minutes may already have
        // passed; the leading zero is what matters.
        Assert.StartsWith("08:0", clock.Text);
        Assert.True(game.Host.StepUntil(() => clock.Text == "09:59", 8000));
        // The change from 09:59 to 10:00 rolls the minutes over and takes the hour from a padded
        // digit to two real ones.
        Assert.True(game.Host.StepUntil(() => clock.Text != "09:59", 120));
        Assert.Equal("10:00", clock.Text);
    }
}
