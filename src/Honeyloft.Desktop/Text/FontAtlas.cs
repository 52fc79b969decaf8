using System.Collections.Concurrent;
using Raylib_cs;

namespace Honeyloft.Desktop.Text;

/// <summary>
/// The label font's glyphs, found and drawn into an atlas image on a background thread from the moment
/// the program starts, while the window opens; only the atlas's upload to the graphics card waits for
/// the window. Nothing here touches the graphics context.
/// </summary>
internal sealed unsafe class FontAtlas
{
    /// <summary>Pixel size the glyphs are drawn at; labels are drawn smaller from it, through mipmaps.</summary>
    public const int BaseSize = 96;

    /// <summary>The ellipsis that ends a one-line label cut short.</summary>
    public const int EllipsisCodepoint = 0x2026;

    private const int Padding = 4;

    private static readonly ConcurrentDictionary<string, Task<FontAtlas?>> Started = new(StringComparer.Ordinal);

    private FontAtlas(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        Glyphs = glyphs;
        Recs = recs;
        Count = count;
        Atlas = atlas;
    }

    public GlyphInfo* Glyphs { get; }

    public Rectangle* Recs { get; }

    public int Count { get; }

    public Image Atlas { get; }

    private static readonly ConcurrentDictionary<string, bool> Taken = new(StringComparer.Ordinal);

    /// <summary>Starts making the atlas for the configured font (or the system's), unless it was started or taken already.</summary>
    public static void Prepare(string? configuredFont)
    {
        string key = configuredFont ?? string.Empty;
        if (!Taken.ContainsKey(key))
        {
            Started.GetOrAdd(key, Start);
        }
    }

    /// <summary>The atlas started for the font (started now if it was not); null when no TrueType font was found.</summary>
    public static Task<FontAtlas?> Take(string? configuredFont)
    {
        string key = configuredFont ?? string.Empty;
        Taken[key] = true;
        return Started.TryRemove(key, out Task<FontAtlas?>? task) ? task : Start(key);
    }

    private static Task<FontAtlas?> Start(string configured) => Task.Run(() => Make(configured.Length == 0 ? null : configured));

    private static FontAtlas? Make(string? configured)
    {
        string? path = FontLocator.Find(configured);
        if (path is null)
        {
            return null;
        }
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // Latin-1 and Latin Extended-A, so names such as ZOË or ŁUKASZ draw as typed.
        int[] codepoints = Enumerable.Range(32, 383 - 32 + 1).Where(c => c is < 127 or > 159).Append(EllipsisCodepoint).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
        // Text is drawn from the atlas alone; the glyphs' own pictures are not kept.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        atlas.Height = UsedHeight(recs, codepoints.Length, atlas.Height);
        return new FontAtlas(glyphs, recs, codepoints.Length, WithMipmaps(atlas));
    }

    /// <summary>
    /// How much of the atlas the glyphs take, from the top: raylib makes it a power of two high, and for
    /// these glyphs nearly half of it stays empty, which would cost its memory on the graphics card and
    /// its time when the smaller copies are made. What is kept below the last row is empty and a whole
    /// number of sixteen rows, so the copies a label is drawn from do not blend the top row's glyphs
    /// (the texture repeats) with the bottom row's.
    /// </summary>
    private static int UsedHeight(Rectangle* recs, int count, int height)
    {
        float bottom = 0;
        for (int i = 0; i < count; i++)
        {
            bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height + Padding);
        }
        int used = ((int)MathF.Ceiling(bottom) + 16 + 15) / 16 * 16;
        return Math.Min(height, used);
    }

    /// <summary>
    /// The atlas with its smaller copies (mipmaps) after it, each half the one before, down to a pixel,
    /// as the graphics card takes them in one upload. Made here, on the atlas's own thread, rather than
    /// by the driver once uploaded: a software renderer spends a good part of the start doing that on
    /// the window's thread. Each pixel of a copy averages the four it stands for, as drivers do.
    /// </summary>
    private static Image WithMipmaps(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1)
        {
            return atlas;
        }
        int levels = 1;
        for (int size = Math.Max(atlas.Width, atlas.Height); size > 1; size /= 2)
        {
            levels++;
        }
        long total = 0;
        for (int level = 0, w = atlas.Width, h = atlas.Height; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += 2L * w * h;
        }
        byte* chain = (byte*)Raylib.MemAlloc((uint)total);
        if (chain == null)
        {
            return atlas;
        }
        long first = 2L * atlas.Width * atlas.Height;
        Buffer.MemoryCopy(atlas.Data, chain, total, first);
        byte* from = chain;
        byte* to = chain + first;
        for (int level = 1, w = atlas.Width, h = atlas.Height; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            Halve(from, w, h, to, nw, nh);
            from = to;
            to += 2L * nw * nh;
            w = nw;
            h = nh;
        }
        Raylib.MemFree(atlas.Data);
        atlas.Data = chain;
        atlas.Mipmaps = levels;
        return atlas;
    }

    /// <summary>One copy half the size of a gray-and-alpha picture (a side of one pixel stays one).</summary>
    private static void Halve(byte* from, int w, int h, byte* to, int nw, int nh)
    {
        int right = w > 1 ? 2 : 0;
        long below = h > 1 ? 2L * w : 0;
        for (int y = 0; y < nh; y++)
        {
            byte* top = from + 2L * w * (h > 1 ? 2 * y : 0);
            byte* bottom = top + below;
            byte* row = to + 2L * nw * y;
            for (int x = 0; x < nw; x++)
            {
                int a = w > 1 ? 4 * x : 0;
                int b = a + right;
                row[2 * x] = (byte)((top[a] + top[b] + bottom[a] + bottom[b] + 2) >> 2);
                row[2 * x + 1] = (byte)((top[a + 1] + top[b + 1] + bottom[a + 1] + bottom[b + 1] + 2) >> 2);
            }
        }
    }

    /// <summary>Whether the atlas carries its smaller copies (mipmaps); without them the caller has them made.</summary>
    public bool HasMipmaps => Atlas.Mipmaps > 1;

    /// <summary>The font, its atlas uploaded (call on the window's thread); the caller unloads it.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = Count,
            GlyphPadding = Padding,
            Recs = Recs,
            Glyphs = Glyphs,
            Texture = Raylib.LoadTextureFromImage(Atlas),
        };
        Raylib.UnloadImage(Atlas);
        return font;
    }

}
