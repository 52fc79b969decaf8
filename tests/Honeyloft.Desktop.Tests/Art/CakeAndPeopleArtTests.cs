/*
 * Holds the drawn sprite sheets to measurable rules, loading each picture through Pixels by sheet
 * path and index. Cakes, splats and whole customers are compared with one another, so that no two
 * cakes or customers look alike and a splat points to its own cake. The layers that make up a
 * customer are tested one at a time instead: for colour, and for fit on one shared figure whose
 * eye and chest points are kept in Eyes, ChestX and ChestY. Those points are pixel coordinates
 * with y growing downwards, so redrawing the figure in another place means changing them together
 * with the layers.
 */
namespace Honeyloft.Desktop.Tests.Art;

public class CakeAndPeopleArtTests
{
    [Fact]
    public void The_eleven_cakes_have_clearly_different_colours()
    {
        var means = Enumerable.Range(0, 11).Select(i => new Pixels("Sprites/Cakes", i).MeanOpaque()).ToList();
        for (int a = 0; a < means.Count; a++)
        {
            // Starting at a + 1 compares each pair once and no cake with itself: 55 pairs for
            // eleven cakes.
            for (int b = a + 1; b < means.Count; b++)
            {
                // Straight-line distance between the mean colours. A gap of 30 in both red and
                // green gives 42.4 and passes; 20 in all three channels gives 34.6 and fails.
                double d = Math.Sqrt(Math.Pow(means[a].R - means[b].R, 2) + Math.Pow(means[a].G - means[b].G, 2) + Math.Pow(means[a].B - means[b].B, 2));
                Assert.True(d >= 40, $"cakes {a + 1} and {b + 1} are too alike in colour (distance {d:F1})");
            }
        }
    }

    [Fact]
    public void The_eleven_cakes_also_differ_in_shape()
    {
        // A second cue for players who do not tell the colours apart: the silhouettes differ.
        var masks = Enumerable.Range(0, 11).Select(i => new Pixels("Sprites/Cakes", i).Colours.Select(c => c.A >= 128).ToArray()).ToList();
        for (int a = 0; a < masks.Count; a++)
        {
            for (int b = a + 1; b < masks.Count; b++)
            {
                // Zip pairs the pixels by position, and a pixel counts when it is solid in just
                // one of the two. Fifty extra pixels on one cake and thirty elsewhere on the other
                // reach the 80.
                int differ = masks[a].Zip(masks[b]).Count(p => p.First != p.Second);
                Assert.True(differ >= 80, $"cakes {a + 1} and {b + 1} have nearly the same outline ({differ} pixels differ)");
            }
        }
    }

    [Fact]
    public void A_splat_is_in_the_colours_of_its_cake()
    {
        var cakes = Enumerable.Range(0, 11).Select(i => new Pixels("Sprites/Cakes", i).MeanOpaque()).ToList();
        for (int i = 0; i < 11; i++)
        {
            var splat = new Pixels("Sprites/Splats", i).MeanOpaque();
            // The square root is left out because it would not change which cake is nearest.
            var nearest = Enumerable.Range(0, 11).MinBy(k =>
                Math.Pow(cakes[k].R - splat.R, 2) + Math.Pow(cakes[k].G - splat.G, 2) + Math.Pow(cakes[k].B - splat.B, 2));
            Assert.Equal(i, nearest);
        }
    }

    [Fact]
    public void The_82_whole_customers_are_all_different()
    {
        // All the pictures are loaded up front because each is compared with the 81 others, 3321
        // pairs in all.
        var minis = Enumerable.Range(0, 82).Select(i => new Pixels("Sprites/PlayerMinis", i).Colours).ToList();
        for (int a = 0; a < minis.Count; a++)
        {
            for (int b = a + 1; b < minis.Count; b++)
            {
                int differ = 0;
                for (int p = 0; p < minis[a].Length; p++)
                {
                    var x = minis[a][p];
                    var y = minis[b][p];
                    // The four channel differences are summed, so 20 each in red, green and blue
                    // makes 60 and does not count, while 21 each makes 63 and does.
                    if (Math.Abs(x.R - y.R) + Math.Abs(x.G - y.G) + Math.Abs(x.B - y.B) + Math.Abs(x.A - y.A) > 60)
                    {
                        differ++;
                    }
                }
                Assert.True(differ >= 400, $"customers {a} and {b} look the same ({differ} pixels differ)");
            }
        }
    }

    public static TheoryData<string, int> TintableLayers()
    {
        // Only the first six male tops belong here; those at 6 to 9 carry their own colours and
        // have a test of their own.
        var data = new TheoryData<string, int> { { "Sprites/PlayerBody", 0 }, { "Sprites/PlayerMaleBottoms", 0 } };
        AddFirst(data, "Sprites/PlayerBeards", 10);
        AddFirst(data, "Sprites/PlayerHairMale", 26);
        AddFirst(data, "Sprites/PlayerMaleTops", 6);
        AddFirst(data, "Sprites/PlayerHairFemale", 8);
        AddFirst(data, "Sprites/PlayerFemaleTops", 6);
        return data;
    }

    /// <summary>Adds the first <paramref name="count"/> pictures of a sheet.</summary>
    private static void AddFirst(TheoryData<string, int> data, string sheet, int count)
    {
        for (int i = 0; i < count; i++)
        {
            data.Add(sheet, i);
        }
    }

    [Theory]
    [MemberData(nameof(TintableLayers))]
    public void Tintable_layers_are_drawn_light_and_grey(string sheet, int index)
    {
        var px = new Pixels(sheet, index);
        double luminance = px.MeanLuminance(minAlpha: 20);
        Assert.True(luminance >= 0.75, $"{sheet} {index} is too dark to tint ({luminance:F2})");
        // Grey, not coloured: the tint alone decides the colour. The cheeks' blush is the one warm touch.
        double chroma = px.Opaque(20).Average(c => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)));
        // The spread between the strongest and weakest channel is 0 for pure grey and 12 for (210,
        // 200, 198). It is averaged over the layer, so a small warm patch passes where a layer
        // coloured like that all over fails.
        Assert.True(chroma < 8, $"{sheet} {index} has colour of its own ({chroma:F1})");
    }

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void Patterned_tops_keep_their_own_colours(int index)
    {
        var px = new Pixels("Sprites/PlayerMaleTops", index);
        // Uses the same channel spread as the grey test, but per pixel: (220, 120, 130) has a
        // spread of 100 and counts. More than a fifth of the solid pixels must do so, which leaves
        // room for a plain ground.
        int coloured = px.Opaque().Count(c => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 80);
        Assert.True(coloured > px.OpaqueCount(200) / 5, $"top {index} is not coloured");
    }

    // Points of the shared figure: every layer is drawn for the same body.
    private static readonly (int X, int Y)[] Eyes = [(48, 64), (72, 64)];
    /// <summary>
    /// The body must be solid at this point and so must each top, so moving it affects both tests.
    /// </summary>
    private const int ChestX = 60, ChestY = 150;

    [Fact]
    public void The_body_has_a_head_a_torso_and_hands_where_the_other_layers_expect_them()
    {
        var body = new Pixels("Sprites/PlayerBody", 0);
        // Two points on the head, the chest, then the hands, which lie 39 pixels either side of
        // the middle line x = 60.
        foreach (var (x, y) in new[] { (60, 40), (60, 85), (ChestX, ChestY), (21, 194), (99, 194) })
        {
            Assert.Equal(255, body.At(x, y).A);
        }
        // The eyes are dark marks inside the face.
        foreach (var (x, y) in Eyes)
        {
            Assert.True(body.At(x, y).R < 80);
        }
    }

    public static TheoryData<string, int> FaceFramingLayers()
    {
        // Takes in the patterned tops and the eleventh beard, which the tint test leaves out. The
        // body itself is absent because the eyes are drawn on it.
        var data = new TheoryData<string, int>();
        AddFirst(data, "Sprites/PlayerHairMale", 26);
        AddFirst(data, "Sprites/PlayerHairFemale", 8);
        AddFirst(data, "Sprites/PlayerBeards", 11);
        AddFirst(data, "Sprites/PlayerMaleTops", 10);
        AddFirst(data, "Sprites/PlayerFemaleTops", 6);
        data.Add("Sprites/PlayerMaleBottoms", 0);
        return data;
    }

    [Theory]
    [MemberData(nameof(FaceFramingLayers))]
    public void No_layer_drawn_over_the_body_hides_the_eyes(string sheet, int index)
    {
        var px = new Pixels(sheet, index);
        foreach (var (x, y) in Eyes)
        {
            // An alpha below 40 of 255 lets a faint soft edge touch the eye, but nothing that
            // would dim it much.
            Assert.True(px.At(x, y).A < 40, $"{sheet} {index} covers the eye at {x},{y}");
        }
    }

    [Fact]
    public void Every_top_covers_the_chest_and_the_bottoms_cover_the_legs()
    {
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(255, new Pixels("Sprites/PlayerMaleTops", i).At(ChestX, ChestY).A);
        }

        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(255, new Pixels("Sprites/PlayerFemaleTops", i).At(ChestX, ChestY).A);
        }

        var bottoms = new Pixels("Sprites/PlayerMaleBottoms", 0);
        // One point on each leg, 15 pixels either side of the middle line.
        Assert.Equal(255, bottoms.At(45, 205).A);
        Assert.Equal(255, bottoms.At(75, 205).A);
    }

    [Fact]
    public void Hair_sits_on_the_head()
    {
        // Every style but the bald one has hair above the forehead and nothing below the chin
        // in the middle, where it would cover the mouth.
        for (int i = 0; i < 26; i++)
        {
            var px = new Pixels("Sprites/PlayerHairMale", i);
            // Index 9 is the bald style. It is held to fewer than 200 solid pixels and skips the
            // checks below, which expect real hair.
            if (i == 9)
            {
                Assert.True(px.OpaqueCount(128) < 200, "the bald style has more than eyebrows");
                continue;
            }
            // Lists the rows that hold any solid pixel, so the smallest is the top of the hair.
            // Min throws on an empty list, so a blank picture fails the test too.
            var hairRows = Enumerable.Range(0, px.Height).Where(y => Enumerable.Range(0, px.Width).Any(x => px.At(x, y).A > 128)).ToList();
            Assert.True(hairRows.Min() < 50, $"male hair {i} starts too low");
            // The mouth lies midway between the eyes and 14 rows below them.
            Assert.True(px.At(60, 78).A < 40, $"male hair {i} covers the mouth");
        }
        for (int i = 0; i < 8; i++)
        {
            var px = new Pixels("Sprites/PlayerHairFemale", i);
            // One solid point high on the middle line is asked for here, which is stricter than
            // the male check, where hair anywhere above row 50 is enough.
            Assert.True(px.At(60, 34).A > 200, $"female hair {i} leaves the top of the head bare");
            Assert.True(px.At(60, 78).A < 40, $"female hair {i} covers the mouth");
        }
    }
}
