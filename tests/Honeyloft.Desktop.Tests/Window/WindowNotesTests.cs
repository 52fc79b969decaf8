/*
 * Checks the notes at two levels. HoverCaptions.At is asked directly for the caption at a point in
 * world coordinates, while WindowNotes.Update takes the mouse in canvas pixels and keeps the
 * caption and the browser note from one call to the next. Update returns true when what is shown
 * has changed and needs drawing. Its last argument is the time in seconds, handed in by the tests,
 * so they must call it in rising order of time and need no real waiting.
 */
using System.Numerics;
using Honeyloft.Desktop.Rendering;
using Honeyloft.Platform;
using Raylib_cs;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>The notes the window draws itself: captions of the menu's link buttons and the note of a browser that would not open.</summary>
[Collection(GameRunCollection.Name)]
public class WindowNotesTests
{
    [Theory]
    [InlineData("MoreGamesButton", "MORE GAMES")]
    [InlineData("SiteButton", "OUR WEBSITE")]
    [InlineData("TwitterButton", "NEWS")]
    [InlineData("DiscordButton", "PLAYERS' CHAT")]
    [InlineData("PolicyButton", "PRIVACY POLICY")]
    public void Each_link_button_of_the_menu_has_a_caption_that_goes_under_it(string button, string caption)
    {
        WindowedGame game = WindowedGame.Start("Main Menu");
        GameObject b = game.Find(button)!;
        Vector2 centre = new(b.WorldPosition.X, b.WorldPosition.Y);

        (string Text, Vector2 Below)? found = HoverCaptions.At(game.Engine, centre);
        Assert.Equal(caption, found?.Text);
        Assert.Equal(centre.X, found!.Value.Below.X);
        // World Y grows upwards, so a place under the button has the smaller Y.
        Assert.True(found.Value.Below.Y < centre.Y - 30, "the caption goes under the button");
    }

    [Theory]
    [InlineData("PlayButton")]
    [InlineData("SettingsButton")]
    public void Other_buttons_have_no_caption(string button)
    {
        WindowedGame game = WindowedGame.Start("Main Menu");
        GameObject b = game.Find(button)!;
        Assert.Null(HoverCaptions.At(game.Engine, new Vector2(b.WorldPosition.X, b.WorldPosition.Y)));
    }

    [Fact]
    public void A_link_under_the_name_panel_has_no_caption()
    {
        WindowedGame game = WindowedGame.Start("Main Menu");
        // The name panel opens over the menu while SiteButton stays in the scene, so the same
        // point that gives a caption on the bare menu must now give none.
        game.Click(game.Find("ChangeNameButton")!);
        game.Frames(2);
        Assert.NotNull(game.Find("NameEnter"));
        GameObject b = game.Find("SiteButton")!;
        Assert.Null(HoverCaptions.At(game.Engine, new Vector2(b.WorldPosition.X, b.WorldPosition.Y)));
    }

    [Fact]
    public void A_caption_shows_once_the_mouse_rests_on_a_link_and_goes_with_a_press_or_when_the_mouse_leaves()
    {
        WindowedGame game = WindowedGame.Start("Main Menu");
        var notes = new WindowNotes(new TextRenderer(null, _ => { }));
        Vector2 site = game.PixelOf(game.Find("SiteButton")!), play = game.PixelOf(game.Find("PlayButton")!);

        // The first update over the link only starts the rest, and the caption comes with a later
        // update once RestSeconds have passed.
        Assert.False(notes.Update(game.Engine, site, true, false, game.Canvas, 10.0));
        Assert.Null(notes.Caption);
        Assert.True(notes.Update(game.Engine, site, true, false, game.Canvas, 10.01 + HoverCaptions.RestSeconds));
        Assert.Equal("OUR WEBSITE", notes.Caption);
        Assert.False(notes.Update(game.Engine, site, true, false, game.Canvas, 11.0), "nothing new to draw while it rests");

        // The fourth argument is the mouse button: a press removes the caption although the mouse
        // has not moved.
        Assert.True(notes.Update(game.Engine, site, true, true, game.Canvas, 11.1));
        Assert.Null(notes.Caption);
        // After the press the mouse has to rest again, and 12.0 is 0.8 seconds after this update,
        // long enough for the caption to return.
        notes.Update(game.Engine, site, true, false, game.Canvas, 11.2);
        notes.Update(game.Engine, site, true, false, game.Canvas, 12.0);
        Assert.Equal("OUR WEBSITE", notes.Caption);

        Assert.True(notes.Update(game.Engine, play, true, false, game.Canvas, 12.1));
        Assert.Null(notes.Caption);
        // The position is still over the link, but the third argument says the mouse is not in the
        // window, and that alone rules a caption out.
        notes.Update(game.Engine, site, false, false, game.Canvas, 14.0);
        Assert.Null(notes.Caption);
    }

    [Fact]
    public void A_link_focused_by_keys_is_named_as_one_the_mouse_rests_on()
    {
        WindowedGame game = WindowedGame.Start("Main Menu");
        var notes = new WindowNotes(new TextRenderer(null, _ => { }));
        game.Keys(KeyboardKey.Tab);
        // Tab moves the focus one step at a time, so the loop ends only while DiscordButton is
        // part of the focus order.
        while (Honeyloft.Game.Keys.KeyPlay.Focused?.Name != "DiscordButton")
        {
            game.Keys(KeyboardKey.Tab);
        }
        // With the mouse outside the canvas and reported as gone, the caption can come only from
        // the key focus.
        Vector2 outside = new(-50, -50);
        notes.Update(game.Engine, outside, false, false, game.Canvas, 1.0);
        notes.Update(game.Engine, outside, false, false, game.Canvas, 2.0);
        Assert.NotNull(notes.Caption);
        Assert.Equal(HoverCaptions.At(game.Engine, Honeyloft.Game.Keys.FocusOrder.PlaceOf(game.Find("DiscordButton")!))?.Text, notes.Caption);

        // Moving the focus on drops the caption at the next update, 0.1 seconds later, with no
        // delay like the one before it appears.
        game.Keys(KeyboardKey.Tab);
        notes.Update(game.Engine, outside, false, false, game.Canvas, 2.1);
        Assert.Null(notes.Caption);
    }

    [Fact]
    public async Task A_link_that_cannot_open_is_noted_for_two_seconds_in_place_of_a_caption()
    {
        WindowedGame game = WindowedGame.Start("Main Menu");
        var notes = new WindowNotes(new TextRenderer(null, _ => { }));
        Vector2 site = game.PixelOf(game.Find("SiteButton")!);
        notes.Update(game.Engine, site, true, false, game.Canvas, 1.0);
        notes.Update(game.Engine, site, true, false, game.Canvas, 2.0);
        Assert.Equal("OUR WEBSITE", notes.Caption);

        // The failure is reported from a pool thread and only takes effect at the next Update.
        // Awaiting it makes sure the report is in before that call.
        await Task.Run(notes.BrowserFailed);
        Assert.True(notes.Update(game.Engine, site, true, false, game.Canvas, 2.1));
        Assert.True(notes.ShowsNoBrowser);
        Assert.Null(notes.Caption);
        // The note's time counts from the update at 2.1 that first showed it: 0.05 seconds before
        // the end it still stands, and at the full NoBrowserSeconds it is gone.
        Assert.False(notes.Update(game.Engine, site, true, false, game.Canvas, 2.1 + WindowNotes.NoBrowserSeconds - 0.05));
        Assert.True(notes.ShowsNoBrowser);
        Assert.True(notes.Update(game.Engine, site, true, false, game.Canvas, 2.1 + WindowNotes.NoBrowserSeconds));
        Assert.False(notes.ShowsNoBrowser);
        // The mouse never left the link, so the caption is back in the very update that ends the
        // note, without a new rest.
        Assert.Equal("OUR WEBSITE", notes.Caption);
    }
}
