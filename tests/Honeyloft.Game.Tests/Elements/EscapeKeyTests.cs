/*
 * Checks what EscapeKey does with an Esc press in real scenes: going back from a screen, pausing
 * and resuming a shift, closing the name panel and leaving a run's end panel. The tests start a
 * scene through Start, call EscapeKey.Press on the engine, step frames and read the active scene
 * or its panels. The pause flag and the scene that Settings returns to are static, so the class
 * belongs to the shared collection.
 */
using Honeyloft.Game.Elements;
using Honeyloft.Game.State;
using Honeyloft.Platform;

namespace Honeyloft.Game.Tests.Elements;

[Collection(GameCollection.Name)]
public class EscapeKeyTests
{
    /// <summary>
    /// Records both tutorials as finished (-1), so no tutorial page covers the scene, and runs a
    /// frame before the key arrives.
    /// </summary>
    private static TestGame Start(string scene)
    {
        TestGame game = TestGame.Start(scene, record: r =>
        {
            r.storytutorial = -1;
            r.dailytutorial = -1;
        });
        game.Host.Step();
        return game;
    }

    [Theory]
    [InlineData("Settings", "Main Menu")]
    [InlineData("Leaderboards", "Main Menu")]
    [InlineData("Upgrades", "Main Menu")]
    [InlineData("Level Failed", "Main Menu")]
    [InlineData("Level Success", "Main Menu")]
    public void Esc_goes_back_from_a_screen_as_its_back_button_does(string scene, string after)
    {
        using TestGame game = Start(scene);
        if (scene == "Settings")
        {
            // Settings is started directly here, not from another screen, so the scene to return
            // to is set by hand.
            Honeyloft.Game.Elements.Buttons.LastScene = "Main Menu";
        }
        EscapeKey.Press(game.Engine, new List<GameObject>());
        // A scene asked for is only pending until a later frame builds it.
        game.Host.Step(2);
        Assert.Equal(after, game.Engine.ActiveScene);
    }

    [Fact]
    public void Esc_pauses_a_shift_and_a_second_esc_resumes_it()
    {
        using TestGame game = Start("Level");
        var scratch = new List<GameObject>();
        EscapeKey.Press(game.Engine, scratch);
        game.Host.Step();
        Assert.True(GameManager.Paused);
        Assert.NotNull(game.Engine.Find("PauseUI"));
        EscapeKey.Press(game.Engine, scratch);
        game.Host.Step();
        Assert.False(GameManager.Paused);
        Assert.Null(game.Engine.Find("PauseUI"));
        Assert.Equal("Level", game.Engine.ActiveScene);
    }

    [Fact]
    public void Esc_closes_the_name_panel_before_anything_else()
    {
        using TestGame game = Start("Main Menu");
        var scratch = new List<GameObject>();
        // The panel is inactive at first, so inactive objects must be collected too.
        game.Engine.CollectObjects(scratch, activeOnly: false);
        scratch.First(o => o.Name == "NameEnter").SetActive(true);
        EscapeKey.Press(game.Engine, scratch);
        game.Host.Step();
        Assert.Null(game.Engine.Find("NameEnter"));
        Assert.Equal("Main Menu", game.Engine.ActiveScene);
    }

    [Fact]
    public void Esc_on_a_runs_end_panel_leaves_by_its_main_menu_button_not_the_pause_button_under_it()
    {
        using TestGame game = Start("Daily");
        Assert.True(game.Host.StepUntil(() => game.Engine.Find("FailedUI") is not null, maxFrames: 60 * 60), "a cake reaches the counter");
        var scratch = new List<GameObject>();
        Assert.Equal("MenuButton", EscapeKey.Target(game.Engine, scratch)?.Name);

        EscapeKey.Press(game.Engine, scratch);
        game.Host.Step(2);
        Assert.Equal("Main Menu", game.Engine.ActiveScene);
    }
}
