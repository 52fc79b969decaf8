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
        var sprites = SpriteArt.Sheets.SelectMany(kv => Enumerable.Range(0, kv.Value).Select(i => new Sprite(kv.Key, i))).ToList();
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
}
