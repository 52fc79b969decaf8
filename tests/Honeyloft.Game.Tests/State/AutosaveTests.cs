/*
 * Runs the whole game in a test host and checks when the player's progress reaches the disk. Each
 * test starts a TestGame, sets static values of GameManager, sends a focus, pause or quit event,
 * and reads the file back through Saved. Those statics belong to the process, so the class joins a
 * shared collection, whose tests xUnit runs one after another. Values are set after Start, because
 * starting loads the record into them.
 */
using Honeyloft.Game.State;

namespace Honeyloft.Game.Tests.State;

[Collection(GameCollection.Name)]
public class AutosaveTests
{
    private static string SaveFile(TestGame game) => Path.Combine(game.DataDir, "honeyloft-playersavefile.dat");

    private static PlayerData Saved(TestGame game)
    {
        using FileStream f = File.OpenRead(SaveFile(game));
        return SaveFileFormat.Read(f);
    }

    [Fact]
    public void A_focus_event_saves_and_starts_an_autosave_that_follows_the_game_wide_values_every_frame()
    {
        using TestGame game = TestGame.Start(scene: "Main Menu");
        game.Host.Focus(true);
        // Checked before any Step, so the file must come from the focus event itself and not from
        // a later frame.
        Assert.True(File.Exists(SaveFile(game)));
        GameManager.Currency = 77;
        GameManager.Level = 4;
        GameManager.Totalcakes = 12;
        game.Host.Step();
        PlayerData saved = Saved(game);
        Assert.Equal(77f, saved.currency);
        Assert.Equal(4f, saved.level);
        Assert.Equal(12f, saved.totalcakes);
        Assert.Equal(0f, saved.highscore);
    }

    [Fact]
    public void The_autosave_goes_on_every_frame_while_the_game_stands_still()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1);
        game.Host.Focus(true);
        game.Host.Tap(game.Host.Get("PauseButton"));
        Assert.Equal(0f, game.Engine.TimeScale);

        // A new value each time shows that each frame writes, even with a time scale of 0.
        for (int coins = 1; coins <= 3; coins++)
        {
            GameManager.Currency = coins;
            game.Host.Step();
            Assert.Equal(coins, Saved(game).currency);
        }
    }

    [Fact]
    public void A_pause_stops_every_autosave_routine_until_the_next_focus_event()
    {
        using TestGame game = TestGame.Start(scene: "Main Menu");
        game.Host.Focus(false);
        game.Host.Focus(true);
        var manager = game.Engine.Find(PersistentObject.Name)!.Require<GameManager>();
        // Losing focus starts a routine just as gaining it does, hence two.
        Assert.Equal(2, game.Engine.RunningRoutines(manager));
        game.Host.Pause(true);
        Assert.Equal(0, game.Engine.RunningRoutines(manager));
        GameManager.Currency = 5;
        // The file still holds the 0 saved before Currency became 5; a surviving routine would
        // have written 5.
        game.Host.Step(3);
        Assert.Equal(0f, Saved(game).currency);
        game.Host.Pause(false);
        Assert.Equal(5f, Saved(game).currency);
    }

    [Fact]
    public void Quitting_without_any_earlier_focus_event_still_writes_the_file()
    {
        using TestGame game = TestGame.Start(scene: "Main Menu");
        GameManager.Currency = 42;
        Assert.False(File.Exists(SaveFile(game)));
        game.Host.Quit();
        Assert.Equal(42f, Saved(game).currency);
    }
}
