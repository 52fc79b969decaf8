/*
 * Follows the music track through the splash, changes of screen and the mute switch. Playing tells
 * whether the track is sounding now, while MusicStarts counts how often it was started, so
 * together they tell a track that kept playing from one that was stopped and begun again.
 */
namespace Honeyloft.Game.Tests.Menus;

[Collection(GameCollection.Name)]
public sealed class MusicTests
{
    private static bool Playing(TestGame game) => game.Audio.Music.Any(m => m.Track == "Music");

    [Fact]
    public void The_splash_is_silent_and_the_menu_starts_the_music()
    {
        // Without a scene name the game begins at the splash, which is still active after ten
        // frames.
        using var game = TestGame.Start();
        game.Host.Step(10);
        Assert.Equal("Preloader", game.Engine.ActiveScene);
        Assert.False(Playing(game));

        Assert.True(game.Host.StepUntil(() => game.Engine.ActiveScene == "Main Menu"));
        game.Host.Step();
        Assert.True(Playing(game));
        Assert.Equal(1, game.Audio.MusicStarts);
    }

    [Fact]
    public void One_track_keeps_playing_without_a_restart_from_screen_to_screen()
    {
        using var game = TestGame.Start("Main Menu", record: _ => { });
        Assert.Equal(1, game.Audio.MusicStarts);

        game.TapAndSettle("SettingsButton");
        Assert.Equal("Settings", game.Engine.ActiveScene);
        game.TapAndSettle("SettingsBackButton");
        game.TapAndSettle("UpgradesButton");
        Assert.Equal("Upgrades", game.Engine.ActiveScene);

        Assert.True(Playing(game));
        Assert.Equal(1, game.Audio.MusicStarts);
    }

    [Fact]
    public void Muting_stops_the_music_and_unmuting_starts_it_again()
    {
        using var game = TestGame.Start("Settings", record: _ => { });
        Assert.True(Playing(game));

        game.Host.Tap(game.Host.Get("MusicButton"));
        Assert.False(Playing(game));
        // Thirty more frames would show a screen that restarts the track by itself while it is
        // muted.
        game.Host.Step(30);
        Assert.False(Playing(game));

        game.Host.Tap(game.Host.Get("MusicButton"));
        Assert.True(Playing(game));
        // One start came with the scene and one with unmuting.
        Assert.Equal(2, game.Audio.MusicStarts);
    }

    [Fact]
    public void Music_muted_in_the_record_stays_off_on_every_screen()
    {
        using var game = TestGame.Start("Main Menu", record: r => r.MuteMusic = true);
        game.TapAndSettle("UpgradesButton");
        game.TapAndSettle("SettingsButton");

        Assert.False(Playing(game));
        // A count of zero also rules out a track that was started briefly and then stopped.
        Assert.Equal(0, game.Audio.MusicStarts);
    }
}
