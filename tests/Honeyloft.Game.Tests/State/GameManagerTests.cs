/*
 * Checks what the game manager does at start-up and in its per-frame work, by starting a TestGame
 * and looking at statics, engine state and log lines. A test may hand Start a record to begin
 * from. State then changes through typed text, a scene load or SaveFiles.sf, and Host.Step runs
 * the frames in which the manager reacts. Because GameManager, SaveFiles and AdMob hold static
 * state, the class sits in a shared xUnit collection, whose tests run one at a time.
 */
using Honeyloft.Game.Ads;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.State;

[Collection(GameCollection.Name)]
public class GameManagerTests
{
    [Fact]
    public void A_first_start_without_a_save_file_begins_on_day_one_with_no_upgrades_and_posts_a_first_score()
    {
        using TestGame game = TestGame.Start();
        Assert.Equal(1f, GameManager.Level);
        Assert.Equal(1f, SaveFiles.sf.level);
        Assert.Equal(0f, GameManager.Currency);
        Assert.Equal(new[] { 1f, 1f, 1f, 1f }, new[] { SaveFiles.sf.upgradespeed, SaveFiles.sf.upgradepatience, SaveFiles.sf.upgradedays, SaveFiles.sf.upgradecakes });
        Assert.False(File.Exists(Path.Combine(game.DataDir, "honeyloft-playersavefile.dat")));
        Assert.NotNull(game.Engine.Find(PersistentObject.Name));
        // Nothing answers at the test's leaderboard address, so the first post fails and says so.
        Assert.True(game.Host.StepUntil(() => game.Log.Lines.Any(l => l.StartsWith("There was an error posting the high score: ", StringComparison.Ordinal))));
        Assert.False(SaveFiles.sf.NameGranted);
    }

    [Fact]
    public void A_saved_record_starts_on_its_day_and_an_incomplete_set_of_upgrade_steps_is_reset_whole()
    {
        // The same single-precision sum as one purchase, 1.33. Only upgradedays, at 0, makes the
        // set incomplete, yet all four must come back as 1, while level and currency are kept.
        float bought = 1f + 0.33f;
        using TestGame game = TestGame.Start(record: r =>
        {
            r.level = 3;
            r.currency = 250;
            r.upgradespeed = bought;
            r.upgradepatience = bought;
            r.upgradecakes = bought;
            r.upgradedays = 0;
        });
        Assert.Equal(3f, GameManager.Level);
        Assert.Equal(250f, GameManager.Currency);
        Assert.Equal(new[] { 1f, 1f, 1f, 1f }, new[] { SaveFiles.sf.upgradespeed, SaveFiles.sf.upgradepatience, SaveFiles.sf.upgradedays, SaveFiles.sf.upgradecakes });
    }

    [Fact]
    public void A_player_with_an_accepted_name_makes_no_first_post()
    {
        using TestGame game = TestGame.Start(record: r => r.NameGranted = true);
        // The condition never holds, so the call only lets frames pass, within 60 frames and one
        // second, for an unwanted post to show up in the log.
        game.Host.StepUntil(() => false, maxFrames: 60, realTimeout: TimeSpan.FromSeconds(1));
        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith("There was an error posting", StringComparison.Ordinal));
    }

    [Fact]
    public void The_name_field_keeps_its_spaces_and_its_caret_while_the_name_sent_has_none()
    {
        using TestGame game = TestGame.Start(scene: "Main Menu");
        // Searched from the roots with no test of active state, since the object is switched on
        // only here, before its field is used.
        GameObject nameEnter = game.Engine.Roots.SelectMany(Descendants).First(o => o.Name == "NameEnter");
        nameEnter.SetActive(true);
        TextInput field = game.Host.Get("NameEnter2").Require<TextInput>();
        foreach (char c in "ab c")
        {
            field.Type(c);
        }
        game.Host.Step();
        Assert.Equal(("AB C", 4), (field.Text, field.Caret));
        // ReplaceText is taken before the field's text is put in capitals, so it lags one frame:
        // abc now, ABC after the next step.
        Assert.Equal("abc", GameManager.ReplaceText);
        game.Host.Step();
        Assert.Equal("ABC", GameManager.ReplaceText);

        // The next letter lands after the last one typed, not before it.
        field.Type('d');
        game.Host.Step(2);
        Assert.Equal(("AB CD", 5), (field.Text, field.Caret));
        Assert.Equal("ABCD", GameManager.ReplaceText);

        // Typed in the middle: the caret stays after what was typed there.
        field.Caret = 1;
        field.Type(' ');
        field.Type('x');
        game.Host.Step();
        Assert.Equal(("A XB CD", 3), (field.Text, field.Caret));
    }

    private static IEnumerable<GameObject> Descendants(GameObject o) => new[] { o }.Concat(o.Children.SelectMany(Descendants));

    [Fact]
    public void A_scene_change_is_handled_once_and_returning_to_a_shift_clears_the_last_earnings_and_reward()
    {
        using TestGame game = TestGame.Start(scene: "Level Success", record: r => r.storytutorial = -1);
        GameManager.EarnedCoins = 120;
        AdMob.Granted = true;
        game.Engine.TimeScale = 0f;
        // Three frames without a scene change must leave the coins and the time scale alone; a
        // reset run every frame would fail here.
        game.Host.Step(3);
        Assert.Equal(120f, GameManager.EarnedCoins);
        Assert.Equal(0f, game.Engine.TimeScale);
        game.Engine.LoadScene("Level");
        game.Host.Step();
        Assert.Equal(0f, GameManager.EarnedCoins);
        Assert.False(AdMob.Granted);
        Assert.Equal(1f, game.Engine.TimeScale);
        Assert.Equal("Level", GameManager.CurrentScene);
    }

    [Fact]
    public void Screen_rotation_held_in_portrait_reaches_the_screen_in_the_next_frame()
    {
        using TestGame game = TestGame.Start(scene: "Main Menu");
        Assert.Equal(ScreenOrientation.AutoRotation, game.Engine.Screen.Orientation);
        SaveFiles.sf.ScreenRotation = true;
        game.Host.Step();
        Assert.Equal(ScreenOrientation.Portrait, game.Engine.Screen.Orientation);
    }
}
