/*
 * Compares two ways to draw the same engine state: DrawIfChanged, which redraws the changed area
 * of a canvas kept from frame to frame, and Draw, which redraws it whole. A test changes the scene
 * or runs the game, calls DrawIfChanged, copies the canvas out with CanvasPixels.Read, then calls
 * Draw and compares. That order matters, because both draw onto the same canvas. LastDrawnArea
 * shows whether the partial redraw was a small one. Scenes come from the hand-built Overlapping or
 * from WindowedGame, which runs the game's own screens; further tests watch the menu's rhythm, its
 * first frame and memory use.
 */
using System.Numerics;
using Honeyloft.Desktop.Rendering;
using Honeyloft.Game.Daily;
using Honeyloft.Game.Data;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Raylib_cs;
using PlatformImage = Honeyloft.Platform.Components.Image;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>
/// The window draws again only where something changed. Whatever changed, the canvas drawn frame by
/// frame must be, pixel for pixel, the scene drawn whole; these tests compare the two.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ChangedAreaRenderTests : IDisposable
{
    /// <summary>
    /// The full canvas in pixels, the yardstick for LastDrawnArea. It is a long because it is
    /// multiplied by the number of frames below.
    /// </summary>
    private const long WholeCanvas = SceneRenderer.CanvasWidth * SceneRenderer.CanvasHeight;

    private readonly SceneRenderer _renderer;

    public ChangedAreaRenderTests(VirtualDisplay display)
    {
        // The renderer needs the graphics context that comes with a window, so the window has to
        // exist first.
        display.EnsureHiddenWindow();
        _renderer = new SceneRenderer(null, _ => { });
    }

    /// <summary>Draws what changed, then checks the canvas against the scene drawn whole (which it leaves drawn).</summary>
    private void AssertSameAsWhole(Engine engine, double realTime, string when)
    {
        _renderer.DrawIfChanged(engine, realTime);
        // Copied out before Draw replaces the canvas. Since Draw leaves a whole picture behind,
        // the next check covers only the partial redraws made after this one.
        Color[] frameByFrame = CanvasPixels.Read(_renderer);
        _renderer.Draw(engine, realTime);
        string? difference = CanvasPixels.Compare(CanvasPixels.Read(_renderer), frameByFrame);
        Assert.True(difference is null, $"{when}: {difference}");
    }

    /// <summary>A café wall with overlapping pictures, shapes, a label and an entry field.</summary>
    private static Engine Overlapping() => TestScene.Of(e =>
    {
        // Created first and so drawn at the bottom. Whatever moves away or vanishes above it must
        // uncover this picture again.
        e.CreateObject("Backdrop").Add(new PlatformImage { Sprite = new Sprite(Sheets.Backgrounds, 0), Size = new Vector2(640, 1136) });
        GameObject person = e.CreateObject("Person");
        person.LocalPosition = new Vector3(-60, 40, 0);
        person.Add(new PlatformImage { Sprite = new Sprite(Sheets.PlayerBody, 0), Size = new Vector2(120, 220), Color = new Color4(0.8f, 0.6f, 0.45f) });
        GameObject cake = e.CreateObject("Cake", person);
        // Relative to Person: the cake sits at (-60 + 30, 40 + 20), which is (-30, 60), and
        // follows when Person moves, turns or is removed.
        cake.LocalPosition = new Vector3(30, 20, 0);
        cake.Add(new PlatformImage { Sprite = new Sprite(Sheets.Cakes, 3), Size = new Vector2(90, 80) });
        GameObject panel = e.CreateObject("Panel");
        panel.LocalPosition = new Vector3(40, -20, 0);
        // With an alpha of 0.6 the panel lets the things beneath it show through, so they have to
        // be drawn again before it is.
        panel.Add(new PlatformImage { Color = new Color4(0.3f, 0.2f, 0.1f, 0.6f), Size = new Vector2(200, 90), CornerRadius = 20 });
        GameObject label = e.CreateObject("Label");
        label.LocalPosition = new Vector3(40, -20, 0);
        label.Add(new TextLabel { Text = "DAY 3", Size = new Vector2(180, 70), FontSize = 44, Outline = true });
        GameObject bar = e.CreateObject("Bar");
        bar.LocalPosition = new Vector3(0, -300, 0);
        bar.Add(new PlatformImage { Color = new Color4(0.9f, 0.4f, 0.2f), Size = new Vector2(300, 24) });
        GameObject field = e.CreateObject("Field");
        field.LocalPosition = new Vector3(0, 300, 0);
        // Caret 5 stands behind the last letter of the word.
        field.Add(new TextInput { Text = "BAKER", Caret = 5 });
    });

    /// <summary>
    /// Each name selects a case in the switch below; a name without one throws.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "moved by a fraction", "recoloured", "hidden", "removed", "added", "raised to the top", "relabelled",
        "another picture", "turned", "mirrored", "faded out", "caret blinked", "parent moved", "shrunk",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_redraws_only_its_area_and_the_canvas_matches_a_whole_redraw(string change)
    {
        Engine engine = Overlapping();
        AssertSameAsWhole(engine, 0, "first frame");
        // Same scene and same time as the frame just drawn, so there must be nothing to do. This
        // also shows that a later true result comes from the change alone.
        Assert.False(_renderer.DrawIfChanged(engine, 0), "a still scene draws nothing");

        GameObject Get(string name) => engine.Find(name)!;
        double realTime = 0;
        switch (change)
        {
            // Fractions of a pixel test the rounding of the area: an edge rounded the wrong way
            // would leave a strip of the old picture behind.
            case "moved by a fraction": Get("Cake").LocalPosition += new Vector3(7.5f, -3.25f, 0); break;
            case "recoloured": Get("Person").Require<PlatformImage>().Color = new Color4(0.3f, 0.2f, 0.2f); break;
            case "hidden": Get("Panel").SetActive(false); break;
            case "removed": engine.Remove(Get("Person")); engine.RunFrame(Engine.FixedStep); break;
            case "added":
                GameObject extra = engine.CreateObject("Extra");
                extra.LocalPosition = new Vector3(-20, 0, 0);
                extra.Add(new PlatformImage { Sprite = new Sprite(Sheets.Bubble, 0), Size = new Vector2(124, 104) });
                break;
            case "raised to the top":
                // Out of the roots and back: it is now the last root, over the panel and the label.
                Get("Person").SetParent(Get("Bar"));
                Get("Person").SetParent(null);
                break;
            // The new text is much longer while the label's Size stays the same, so the area has
            // to cover both the old and the new letters.
            case "relabelled": Get("Label").Require<TextLabel>().Text = "TODAY'S EARNINGS: 120/300"; break;
            case "another picture": Get("Cake").Require<PlatformImage>().Sprite = new Sprite(Sheets.Cakes, 9); break;
            // Turned by 30 degrees, the bar of 300 by 24 fills a box of about 272 by 171, far
            // taller than before.
            case "turned": Get("Bar").LocalRotation = new Vector3(0, 0, 30); break;
            // Half a turn about the vertical axis shows the picture from behind, with left and
            // right swapped; the cake is a child and turns along.
            case "mirrored": Get("Person").LocalRotation = new Vector3(0, 180, 0); break;
            // With alpha 0 the cake adds no colour any more, but the place where it stood must
            // still be drawn again.
            case "faded out": Get("Cake").Require<PlatformImage>().Color = new Color4(1, 1, 1, 0); break;
            // No object changes here, only the time: at 0.6 seconds the caret is in the other
            // phase of its blinking.
            case "caret blinked": realTime = 0.6; break;
            case "parent moved": Get("Person").LocalPosition += new Vector3(-40, 10, 0); break;
            // The label shrinks from 180 by 70 to 108 by 42, and the border it gives up must show
            // the panel again.
            case "shrunk": Get("Label").LocalScale = new Vector3(0.6f, 0.6f, 1); break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
        Assert.True(_renderer.DrawIfChanged(engine, realTime), "the change is drawn");
        // Taken before the whole redraw below, so that it is the partial redraw's figure.
        long drawn = _renderer.LastDrawnArea;
        Color[] frameByFrame = CanvasPixels.Read(_renderer);
        _renderer.Draw(engine, realTime);
        Assert.Null(CanvasPixels.Compare(CanvasPixels.Read(_renderer), frameByFrame));
        // Matching pixels alone would also come from redrawing everything, so the area must be
        // above zero and below half the canvas.
        Assert.True(drawn > 0 && drawn < WholeCanvas / 2, $"{change}: {drawn} pixels drawn again of {WholeCanvas}");
    }

    [Theory]
    [InlineData("Level")]
    [InlineData("Daily")]
    [InlineData("Main Menu")]
    public void A_screen_drawn_frame_by_frame_for_many_frames_matches_a_whole_redraw(string scene)
    {
        WindowedGame game = WindowedGame.Start(scene, r => r.level = 3);
        long drawn = 0;
        // 1200 frames at 60 a second are 20 seconds of play.
        for (int frame = 1; frame <= 1200; frame++)
        {
            if (scene == "Daily")
            {
                // Collecting the lowest cake each frame keeps the daily run going; the assertions
                // below check that it did not end.
                game.FrameOnLowestCake();
            }
            else
            {
                game.Frames(1);
            }
            double realTime = frame / 60.0;
            // Twelve comparisons in all. Between two of them 99 partial redraws build on one
            // another, so small errors have time to pile up. The compared frames are left out of
            // the sum of drawn pixels.
            if (frame % 100 == 0)
            {
                AssertSameAsWhole(game.Engine, realTime, $"{scene}, frame {frame}");
            }
            else
            {
                _renderer.DrawIfChanged(game.Engine, realTime);
                drawn += _renderer.LastDrawnArea;
            }
        }
        Assert.Equal(scene, game.Engine.ActiveScene);
        if (scene == "Daily")
        {
            // These checks make sure that the screen was really in play, since a stopped game
            // would match a whole redraw without proving much.
            Assert.False(Mechanics.GameOver, "the run went on for the whole test");
            Assert.True(Mechanics.Points >= 5, $"cakes were collected ({Mechanics.Points})");
        }
        else if (scene == "Level")
        {
            Assert.True(LevelManager.CurrentMins > 0 || LevelManager.CurrentHours > 0, "the shift's clock ran");
        }
        // On average a frame may redraw less than a quarter of the canvas.
        Assert.True(drawn < WholeCanvas * 1200 / 4, $"{drawn / 1200} pixels a frame drawn again: hardly less than a whole redraw");
    }

    /// <summary>
    /// The menu's cakes glide half a pixel a frame. Drawn with their corners on whole pixels, they step
    /// a pixel every other frame: the menu stays alive, and every second frame has nothing to draw or
    /// to present.
    /// </summary>
    [Fact]
    public void The_menus_gliding_cakes_change_the_canvas_every_other_frame()
    {
        WindowedGame game = WindowedGame.Start("Main Menu", r => r.level = 3);
        // The first draw fills the canvas and is not counted.
        _renderer.DrawIfChanged(game.Engine, 0);
        int changed = 0;
        for (int frame = 1; frame <= 120; frame++)
        {
            game.Frames(1);
            if (_renderer.DrawIfChanged(game.Engine, frame / 60.0))
            {
                changed++;
                Assert.True(_renderer.LastDrawnArea < WholeCanvas / 8, $"frame {frame}: {_renderer.LastDrawnArea} pixels drawn again");
            }
        }
        // 120 frames with a change in every other one give 60; two either way are allowed.
        Assert.InRange(changed, 58, 62);
    }

    /// <summary>
    /// The splash gives the pictures a head start on background threads; any picture the main menu
    /// needs that is not drawn yet is drawn at once, so the menu's first frame is already its whole
    /// picture: nothing appears a moment later.
    /// </summary>
    [Fact]
    public void The_first_main_menu_frame_after_the_splash_is_the_menu_with_every_picture_loaded()
    {
        // A renderer of its own, whose pictures start loading with the splash as they do in the
        // game.
        using var fresh = new SceneRenderer(null, _ => { });
        fresh.StartLoadingPictures();
        WindowedGame game = WindowedGame.Start("Preloader");
        int frame = 0;
        // Ends after 600 frames at the latest, so a splash that never finishes fails the assertion
        // below instead of looping forever.
        while (game.Engine.ActiveScene != "Main Menu" && frame < 600)
        {
            // Draws before the game steps on. When the loop ends the menu is active but not yet
            // drawn, which makes the draw after the loop its first frame.
            fresh.DrawIfChanged(game.Engine, frame++ / 60.0);
            game.Frames(1);
        }
        Assert.Equal("Main Menu", game.Engine.ActiveScene);
        fresh.DrawIfChanged(game.Engine, frame / 60.0);
        Color[] first = CanvasPixels.Read(fresh);

        // Read first, then wait: with the background loading finished, the whole redraw serves as
        // the reference, and a picture missing from the first frame would show as a difference.
        fresh.WaitForPictures();
        fresh.Draw(game.Engine, frame / 60.0);
        Assert.Null(CanvasPixels.Compare(CanvasPixels.Read(fresh), first));
        // Two blank canvases would be equal too. Take stops the count at 200 different colours,
        // which is all the check needs.
        Assert.True(first.Distinct().Take(200).Count() >= 200, "the menu is drawn, not a blank canvas");
    }

    [Theory]
    [InlineData("Main Menu")]
    [InlineData("Upgrades")]
    [InlineData("Settings")]
    [InlineData("Leaderboards")]
    [InlineData("Level")]
    [InlineData("Daily")]
    public void Steady_frames_of_a_screen_and_its_drawing_allocate_nothing(string scene)
    {
        WindowedGame game = WindowedGame.Start(scene, r => r.level = 3);
        int frame = 0;
        void Frame(bool collect = false)
        {
            if (collect)
            {
                game.FrameOnLowestCake();
            }
            else
            {
                game.Frames(1);
            }
            _renderer.DrawIfChanged(game.Engine, frame++ / 60.0);
        }
        // 600 frames of warm-up, so that work done only once is over before the measurement.
        for (int i = 0; i < 600; i++)
        {
            Frame(collect: scene == "Daily");
        }
        // A new object or a routine's next round allocates by its nature: the window measured starts
        // after the clock's minute in a shift, and once a new cake has appeared in a daily run.
        if (scene == "Level")
        {
            float minute = LevelManager.CurrentMins;
            // Runs until the minute changes, at most 120 frames, so that the measurement begins
            // just after the change.
            for (int i = 0; i < 120 && LevelManager.CurrentMins == minute; i++)
            {
                Frame();
            }
        }
        else if (scene == "Daily")
        {
            // First collects until no cake is left, then runs without collecting until a new one
            // appears. Both loops are bounded, so neither can hang the test.
            for (int i = 0; i < 600 && game.Tagged("Cakes").Count > 0; i++)
            {
                Frame(collect: true);
            }
            for (int i = 0; i < 600 && game.Tagged("Cakes").Count == 0; i++)
            {
                Frame();
            }
        }
        // Two more frames let the effects of the event just awaited settle outside the
        // measurement.
        Frame();
        Frame();
        // Counts this thread's allocations only; work on other threads does not enter the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
        {
            Frame();
        }
        // Worked out before the assertions, whose message text allocates memory itself.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(scene, game.Engine.ActiveScene);
        Assert.True(allocated == 0, $"{scene}: 40 steady frames allocated {allocated} bytes");
    }

    public void Dispose() => _renderer.Dispose();
}
