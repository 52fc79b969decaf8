/*
 * Taps the buttons of the shift, the result screens and the menus, and checks what each tap
 * changes: pause state, time scale, click sound, advert request or scene. Result screens are
 * mostly opened directly as the starting scene, while the retry and held-cake tests let a shift
 * run out first. A tap that changes scene only requests the load, so a further step is needed
 * before the new scene can be inspected. Several tests cross from one shift to the next, because
 * the static state of LevelManager and Buttons outlives a scene and has to be reset.
 */
using System.Numerics;
using Honeyloft.Game.Ads;
using Honeyloft.Game.State;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Story;

[Collection(GameCollection.Name)]
public sealed class ShiftButtonsTests
{
    [Fact]
    public void Pause_and_resume_stop_and_restart_the_shift()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1);
        // The panel starts inactive, so it is looked up by walking the whole object tree, which
        // reaches it whatever its state. Single also fails if two objects share the name.
        GameObject panel = game.Engine.Roots.SelectMany(Descendants).Single(o => o.Name == "PauseUI");
        Assert.False(panel.ActiveSelf);

        game.Host.Tap(game.Host.Get("PauseButton"));
        Assert.True(GameManager.Paused);
        Assert.Equal(0, game.Engine.TimeScale);
        Assert.True(panel.ActiveSelf);

        // The tap is handled although the time scale is zero; otherwise a paused game could not be
        // resumed.
        game.Host.Tap(game.Host.Get("ResumeButton"));
        Assert.False(GameManager.Paused);
        Assert.Equal(1, game.Engine.TimeScale);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Two separate conditions silence the click: the mute setting, and a tutorial page of 0 or
    /// later even with effects on.
    /// </summary>
    [Theory]
    [InlineData(-1, false, 1)]
    [InlineData(-1, true, 0)]
    [InlineData(0, false, 0)]
    public void A_click_sounds_unless_effects_are_muted_or_the_story_tutorial_is_open(float tutorial, bool muted, int clicks)
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = tutorial;
            r.MuteSFX = muted;
        });
        game.Audio.ClearPlayed();
        game.Host.Tap(game.Host.Get("PauseButton"));
        // Pausing works in the silent cases too, which shows that a count of zero is not just a
        // tap that missed.
        Assert.True(GameManager.Paused);
        Assert.Equal(clicks, game.Audio.Played.Count(p => p == ("Click", 0.5f)));
        Assert.DoesNotContain(game.Audio.Played, p => p.Clip == "Click" && p.Volume != 0.5f);
    }

    [Theory]
    [InlineData("Level Success", "DAY COMPLETE!")]
    [InlineData("Level Failed", "DAY FAILED")]
    public void The_watch_advert_button_asks_for_a_video_once_and_takes_its_caption_with_it(string scene, string title)
    {
        using TestGame game = TestGame.Start(scene: scene, record: r => r.storytutorial = -1);
        Assert.Equal(title, game.Host.Get("Title").Require<TextLabel>().Text);
        Assert.Equal("WATCH A VIDEO TO DOUBLE YOUR COINS", game.Host.Get("WatchAdTxt").Require<TextLabel>().Text);
        game.Audio.ClearPlayed();

        game.Host.Tap(game.Host.Get("WatchAdButton"));

        Assert.True(AdMob.ShowAdvert);
        // With the button gone the video cannot be asked for a second time from this screen.
        Assert.Null(game.Host.Find("WatchAdButton"));
        Assert.Null(game.Host.Find("WatchAdTxt"));
        Assert.Equal(1, game.Audio.Played.Count(p => p == ("Click", 0.5f)));
    }

    [Theory]
    [InlineData("Level Success", "PlayButton", "Level")]
    [InlineData("Level Failed", "PlayButton", "Level")]
    [InlineData("GameCompleted", "PlayButton", "Level")]
    [InlineData("Level Success", "BackButton", "Main Menu")]
    [InlineData("Level Failed", "BackButton", "Main Menu")]
    [InlineData("GameCompleted", "BackButton", "Main Menu")]
    public void The_result_screens_lead_on_to_the_next_shift_or_back_to_the_menu(string scene, string button, string next)
    {
        using TestGame game = TestGame.Start(scene: scene, record: r =>
        {
            r.storytutorial = -1;
            // A recognisable balance, to show that the screen displays the saved coins.
            r.currency = 320;
        });
        Assert.Equal("320", game.Host.Get("Currency").Require<TextLabel>().Text);
        Assert.StartsWith("YOU EARNED ", game.Host.Get("EarnedCoins").Require<TextLabel>().Text);
        Assert.NotNull(game.Host.Find("MusicHolder"));
        // The final screen has its own title and makes no video offer.
        if (scene == "GameCompleted")
        {
            Assert.StartsWith("CONGRATULATIONS!", game.Host.Get("Title").Require<TextLabel>().Text);
            Assert.Null(game.Host.Find("WatchAdButton"));
        }
        game.Audio.ClearPlayed();

        game.Host.Tap(game.Host.Get(button));
        game.Host.Step();

        Assert.Equal(next, game.Engine.ActiveScene);
        Assert.Equal(1, game.Audio.Played.Count(p => p == ("Click", 0.5f)));
    }

    [Fact]
    public void Retrying_a_failed_day_starts_the_same_day_afresh()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1);
        // Nobody is served, so the day ends with 0 of 100 coins and fails.
        Assert.True(game.Host.StepUntil(() => game.Engine.ActiveScene == "Level Failed", 8000));
        game.Host.Tap(game.Host.Get("PlayButton"));
        game.Host.Step();

        Assert.Equal("Level", game.Engine.ActiveScene);
        // The end of a shift sets the time scale to zero; unless the new one restores it, nothing
        // would move.
        Assert.Equal(1, game.Engine.TimeScale);
        // This flag is static and was set by the previous shift's end, so the new shift has to
        // clear it.
        Assert.False(LevelManager.daysover);
        Assert.Equal(100, LevelManager.DailyGoal);
        Assert.Equal("DAY 1", game.Host.Get("DayText").Require<TextLabel>().Text);
        Assert.Single(ShiftPlayer.Cakes(game));
        Assert.Single(ShiftPlayer.Customers(game));
        // Only place 1 is taken: places held by the failed day's customers must not remain in the
        // static list, or newcomers would find them occupied.
        Assert.Equal([1f], Honeyloft.Game.Elements.Buttons.TakenPos);
    }

    [Theory]
    [InlineData("Level Success")]
    [InlineData("Level Failed")]
    [InlineData("GameCompleted")]
    public void The_result_card_names_the_coin_total_and_fills_the_place_of_a_taken_video_offer(string scene)
    {
        using TestGame game = TestGame.Start(scene: scene, record: r => r.storytutorial = -1);
        GameObject total = game.Host.Get("TotalCaption"), pill = game.Host.Get("CoinsBack");
        Assert.Equal("TOTAL", total.Require<TextLabel>().Text);
        Assert.Equal(pill.WorldPosition.Y, total.WorldPosition.Y);
        // Positions are centres, so half the width is added for the right edge: a caption centred
        // at -60 and 80 wide ends at -20. The pill's left edge is found the same way by
        // subtracting.
        float totalRight = total.WorldPosition.X + total.Require<TextLabel>().Size.X / 2;
        Assert.True(totalRight <= pill.WorldPosition.X - pill.Require<Image>().Size.X / 2, "the caption stays left of the pill");

        // The row of cakes appears only once the offer has been taken. The final screen has no
        // offer, so its row is there from the start.
        if (scene != "GameCompleted")
        {
            Assert.Null(game.Host.Find("CakeRow"));
            game.Host.Tap(game.Host.Get("WatchAdButton"));
            game.Host.Step();
        }
        GameObject row = game.Host.Get("CakeRow");
        Assert.Equal(5, row.ChildCount);
        Assert.Null(game.Host.Find("WatchAdButton"));
    }

    [Fact]
    public void A_cake_held_when_the_shift_ends_leaves_no_drag_behind_for_the_next_shift()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1);
        // Stops within the last three minutes before closing, from 11:57 on day one, so that the
        // shift ends while the cake is still held.
        Assert.True(game.Host.StepUntil(() => LevelManager.CurrentHours == LevelManager.ShiftEnd - 1 && LevelManager.CurrentMins >= 57, 8000));
        GameObject held = ShiftPlayer.BeltCakes(game).First();
        Vector2 at = ShiftPlayer.At(held);
        game.Host.Press(at.X, at.Y);
        game.Host.Step();
        game.Host.Move(at.X, at.Y + 200);
        game.Host.Step();
        Assert.True(held.Require<Honeyloft.Game.Elements.Buttons>().dragging);
        Assert.True(game.Host.StepUntil(() => game.Engine.ActiveScene == "Level Failed", 400));
        // The release arrives after the scene has changed and the held cake has been cleared away,
        // so the cake cannot end its own drag.
        game.Host.Release(at.X, at.Y + 200);
        game.Host.Step();

        game.Host.Tap(game.Host.Get("PlayButton"));
        game.Host.Step();
        // A drag flag left over from the old shift would survive the scene change because it is
        // static.
        Assert.False(LevelManager.dragging);
        game.Host.StepSeconds(5);
        GameObject cake = ShiftPlayer.BeltCakes(game).First();
        float x = cake.LocalPosition.X;
        ShiftPlayer.DragTo(game, cake, new Vector2(0, 300));
        // The usual eight frames of drift show that picking up and returning a cake works normally
        // again.
        Assert.Equal(new Vector3(x + 8 * 0.5f, -400, 0), cake.LocalPosition);
    }

    [Fact]
    public void A_shift_left_in_its_tutorial_lets_the_menus_click_and_opens_the_tutorial_at_its_page_next_time()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = 0);
        // The first tap turns the tutorial from page 0 to page 1, the page expected again at the
        // end.
        game.Host.Tap(game.Host.Get("TutorialTap"));
        game.Host.Tap(game.Host.Get("PauseButton"));
        game.Host.Tap(game.Host.Get("PauseMenuButton"));
        game.Host.Step();
        Assert.Equal("Main Menu", game.Engine.ActiveScene);

        game.Audio.ClearPlayed();
        game.Host.Tap(game.Host.Get("UpgradesButton"));
        game.Host.Step();
        Assert.Equal("Upgrades", game.Engine.ActiveScene);
        // The saved tutorial is still unfinished here, yet the menu clicks: the silence belongs to
        // the open tutorial in the shift and must end on leaving it.
        Assert.Equal(1, game.Audio.Played.Count(p => p == ("Click", 0.5f)));

        game.Engine.LoadScene("Level");
        // The load is only requested by the call above; the steps let the scene open and set
        // itself up.
        game.Host.Step(2);
        Assert.True(LevelManager.InTutorial);
        Assert.Equal(LevelManager.TutorialPage(1), game.Host.Get("TutorialTxt").Require<TextLabel>().Text);
    }

    /// <summary>
    /// Yields the object itself before its children, depth first; an object without children yields
    /// only itself.
    /// </summary>
    private static IEnumerable<GameObject> Descendants(GameObject o) => o.Children.SelectMany(Descendants).Prepend(o);
}
