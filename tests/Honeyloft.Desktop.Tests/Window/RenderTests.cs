/*
 * Draws scenes with SceneRenderer and judges the result from the canvas's pixels, by mean colours,
 * counts of dark pixels or differences between two pictures. Most tests build an engine with
 * TestScene, pass it through Render and sample the returned array, which holds rows of 640 pixels
 * from the top down. Positions are given in canvas units and go through SceneRenderer.ToPixels
 * before they index that array. The last two tests check text shortening and caret placement by
 * calling those methods directly, without drawing a scene.
 */
using System.Numerics;
using Honeyloft.Desktop.Rendering;
using Honeyloft.Game;
using Honeyloft.Game.Data;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;
using Raylib_cs;
using PlatformImage = Honeyloft.Platform.Components.Image;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>
/// Draws small scenes with the window's renderer, in a hidden window on the virtual display, and reads
/// the canvas's pixels where a rule is visible.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RenderTests : IDisposable
{
    private readonly SceneRenderer _renderer;

    /// <summary>
    /// The window comes first because raylib needs its graphics context before the renderer can
    /// create anything on the GPU. xUnit builds the class anew for each test, so no renderer state,
    /// such as the caret's timing, passes from one test to another.
    /// </summary>
    public RenderTests(VirtualDisplay display)
    {
        display.EnsureHiddenWindow();
        _renderer = new SceneRenderer(null, _ => { });
    }

    /// <summary>
    /// Draws one frame as of the given time and reads it back. The time matters to what changes by
    /// the clock, such as the blinking caret, so other tests leave it at zero.
    /// </summary>
    private Color[] Render(Engine engine, double realTime = 0)
    {
        _renderer.Draw(engine, realTime);
        return CanvasPixels.Read(_renderer);
    }

    /// <summary>The mean colour of a square of the canvas around a canvas point (origin at the centre, y up).</summary>
    private static Vector3 Mean(Color[] pixels, float x, float y, int half)
    {
        Vector2 p = SceneRenderer.ToPixels(new Vector2(x, y));
        Vector3 sum = Vector3.Zero;
        int n = 0;
        for (int dy = -half; dy <= half; dy++)
        {
            for (int dx = -half; dx <= half; dx++)
            {
                // Nothing checks the bounds, so the whole square must lie on the canvas. A half of
                // 18 averages 37 by 37 pixels.
                Color c = pixels[((int)p.Y + dy) * 640 + (int)p.X + dx];
                sum += new Vector3(c.R, c.G, c.B);
                n++;
            }
        }
        return sum / n;
    }

    [Fact]
    public void Each_cake_number_is_drawn_in_its_own_colour()
    {
        Engine engine = TestScene.Of(e =>
        {
            for (int n = 0; n < 11; n++)
            {
                GameObject cake = e.CreateObject("Cake" + (n + 1));
                // Six cakes to a row, 100 units apart: n = 7 stands at x = -150, y = 100. The
                // sampling loop below repeats this formula, so the two must change together.
                cake.LocalPosition = new Vector3(-250 + (n % 6) * 100, 300 - (n / 6) * 200, 0);
                cake.Add(new PlatformImage { Sprite = new Sprite(Sheets.Cakes, n), Size = new Vector2(90, 80) });
            }
        });
        Color[] pixels = Render(engine);
        var means = new List<Vector3>();
        for (int n = 0; n < 11; n++)
        {
            means.Add(Mean(pixels, -250 + (n % 6) * 100, 300 - (n / 6) * 200, 18));
        }
        // Compares each of the 55 pairs once. The distance is in colour steps of 0 to 255 across
        // the three channels.
        for (int a = 0; a < 11; a++)
        {
            for (int b = a + 1; b < 11; b++)
            {
                Assert.True(Vector3.Distance(means[a], means[b]) > 12, $"cakes {a + 1} and {b + 1} look alike: {means[a]} and {means[b]}");
            }
        }
    }

    [Fact]
    public void A_hidden_object_is_not_drawn_and_a_faded_picture_is_drawn_fainter()
    {
        GameObject? hidden = null, faded = null;
        Engine engine = TestScene.Of(e =>
        {
            // Created first so that it lies behind the rest, giving the checks a known white to
            // compare with.
            e.CreateObject("Backdrop").Add(new PlatformImage { Color = Color4.White, Size = new Vector2(640, 1136) });
            GameObject shown = e.CreateObject("Shown");
            shown.LocalPosition = new Vector3(-200, 0, 0);
            shown.Add(new PlatformImage { Color = new Color4(0.8f, 0.1f, 0.1f), Size = new Vector2(100, 100) });
            hidden = e.CreateObject("Hidden");
            hidden.LocalPosition = new Vector3(0, 0, 0);
            hidden.Add(new PlatformImage { Color = new Color4(0.8f, 0.1f, 0.1f), Size = new Vector2(100, 100) });
            hidden.SetActive(false);
            faded = e.CreateObject("Bubble");
            faded.LocalPosition = new Vector3(200, 0, 0);
            faded.Add(new PlatformImage { Sprite = new Sprite(Sheets.Bubble, 0), Size = new Vector2(110, 100), Color = new Color4(1, 1, 1, 0.3f) });
        });
        Color[] pixels = Render(engine);
        // Green tells the two apart: the square's 0.1 is about 26, while the white backdrop is
        // 255.
        Assert.True(Mean(pixels, -200, 0, 10).Y < 60, "the shown square is drawn");
        Assert.True(Mean(pixels, 0, 0, 10).Y > 250, "the hidden square is not drawn");

        // Sampled before the colour is changed, since the same object is then drawn again at full
        // strength for comparison.
        Vector3 faint = Mean(pixels, 200, 0, 30);
        faded!.Require<PlatformImage>().Color = Color4.White;
        Vector3 full = Mean(Render(engine), 200, 0, 30);
        // On white the bubble's outline and shading show; faded, the area is nearer the white behind it.
        Assert.True(Luminance(faint) > Luminance(full) + 2 || Vector3.Distance(faint, new Vector3(255)) < Vector3.Distance(full, new Vector3(255)),
            $"faded {faint} is not fainter than {full}");
    }

    [Fact]
    public void A_customer_turned_half_way_round_is_drawn_mirrored()
    {
        GameObject? person = null;
        Engine engine = TestScene.Of(e =>
        {
            person = e.CreateObject("Person");
            person.Add(new PlatformImage { Sprite = new Sprite(Sheets.Cakes, 0), Size = new Vector2(300, 260) });
        });
        Color[] straight = Render(engine);
        person!.LocalRotation = new Vector3(0, 180, 0);
        Color[] turned = Render(engine);
        // Seven columns from -120 to 120, each compared with the one as far on the other side of
        // the centre. The tolerance of 40 leaves room for small differences in how the mirrored
        // picture is sampled.
        for (int x = -120; x <= 120; x += 40)
        {
            Vector3 a = Mean(straight, x, 0, 3);
            Vector3 b = Mean(turned, -x, 0, 3);
            Assert.True(Vector3.Distance(a, b) < 40, $"column {x} of the straight picture is not column {-x} of the turned one");
        }
    }

    /// <summary>Pixels of the name field's dark ink in a box of canvas units (x0..x1, y0..y1).</summary>
    private static int InkIn(Color[] pixels, float x0, float x1, float y0, float y1)
    {
        int n = 0;
        // Takes one sample per canvas unit with both ends included, so the count grows with the
        // box and is comparable only between boxes of the same size.
        for (float y = y0; y <= y1; y++)
        {
            for (float x = x0; x <= x1; x++)
            {
                Vector2 p = SceneRenderer.ToPixels(new Vector2(x, y));
                Color c = pixels[(int)p.Y * 640 + (int)p.X];
                if (c.R < 140 && c.G < 110 && c.B < 90)
                {
                    n++;
                }
            }
        }
        return n;
    }

    [Fact]
    public void A_long_name_shrinks_to_stay_inside_the_entry_field()
    {
        // Sixteen of a wide letter fill the field to its MaxLength, which makes the name far more
        // likely to overflow than ordinary text.
        Engine engine = TestScene.Of(e => e.CreateObject("Field").Add(new TextInput { Text = "WWWWWWWWWWWWWWWW", Caret = 16, MaxLength = 16 }));
        Color[] pixels = Render(engine);
        float half = SceneRenderer.FieldSize.X / 2f;
        Assert.True(InkIn(pixels, -half + 10, half - 10, -15, 15) > 500, "the name is drawn in the field");
        // The box stops at 319 because x = 320 maps to pixel 640, which would be the first pixel
        // of the next row.
        Assert.Equal(0, InkIn(pixels, half + 2, 319, -30, 30));
    }

    [Fact]
    public void The_caret_shows_steadily_from_a_key_press_then_blinks()
    {
        TextInput? field = null;
        Engine engine = TestScene.Of(e => field = e.CreateObject("Field").Add(new TextInput { Text = "AB", Caret = 2 }));
        float half = SceneRenderer.FieldSize.X / 2f;
        // Each call draws the same field on the same renderer, which remembers when the caret last
        // changed. The calls must therefore stay in order of time.
        int Ink(double t) => InkIn(Render(engine, t), -half + 10, half - 10, -30, 30);

        // The first draw, at 0.1, starts the steady half second, so by 0.6 the caret is off. The
        // difference in ink is the caret alone.
        int shown = Ink(0.1);
        int hidden = Ink(0.6);
        Assert.True(shown - hidden > 40, $"the caret blinks off half a second after the field appeared ({shown} and {hidden})");

        // Moving the caret stands in for the key press and starts the half second again at the
        // next draw, at 0.6. At 1.0 only 0.4 has passed and it still shows; at 1.2 it is 0.6 and
        // the caret is off.
        field!.Caret = 1;
        Assert.True(Ink(0.6) - hidden > 40, "a key press shows the caret at once");
        Assert.True(Ink(1.0) - hidden > 40, "and keeps it for half a second");
        Assert.True(Math.Abs(Ink(1.2) - hidden) < 10, "then it blinks off");
    }

    [Fact]
    public void A_downloaded_name_too_long_for_its_row_is_drawn_shortened_inside_its_cell()
    {
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string answer = "BAKER 9";
        // The service asks for the answer at each request, so assigning the variable later changes
        // what the next download returns.
        using var board = new Online.RecordingService(200, () => answer);
        using GameRun run = GameRun.Start(new GameSettings { LeaderboardUrl = board.BaseUrl, LeaderboardKey = "RENDERKEY000" },
            posts => HeadlessHost.TestServices(dir, new HttpClientService(posts.Post, TimeSpan.FromSeconds(10)), new HouseAdvertising(posts.Post)),
            "Leaderboards");
        GameHost host = run.CreateHost(focusOnStart: false);
        // Leaves the leaderboard and enters it again so that the scores are fetched afresh, then
        // runs frames until the first row holds the expected name. Drawing any earlier would catch
        // the row before its download had arrived.
        Color[] Table(string token)
        {
            run.Engine.LoadScene("Main Menu");
            host.RunFrame(Engine.FixedStep);
            run.Engine.LoadScene("Leaderboards");
            Assert.True(host.RunUntil(() => run.Engine.Find("Score0")?.Get<TextLabel>()?.Text == token, Engine.FixedStep, 100_000, TimeSpan.FromSeconds(20)));
            return Render(run.Engine);
        }

        Color[] shortName = Table("BAKER");
        string hostile = "W" + new string('M', 60_000);
        // The score is 9 in both answers, so the name is the only thing that should differ between
        // the two pictures.
        answer = hostile + " 9";
        Color[] longName = Table(hostile);

        // The first row's name cell, as the leaderboard screen places it.
        GameObject cell = run.Engine.Find("Score0")!;
        Vector2 size = cell.Require<TextLabel>().Size;
        // The cell's position is its centre and y points up, so the top edge is at plus half the
        // height. ToPixels turns that into the smaller row number.
        Vector2 topLeft = SceneRenderer.ToPixels(new Vector2(cell.WorldPosition.X - size.X / 2, cell.WorldPosition.Y + size.Y / 2));
        Vector2 bottomRight = SceneRenderer.ToPixels(new Vector2(cell.WorldPosition.X + size.X / 2, cell.WorldPosition.Y - size.Y / 2));
        int changedOutside = 0;
        int changedInside = 0;
        for (int i = 0; i < longName.Length; i++)
        {
            int x = i % 640;
            int y = i / 640;
            // One extra pixel on each side allows for edges that fall between whole pixels.
            bool inside = x >= topLeft.X - 1 && x <= bottomRight.X + 1 && y >= topLeft.Y - 1 && y <= bottomRight.Y + 1;
            if (!longName[i].Equals(shortName[i]))
            {
                _ = inside ? changedInside++ : changedOutside++;
            }
        }
        Assert.True(changedInside > 200, "the long name is drawn in its cell");
        Assert.Equal(0, changedOutside);
        // Looks only at the last 40 units of the cell, since a name cut far too short would pass
        // the checks above.
        Assert.True(InkIn(longName, cell.WorldPosition.X + size.X / 2 - 40, cell.WorldPosition.X + size.X / 2, cell.WorldPosition.Y - 10, cell.WorldPosition.Y + 10) > 0,
            "the name runs to the end of its cell, where the ellipsis stands");
    }

    /// <summary>
    /// Eleven letters need 110 units, so in 100 the ellipsis takes 20 and eight letters fill the
    /// other 80. With a space as the eighth character, the space is dropped before the ellipsis. In
    /// 15 units not even the ellipsis fits, which gives an empty text. In the last case 40 units
    /// would hold four characters, but the fourth is half of a surrogate pair, so the cut falls
    /// before it.
    /// </summary>
    [Theory]
    [InlineData("BAKER", 100, "BAKER")]
    [InlineData("ABCDEFGHIJ", 100, "ABCDEFGHIJ")]
    [InlineData("ABCDEFGHIJK", 100, "ABCDEFGH~~")]
    [InlineData("ABCDEFG HIJK", 100, "ABCDEFG~~")]
    [InlineData("ABCDEFGHIJK", 15, "")]
    [InlineData("ABC\uD83C\uDF70DEFGHIJ", 60, "ABC~~")]
    public void Text_that_does_not_fit_is_cut_at_the_longest_start_that_fits_with_the_ellipsis(string text, float width, string shown)
    {
        // Ten units a character, the ellipsis two characters wide.
        text = System.Text.RegularExpressions.Regex.Unescape(text);
        Assert.Equal(shown, TextRenderer.Shorten(text, width, t => t.Length * 10, "~~"));
    }

    [Fact]
    public void A_click_in_an_entry_field_puts_the_caret_at_the_letter_boundary_nearest_to_it()
    {
        // A short name is drawn at half the box's height, 18 units in from its left edge.
        var field = new TextInput { Text = "WIW MI" };
        const float size = 35, padding = 18;
        for (int i = 0; i <= field.Text.Length; i++)
        {
            // The start of the text is measured as a whole, so the boundary lies where the drawn
            // letters end. One unit to either side must give the same index, including i = 0,
            // where the click falls in the padding.
            float boundary = padding + _renderer.Text.Measure(field.Text[..i], size);
            Assert.Equal(i, _renderer.CaretAt(field, boundary + 1));
            Assert.Equal(i, _renderer.CaretAt(field, boundary - 1));
        }
        // A click far beyond the last letter goes to the end of the text, and in an empty field
        // every click means position 0.
        Assert.Equal(field.Text.Length, _renderer.CaretAt(field, TextInput.BoxSize.X));
        Assert.Equal(0, _renderer.CaretAt(new TextInput(), 300));
    }

    /// <summary>
    /// Weighs the channels by how bright they look to the eye, green most of all. The weights add
    /// up to 1, so the result keeps the 0 to 255 scale of the input.
    /// </summary>
    private static float Luminance(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    /// <summary>
    /// xUnit calls this after each test, which frees that test's renderer while the display lives
    /// on for the rest of the collection.
    /// </summary>
    public void Dispose() => _renderer.Dispose();
}
