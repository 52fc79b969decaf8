/*
 * Checks how the interface and effect pictures look by measuring their pixels instead of comparing
 * them with stored images. Each test renders the frames it needs through Pixels and tests a
 * visible property, such as movement, fading, tint or contrast. The thresholds leave room for
 * small changes in the drawing, so adjusting a shape need not break a test while losing its effect
 * does.
 */
using Honeyloft.Desktop.Art;

namespace Honeyloft.Desktop.Tests.Art;

public class UiAndEffectsArtTests
{
    [Fact]
    public void Conveyor_frames_move_the_belt_an_eighth_of_a_slat_each_so_the_loop_is_seamless()
    {
        var frames = Enumerable.Range(0, 8).Select(i => new Pixels("Sprites/Conveyor", i)).ToList();
        // Eight steps have to add up to one slat pitch, so that the belt looks the same again
        // after frame 7.
        int step = SceneryArt.BeltPitch / 8;
        for (int k = 0; k < 8; k++)
        {
            var now = frames[k];
            // The modulo pairs frame 7 with frame 0, so the loop's seam is held to the same rule
            // as the other steps.
            var next = frames[(k + 1) % 8];
            for (int y = 16; y < 46; y += 3)
            {
                // Starting at step keeps x - step inside the picture. The belt moves right: what
                // was at x - step must be at x in the next frame.
                for (int x = step; x < now.Width; x++)
                {
                    var a = now.At(x - step, y);
                    var b = next.At(x, y);
                    Assert.True(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 6,
                        $"belt jumps between frame {k} and {(k + 1) % 8} at {x},{y}");
                }
            }
        }
        // And the frames are not all the same picture.
        Assert.NotEqual(frames[0].Colours, frames[1].Colours);
    }

    [Fact]
    public void The_shadow_is_dark_and_fades_out_towards_its_edge()
    {
        var px = new Pixels("Sprites/Shadow", 0);
        // The threshold of 1 takes in the faint rim; the default of 200 would leave out the
        // translucent part of the shadow.
        var mean = px.MeanOpaque(1);
        Assert.InRange(mean.R, 40, 80);
        Assert.InRange(mean.G, 30, 65);
        Assert.InRange(mean.B, 25, 60);
        Assert.True(px.At(55, 18).A > 180);
        Assert.True(px.At(55, 18).A > px.At(85, 18).A);
        Assert.True(px.At(85, 18).A > px.At(104, 18).A);
    }

    [Fact]
    public void The_pop_grows_and_fades_over_its_frames()
    {
        var frames = Enumerable.Range(0, 6).Select(i => new Pixels("Sprites/Pop", i)).ToList();
        // Distance from the centre (60, 60) to the farthest clearly visible pixel. Index 7290 in a
        // picture 120 wide is column 90, row 60, which gives 30.
        double Extent(Pixels p) => Enumerable.Range(0, p.Width * p.Height)
            .Where(i => p.Colours[i].A > 60)
            .Max(i => Math.Sqrt(Math.Pow(i % p.Width - 60, 2) + Math.Pow(i / p.Width - 60, 2)));
        double Ink(Pixels p) => p.Colours.Sum(c => c.A / 255.0);
        // Growth is checked up to frame 4; the last frame is judged by its fading instead.
        for (int i = 1; i < 5; i++)
        {
            Assert.True(Extent(frames[i]) > Extent(frames[i - 1]), $"frame {i} is not larger");
        }

        Assert.True(Ink(frames[5]) < Ink(frames[1]) / 2);
    }

    [Fact]
    public void Icons_are_white_for_tinting_except_the_gold_coin()
    {
        var coin = new Pixels("Sprites/Icons", 0).MeanOpaque();
        Assert.True(coin.R > coin.G && coin.G > coin.B + 40, "the coin is not gold");
        for (int i = 1; i < 24; i++)
        {
            var px = new Pixels("Sprites/Icons", i);
            // Tinting multiplies colours, so a glyph has to be near white to take on the full
            // tint. Pixels with an alpha below 128 are left out of the mean.
            Assert.True(px.MeanLuminance() > 0.97, $"icon {i} is not white");
        }
    }

    [Fact]
    public void Icons_are_different_glyphs()
    {
        var masks = Enumerable.Range(0, 24).Select(i => new Pixels("Sprites/Icons", i).Colours.Select(c => c.A > 128).ToArray()).ToList();
        for (int a = 0; a < 24; a++)
        {
            for (int b = a + 1; b < 24; b++)
            {
                // Each pair is compared once by shape alone; 150 differing pixels are about 3.7
                // percent of an icon.
                Assert.True(masks[a].Zip(masks[b]).Count(p => p.First != p.Second) > 150, $"icons {a} and {b} look alike");
            }
        }
    }

    [Fact]
    public void Button_faces_tell_their_states_apart()
    {
        var faces = Enumerable.Range(0, 5).Select(i => new Pixels("Sprites/Button", i).At(100, 45)).ToList();
        // Open daily run: gold; on: green; general: caramel; played: grey; off: muted red.
        Assert.True(faces[0].R > 200 && faces[0].G > 120 && faces[0].B < 90);
        Assert.True(faces[1].G > faces[1].R + 40 && faces[1].G > faces[1].B + 40);
        Assert.True(faces[2].R > faces[2].G && faces[2].G > faces[2].B);
        Assert.True(Math.Abs(faces[3].R - faces[3].B) < 20);
        Assert.True(faces[4].R > faces[4].G + 25 && faces[4].R < 220);
    }

    [Fact]
    public void The_pause_overlay_lets_the_game_show_through()
    {
        var px = new Pixels("Sprites/Panel", 1);
        var centre = px.At(280, 350);
        // The range demands a panel that is translucent, yet dense enough to darken the game.
        Assert.InRange((int)centre.A, 120, 230);
        Assert.True(centre.R < 60);
    }

    [Fact]
    public void The_logo_draws_its_lettering_without_any_font()
    {
        // The word is a wide band of honey-coloured strokes across the lower part.
        var px = new Pixels("Sprites/Logo", 0);
        int band = 0;
        for (int x = 0; x < px.Width; x++)
        {
            // A column counts when at least one pixel in rows 200 to 269 is opaque and
            // honey-coloured.
            if (Enumerable.Range(200, 70).Any(y => px.At(x, y) is { A: > 200, R: > 200, G: > 120, B: < 120 }))
            {
                band++;
            }
        }

        Assert.True(band > 380, $"lettering covers only {band} columns");
    }
}
