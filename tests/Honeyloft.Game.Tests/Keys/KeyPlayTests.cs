/*
 * Drives the game by key input in the headless host: the focus ring on screens and panels, typing
 * in the name field, the highlighted and held cake of a shift, and the steered finger of a daily
 * run. Keys go into a KeyInput, KeyPlay.Feed hands it to the engine, and a host step lets the game
 * act on it; Press does all three. Results are read from the scene and from static state in
 * KeyPlay, BeltKeys, FingerKeys and FocusRing. That state is shared by the whole process, so the
 * class belongs to the game's test collection. Some results are read only after one more step.
 */
using System.Numerics;
using Honeyloft.Game.Daily;
using Honeyloft.Game.Elements;
using Honeyloft.Game.Keys;
using Honeyloft.Game.State;
using Honeyloft.Game.Story;
using Honeyloft.Game.Tests.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Keys;

/// <summary>Keys through the game's key play, into the real game in the headless host.</summary>
[Collection(GameCollection.Name)]
public class KeyPlayTests
{
    /// <summary>
    /// Both tutorials count as finished (-1) before the caller's own changes run, so a test can
    /// still override them.
    /// </summary>
    private static TestGame Start(string scene, Action<PlayerData>? record = null) =>
        TestGame.Start(scene, record: r =>
        {
            r.storytutorial = -1;
            r.dailytutorial = -1;
            record?.Invoke(r);
        });

    /// <summary>One window frame with these keys, then one game frame.</summary>
    private static void Press(TestGame game, params GameKey[] keys)
    {
        // A new input for each call keeps a key from being pressed again in the next frame.
        // Several keys in one call are taken in order within the same frame.
        var input = new KeyInput();
        input.Pressed.AddRange(keys);
        KeyPlay.Feed(game.Engine, input);
        game.Host.Step();
    }

    /// <summary>Once a cake is on the belt: the highlight goes to it and the key lifts it.</summary>
    private static GameObject LiftTheFirstCake(TestGame game, GameKey lift)
    {
        Assert.True(game.Host.StepUntil(() => ShiftPlayer.BeltCakes(game).Count > 0, 2000));
        Press(game, GameKey.Right);
        Press(game, lift);
        // Held must be set by the frame that took the lift key; callers look at the cake itself
        // only after one more frame.
        GameObject cake = BeltKeys.Held!;
        game.Host.Step();
        return cake;
    }

    private static string? FocusedName(TestGame game) => KeyPlay.CurrentFocus(game.Engine, new List<GameObject>())?.Name;

    /// <summary>The names the focus visits from where it is (the main action at first), stepping round the whole order.</summary>
    private static List<string> Walk(TestGame game, GameKey step)
    {
        // While the ring is hidden the first key only shows it, so one Tab is spent on that and
        // not counted as a step. With the ring already shown, the walk starts from the present
        // focus.
        if (!KeyPlay.RingShown)
        {
            Press(game, GameKey.Tab);
        }
        var seen = new List<string> { FocusedName(game)! };
        // The bound ends a walk that never returns to its start; the result then has too many
        // names and fails the comparison.
        for (int i = 0; i < 30; i++)
        {
            Press(game, step);
            if (FocusedName(game) == seen[0])
            {
                // The start is not added twice, and the focus is left on it, so another walk can
                // follow. With one button, as on Leaderboards, the first step already comes back
                // and the list holds one name.
                break;
            }
            seen.Add(FocusedName(game)!);
        }
        return seen;
    }

    /// <summary>
    /// The first name is the screen's main action and the rest follow in Tab order. The whole list
    /// is compared, so a button added to a screen needs its place here.
    /// </summary>
    public static TheoryData<string, string[]> Screens => new()
    {
        { "Main Menu", ["PlayButton", "DailyButton", "UpgradesButton", "LeaderboardsButton", "MoreGamesButton", "SiteButton", "TwitterButton", "DiscordButton", "PolicyButton", "ChangeNameButton", "SettingsButton"] },
        { "Settings", ["MusicButton", "SFXButton", "RotationButton", "ColourblindButton", "SettingsBackButton"] },
        { "Upgrades", ["UpgradeCakesButton", "UpgradePatienceButton", "UpgradeDaysButton", "UpgradeSpeedButton", "UpgradeLevelButton", "BackButton", "SettingsButton"] },
        { "Leaderboards", ["BackButton"] },
        { "Level Success", ["PlayButton", "BackButton", "WatchAdButton"] },
        { "Level Failed", ["PlayButton", "BackButton", "WatchAdButton"] },
        { "GameCompleted", ["PlayButton", "BackButton"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Tab_walks_every_button_of_a_screen_in_reading_order_from_its_main_action(string scene, string[] order)
    {
        using TestGame game = Start(scene);
        Assert.Equal(order, Walk(game, GameKey.Tab));
        Assert.True(KeyPlay.RingShown);
        Assert.NotNull(FocusRing.Shown);

        // Back the other way, and the arrows go the same ways as Tab and Shift+Tab.
        List<string> back = Walk(game, GameKey.BackTab);
        Assert.Equal(order[0], back[0]);
        // A backward walk also begins at the main action and then meets the rest in reverse: A, B,
        // C becomes A, C, B.
        Assert.Equal(order.Skip(1).Reverse(), back.Skip(1));
        Assert.Equal(order, Walk(game, GameKey.Down));
        Assert.Equal(back, Walk(game, GameKey.Left));
    }

    [Fact]
    public void The_first_key_only_shows_the_ring_on_the_main_action_and_a_mouse_move_hides_it()
    {
        using TestGame game = Start("Main Menu");
        Assert.Null(FocusRing.Shown);
        Press(game, GameKey.Down);
        // Had Down counted as a step, the focus would be on DailyButton, the second in the order.
        Assert.Equal("PlayButton", FocusedName(game));
        game.Host.Step();
        (Vector2 centre, Vector2 size) = FocusRing.Shown!.Value;
        Assert.Equal(FocusOrder.PlaceOf(game.Host.Get("PlayButton")), centre);
        Assert.Equal(new Vector2(380, 110), size);

        KeyPlay.MouseMoved();
        game.Host.Step();
        Assert.Null(FocusRing.Shown);
        // A bar that is not found and a bar that is inactive both count as hidden.
        Assert.False(game.Engine.Find(FocusRing.Name + "Bar0")?.ActiveSelf ?? false);
    }

    [Fact]
    public void Enter_on_the_main_menu_starts_a_shift_and_space_presses_the_focused_button()
    {
        using TestGame game = Start("Main Menu");
        // Enter needs no ring first: it presses the main action at once, where Tab or an arrow
        // would only show the ring.
        Press(game, GameKey.Enter);
        game.Host.Step();
        Assert.Equal("Level", game.Engine.ActiveScene);

        using TestGame other = Start("Main Menu");
        Press(other, GameKey.Tab);
        // The earlier Tab put the ring on PlayButton; these two, in one frame, pass DailyButton
        // and stop at UpgradesButton.
        Press(other, GameKey.Tab, GameKey.Tab);
        Assert.Equal("UpgradesButton", FocusedName(other));
        Press(other, GameKey.Space);
        other.Host.Step();
        Assert.Equal("Upgrades", other.Engine.ActiveScene);
    }

    [Fact]
    public void A_key_or_a_tap_skips_the_splash()
    {
        using TestGame game = TestGame.Start();
        Assert.Equal("Preloader", game.Engine.ActiveScene);
        // Left alone, the splash asks for the menu only at its 50th step, so reaching it within
        // two frames shows the skip.
        Press(game, GameKey.Space);
        Press(game, GameKey.Enter);
        Assert.Equal("Main Menu", game.Engine.ActiveScene);

        using TestGame tapped = TestGame.Start();
        tapped.Host.Tap(100, -400);
        tapped.Host.Step();
        Assert.Equal("Main Menu", tapped.Engine.ActiveScene);
    }

    [Fact]
    public void The_daily_runs_end_panel_is_left_by_enter()
    {
        using TestGame game = Start("Daily");
        // Nobody steers, so no cake is collected and the run ends by itself.
        Assert.True(game.Host.StepUntil(() => game.Engine.Find("FailedUI") is not null, 20_000), "the run never ended");
        Press(game, GameKey.Down);
        Assert.Equal("MenuButton", FocusedName(game));
        Press(game, GameKey.Enter);
        game.Host.Step();
        Assert.Equal("Main Menu", game.Engine.ActiveScene);
    }

    [Fact]
    public void The_name_panel_takes_typing_caret_keys_and_enter_and_tab_leaves_the_field()
    {
        using TestGame game = Start("Main Menu");
        Press(game, GameKey.Tab);
        // The loop relies on ChangeNameButton being in the menu's order. It is tenth in Screens,
        // nine Tabs after PlayButton.
        while (FocusedName(game) != "ChangeNameButton")
        {
            Press(game, GameKey.Tab);
        }
        Press(game, GameKey.Enter);
        game.Host.Step();
        Assert.NotNull(game.Host.Find("NameEnter"));
        // Opening the panel puts the focus in its text field, so typing can start without a Tab.
        Assert.Equal("NameEnter2", FocusedName(game));

        var input = new KeyInput();
        // A string adds its characters one by one. The field stores them as capitals and leaves
        // the caret after the last, at 4.
        input.Typed.AddRange("ab c");
        KeyPlay.Feed(game.Engine, input);
        game.Host.Step();
        TextInput field = game.Host.Get("NameEnter2").Require<TextInput>();
        Assert.Equal(("AB C", 4), (field.Text, field.Caret));

        // Left twice puts the caret before the B; a letter goes there, Backspace takes it again.
        Press(game, GameKey.Left, GameKey.Left, GameKey.Left);
        // Three Lefts took the caret from 4 to 1, between A and B. The input object is reused, so
        // it must be emptied or "ab c" would be typed again.
        input.Clear();
        input.Typed.Add('x');
        KeyPlay.Feed(game.Engine, input);
        game.Host.Step();
        Assert.Equal(("AXB C", 2), (field.Text, field.Caret));
        // Backspace removes the X and moves the caret from 2 to 1; Right then takes it past the B,
        // back to 2.
        Press(game, GameKey.Backspace, GameKey.Right);
        Assert.Equal(("AB C", 2), (field.Text, field.Caret));

        // Tab stays inside the open panel: field, update button, back button, then the field
        // again.
        Press(game, GameKey.Tab);
        Assert.Equal("UpdateNameButton", FocusedName(game));
        Press(game, GameKey.Tab);
        Assert.Equal("NameBackButton", FocusedName(game));
        Press(game, GameKey.Tab);
        Assert.Equal("NameEnter2", FocusedName(game));

        // A letter typed on a button goes to the field; a space there presses the button instead.
        Press(game, GameKey.Tab);
        // The field keeps its caret at 2 while a button has the focus, so the D lands after the B
        // and the caret moves to 3.
        input.Clear();
        input.Typed.Add('d');
        KeyPlay.Feed(game.Engine, input);
        game.Host.Step();
        Assert.Equal(("ABD C", 3), (field.Text, field.Caret));
        Assert.Equal("NameEnter2", FocusedName(game));

        // Enter sends the name, as the update button does: the request goes out (and fails, offline).
        Press(game, GameKey.Enter);
        // The name is sent without its space: "ABD C" becomes "ABDC".
        Assert.Equal("ABDC", GameManager.ReplaceText);
        // The failure comes back some frames after the request, so the log is watched instead of
        // read once.
        Assert.True(game.Host.StepUntil(() => game.Log.Lines.Any(l => l.StartsWith("There was an error posting", StringComparison.Ordinal)), 2000));

        Press(game, GameKey.Escape);
        Assert.Null(game.Host.Find("NameEnter"));
    }

    [Fact]
    public void The_pause_panel_focuses_resume_and_its_buttons_are_pressed_by_keys()
    {
        using TestGame game = Start("Level");
        Press(game, GameKey.Escape);
        Assert.True(GameManager.Paused);
        Assert.Equal("ResumeButton", FocusedName(game));
        // The first Tab already moves here, as the focus was on ResumeButton after Esc; on a fresh
        // screen it would only show the ring.
        Press(game, GameKey.Tab);
        Assert.Equal("PauseMenuButton", FocusedName(game));
        // The second Tab comes round to ResumeButton again, so Space resumes the shift instead of
        // leaving it.
        Press(game, GameKey.Tab);
        Press(game, GameKey.Space);
        Assert.False(GameManager.Paused);
        Assert.Null(game.Host.Find("PauseUI"));
    }

    [Theory]
    [InlineData("Level")]
    [InlineData("Daily")]
    public void A_tutorial_page_is_focused_and_turned_by_enter(string scene)
    {
        using TestGame game = TestGame.Start(scene, record: r =>
        {
            // 0 opens a tutorial at its first page, where -1 would leave it out.
            r.storytutorial = 0;
            r.dailytutorial = 0;
        });
        game.Host.Step();
        Press(game, GameKey.Enter);
        Assert.Equal("TutorialTap", FocusedName(game));
        // Each scene counts pages in its own field; one Enter takes it from 0 to 1, with no
        // earlier key needed to show the focus.
        Assert.Equal(1f, scene == "Level" ? SaveFiles.sf.storytutorial : SaveFiles.sf.dailytutorial);
        game.Host.Step();
        // The ring goes round the page's card, not round the whole screen.
        Assert.Equal(FocusRing.BoxOf(game.Host.Get("TutorialCard")), FocusRing.Shown);
    }

    [Fact]
    public void A_shift_is_played_by_moving_the_highlight_lifting_and_dropping_with_space()
    {
        using TestGame game = Start("Level");
        (GameObject customer, GameObject cake) = ShiftPlayer.WaitForMatch(game);
        Buttons wanted = customer.Require<Buttons>();

        // The first arrow only puts the highlight on some cake, perhaps not the wanted one, and
        // makes sure Highlight is not null below.
        Press(game, GameKey.Right);
        // Steps towards the wanted cake, comparing positions afresh each time: highlight at 100
        // and cake at -50 gives Left. D stands in for Right to cover the letter key too. If ten
        // steps are not enough, the assertion after the loop fails.
        for (int i = 0; i < 10 && BeltKeys.Highlight != cake; i++)
        {
            Press(game, BeltKeys.Highlight!.WorldPosition.X > cake.WorldPosition.X ? GameKey.Left : GameKey.D);
        }
        Assert.Same(cake, BeltKeys.Highlight);
        game.Host.Step();
        Assert.Equal(FocusRing.BoxOf(cake).Centre, FocusRing.Shown!.Value.Centre);

        Press(game, GameKey.Space);
        game.Host.Step();
        Assert.True(cake.Require<Buttons>().dragging);
        // Lifting a cake sets the marker to the place of the customer who wants it, so no arrow is
        // needed before the drop.
        Assert.Equal((int)wanted.customerpos, BeltKeys.Marker);
        // Held above the belt, touching no customer.
        Assert.Equal(BeltKeys.HoldY, cake.WorldPosition.Y);
        Assert.Equal(0f, Buttons.collcounter);

        float before = LevelManager.DailyCurrency;
        // The same key that lifted the cake now drops it at the marker.
        Press(game, GameKey.Space);
        game.Host.Step(3);
        Assert.True(wanted.Served);
        Assert.True(cake.IsDestroyed || cake.IsRemoved);
        // The pay must be exactly what this cake is worth, added once.
        Assert.Equal(before + CustomerLooks.Earnings(wanted.cakewanted), LevelManager.DailyCurrency);
        Assert.Null(BeltKeys.Held);
    }

    [Fact]
    public void Esc_puts_a_held_cake_back_on_the_belt_and_with_nothing_held_pauses()
    {
        using TestGame game = Start("Level");
        GameObject cake = LiftTheFirstCake(game, GameKey.Enter);
        Assert.True(cake.Require<Buttons>().dragging);

        // The marker moves among the places and the cake follows it above the belt.
        Press(game, GameKey.Digit3);
        game.Host.Step();
        Assert.Equal((Buttons.PlaceX(3)!.Value, BeltKeys.HoldY), (cake.WorldPosition.X, cake.WorldPosition.Y));
        // Left does not count place numbers down: from place 3, two presses end on place 4.
        Press(game, GameKey.Left, GameKey.Left);
        Assert.Equal(4, BeltKeys.Marker);

        // With a cake in hand, Esc only lets it go. The cake returns to the belt's height, -400,
        // and the shift runs on; the next Esc is the one that pauses.
        Press(game, GameKey.Escape);
        game.Host.Step();
        Assert.False(cake.Require<Buttons>().dragging);
        Assert.Equal(-400f, cake.LocalPosition.Y);
        Assert.False(GameManager.Paused);

        Press(game, GameKey.Escape);
        Assert.True(GameManager.Paused);
    }

    [Fact]
    public void A_cake_nobody_wants_is_marked_for_the_first_place_and_refused_there()
    {
        using TestGame game = Start("Level");
        GameObject? unwanted = null;
        Assert.True(game.Host.StepUntil(() =>
        {
            // Orders and cakes change as frames pass, so both are read again each frame. If nobody
            // is ordering yet, the first cake on the belt counts as unwanted.
            var wants = ShiftPlayer.OrderingCustomers(game).Select(c => c.Require<Buttons>().cakewanted).ToList();
            unwanted = ShiftPlayer.BeltCakes(game).FirstOrDefault(c => !wants.Contains(ShiftPlayer.Number(c)));
            return unwanted is not null;
        }, 3000));
        Press(game, GameKey.Right);
        while (BeltKeys.Highlight != unwanted)
        {
            Press(game, BeltKeys.Highlight!.WorldPosition.X > unwanted!.WorldPosition.X ? GameKey.Left : GameKey.Right);
        }
        Press(game, GameKey.Space);
        // With no matching order to point at, the marker falls back to place 1.
        Assert.Equal(1, BeltKeys.Marker);
        float before = LevelManager.DailyCurrency;
        Press(game, GameKey.Space);
        game.Host.Step(3);
        // A refused cake pays nothing, stays in the game and goes back to the belt's height.
        Assert.Equal(before, LevelManager.DailyCurrency);
        Assert.False(unwanted!.IsRemoved);
        Assert.Equal(-400f, unwanted.LocalPosition.Y);
    }

    [Fact]
    public void The_daily_finger_reaches_1500_units_a_second_within_a_tenth_of_a_second_and_stays_down()
    {
        using TestGame game = Start("Daily");
        // Steer is a direction of length one. Feeding the same input every frame stands for a key
        // held down.
        var input = new KeyInput { Steer = Vector2.UnitX };
        var xs = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            KeyPlay.Feed(game.Engine, input);
            game.Host.Step();
            xs.Add(FingerKeys.At.X);
        }
        Assert.True(FingerKeys.Down);
        Assert.Equal(FingerKeys.TopSpeed, FingerKeys.Velocity.X, 0.01f);
        // Six frames of 1/60 s to full speed; then 25 units a frame.
        Assert.Equal(FingerKeys.TopSpeed / 60, xs[^1] - xs[^2], 0.01f);
        // The sixth frame's move is already almost the full 25 units, so top speed is reached
        // after 6/60 = 0.1 seconds.
        Assert.True(xs[5] - xs[4] > 24.9f);

        // An input without steering brings the finger to a stop but does not lift it: it still
        // touches where it stands.
        KeyPlay.Feed(game.Engine, new KeyInput());
        game.Host.Step(10);
        Assert.Equal(Vector2.Zero, FingerKeys.Velocity);
        Assert.True(FingerKeys.Down);
        // The game sees the finger as its ordinary pointer, so both must be at the same point.
        Assert.Equal(FingerKeys.At, game.Engine.PointerPosition);

        // A pause lifts the finger.
        Press(game, GameKey.Escape);
        game.Host.Step();
        Assert.True(GameManager.Paused);
        Assert.False(FingerKeys.Down);
        Assert.Null(game.Engine.PointerPosition);
    }

    [Fact]
    public void A_daily_run_is_played_by_steering_the_finger_onto_the_falling_cakes()
    {
        using TestGame game = Start("Daily");
        var input = new KeyInput();
        var cakes = new List<GameObject>();
        // Stops at five points, at the end of the run or after 3000 frames; the assertion below
        // tells success from the other two.
        for (int i = 0; i < 3000 && Mechanics.Points < 5 && !Mechanics.GameOver; i++)
        {
            game.Engine.CollectWithTag("Cakes", cakes);
            // Aims at the lowest cake below 350, the one nearest the end of its fall, and skips
            // cakes already removed.
            GameObject? lowest = cakes.Where(c => !c.IsRemoved && c.WorldPosition.Y < 350).OrderBy(c => c.WorldPosition.Y).FirstOrDefault();
            // With no cake in reach the target is the finger's own place, so the distance is zero
            // and it stops steering.
            Vector2 to = lowest is null ? FingerKeys.At : FocusOrder.PlaceOf(lowest);
            Vector2 d = to - FingerKeys.At;
            // Within 30 units steering stops, which also keeps a zero vector out of Normalize,
            // where it would give NaN. Farther off only the direction counts: (30, 40) becomes
            // (0.6, 0.8).
            input.Steer = d.Length() < 30 ? Vector2.Zero : Vector2.Normalize(d);
            KeyPlay.Feed(game.Engine, input);
            game.Host.Step();
        }
        Assert.True(Mechanics.Points >= 5, $"collected {Mechanics.Points}");
    }

    [Fact]
    public void Leaving_the_window_mid_shift_opens_the_pause_panel_and_lets_go_of_a_held_cake()
    {
        using TestGame game = Start("Level");
        GameObject cake = LiftTheFirstCake(game, GameKey.Space);

        // Called directly in place of the window's own event; no key is involved.
        KeyPlay.LeftWindow(game.Engine);
        game.Host.Step();
        Assert.True(GameManager.Paused);
        Assert.NotNull(game.Host.Find("PauseUI"));
        Assert.False(cake.Require<Buttons>().dragging);
        Assert.Contains("Paused: the window was left during a shift.", game.Log.Lines);

        // Leaving again while paused does not resume.
        KeyPlay.LeftWindow(game.Engine);
        game.Host.Step();
        Assert.True(GameManager.Paused);
    }

    [Theory]
    [InlineData("Main Menu")]
    [InlineData("Level Success")]
    public void Leaving_the_window_outside_play_changes_nothing(string scene)
    {
        using TestGame game = Start(scene);
        // No shift or run is going on in these scenes, so there is nothing to pause and the scene
        // must stay.
        KeyPlay.LeftWindow(game.Engine);
        game.Host.Step(2);
        Assert.Equal(scene, game.Engine.ActiveScene);
        Assert.False(GameManager.Paused);
    }
}
