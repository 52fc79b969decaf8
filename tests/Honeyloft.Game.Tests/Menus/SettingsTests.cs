/*
 * Checks the settings screen from both ends: the way back to the screen that opened it, and the
 * switches, whose effect is read from the record, the button and the engine's screen. The way back
 * rests on the static Buttons.LastScene, which the gear button's press leaves holding the name of
 * the scene it was pressed in. The last test ties the version shown on the screen to the version
 * built into the assemblies.
 */
using System.Reflection;
using Honeyloft.Game.Elements;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Menus;

[Collection(GameCollection.Name)]
public sealed class SettingsTests
{
    [Theory]
    [InlineData("Main Menu")]
    [InlineData("Upgrades")]
    public void Back_returns_to_the_screen_settings_were_opened_from_which_shows_no_gear_of_its_own(string from)
    {
        using var game = TestGame.Start(from, record: _ => { });

        game.TapAndSettle("SettingsButton");
        Assert.Equal("Settings", game.Engine.ActiveScene);
        Assert.Null(game.Host.Find("SettingsButton"));
        Assert.Equal(from, Buttons.LastScene);

        game.TapAndSettle("SettingsBackButton");
        Assert.Equal(from, game.Engine.ActiveScene);
    }

    [Fact]
    public void The_way_back_follows_the_latest_screen_settings_were_opened_from()
    {
        // Two round trips from different screens: a way back fixed at the first visit would end on
        // the main menu instead of Upgrades.
        using var game = TestGame.Start("Main Menu", record: _ => { });
        game.TapAndSettle("SettingsButton");
        game.TapAndSettle("SettingsBackButton");
        game.TapAndSettle("UpgradesButton");
        game.TapAndSettle("SettingsButton");
        game.TapAndSettle("SettingsBackButton");

        Assert.Equal("Upgrades", game.Engine.ActiveScene);
    }

    /// <summary>
    /// The stored flags do not all point the same way. For music, sound effects and rotation, false
    /// shows as ON; for Colourblind, true does. A new row has to follow the meaning of its own
    /// field.
    /// </summary>
    [Theory]
    [InlineData("MusicButton", nameof(PlayerData.MuteMusic), false, "ON")]
    [InlineData("MusicButton", nameof(PlayerData.MuteMusic), true, "OFF")]
    [InlineData("SFXButton", nameof(PlayerData.MuteSFX), false, "ON")]
    [InlineData("SFXButton", nameof(PlayerData.MuteSFX), true, "OFF")]
    [InlineData("RotationButton", nameof(PlayerData.ScreenRotation), false, "ON")]
    [InlineData("RotationButton", nameof(PlayerData.ScreenRotation), true, "OFF")]
    [InlineData("ColourblindButton", nameof(PlayerData.Colourblind), false, "OFF")]
    [InlineData("ColourblindButton", nameof(PlayerData.Colourblind), true, "ON")]
    public void A_toggle_flips_its_switch_and_shows_the_word_and_picture_from_the_next_frame(string button, string field, bool stored, string shown)
    {
        // The field is looked up by name so that one test body serves all four switches. GetField
        // finds public fields and returns null for a name it does not know.
        FieldInfo f = typeof(PlayerData).GetField(field)!;
        using var game = TestGame.Start("Settings", record: r => f.SetValue(r, stored));
        GameObject toggle = game.Host.Get(button);
        Assert.Equal(shown, MenuKit.Caption(toggle));
        Assert.Equal(MenuKit.ButtonFace(shown == "ON" ? 1 : 4), MenuKit.Face(toggle));

        game.Host.Tap(toggle);

        string other = shown == "ON" ? "OFF" : "ON";
        // The record is read through SaveFiles.sf, so the press must change the record the game
        // holds and not just the button.
        Assert.Equal(!stored, (bool)f.GetValue(SaveFiles.sf)!);
        Assert.Equal(other, MenuKit.Caption(toggle));
        Assert.Equal(MenuKit.ButtonFace(other == "ON" ? 1 : 4), MenuKit.Face(toggle));
    }

    [Fact]
    public void Switching_rotation_off_holds_the_screen_in_portrait_and_on_again_lets_it_turn()
    {
        using var game = TestGame.Start("Settings", record: _ => { });
        // A record left at its defaults has ScreenRotation false, which means the screen may turn.
        Assert.Equal(ScreenOrientation.AutoRotation, game.Engine.Screen.Orientation);

        game.Host.Tap(game.Host.Get("RotationButton"));
        Assert.Equal(ScreenOrientation.Portrait, game.Engine.Screen.Orientation);

        game.Host.Tap(game.Host.Get("RotationButton"));
        Assert.Equal(ScreenOrientation.AutoRotation, game.Engine.Screen.Orientation);
    }

    [Fact]
    public void The_settings_screen_names_the_release_version_of_the_build()
    {
        using var game = TestGame.Start("Settings", record: _ => { });

        // Every project of the build takes its version from the same place, this test project too.
        string built = typeof(SettingsTests).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];
        // The pattern has no end anchor, so a suffix after the three numbers is accepted. The
        // expected version was cut at '+', so build metadata is not: "1.2.3+abc" would count as
        // "1.2.3".
        Assert.Matches(@"^\d+\.\d+\.\d+", GameVersion.Text);
        Assert.Equal(built, GameVersion.Text);
        Assert.Equal("VERSION " + built, game.Host.Get("VersionText").Require<TextLabel>().Text);
    }
}
