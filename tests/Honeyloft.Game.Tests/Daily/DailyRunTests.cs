/*
 * Plays daily runs across their stages and checks what is shown, kept in the record and paid at
 * each. A run goes from tutorial to practice to live play, and the record's dailytutorial decides
 * where it starts: 0 shows the tutorial, -1 goes straight to live play. The first miss of a live
 * run writes the date and the cake total at once, and the coins follow when the end panel counts
 * them. Two tests leave the scene partway, to pin which of these steps have taken effect by then.
 */
using Honeyloft.Game.Daily;
using Honeyloft.Game.Data;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Daily;

[Collection(GameCollection.Name)]
public sealed class DailyRunTests
{
    /// <summary>
    /// A fixed clock lets the date in the record be compared exactly, and keeps the later visit to
    /// the menu on the same day.
    /// </summary>
    private static readonly DateTime Today = new(2026, 12, 23, 18, 30, 5, DateTimeKind.Local);

    /// <summary>
    /// Compared whole with the label, page by page in this order, so a change of wording or line
    /// breaks in the game must be made here too.
    /// </summary>
    private static readonly string[] Pages =
    {
        "WELCOME TO THE DAILY MODE! HOLD YOUR FINGER DOWN ON THE SCREEN AND WAIT FOR THE SHADOWS TO APPEAR\n\n- TAP TO CONTINUE -",
        "THE SHADOWS WILL SHOW YOU WHERE THE CAKES ARE GOING TO LAND - BE PREPARED TO SWIPE OVER THE CAKES\n\n- TAP TO CONTINUE -",
        "IF YOU TOUCH A CAKE YOU WILL COLLECT IT GAINING YOU A POINT, EVERY 2 POINTS YOU EARN 1 COIN\n\n- TAP TO CONTINUE -",
        "THE DAILY MODE ENDS WHEN YOU MISS A CAKE - ALLOWING IT TO SPLAT AGAINST THE COUNTER\n\n- TAP TO CONTINUE -",
        "END OF TUTORIAL\nPRACTISE MODE STARTING, COLLECT 5 CAKES TO BEGIN DAILY MODE\n\n- TAP TO CONTINUE -",
    };

    [Fact]
    public void A_new_player_reads_five_pages_practises_plays_misses_and_is_paid_for_the_run()
    {
        using TestGame game = TestGame.Start(scene: "Daily", record: r =>
        {
            r.dailytutorial = 0;
            r.currency = 40;
            r.totalcakes = 100;
        }, seed: 11, now: Today);
        var d = new DailyDriver(game);

        // Tutorial: five pages, one tap each, and no cake however long the player reads.
        Assert.True(game.Host.Get("TutorialUI").ActiveSelf);
        Assert.Equal("0", d.Label("PointsText"));
        // A live run drops its first cake three seconds after the scene opens, so eight seconds
        // without one show that the tutorial holds the spawning back.
        game.Host.StepSeconds(8);
        Assert.Empty(d.Cakes());
        for (int page = 0; page < 5; page++)
        {
            Assert.Equal(Pages[page], d.Label("TutorialTxt"));
            d.TapTutorial();
        }
        d.TakeFingerAway();
        Assert.Null(game.Host.Find("TutorialUI"));
        // The record already says the tutorial is done while practice is still running, so this
        // value alone does not tell whether a run is live.
        Assert.Equal(-1f, DailyDriver.Record.dailytutorial);
        Assert.True(Mechanics.InPractise);

        // Practice: a cake that reaches its shadow takes only the shadow away and falls on out of sight.
        GameObject missed = d.WaitForCakeBelow(560);
        GameObject missedShadow = DailyDriver.Element(missed).PairedShadow!;
        Assert.True(game.Host.StepUntil(() => missed.IsDestroyed, maxFrames: 400));
        Assert.True(missedShadow.IsDestroyed);
        Assert.False(Mechanics.GameOver);

        // Five practice cakes, then the sixth collect ends practice and counts as point six.
        d.CollectUntil(5);
        Assert.True(Mechanics.InPractise);
        d.CollectUntil(6);
        // The points are not reset when practice ends, so the live run goes on from six and has
        // seven cakes to pay out at the end.
        Assert.False(Mechanics.InPractise);
        d.CollectUntil(7);
        Assert.Equal("7", d.Label("PointsText"));
        // The pace table follows the points, but the gap between spawns stays one or two seconds.
        Assert.Equal(2.5f, Mechanics.SpawnRate);

        // The live run ends at the first miss; every cake left turns into a splat of its own number.
        float coinsBefore = GameManager.Currency;
        d.TakeFingerAway();
        List<string> inTheAir = [];
        Assert.True(game.Host.StepUntil(() =>
        {
            // Must come before the snapshot: once the run is over the cakes are gone, and the list
            // has to keep the state of the last frame before that.
            if (Mechanics.GameOver)
            {
                return true;
            }
            // Cake3(Clone) at 12 and -300 becomes 3@12,-300, the same text that a splat with a
            // CakeNum of 3 gives at that place; sorting both sides makes the order of creation
            // irrelevant.
            inTheAir = d.Cakes().Select(c => c.Name.Replace("(Clone)", "").Replace("Cake", "") + "@" + c.LocalPosition.X + "," + c.LocalPosition.Y).Order().ToList();
            return false;
        }, maxFrames: 2000));
        Assert.NotEmpty(inTheAir);
        Assert.Empty(d.Cakes());
        Assert.Equal(inTheAir, d.Splats().Select(s => s.Require<Animation>().GetFloat("CakeNum") + "@" + s.LocalPosition.X + "," + s.LocalPosition.Y).Order());
        Assert.All(d.Splats(), s => Assert.Equal(-100f, s.LocalPosition.Z));

        // The totals and the date are in the record at once; the coins follow with the panel.
        Assert.Equal(Today, DailyDriver.Record.LastCompleted);
        Assert.Equal(107f, GameManager.Totalcakes);
        Assert.Equal(107f, DailyDriver.Record.totalcakes);
        Assert.Equal(coinsBefore, GameManager.Currency);
        Assert.Null(game.Host.Find("FailedUI"));

        // Seven cakes make three coins at two cakes each, so 40 becomes 43 and one cake stays in
        // the score.
        Assert.Equal(["7/0", "5/1", "3/2", "1/3"], d.WatchTally());
        Assert.Equal(43f, GameManager.Currency);
        Assert.Equal(43f, DailyDriver.Record.currency);
        Assert.Equal(1f, GameManager.Score);

        // Back to the menu: the daily run stays closed for the rest of the day.
        game.Host.Tap(game.Host.Get("MenuButton"));
        game.Host.Step();
        Assert.Equal("Main Menu", game.Engine.ActiveScene);
        GameObject daily = game.Host.Get("DailyButton");
        Assert.Equal(Sheets.ButtonDailyPlayed, daily.Require<Image>().Sprite!.Value.Index);
        game.Host.Tap(daily);
        game.Host.Step();
        Assert.Equal("Main Menu", game.Engine.ActiveScene);
    }

    [Fact]
    public void A_player_who_has_done_the_tutorial_plays_live_from_the_first_cake()
    {
        using TestGame game = TestGame.Start(scene: "Daily", record: r => r.dailytutorial = -1, seed: 5, now: Today);
        var d = new DailyDriver(game);

        Assert.Null(game.Host.Find("TutorialUI"));
        Assert.Equal("0", d.Label("PointsText"));
        // The first cake comes three seconds after the scene opened.
        double opened = game.Engine.GameTime;
        Assert.True(game.Host.StepUntil(() => d.Cakes().Count > 0, maxFrames: 400));
        Assert.InRange(game.Engine.GameTime - opened, 2.98, 3.02);
        GameObject first = Assert.Single(d.Cakes());
        GameObject shadow = DailyDriver.Element(first).PairedShadow!;
        Assert.Equal(first.LocalPosition.X, shadow.LocalPosition.X);
        Assert.Equal(new System.Numerics.Vector3(first.LocalPosition.X, 568, -100), first.LocalPosition);
        Assert.Equal(-447f, shadow.LocalPosition.Y);

        d.MissUntilGameOver();
        Assert.False(Mechanics.InPractise);
        Assert.Equal(0f, Mechanics.Points);
        Assert.Equal(["0/0"], d.WatchTally());
        Assert.Equal(Today, DailyDriver.Record.LastCompleted);
    }

    [Fact]
    public void Leaving_during_practice_brings_the_next_run_back_into_practice_and_keeps_the_daily_run_open()
    {
        using TestGame game = TestGame.Start(scene: "Daily", record: r => r.dailytutorial = 0, seed: 3, now: Today);
        var d = new DailyDriver(game);
        for (int i = 0; i < 5; i++)
        {
            d.TapTutorial();
        }
        d.TakeFingerAway();
        d.CollectUntil(3);

        game.Engine.LoadScene("Main Menu");
        game.Host.Step(2);
        Assert.Equal(default, DailyDriver.Record.LastCompleted);
        game.Engine.LoadScene("Daily");
        game.Host.Step();

        // No tutorial this time, but practice again, from zero points, until the sixth collect.
        d = new DailyDriver(game);
        Assert.Null(game.Host.Find("TutorialUI"));
        // The five taps set the record to -1, which on a fresh start opens a live run, so this
        // pins a rule of its own: a practice that was left unfinished is repeated.
        Assert.True(Mechanics.InPractise);
        Assert.Equal(0f, Mechanics.Points);
        GameObject missed = d.WaitForCakeBelow(560);
        Assert.True(game.Host.StepUntil(() => missed.IsDestroyed, maxFrames: 400));
        Assert.False(Mechanics.GameOver);
        d.CollectUntil(5);
        Assert.True(Mechanics.InPractise);
        d.CollectUntil(6);
        Assert.False(Mechanics.InPractise);
        d.MissUntilGameOver();
        // The score takes in the practice cakes, five plus the one that ended practice; the three
        // from the abandoned run are not among them.
        Assert.Equal(6f, GameManager.Score);
    }

    [Fact]
    public void Leaving_in_the_moment_before_the_panel_keeps_the_date_and_the_cakes_but_pays_no_coins()
    {
        using TestGame game = TestGame.Start(scene: "Daily", record: r =>
        {
            r.dailytutorial = -1;
            r.currency = 10;
        }, seed: 8, now: Today);
        var d = new DailyDriver(game);
        d.CollectUntil(4);
        d.MissUntilGameOver();
        // The panel opens a moment after the miss and the coins are credited with it, so the 0.3
        // seconds have to stay inside that gap.
        game.Host.StepSeconds(0.3f);
        game.Engine.LoadScene("Main Menu");
        // Two more seconds give a payout that outlived its scene time to show itself; four cakes
        // would have added two coins to the 10.
        game.Host.StepSeconds(2);

        Assert.Equal(Today, DailyDriver.Record.LastCompleted);
        Assert.Equal(4f, DailyDriver.Record.totalcakes);
        Assert.Equal(10f, GameManager.Currency);
        Assert.Equal(10f, DailyDriver.Record.currency);
    }
}
