/*
 * Plays the real game through WindowedGame with held keys, key presses and a gamepad state, then
 * reads the outcome from the game's static state, such as Mechanics.Points, GameManager.Paused and
 * KeyPlay.Focused. The longer tests are small players: each turn they look at the cakes and
 * customers, choose an input and run on, with a cap on turns so that a game that never scores
 * fails instead of hanging. The rest cover menu focus, pausing when the window loses focus, and
 * closing an advert. That shared static state is why the class sits in the GameRunCollection,
 * whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Honeyloft.Game.Daily;
using Honeyloft.Game.Elements;
using Honeyloft.Game.Keys;
using Honeyloft.Game.State;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Raylib_cs;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>Keys and a gamepad through the window's input layer, into the real game.</summary>
[Collection(GameRunCollection.Name)]
public class KeyAndPadTests
{
    private static readonly Vector2 Outside = new(-50, -50);

    /// <summary>The lowest falling cake a finger can reach, if any.</summary>
    private static GameObject? LowestCake(WindowedGame game) =>
        game.Tagged("Cakes").Where(c => !c.IsRemoved && c.WorldPosition.Y < 350).OrderBy(c => c.WorldPosition.Y).FirstOrDefault();

    /// <summary>
    /// The way from the finger to the cake, with y growing upwards. It is zero when no cake is in
    /// reach, which callers take as no need to move.
    /// </summary>
    private static Vector2 ToLowestCake(WindowedGame game) =>
        LowestCake(game) is { } cake ? new Vector2(cake.WorldPosition.X, cake.WorldPosition.Y) - FingerKeys.At : Vector2.Zero;

    [Fact]
    public void A_daily_run_is_played_with_the_arrow_keys()
    {
        WindowedGame game = WindowedGame.Start("Daily");
        for (int i = 0; i < 4000 && Mechanics.Points < 6 && !Mechanics.GameOver; i++)
        {
            Vector2 d = ToLowestCake(game);
            // Keys stay held from frame to frame, so the choice starts afresh each time. Within 15
            // units on an axis no key is held for it: a way of (20, -40) holds Right and S, and
            // (10, -40) only S.
            game.HeldKeys.Clear();
            if (d.X > 15)
            {
                game.HeldKeys.Add(KeyboardKey.Right);
            }
            else if (d.X < -15)
            {
                game.HeldKeys.Add(KeyboardKey.Left);
            }
            // WASD steer as the arrows do.
            if (d.Y > 15)
            {
                game.HeldKeys.Add(KeyboardKey.W);
            }
            else if (d.Y < -15)
            {
                game.HeldKeys.Add(KeyboardKey.S);
            }
            game.Frames(1);
        }
        Assert.True(Mechanics.Points >= 6, $"collected {Mechanics.Points}");
        // The keys must move the finger without the mouse pointer ever being left pressed.
        Assert.False(game.Pointer.Pressing);
    }

    [Fact]
    public void A_daily_run_is_played_with_a_gamepads_stick_at_the_sticks_own_speed()
    {
        WindowedGame game = WindowedGame.Start("Daily");
        // Half-way past the dead zone: half the top speed, once the finger has come up to it.
        game.Pad = new PadState(PadButtons.None, new Vector2(0.6f, 0));
        // The finger needs these frames to gain speed; read at once, its velocity would still be
        // short of the half.
        game.Frames(12);
        Assert.Equal(FingerKeys.TopSpeed / 2, FingerKeys.Velocity.X, 1f);

        for (int i = 0; i < 4000 && Mechanics.Points < 6 && !Mechanics.GameOver; i++)
        {
            // The check for under 15 units also keeps a zero vector, given when there is no cake,
            // out of Normalize, which would return NaN. A way of (30, 40) is 50 long, so the stick
            // gets (0.6, -0.8) times 0.6, or (0.36, -0.48).
            Vector2 d = ToLowestCake(game);
            // The stick's y points down, as raylib reads it; a nearby cake gets a gentler push.
            game.Pad = new PadState(PadButtons.None, d.Length() < 15 ? Vector2.Zero : Vector2.Normalize(new Vector2(d.X, -d.Y)) * (d.Length() > 60 ? 1f : 0.6f));
            game.Frames(1);
        }
        Assert.True(Mechanics.Points >= 6, $"collected {Mechanics.Points}");
    }

    [Fact]
    public void The_pad_moves_the_focus_presses_with_a_and_pauses_with_start_and_b()
    {
        WindowedGame game = WindowedGame.Start("Main Menu");
        // The stick past half-way is an arrow, once until it comes back.
        game.Pad = new PadState(PadButtons.None, new Vector2(0, 0.9f));
        game.Frames(1);
        // The stick is still pushed here. If it counted as a new arrow in each frame, the focus
        // would run on and the single Down below would not end on DailyButton.
        game.Frames(3);
        game.Pad = PadState.None;
        game.Frames(1);
        game.Pad = new PadState(PadButtons.Down, Vector2.Zero);
        game.Frames(1);
        Assert.Equal("DailyButton", KeyPlay.Focused?.Name);
        game.Pad = new PadState(PadButtons.Up, Vector2.Zero);
        game.Frames(1);
        game.Pad = new PadState(PadButtons.Accept, Vector2.Zero);
        game.Frames(3);
        Assert.Equal("Level", game.Engine.ActiveScene);

        game.Pad = new PadState(PadButtons.Start, Vector2.Zero);
        game.Frames(2);
        Assert.True(GameManager.Paused);
        // Letting go of Start before pressing Back keeps the two apart, so it is Back alone that
        // must end the pause.
        game.Pad = PadState.None;
        game.Frames(1);
        game.Pad = new PadState(PadButtons.Back, Vector2.Zero);
        game.Frames(2);
        Assert.False(GameManager.Paused);
    }

    [Fact]
    public void A_shift_started_with_enter_earns_coins_by_keys_alone()
    {
        WindowedGame game = WindowedGame.Start("Main Menu");
        game.Keys(KeyboardKey.Enter);
        game.Frames(2);
        Assert.Equal("Level", game.Engine.ActiveScene);

        for (int i = 0; i < 20_000 && LevelManager.DailyCurrency == 0; i++)
        {
            // The player picks the cake the front customers want, as one who reads the bubbles does.
            GameObject? wanted = Wanted(game);
            // With no cake worth picking yet, time has to pass for the belt and the customers to
            // move on.
            if (wanted is null)
            {
                game.Frames(1);
                continue;
            }
            // With nothing highlighted, Right brings up a highlight and Held stays null. On the
            // wanted cake, the first Space lifts it and the second drops it at the marked place;
            // the second is pressed only if the lift worked. Any other highlight is stepped
            // towards the wanted cake by comparing x, with D standing in for the right arrow.
            if (BeltKeys.Highlight is null || BeltKeys.Highlight == wanted)
            {
                game.Keys(BeltKeys.Highlight is null ? KeyboardKey.Right : KeyboardKey.Space);
                if (BeltKeys.Held is not null)
                {
                    game.Keys(KeyboardKey.Space);
                    game.Frames(3);
                }
                continue;
            }
            game.Keys(BeltKeys.Highlight.WorldPosition.X > wanted.WorldPosition.X ? KeyboardKey.Left : KeyboardKey.D);
        }
        Assert.True(LevelManager.DailyCurrency > 0);
        // Coins alone would not show a cake left hanging in the drag state after its drop.
        Assert.Equal(0, game.Tagged("Cakes").Count(c => c.Require<Buttons>().dragging));
    }

    private static GameObject? Wanted(WindowedGame game)
    {
        // Collects the cake numbers asked for by customers who have ordered and are not yet
        // served. A cake matches if it is on the middle stretch of the belt, not being dragged,
        // and its number is among them. The number is parsed with the invariant culture so that
        // the machine's decimal sign cannot change it. Null means nothing fits right now.
        var wants = game.Tagged("Customer").Select(c => c.Require<Buttons>()).Where(b => b.OrderIn && !b.Served).Select(b => b.cakewanted).ToList();
        return game.Tagged("Cakes").FirstOrDefault(c => !c.IsRemoved && MathF.Abs(c.WorldPosition.X) < 280 && !c.Require<Buttons>().dragging
            && wants.Contains(float.Parse(Buttons.CakeNumberText(c), System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Leaving_the_window_mid_shift_opens_the_pause_panel_and_the_player_resumes_on_purpose()
    {
        WindowedGame game = WindowedGame.Start("Level");
        game.Frames(30);
        game.Window(focused: false);
        game.Frames(1);
        // Counted after the frame that notices the lost focus; from here 60 window frames must run
        // no game frame.
        int frames = game.GameFrames;
        game.Frames(60);
        Assert.Equal(frames, game.GameFrames);

        game.Window(focused: true);
        game.Frames(30);
        // Getting the focus back must not resume the shift by itself; only the Enter below does.
        Assert.True(GameManager.Paused);
        Assert.NotNull(game.Find("PauseUI"));
        Assert.Equal(0, game.Engine.TimeScale);

        game.Keys(KeyboardKey.Enter);
        game.Frames(1);
        Assert.False(GameManager.Paused);
    }

    [Fact]
    public void A_switch_to_full_screen_that_takes_the_focus_for_a_moment_opens_no_pause_panel()
    {
        WindowedGame game = WindowedGame.Start("Level");
        // The times are passed in, so nothing waits on a real clock: the focus goes 0.2 seconds
        // after the switch and returns at 0.3, which must not pause. The loss at 30 comes 20
        // seconds after it and must.
        game.Lifecycle.FullScreenSwitched(10.0);
        game.Window(focused: false, now: 10.2);
        game.Frames(1);
        game.Window(focused: true, now: 10.3);
        game.Frames(2);
        Assert.False(GameManager.Paused);

        // Long after the switch, leaving is leaving.
        game.Window(focused: false, now: 30);
        game.Frames(1);
        game.Window(focused: true, now: 31);
        game.Frames(2);
        Assert.True(GameManager.Paused);
    }

    [Fact]
    public void A_mouse_move_hides_the_ring_a_key_brings_it_back_and_shift_tab_goes_back()
    {
        WindowedGame game = WindowedGame.Start("Settings");
        game.Keys(KeyboardKey.Tab);
        Assert.True(KeyPlay.RingShown);
        Assert.Equal("MusicButton", KeyPlay.Focused?.Name);
        game.ShiftDown = true;
        game.Keys(KeyboardKey.Tab);
        game.ShiftDown = false;
        Assert.Equal("SettingsBackButton", KeyPlay.Focused?.Name);

        // The first frame puts the mouse at a known place and the second moves it 10 units, so
        // there is a real move to hide the ring.
        game.Frame(new Vector2(300, 300), buttonDown: false);
        game.Frame(new Vector2(310, 300), buttonDown: false);
        Assert.False(KeyPlay.RingShown);
        game.Frame(Outside, buttonDown: false, onWindow: false, keys: [KeyboardKey.Down]);
        Assert.True(KeyPlay.RingShown);
        // The first key only shows the ring where it was.
        Assert.Equal("SettingsBackButton", KeyPlay.Focused?.Name);
    }

    [Theory]
    [InlineData(KeyboardKey.Enter, 0, true)]
    [InlineData(KeyboardKey.Space, 0, true)]
    [InlineData(KeyboardKey.Escape, 0, true)]
    [InlineData(KeyboardKey.Null, (int)PadButtons.Accept, true)]
    [InlineData(KeyboardKey.Null, (int)PadButtons.Back, true)]
    [InlineData(KeyboardKey.Tab, 0, false)]
    public void While_an_advert_covers_the_game_enter_space_esc_and_the_pads_a_and_b_press_its_close_control(KeyboardKey key, int pad, bool closes)
    {
        WindowedGame game = WindowedGame.Start("Main Menu");
        int closed = 0;
        // This input layer is separate from the game's own and is driven by one direct call to
        // Hold, so closed counts just what that call does.
        var input = new WindowInput { CloseCovered = () => closed++ };
        if (key != KeyboardKey.Null)
        {
            input.Keys.Add(key);
        }
        input.Pad = new PadState((PadButtons)pad, Vector2.Zero);
        input.Hold(game.Engine);
        Assert.Equal(closes ? 1 : 0, closed);
        // Holds for Tab too: a key that closes nothing still brings up the ring.
        Assert.True(KeyPlay.RingShown);
    }
}
