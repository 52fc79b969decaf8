/*
 * Starts the shift scene from prepared save records and checks what it derives from them: limits
 * from the upgrade steps, the goal from the day, and the tutorial page from storytutorial. The
 * record has to be filled in before the start, because the scene reads it while setting up and
 * stores the results in static fields of LevelManager. An open tutorial holds back the belt, the
 * clock, cakes and customers until its last page is tapped away. Its page is saved on each tap,
 * which lets a later shift resume there.
 */
using Honeyloft.Game.Elements;
using Honeyloft.Game.State;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Story;

[Collection(GameCollection.Name)]
public sealed class ShiftSetupTests
{
    /// <summary>Each step is what the shop stores after that many purchases of +0.33, added in single precision.</summary>
    [Theory]
    [InlineData(0, 0.2f, 10, 12, 6, "6")]
    [InlineData(1, 0.15f, 10, 14, 9, "4.511278")]
    [InlineData(2, 0.1f, 10, 16, 10, "3.614458")]
    [InlineData(3, 0.05f, 8, 16, 11, "3.015075")]
    public void Upgrade_steps_set_the_limits_of_the_shift(int purchases, float patience, float opening, float closing, float cakeLimit, string spawnRate)
    {
        // Built by repeated addition because rounding matters to the exact comparisons: three
        // purchases give 1.9900001, not 1.99.
        float step = ShiftPlayer.Step(purchases);
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            r.upgradespeed = step;
            r.upgradepatience = step;
            r.upgradedays = step;
            r.upgradecakes = step;
        });

        // Each purchase takes 0.05 off the starting 0.2.
        Assert.Equal(patience, LevelManager.CustomerPatienceLimit);
        // The first two purchases only move closing time, by two hours each; the third moves
        // opening from 10 to 8 and leaves closing at 16.
        Assert.Equal(opening, LevelManager.CurrentHours);
        Assert.Equal(closing, LevelManager.ShiftEnd);
        Assert.Equal(cakeLimit, LevelManager.CakeLimit);
        // The interval is six seconds divided by the speed step, so one purchase gives 6 / 1.33 =
        // 4.511278. It is compared as text to avoid spelling out the float.
        Assert.Equal(spawnRate, NumberText.Format(LevelManager.CakeSpawnRate));
        // None of the upgrades changes the number of customers.
        Assert.Equal(4, LevelManager.CustomerLimit);
        Animation belt = game.Host.Get("Conveyor").Require<Animation>();
        Assert.Equal(step, belt.Speed);
        Assert.True(belt.Enabled);
    }

    [Fact]
    public void Speed_bought_three_times_leaves_the_other_limits_as_for_no_purchase()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            // Only this step is raised, which shows that each limit depends on its own upgrade and
            // not on a shared one.
            r.upgradespeed = ShiftPlayer.Step(3);
        });

        Assert.Equal("3.015075", NumberText.Format(LevelManager.CakeSpawnRate));
        Assert.Equal(1.9900001f, game.Host.Get("Conveyor").Require<Animation>().Speed);
        Assert.Equal(0.2f, LevelManager.CustomerPatienceLimit);
        Assert.Equal(12, LevelManager.ShiftEnd);
        Assert.Equal(6, LevelManager.CakeLimit);
    }

    /// <summary>
    /// The goal is the day times 100, capped at 1000: day 5 needs 500, while day 23 would come to
    /// 2300 and stays at 1000.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(5, 500)]
    [InlineData(9, 900)]
    [InlineData(10, 1000)]
    [InlineData(23, 1000)]
    public void The_goal_grows_by_a_hundred_a_day_up_to_a_thousand(float level, float goal)
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            r.level = level;
        });
        Assert.Equal(goal, LevelManager.DailyGoal);
        Assert.EndsWith("/" + NumberText.Format(goal), game.Host.Get("DailyEarnings").Require<TextLabel>().Text);
    }

    [Fact]
    public void A_new_players_first_shift_waits_behind_the_tutorial_until_the_sixth_tap()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = 0);
        GameObject overlay = game.Host.Get("TutorialUI");
        Animation belt = game.Host.Get("Conveyor").Require<Animation>();
        TextLabel page = game.Host.Get("TutorialTxt").Require<TextLabel>();
        Assert.True(LevelManager.InTutorial);
        Assert.False(belt.Enabled);
        Assert.StartsWith("WELCOME TO THE STORY MODE!", page.Text);

        // Much longer than the six-second cake interval, so the empty counter shows that the shift
        // is held back and not merely slow to start.
        game.Host.StepSeconds(20);
        Assert.Empty(ShiftPlayer.Cakes(game));
        Assert.Empty(ShiftPlayer.Customers(game));
        Assert.Equal("10:00", game.Host.Get("DayText2").Require<TextLabel>().Text);

        for (int tap = 1; tap <= 5; tap++)
        {
            game.Host.Tap(0, -300);
            // The page is saved on each tap and not only at the end, so leaving halfway loses
            // nothing.
            Assert.Equal(tap, SaveFiles.sf.storytutorial);
            Assert.Equal(LevelManager.TutorialPage(tap), page.Text);
            Assert.True(overlay.ActiveSelf);
        }
        Assert.Equal("END OF TUTORIAL\n\n- TAP TO CONTINUE -", page.Text);

        // The sixth tap closes the last page and stores -1, the value that marks the tutorial as
        // finished.
        game.Host.Tap(0, 0);
        Assert.False(overlay.ActiveSelf);
        Assert.False(LevelManager.InTutorial);
        Assert.True(belt.Enabled);
        Assert.Equal(-1, SaveFiles.sf.storytutorial);

        // The routines kept their rhythm: the first cake, customer and minute come within one interval.
        game.Host.StepSeconds(6.1f);
        Assert.NotEmpty(ShiftPlayer.Cakes(game));
        Assert.NotEmpty(ShiftPlayer.Customers(game));
        Assert.StartsWith("10:0", game.Host.Get("DayText2").Require<TextLabel>().Text);
        // Together with the check above this puts the clock between 10:01 and 10:09, so it started
        // from opening time when the tutorial closed.
        Assert.NotEqual("10:00", game.Host.Get("DayText2").Require<TextLabel>().Text);
    }

    [Fact]
    public void A_tutorial_left_at_a_page_resumes_at_that_page_in_the_next_shift()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = 3);
        GameObject overlay = game.Host.Get("TutorialUI");
        Assert.True(overlay.ActiveSelf);
        Assert.True(LevelManager.InTutorial);
        Assert.False(game.Host.Get("Conveyor").Require<Animation>().Enabled);
        Assert.Equal(LevelManager.TutorialPage(3), game.Host.Get("TutorialTxt").Require<TextLabel>().Text);

        // From page 3, two taps reach page 5, the last one, and the third closes the overlay.
        game.Host.Tap(0, 0);
        game.Host.Tap(0, 0);
        Assert.True(overlay.ActiveSelf);
        game.Host.Tap(0, 0);
        Assert.False(overlay.ActiveSelf);
        Assert.False(LevelManager.InTutorial);
        Assert.Equal(-1, SaveFiles.sf.storytutorial);
    }

    [Fact]
    public void Leaving_a_shift_in_the_tutorial_and_coming_back_shows_the_overlay_again()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = 0);
        game.Host.Tap(0, 0);
        game.Host.Tap(0, 0);
        // From the pause panel, back to the menu, and play again.
        game.Host.Tap(game.Host.Get("PauseButton"));
        // Leaves while the game is paused, so the next shift has to clear the pause and restore
        // the time scale itself.
        game.Host.Tap(game.Host.Get("PauseMenuButton"));
        game.Host.Step();
        Assert.Equal("Main Menu", game.Engine.ActiveScene);
        game.Engine.LoadScene("Level");
        game.Host.Step(2);

        Assert.True(game.Host.Get("TutorialUI").ActiveSelf);
        Assert.True(LevelManager.InTutorial);
        Assert.False(GameManager.Paused);
        Assert.Equal(1, game.Engine.TimeScale);
        // Two taps were made before leaving, so page 2 is the one to come back to.
        Assert.Equal(LevelManager.TutorialPage(2), game.Host.Get("TutorialTxt").Require<TextLabel>().Text);
    }

    [Fact]
    public void A_finished_tutorial_opens_no_overlay_and_the_belt_runs()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1);
        Assert.Null(game.Host.Find("TutorialUI"));
        Assert.False(LevelManager.InTutorial);
        Assert.True(game.Host.Get("Conveyor").Require<Animation>().Enabled);
        // The first cake and the first customer come at once.
        Assert.Single(ShiftPlayer.Cakes(game));
        Assert.Single(ShiftPlayer.Customers(game));
        // The first customer takes place 1, and no other place is taken at the start.
        Assert.Equal([1f], Buttons.TakenPos);
    }
}
