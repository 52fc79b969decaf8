using System.Buffers.Binary;
using System.Text;
using Raylib_cs;

namespace Honeyloft.Desktop.Art;

/// <summary>
/// The icon as the desktop packages carry it: one PNG a size for the Linux icon theme, the macOS icon
/// container, which holds the same PNGs under the type codes the Finder and the Dock look for, and the
/// Windows icon file that the build puts into the program as its icon resource.
/// </summary>
internal static class AppIconFiles
{
    public const string IcnsName = "honeyloft.icns";

    public const string IcoName = "honeyloft.ico";

    /// <summary>An icon file's entries say their size in one byte, 0 meaning 256: nothing larger fits.</summary>
    private const int IcoLargest = 256;

    // Each type code names a pixel size; the "@2x" codes are the Retina twins of the size below them.
    private static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64),
        ("ic07", 128), ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512),
    ];

    public static string PngName(int size) => $"honeyloft-{size}.png";

    /// <summary>Writes every PNG size and the .icns into the folder; returns the paths written.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in AppIconArt.Sizes)
        {
            string path = Path.Combine(folder, PngName(size));
            Image image = AppIconArt.Render(size).ToImage();
            try
            {
                if (!Raylib.ExportImage(image, path))
                {
                    throw new IOException($"Could not write the icon {path}.");
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            pngs[size] = File.ReadAllBytes(path);
            written.Add(path);
        }
        string icns = Path.Combine(folder, IcnsName);
        File.WriteAllBytes(icns, Icns(pngs));
        written.Add(icns);
        string ico = Path.Combine(folder, IcoName);
        File.WriteAllBytes(ico, Ico(pngs));
        written.Add(ico);
        return written;
    }

    /// <summary>
    /// A Windows icon file: a directory of (size, colour depth, length, offset), then the images, all
    /// little-endian. The images are PNGs, which Windows reads in icon files since Vista, so every size
    /// keeps its alpha and is the same picture the other systems show.
    /// </summary>
    public static byte[] Ico(IReadOnlyDictionary<int, byte[]> pngBySize)
    {
        ArgumentNullException.ThrowIfNull(pngBySize);
        var sizes = pngBySize.Keys.Where(size => size <= IcoLargest).Order().ToList();
        const int headerLength = 6;
        const int entryLength = 16;
        int length = headerLength + sizes.Count * entryLength + sizes.Sum(size => pngBySize[size].Length);
        byte[] file = new byte[length];
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), (ushort)sizes.Count);
        int data = headerLength + sizes.Count * entryLength;
        for (int i = 0; i < sizes.Count; i++)
        {
            int size = sizes[i];
            byte[] png = pngBySize[size];
            Span<byte> entry = file.AsSpan(headerLength + i * entryLength, entryLength);
            entry[0] = (byte)(size == IcoLargest ? 0 : size);
            entry[1] = entry[0];
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], data);
            png.CopyTo(file, data);
            data += png.Length;
        }
        return file;
    }

    /// <summary>An .icns container: "icns", its length, then (type, length, PNG) for each entry, big-endian.</summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngBySize)
    {
        ArgumentNullException.ThrowIfNull(pngBySize);
        var entries = IcnsEntries.Where(e => pngBySize.ContainsKey(e.Size)).ToList();
        int length = 8 + entries.Sum(e => 8 + pngBySize[e.Size].Length);
        byte[] file = new byte[length];
        Encoding.ASCII.GetBytes("icns", file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), length);
        int at = 8;
        foreach ((string? type, int size) in entries)
        {
            byte[] png = pngBySize[size];
            Encoding.ASCII.GetBytes(type, file.AsSpan(at));
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(file, at + 8);
            at += 8 + png.Length;
        }
        return file;
    }
}
