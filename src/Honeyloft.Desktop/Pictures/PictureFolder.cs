using Honeyloft.Platform;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop.Pictures;

/// <summary>
/// A folder of drawn pictures, one PNG file each: the one shipped beside the program, or the user's
/// cache for a build from source. Each file names, in its note, the art version and the picture it
/// holds, so a file of another version, of another picture, or damaged is never shown: reading it
/// fails, and the picture is drawn again.
/// </summary>
internal sealed class PictureFolder
{
    /// <summary>Far above the largest picture's file (a whole canvas); a larger file is not one of ours.</summary>
    public const int MaxFileBytes = 16 << 20;

    public PictureFolder(string path, bool writable)
    {
        Path = path;
        Writable = writable;
    }

    public string Path { get; }

    /// <summary>Whether pictures drawn for want of a good file are written here.</summary>
    public bool Writable { get; }

    public static string FileName(Sprite sprite) => sprite.Sheet.Replace('/', '-') + "-" + sprite.Index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";

    /// <summary>What a file of this art version holding the picture says of itself.</summary>
    public static string Note(Sprite sprite) => $"art {ArtVersion.Key} {sprite.Sheet} {sprite.Index.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    public string FileOf(Sprite sprite) => System.IO.Path.Combine(Path, FileName(sprite));

    /// <summary>Whether a file for the picture stands here (it may still turn out unreadable).</summary>
    public bool Has(Sprite sprite) => File.Exists(FileOf(sprite));

    /// <summary>
    /// The picture's pixels from its file, read as every file the game reads is (a regular file only,
    /// opened without waiting, up to a cap); null, with the reason told, when the file is missing,
    /// unreadable, damaged, or of another version or picture.
    /// </summary>
    /// <param name="scratch">A buffer the pixels may be decoded into, grown as needed (one per thread).</param>
    public PngFile.Decoded? TryRead(Sprite sprite, ref byte[]? scratch, Action<string> log)
    {
        byte[]? buffer = scratch;
        (int Width, int Height)? size = TryRead(sprite, (w, h) =>
        {
            if (buffer is null || buffer.Length < w * h * 4)
            {
                buffer = new byte[w * h * 4];
            }
            return buffer.AsSpan(0, w * h * 4);
        }, log);
        scratch = buffer;
        return size is { } s ? new PngFile.Decoded(s.Width, s.Height, buffer!, Note(sprite)) : null;
    }

    /// <summary>As <see cref="TryRead(Sprite, ref byte[], Action{string})"/>, the pixels decoded into the place <paramref name="pixels"/> gives.</summary>
    public (int Width, int Height)? TryRead(Sprite sprite, PngFile.PixelsFor pixels, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string file = FileOf(sprite);
        try
        {
            byte[] bytes = PlainFile.ReadAllBytes(file, MaxFileBytes);
            (int width, int height, string note) = PngFile.Decode(bytes, pixels);
            if (note != Note(sprite))
            {
                log($"The picture file {file} holds another picture or version (\"{note}\"); the picture is drawn again.");
                return null;
            }
            return (width, height);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log($"The picture file {file} cannot be used ({e.Message}); the picture is drawn again.");
            return null;
        }
    }

    /// <summary>
    /// Writes a drawn picture's file, whole or not at all (written beside it, then renamed over it), so
    /// that a run that ends mid-write, or another run writing the same picture, leaves no half file.
    /// A folder that cannot be written is told once and left; the game runs on with its drawn pictures.
    /// </summary>
    public void Write(Sprite sprite, int width, int height, ReadOnlySpan<byte> rgba, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!Writable || _cannotWrite)
        {
            return;
        }
        string file = FileOf(sprite);
        string temporary = file + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            Directory.CreateDirectory(Path);
            File.WriteAllBytes(temporary, PngFile.Encode(width, height, rgba, Note(sprite)));
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _cannotWrite = true;
            log($"The pictures cannot be kept in {Path} ({e.Message}); they are drawn again at the next start.");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private volatile bool _cannotWrite;
}
