/*
 * Plays the real game through focus and minimise changes and reads the effect from outside: the
 * manager's running routines, the frame counter and the save on disk. Each test starts at the main
 * menu and reports focus once, then alternates Window, which changes the state, with Frames, which
 * steps the game. Currency is static, so its value belongs to no single game object.
 */
using Honeyloft.Game.State;
using Honeyloft.Platform;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>Switching away from the window and back, as the real game hears it.</summary>
[Collection(GameRunCollection.Name)]
public class WindowLifecycleTests
{
    private static GameManager Manager(WindowedGame game) => game.Find(PersistentObject.Name)!.Require<GameManager>();

    /// <summary>
    /// Read from disk on each call, so it shows what was last written and not the live Currency.
    /// </summary>
    private static float SavedCoins() => SaveFileFormat.Read(new MemoryStream(File.ReadAllBytes(SaveFiles.filename))).currency;

    /// <summary>Ways of leaving the window: (focused, minimised) while away.</summary>
    public static TheoryData<string, bool, bool> Leaving => new()
    {
        { "another window takes the focus", false, false },
        { "minimised, focus going with it", false, true },
        { "minimised while still reported focused", true, true },
    };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void However_often_the_player_switches_away_and_back_at_most_one_autosave_runs(string how, bool focusedAway, bool minimisedAway)
    {
        WindowedGame game = WindowedGame.Start("Main Menu");
        // The focus the window reports once the first screen exists.
        game.Engine.SendFocus(true);
        Assert.Equal(1, game.Engine.RunningRoutines(Manager(game)));

        // The count must be exactly 0 away and 1 back in each round, so one routine left over or
        // started twice fails at once.
        for (int i = 0; i < 201; i++)
        {
            game.Window(focusedAway, minimisedAway);
            game.Frames(1);
            Assert.True(game.Engine.RunningRoutines(Manager(game)) == 0, how + ": no autosave while away");
            game.Window(focused: true);
            game.Frames(1);
            Assert.Equal(1, game.Engine.RunningRoutines(Manager(game)));
        }
    }

    [Fact]
    public void While_the_window_has_no_focus_the_game_stands_still_and_goes_on_when_the_player_returns()
    {
        WindowedGame game = WindowedGame.Start("Main Menu");
        game.Engine.SendFocus(true);
        GameObject cake = game.Find("CakeMenu1")!;

        GameManager.Currency = 10;
        game.Window(focused: false);
        // No frame has run since the focus went, so the save was written within the Window call
        // itself.
        Assert.Equal(10f, SavedCoins());
        float x = cake.LocalPosition.X;
        int frames = game.GameFrames;
        GameManager.Currency = 20;
        game.Frames(120);

        Assert.Equal(frames, game.GameFrames);
        Assert.Equal(x, cake.LocalPosition.X);
        Assert.Equal(10f, SavedCoins());

        // Coming back writes the 20 set while away, again before any frame runs.
        game.Window(focused: true);
        Assert.Equal(20f, SavedCoins());
        game.Frames(30);

        Assert.Equal(frames + 30, game.GameFrames);
        Assert.NotEqual(x, cake.LocalPosition.X);
    }
}
