/*
 * Plays the real game through a simulated window, feeding it one mouse state per frame and
 * checking what the game makes of it. PixelOf turns a game object or canvas point into the window
 * pixel over it, and Frame then hands that pixel and the button's state to the game. A press needs
 * a frame with the button up before the one with it down, which is why the gestures here begin
 * with a released frame. Dragging, pausing and points are read from static members, so they are
 * shared by whatever runs in the process, and the common collection keeps its tests from running
 * side by side.
 */
using System.Numerics;
using Honeyloft.Game.Daily;
using Honeyloft.Game.Elements;
using Honeyloft.Game.State;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Raylib_cs;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>The mouse as the finger, through the window's pointer layer into the real game.</summary>
[Collection(GameRunCollection.Name)]
public class PointerFeedTests
{
    /// <summary>
    /// The height a cake has on the belt, in canvas units. Tests compare with it to tell that a
    /// dropped cake has been put back.
    /// </summary>
    private const float BeltWorldY = -380f;

    /// <summary>A shift with a cake on the belt well inside the window.</summary>
    private static (WindowedGame Game, GameObject Cake) ShiftWithCake(int windowWidth = 640, int windowHeight = 1136)
    {
        WindowedGame game = WindowedGame.Start("Level", windowWidth: windowWidth, windowHeight: windowHeight);
        GameObject? cake = null;
        for (int i = 0; i < 1200 && cake is null; i++)
        {
            game.Frames(1);
            cake = game.Tagged("Cakes").FirstOrDefault(c => c.WorldPosition.X is > -200 and < 200);
        }
        Assert.NotNull(cake);
        return (game, cake!);
    }

    /// <summary>Presses the cake and lifts it well clear of the belt.</summary>
    private static Vector2 Lift(WindowedGame game, GameObject cake)
    {
        Vector2 at = game.PixelOf(cake);
        game.Frame(at, buttonDown: false);
        game.Frame(at, buttonDown: true);
        for (int i = 1; i <= 8; i++)
        {
            // X is taken afresh from the cake while Y climbs from the previous pointer position.
            // Eight steps of 30 make 240 pixels, which at scale 1 is well over the 150 units asked
            // for below.
            at = game.PixelOf(cake) with { Y = at.Y - 30 };
            game.Frame(at, buttonDown: true);
        }
        Assert.True(LevelManager.dragging, "the cake is being dragged");
        Assert.True(cake.WorldPosition.Y > BeltWorldY + 150, "the cake follows the pointer up");
        return at;
    }

    [Fact]
    public void A_cake_dragged_out_of_the_window_stays_on_its_edge_and_is_put_back_when_let_go_there()
    {
        (WindowedGame game, GameObject cake) = ShiftWithCake();
        Lift(game, cake);

        // Off the right of the window and above it: the cake waits on the canvas's corner.
        game.Frame(new Vector2(900, -100), buttonDown: true, onWindow: false);
        // Still further out, yet the position is held to the same corner, x = 320 and y = 568.
        game.Frame(new Vector2(950, -120), buttonDown: true, onWindow: false);
        Assert.Equal(320f, cake.WorldPosition.X, 0.5f);
        Assert.Equal(568f, cake.WorldPosition.Y, 0.5f);

        // The release also happens outside the window. It has to end the drag all the same, or the
        // cake would stay stuck to the pointer.
        game.Frame(new Vector2(950, -120), buttonDown: false, onWindow: false);
        game.Frames(2);
        Assert.False(LevelManager.dragging);
        Assert.Equal(BeltWorldY, cake.WorldPosition.Y, 0.5f);
        Assert.False(game.Engine.PointerHeld);
        Assert.Null(game.Engine.PointerPosition);
    }

    [Fact]
    public void A_cake_dragged_with_the_mouse_onto_the_customer_who_wants_it_serves_them()
    {
        WindowedGame game = WindowedGame.Start("Level");
        GameObject? customer = null, cake = null;
        for (int i = 0; i < 60 * 90 && cake is null; i++)
        {
            game.Frames(1);
            foreach (GameObject c in game.Tagged(Buttons.CustomerTag))
            {
                // Only a customer whose order is in has a wish to match.
                if (c.Get<Buttons>() is { OrderIn: true } wish)
                {
                    cake = game.Tagged("Cakes").FirstOrDefault(k => k.WorldPosition.X is > -250 and < 250
                        && Buttons.CakeNumberText(k) == NumberText.Format(wish.cakewanted));
                    customer = c;
                    // Leaving the loop here keeps customer and cake a pair. Going on to the next
                    // customer would overwrite both, perhaps with a cake of null.
                    if (cake is not null)
                    {
                        break;
                    }
                }
            }
        }
        Assert.NotNull(cake);
        Buttons wanted = customer!.Require<Buttons>();

        Vector2 from = game.PixelOf(cake!);
        Vector2 to = game.PixelOf(customer);
        game.Frame(from, buttonDown: false);
        game.Frame(from, buttonDown: true);
        for (int i = 1; i <= 12; i++)
        {
            // Twelve even steps, the last at i = 12 being exactly the customer's pixel, so the
            // cake is moved there rather than jumping in one frame.
            game.Frame(Vector2.Lerp(from, to, i / 12f), buttonDown: true);
        }
        for (int i = 0; i < 5; i++)
        {
            game.Frame(to, buttonDown: true);
        }
        game.Frame(to, buttonDown: false);
        game.Frames(3);
        Assert.True(wanted.Served, "the customer was served");
        Assert.True(LevelManager.DailyCurrency > 0);
        Assert.False(LevelManager.dragging);
    }

    [Fact]
    public void A_press_that_begins_on_a_bar_and_slides_onto_a_button_presses_nothing()
    {
        // A wide window: bars to the left and right of the canvas.
        WindowedGame game = WindowedGame.Start("Main Menu", windowWidth: 1200, windowHeight: 1136);
        GameObject settings = game.Find("SettingsButton")!;
        Vector2 button = game.PixelOf(settings);
        // The canvas is 640 wide at x = 280, so the bar begins at 920 and this point is at 1020.
        // Sharing the button's Y makes the slide purely sideways.
        var bar = new Vector2(game.Canvas.X + game.Canvas.Width + 100, button.Y);

        game.Frame(bar, buttonDown: false);
        game.Frame(bar, buttonDown: true);
        Assert.False(game.Engine.PointerHeld, "no press begins on the bar");
        game.Frame(button, buttonDown: true);
        game.Frame(button, buttonDown: true);
        game.Frame(button, buttonDown: false);
        game.Frames(3);
        Assert.Equal("Main Menu", game.Engine.ActiveScene);

        // The same button does work when the press begins on it, so the scene staying put above
        // was not down to a dead button.
        game.Click(settings);
        game.Frames(3);
        Assert.Equal("Settings", game.Engine.ActiveScene);
    }

    /// <summary>
    /// The three shapes have no bars, bars at the sides and bars above and below. At 400 by 1300
    /// the scale is 0.625, so the canvas is 710 high with 295 pixels over it and under it.
    /// </summary>
    [Theory]
    [InlineData(640, 1136)]
    [InlineData(1200, 900)]
    [InlineData(400, 1300)]
    public void A_click_reaches_the_button_under_it_in_a_window_of_any_shape(int width, int height)
    {
        WindowedGame game = WindowedGame.Start("Main Menu", windowWidth: width, windowHeight: height);
        game.Click(game.Find("UpgradesButton")!);
        game.Frames(3);
        Assert.Equal("Upgrades", game.Engine.ActiveScene);
    }

    [Fact]
    public void The_game_sees_the_pointer_only_while_the_button_is_held()
    {
        WindowedGame game = WindowedGame.Start("Main Menu", windowWidth: 1200, windowHeight: 1136);
        Vector2 centre = game.PixelOf(Vector2.Zero);
        game.Frame(centre, buttonDown: false);
        Assert.Null(game.Engine.PointerPosition);

        game.Frame(centre, buttonDown: true);
        // The scale is 1 here and the centre is pixel (600, 568), so the way back gives exactly
        // zero and needs no tolerance.
        Assert.Equal(Vector2.Zero, game.Engine.PointerPosition);
        game.Frame(centre, buttonDown: false);
        Assert.Null(game.Engine.PointerPosition);
    }

    [Fact]
    public void A_mouse_resting_over_a_falling_cake_leaves_it_and_a_held_button_collects_it()
    {
        WindowedGame game = WindowedGame.Start("Daily");
        GameObject? cake = null;
        for (int i = 0; i < 600 && cake is null; i++)
        {
            game.Frames(1);
            // The range is kept clear of the bottom because the cake goes on falling through the
            // ten resting frames that follow.
            cake = game.Tagged("Cakes").FirstOrDefault(c => c.WorldPosition.Y is > -200 and < 300);
        }
        Assert.NotNull(cake);

        for (int i = 0; i < 10; i++)
        {
            // The pixel is worked out again each frame, as the cake would otherwise fall away from
            // under the mouse.
            game.Frame(game.PixelOf(cake!), buttonDown: false);
        }
        Assert.False(cake!.IsRemoved, "a resting mouse collects nothing");
        Assert.Equal(0f, Mechanics.Points);

        game.Frame(game.PixelOf(cake), buttonDown: true);
        game.Frame(game.PixelOf(cake), buttonDown: true);
        Assert.True(cake.IsRemoved || cake.IsDestroyed);
        // The button was held for two frames, yet the cake counts once.
        Assert.Equal(1f, Mechanics.Points);
    }

    [Fact]
    public void Esc_while_a_cake_is_held_puts_the_cake_down_and_pauses_the_shift()
    {
        (WindowedGame game, GameObject cake) = ShiftWithCake();
        Vector2 held = Lift(game, cake);

        // The key arrives in a frame where the button is still down, so it is Esc and not a
        // release that ends the drag.
        game.Frame(held, buttonDown: true, keys: [KeyboardKey.Escape]);
        game.Frame(held, buttonDown: true);
        Assert.True(GameManager.Paused);
        Assert.False(LevelManager.dragging);
        Assert.Equal(BeltWorldY, cake.WorldPosition.Y, 0.5f);

        // The button is still down: moving it presses nothing until it has been let go.
        game.Frame(held with { Y = held.Y - 100 }, buttonDown: true);
        Assert.False(game.Engine.PointerHeld);
        game.Frame(held with { Y = held.Y - 100 }, buttonDown: false);
        // The frame before this one let the button go, and only that makes this a new press.
        game.Frame(held with { Y = held.Y - 100 }, buttonDown: true);
        Assert.True(game.Engine.PointerHeld);
    }
}
