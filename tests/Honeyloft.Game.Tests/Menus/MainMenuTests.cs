/*
 * Drives the main menu through a headless game and checks what a press, a typed name or a run of
 * frames leaves behind. A test starts the game on a named scene, optionally edits the record it
 * starts from, then taps objects by name or steps frames. Results are read from the active scene,
 * the labels, the recorded sounds and static members of GameManager. Because that state is
 * class-wide, the shared xUnit collection matters: its tests do not run in parallel with each
 * other.
 */
using System.Numerics;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Menus;

[Collection(GameCollection.Name)]
public sealed class MainMenuTests
{
    [Theory]
    [InlineData("Main Menu", "PlayButton", "Level")]
    [InlineData("Main Menu", "DailyButton", "Daily")]
    [InlineData("Main Menu", "UpgradesButton", "Upgrades")]
    [InlineData("Main Menu", "SettingsButton", "Settings")]
    [InlineData("Main Menu", "LeaderboardsButton", "Leaderboards")]
    [InlineData("Upgrades", "BackButton", "Main Menu")]
    [InlineData("Upgrades", "SettingsButton", "Settings")]
    public void Each_menu_button_opens_its_screen_with_a_click(string scene, string button, string opens)
    {
        using var game = TestGame.Start(scene, record: _ => { });
        // Sounds played while the scene was starting are dropped, so the count of one below
        // belongs to the tap alone.
        game.Audio.ClearPlayed();

        game.TapAndSettle(button);

        Assert.Equal(opens, game.Engine.ActiveScene);
        Assert.Equal(1, game.CountPlayed("Click"));
    }

    [Fact]
    public void The_menu_shows_the_day_and_the_coins_of_the_record()
    {
        using var game = TestGame.Start("Main Menu", record: r =>
        {
            r.level = 3;
            r.currency = 2.5f;
        });

        Assert.Equal("DAY 3", game.Host.Get("Day").Require<TextLabel>().Text);
        Assert.Equal("2.5", game.Host.Get("Currency").Require<TextLabel>().Text);
    }

    [Fact]
    public void The_name_panel_opens_takes_a_typed_name_blocks_the_menu_and_closes()
    {
        using var game = TestGame.Start("Main Menu", record: _ => { });
        Assert.Null(game.Host.Find("NameEnter"));

        game.Host.Tap(game.Host.Get("ChangeNameButton"));
        Assert.NotNull(game.Host.Find("NameEnter"));
        Assert.Equal(string.Empty, game.Host.Get("UsernameAvailability").Require<TextLabel>().Text);
        Assert.NotNull(game.Host.Find("EnterField"));
        TextInput field = game.Host.Get("NameEnter2").Require<TextInput>();
        Assert.Equal(("TYPE A NAME", 16), (field.Placeholder, field.MaxLength));
        foreach (char c in "jo y")
        {
            field.Type(c);
        }
        game.Host.Step(2);
        Assert.Equal("JO Y", field.Text);
        // The field keeps the space and shows capitals, while ReplaceText also loses the space:
        // "jo y" becomes "JO Y" in one and "JOY" in the other.
        Assert.Equal("JOY", GameManager.ReplaceText);

        // The panel lies over the menu: a press where the play button is stays on the panel.
        Vector3 play = game.Host.Get("PlayButton").WorldPosition;
        game.Host.Tap(play.X, play.Y);
        // A scene asked for by a tap is built in a later frame. Without this step the check below
        // would pass even if the press had reached the play button.
        game.Host.Step();
        Assert.Equal("Main Menu", game.Engine.ActiveScene);

        game.Host.Tap(game.Host.Get("NameBackButton"));
        Assert.Null(game.Host.Find("NameEnter"));
    }

    [Fact]
    public void Decoration_cakes_drift_left_half_a_unit_a_frame_and_wrap_even_while_time_stands_still()
    {
        using var game = TestGame.Start("Main Menu", record: _ => { });
        GameObject cake = game.Host.Get("CakeMenu1");
        game.Engine.TimeScale = 0;

        // The limit of -200 is tested before the move: -199.9 has not reached it and goes to
        // -200.4, and the next frame puts the cake at 800 without moving it further.
        cake.LocalPosition = new Vector3(-199.9f, cake.LocalPosition.Y, 0);
        game.Host.Step();
        Assert.Equal(-200.4f, cake.LocalPosition.X, 3);
        game.Host.Step();
        Assert.Equal(800f, cake.LocalPosition.X);

        // 2000 frames of 0.5 cover the 1000 units from 800 to exactly -200. Halves are exact in
        // single precision, so no tolerance is needed, and reaching -200 is enough to wrap.
        game.Host.Step(2000);
        Assert.Equal(-200f, cake.LocalPosition.X);
        game.Host.Step();
        Assert.Equal(800f, cake.LocalPosition.X);
    }

    [Fact]
    public void The_cake_row_stays_continuous_one_cake_every_hundred_units()
    {
        using var game = TestGame.Start("Main Menu", record: _ => { });
        game.Host.Step(777);

        GameObject row = game.Host.Get("CakeMenuRow");
        // Wrapping changes which child is leftmost, so the positions are sorted before neighbours
        // are compared.
        float[] xs = row.Children.Select(c => c.LocalPosition.X).Order().ToArray();
        float[] gaps = xs.Zip(xs.Skip(1), (a, b) => b - a).ToArray();

        Assert.Equal(10, xs.Length);
        // A wrapping cake skips one half-unit move, so its gaps can differ slightly from 100.
        Assert.All(gaps, g => Assert.InRange(g, 99f, 101f));
    }
}
