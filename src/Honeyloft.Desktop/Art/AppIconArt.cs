namespace Honeyloft.Desktop.Art;

/// <summary>
/// The game's own icon, for the window, the desktop's menus and the application bundle: the strawberry
/// cake of the splash on a honey tile. It is drawn from shapes at the size asked for, so it stays sharp
/// from a 16-pixel menu entry to a 512-pixel dock.
/// </summary>
internal static class AppIconArt
{
    /// <summary>The sizes the desktop packages carry.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private const float Grid = 64;

    public static Canvas Render(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var c = new Canvas(size, size);
        var rim = Rgba.Hex(0x8A4B14);
        var top = Rgba.Hex(0xFFE08A);
        var bottom = Rgba.Hex(0xF39A1C);
        using (c.Push(0, 0, size / Grid))
        {
            c.Fill(Shapes.Rect(2, 2, 60, 60, 14), rim);
            c.Fill(Shapes.Rect(3.5f, 3.5f, 57, 57, 12.5f), (_, y) => top.Mix(bottom, Math.Clamp((y - 4) / 56, 0, 1)));
            // A faint honeycomb behind the cake, as on the splash; too fine to draw on the smallest sizes.
            if (size >= 48)
            {
                foreach ((float x, float y) in new (float, float)[] { (13, 16), (22, 11), (51, 16), (42, 11) })
                {
                    c.Fill(Shapes.Regular(x, y, 5.5f, 6, 0), Rgba.White.WithAlpha(0.28f));
                }
            }
        }
        // The cake's drawing box is 90 × 80 units; it fills most of the tile and sits low, on the counter.
        // A thin dark rim, as the cakes have in play, keeps it apart from the tile at the smallest sizes.
        var cake = new Canvas(size, size);
        using (cake.Push(0, 0, size / Grid))
        using (cake.Push(6, 13, 52 / 90f))
        {
            CakeArt.Draw(cake, 0);
        }
        cake.AddOutline(MathF.Max(1f, size / 48f), Rgba.Hex(0x4A2A1A, 0.7f));
        c.Draw(cake);
        return c;
    }
}
