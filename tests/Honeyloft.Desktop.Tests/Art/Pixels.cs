using Honeyloft.Desktop.Art;
using Raylib_cs;

namespace Honeyloft.Desktop.Tests.Art;

/// <summary>A rendered picture read back into plain arrays, so tests can look at its pixels.</summary>
internal sealed class Pixels
{
    public Pixels(string sheet, int index)
    {
        var image = SpriteArt.Render(sheet, index);
        try
        {
            Width = image.Width;
            Height = image.Height;
            Format = image.Format;
            Colours = new Color[Width * Height];
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    Colours[y * Width + x] = Raylib.GetImageColor(image, x, y);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public int Width { get; }
    public int Height { get; }
    public PixelFormat Format { get; }
    public Color[] Colours { get; }

    public Color At(int x, int y) => Colours[y * Width + x];

    public IEnumerable<Color> Opaque(int minAlpha = 200) => Colours.Where(c => c.A >= minAlpha);

    public int OpaqueCount(int minAlpha = 1) => Colours.Count(c => c.A >= minAlpha);

    /// <summary>Mean red, green and blue of the opaque pixels, 0 to 255.</summary>
    public (double R, double G, double B) MeanOpaque(int minAlpha = 200)
    {
        var px = Opaque(minAlpha).ToList();
        return (px.Average(c => c.R), px.Average(c => c.G), px.Average(c => c.B));
    }

    /// <summary>Mean luminance of opaque pixels, 0 to 1.</summary>
    public double MeanLuminance(int minAlpha = 128) =>
        Opaque(minAlpha).Average(c => (0.299 * c.R + 0.587 * c.G + 0.114 * c.B) / 255);
}
