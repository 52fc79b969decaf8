using Honeyloft.Desktop.Art;
using Honeyloft.Platform;

namespace Honeyloft.Desktop.Pictures;

/// <summary>Draws every picture of the game into a folder, as a release package carries them.</summary>
internal static class PictureBaking
{
    /// <summary>Writes one file a picture, replacing the folder's pictures; returns the count and the bytes written.</summary>
    public static (int Count, long Bytes) Bake(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (Directory.Exists(folder))
        {
            foreach (string old in Directory.EnumerateFiles(folder, "*.png"))
            {
                File.Delete(old);
            }
        }
        Directory.CreateDirectory(folder);
        List<Sprite> sprites = AllSprites();
        long bytes = 0;
        // The pictures are independent of one another, and each file's bytes depend on its picture only.
        Parallel.ForEach(sprites, sprite =>
        {
            Canvas canvas = SpriteArt.Draw(sprite.Sheet, sprite.Index);
            byte[] png = PngFile.Encode(canvas.Width, canvas.Height, canvas.ToRgba(), PictureFolder.Note(sprite));
            File.WriteAllBytes(Path.Combine(folder, PictureFolder.FileName(sprite)), png);
            Interlocked.Add(ref bytes, png.Length);
        });
        return (sprites.Count, bytes);
    }

    /// <summary>
    /// Compares a folder's pictures with fresh drawings, pixel for pixel; returns what differs, is
    /// missing, unreadable or of another version, and what the folder holds besides.
    /// </summary>
    public static IReadOnlyList<string> Check(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var pictures = new PictureFolder(folder, writable: false);
        var problems = new System.Collections.Concurrent.ConcurrentBag<string>();
        List<Sprite> sprites = AllSprites();
        Parallel.ForEach(sprites, sprite =>
        {
            byte[]? scratch = null;
            PngFile.Decoded? file = pictures.TryRead(sprite, ref scratch, problems.Add);
            if (file is null)
            {
                if (!pictures.Has(sprite))
                {
                    problems.Add($"{pictures.FileOf(sprite)} is missing.");
                }
                return;
            }
            Canvas drawn = SpriteArt.Draw(sprite.Sheet, sprite.Index);
            if (drawn.Width != file.Width || drawn.Height != file.Height || !drawn.ToRgba().AsSpan().SequenceEqual(file.Pixels))
            {
                problems.Add($"{pictures.FileOf(sprite)} is not the picture the art draws.");
            }
        });
        var expected = sprites.Select(PictureFolder.FileName).ToHashSet(StringComparer.Ordinal);
        foreach (string extra in Directory.Exists(folder) ? Directory.EnumerateFileSystemEntries(folder) : [])
        {
            if (!expected.Contains(Path.GetFileName(extra)))
            {
                problems.Add($"{extra} is not one of the game's pictures.");
            }
        }
        return problems.Order(StringComparer.Ordinal).ToList();
    }

    private static List<Sprite> AllSprites() =>
        SpriteArt.Sheets.SelectMany(kv => Enumerable.Range(0, kv.Value).Select(i => new Sprite(kv.Key, i))).ToList();
}
