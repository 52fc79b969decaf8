/*
 * Checks the sprite art by its sheet list and by the pixels of rendered pictures. Most tests go
 * through Pixels, which calls SpriteArt.Render, copies the colours into an array and unloads the
 * image, so nothing here has to free one. The sheet table must match exactly, and sizes,
 * transparency, repeatability and the refusal of bad arguments are tested on top of it.
 */
using Honeyloft.Desktop.Art;
using Raylib_cs;

namespace Honeyloft.Desktop.Tests.Art;

public class SpriteArtTests
{
    /// <summary>
    /// Each row gives a sheet, how many of its pictures to render from index 0, and their width and
    /// height. Counter has two pictures but is listed with 1, because its second strip has another
    /// height and a test of its own.
    /// </summary>
    public static TheoryData<string, int, int, int> SheetSizes => new()
    {
        { "Sprites/Cakes", 11, 90, 80 },
        { "Sprites/PlayerMinis", 82, 120, 220 },
        { "Sprites/PlayerBody", 1, 120, 220 },
        { "Sprites/PlayerBeards", 11, 120, 220 },
        { "Sprites/PlayerHairMale", 26, 120, 220 },
        { "Sprites/PlayerMaleTops", 10, 120, 220 },
        { "Sprites/PlayerMaleBottoms", 1, 120, 220 },
        { "Sprites/PlayerHairFemale", 8, 120, 220 },
        { "Sprites/PlayerFemaleTops", 6, 120, 220 },
        { "Sprites/Button", 5, 200, 80 },
        { "Sprites/Backgrounds", 4, 640, 1136 },
        { "Sprites/Counter", 1, 640, 260 },
        { "Sprites/Conveyor", 8, 640, 70 },
        { "Sprites/Bubble", 1, 110, 100 },
        { "Sprites/Shadow", 1, 110, 36 },
        { "Sprites/Splats", 11, 140, 70 },
        { "Sprites/Pop", 6, 120, 120 },
        { "Sprites/Logo", 1, 520, 360 },
        { "Sprites/Icons", 24, 64, 64 },
        { "Sprites/Panel", 3, 560, 700 },
    };

    [Fact]
    public void Every_sheet_the_game_loads_is_there_with_its_picture_count()
    {
        var expected = new Dictionary<string, int>
        {
            ["Sprites/Cakes"] = 11,
            ["Sprites/PlayerMinis"] = 82,
            ["Sprites/PlayerBody"] = 1,
            ["Sprites/PlayerBeards"] = 11,
            ["Sprites/PlayerHairMale"] = 26,
            ["Sprites/PlayerMaleTops"] = 10,
            ["Sprites/PlayerMaleBottoms"] = 1,
            ["Sprites/PlayerHairFemale"] = 8,
            ["Sprites/PlayerFemaleTops"] = 6,
            ["Sprites/Button"] = 5,
            ["Sprites/Backgrounds"] = 4,
            ["Sprites/Counter"] = 2,
            ["Sprites/Conveyor"] = 8,
            ["Sprites/Bubble"] = 1,
            ["Sprites/Shadow"] = 1,
            ["Sprites/Splats"] = 11,
            ["Sprites/Pop"] = 6,
            ["Sprites/Logo"] = 1,
            ["Sprites/Icons"] = 24,
            ["Sprites/Panel"] = 3,
        };
        // The comparison works in both directions, so a sheet added to the art fails until it is
        // listed here. Both sides are sorted because a dictionary promises no order and
        // Assert.Equal compares sequences item by item.
        Assert.Equal(expected.OrderBy(kv => kv.Key), SpriteArt.Sheets.OrderBy(kv => kv.Key));
    }

    [Theory]
    [MemberData(nameof(SheetSizes))]
    public void Every_picture_renders_at_its_size_as_rgba8_with_something_drawn(string sheet, int count, int width, int height)
    {
        for (int i = 0; i < count; i++)
        {
            // Index 10 of the beards is the deliberate "no beard".
            if (sheet == "Sprites/PlayerBeards" && i == 10)
            {
                continue;
            }

            var px = new Pixels(sheet, i);
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, px.Format);
            Assert.Equal((width, height), (px.Width, px.Height));
            // Pixels with an alpha of at least 32 count as drawn. For an icon of 64 by 64, the 50
            // required are about 1.2 percent of its 4096 pixels.
            Assert.True(px.OpaqueCount(32) >= 50, $"{sheet} {i} is almost empty");
        }
    }

    [Fact]
    public void The_second_counter_strip_has_its_own_size()
    {
        var px = new Pixels("Sprites/Counter", 1);
        Assert.Equal((640, 120), (px.Width, px.Height));
        Assert.All(px.Colours, c => Assert.Equal(255, c.A));
    }

    [Fact]
    public void The_no_beard_picture_is_fully_transparent()
    {
        var px = new Pixels("Sprites/PlayerBeards", 10);
        Assert.All(px.Colours, c => Assert.Equal(0, c.A));
    }

    /// <summary>
    /// The cases cover an unknown name, the first index past the end (Cakes has 0 to 10), a
    /// negative index, a sheet with a single picture, and a name in the wrong case, since lookup is
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Sprites/Nowhere", 0)]
    [InlineData("Sprites/Cakes", 11)]
    [InlineData("Sprites/Cakes", -1)]
    [InlineData("Sprites/PlayerBody", 1)]
    [InlineData("sprites/cakes", 0)]
    public void An_unknown_sheet_or_index_is_refused_naming_both(string sheet, int index)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => SpriteArt.Render(sheet, index));
        Assert.Contains(sheet, e.Message, StringComparison.Ordinal);
        // The invariant culture fixes how -1 is written, whatever the machine's settings.
        Assert.Contains(index.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Sprites/PlayerMinis", 17)]
    [InlineData("Sprites/Splats", 4)]
    [InlineData("Sprites/Backgrounds", 2)]
    public void The_same_picture_comes_out_the_same_every_time(string sheet, int index)
    {
        // Two separate renders are compared pixel by pixel, so any randomness in the drawing has
        // to repeat exactly.
        Assert.Equal(new Pixels(sheet, index).Colours, new Pixels(sheet, index).Colours);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Backgrounds_cover_the_whole_canvas(int index)
    {
        var px = new Pixels("Sprites/Backgrounds", index);
        // A single translucent pixel fails the test, as whatever lies behind the background would
        // show through it.
        Assert.All(px.Colours, c => Assert.Equal(255, c.A));
    }

    [Fact]
    public void Pictures_other_than_backgrounds_have_transparent_corners()
    {
        // Picture 0 stands for each sheet, and the two top corners are sampled.
        foreach (var sheet in new[] { "Sprites/Cakes", "Sprites/PlayerMinis", "Sprites/Button", "Sprites/Bubble", "Sprites/Shadow", "Sprites/Splats", "Sprites/Pop", "Sprites/Logo", "Sprites/Icons", "Sprites/Panel" })
        {
            var px = new Pixels(sheet, 0);
            Assert.Equal(0, px.At(0, 0).A);
            Assert.Equal(0, px.At(px.Width - 1, 0).A);
        }
    }
}
