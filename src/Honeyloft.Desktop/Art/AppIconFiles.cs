using System.Buffers.Binary;
using System.Text;
using Raylib_cs;

namespace Honeyloft.Desktop.Art;

/// <summary>
/// The icon as the desktop packages carry it: one PNG a size for the Linux icon theme, and the macOS
/// icon container, which holds the same PNGs under the type codes the Finder and the Dock look for.
/// </summary>
internal static class AppIconFiles
{
    public const string IcnsName = "honeyloft.icns";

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
        return written;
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
