/*
 * Types into the real game's name panel through WindowedGame and checks the field's text and
 * caret, and the web requests that Enter causes. Typed text and keys are fed in first and a frame
 * is then run, so that the game has taken them in before a test reads the field. Most tests start
 * from MenuWithNamePanel, which opens the panel by a click; the others start at the bare menu to
 * show what happens without it.
 */
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Raylib_cs;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>The keyboard, through the window's key layer, into the real game's name panel.</summary>
[Collection(GameRunCollection.Name)]
public class KeyboardFeedTests
{
    /// <summary>
    /// Fails here if the click did not open the panel, so that a later failure is about typing.
    /// </summary>
    private static WindowedGame MenuWithNamePanel()
    {
        WindowedGame game = WindowedGame.Start("Main Menu");
        game.Click(game.Find("ChangeNameButton")!);
        game.Frames(2);
        Assert.NotNull(game.Find("NameEnter"));
        return game;
    }

    /// <summary>
    /// Looks the field up anew on each call, so it works only while the panel is open.
    /// </summary>
    private static TextInput Field(WindowedGame game) => game.Find("NameEnter2")!.Require<TextInput>();

    [Fact]
    public void Typing_reaches_the_name_field_only_while_the_name_panel_shows()
    {
        WindowedGame game = WindowedGame.Start("Main Menu");
        game.Type("abc");
        game.Frames(1);

        game.Click(game.Find("ChangeNameButton")!);
        game.Frames(2);
        // Letters typed before the panel opened must be lost, not saved up and put in the field.
        Assert.Equal(string.Empty, Field(game).Text);
        game.Type("cake");
        game.Frames(1);
        Assert.Equal("CAKE", Field(game).Text);
    }

    [Fact]
    public void A_name_typed_with_a_space_keeps_it_and_the_next_letter_lands_after_the_last()
    {
        WindowedGame game = MenuWithNamePanel();
        // All six letters arrive before a single frame runs, so they must be queued in order, the
        // space included.
        foreach (char c in "jo ann")
        {
            game.Type(c.ToString());
        }
        game.Frames(1);
        Assert.Equal(("JO ANN", 6), (Field(game).Text, Field(game).Caret));
        // The field keeps the space, but the name the game holds has it taken out.
        Assert.Equal("JOANN", Honeyloft.Game.State.GameManager.ReplaceText);

        game.Keys(KeyboardKey.Backspace);
        game.Type("e");
        game.Frames(1);
        Assert.Equal("JO ANE", Field(game).Text);

        // The arrows move the caret; what is typed goes there.
        game.Keys(KeyboardKey.Left, KeyboardKey.Left, KeyboardKey.Left, KeyboardKey.Left);
        // Four steps left from 6 put the caret at 2, just after JO, so the H goes in there and the
        // caret ends at 3.
        game.Type("h");
        game.Frames(1);
        Assert.Equal(("JOH ANE", 3), (Field(game).Text, Field(game).Caret));
    }

    [Fact]
    public void A_click_in_the_name_field_puts_the_caret_where_the_window_measures_it()
    {
        WindowedGame game = MenuWithNamePanel();
        game.Type("abcdef");
        game.Frames(1);
        // A font of 20 units a letter, for this test: a click 18 + 61 units in lies after the third letter's middle.
        game.CaretAt = (field, fromLeft) => (int)MathF.Round((fromLeft - 18) / 20);
        GameObject o = game.Find("NameEnter2")!;
        // The box is centred on its object, so half its width is taken off to reach the left edge.
        // The click is then 79 units in, and (79 - 18) / 20 = 3.05 rounds to caret 3.
        var at = new System.Numerics.Vector2(o.WorldPosition.X - Honeyloft.Platform.Components.TextInput.BoxSize.X / 2 + 18 + 61, o.WorldPosition.Y);
        game.ClickAt(at);
        Assert.Equal(3, Field(game).Caret);
        game.Type("x");
        game.Frames(1);
        Assert.Equal("ABCXDEF", Field(game).Text);
    }

    [Fact]
    public void Backspaces_pressed_within_one_frame_each_remove_a_character()
    {
        WindowedGame game = MenuWithNamePanel();
        game.Type("honey");
        game.Frames(1);
        // Three presses in one go must leave two of the five letters; handling the key once a
        // frame would leave four.
        game.Keys(KeyboardKey.Backspace, KeyboardKey.Backspace, KeyboardKey.Backspace);
        game.Frames(1);
        Assert.Equal("HO", Field(game).Text);
    }

    [Theory]
    [InlineData("zoë", "ZOË")]
    [InlineData("łukasz", "ŁUKASZ")]
    [InlineData("a-b_c!", "ABC")]
    [InlineData("Жук", "")]
    public void Only_letters_digits_and_spaces_the_font_can_draw_are_typed(string typed, string shown)
    {
        WindowedGame game = MenuWithNamePanel();
        game.Type(typed);
        game.Frames(1);
        // Spaces are taken out before comparing, so the rows settle which letters get through and
        // in what order, not the spacing.
        Assert.Equal(shown, Field(game).Text.Replace(" ", string.Empty, StringComparison.Ordinal));
    }

    [Fact]
    public void Enter_sends_the_typed_name_as_the_update_button_does()
    {
        WindowedGame game = MenuWithNamePanel();
        game.Type("bakerman");
        game.Frames(1);
        // Requests made before Enter are skipped by this count, so only what Enter sets off is
        // checked.
        int asked = game.Http.Addresses.Count;
        game.Keys(KeyboardKey.Enter);
        game.Frames(2);
        Assert.Contains(game.Http.Addresses.Skip(asked), a => a.Contains("BAKERMAN", StringComparison.Ordinal));
    }

    [Fact]
    public void Enter_without_a_name_panel_presses_the_focused_button_and_sends_no_name()
    {
        WindowedGame game = WindowedGame.Start("Main Menu");
        int asked = game.Http.Addresses.Count;
        game.Keys(KeyboardKey.Enter);
        game.Frames(3);
        Assert.Equal("Level", game.Engine.ActiveScene);
        // The scene change shows that Enter did act, so the missing request is not just a key that
        // went unheard.
        Assert.DoesNotContain(game.Http.Addresses.Skip(asked), a => a.Contains("updatename", StringComparison.Ordinal));
    }
}
