/*
 * Checks the application icon in two ways: the picture that AppIconArt.Render draws is probed
 * pixel by pixel, and the files that AppIconFiles.Write leaves on the disk are parsed byte by
 * byte. The file tests write into a folder under the temp path and read the results back, with
 * PngSize taking width and height from each PNG's own header. xUnit builds a new instance for each
 * test case, so each gets a fresh folder name, and Dispose removes the folder afterwards.
 */
using System.Buffers.Binary;
using System.Text;
using Honeyloft.Desktop.Art;

namespace Honeyloft.Desktop.Tests.Art;

public sealed class AppIconTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "honeyloft-icons-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The drawing test writes no files, and deleting a folder that does not exist would throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    public static TheoryData<int> Sizes => new(AppIconArt.Sizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_icon_is_a_honey_tile_with_round_corners_and_a_pink_cake_at_every_size(int size)
    {
        Canvas icon = AppIconArt.Render(size);

        Assert.Equal((size, size), (icon.Width, icon.Height));
        Assert.Equal(0, icon.Get(0, 0).A);
        Assert.Equal(0, icon.Get(size - 1, size - 1).A);
        Rgba tile = icon.Get(size / 10, size / 2);
        Assert.True(tile.A > 0.99f && tile.R > tile.B + 0.3f, $"tile {tile}");
        int pink = 0;
        // The window and the limit scale with the icon: at 96 px it spans columns 24 to 71 and
        // rows 32 to 83, and more than 460 pixels must be pink.
        for (int y = size / 3; y < size * 7 / 8; y++)
        {
            for (int x = size / 4; x < size * 3 / 4; x++)
            {
                Rgba p = icon.Get(x, y);
                // Blue above green is what tells pink from yellow, grey and white.
                if (p.A > 0.9f && p.R > 0.8f && p.B > p.G + 0.1f)
                {
                    pink++;
                }
            }
        }
        Assert.True(pink > size * size / 20, $"only {pink} pink pixels in the cake at {size} px");
    }

    [Fact]
    public void The_files_hold_one_png_a_size_and_an_icns_whose_entries_have_the_sizes_their_types_name()
    {
        IReadOnlyList<string> written = AppIconFiles.Write(_dir);

        foreach (int size in AppIconArt.Sizes)
        {
            byte[] png = File.ReadAllBytes(Path.Combine(_dir, AppIconFiles.PngName(size)));
            Assert.Equal((size, size), PngSize(png));
        }
        string icnsPath = Path.Combine(_dir, AppIconFiles.IcnsName);
        Assert.Contains(icnsPath, written);
        byte[] icns = File.ReadAllBytes(icnsPath);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));

        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16,
            ["icp5"] = 32,
            ["ic11"] = 32,
            ["icp6"] = 64,
            ["ic12"] = 64,
            ["ic07"] = 128,
            ["ic08"] = 256,
            ["ic13"] = 256,
            ["ic09"] = 512,
            ["ic14"] = 512,
        };
        var found = new Dictionary<string, int>();
        // Entries follow the 8-byte file header. Each length counts the entry's own 8 bytes of
        // type and length, so the PNG takes length - 8 bytes.
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // At least 9 means a payload of one byte or more, and also keeps the loop moving
            // forward.
            Assert.InRange(length, 9, icns.Length - at);
            found[type] = PngSize(icns.AsSpan(at + 8, length - 8).ToArray()).Width;
            at += length;
        }
        Assert.Equal(expected, found);
    }

    [Fact]
    public void The_windows_icon_file_holds_every_size_up_to_256_each_entry_naming_its_png()
    {
        IReadOnlyList<string> written = AppIconFiles.Write(_dir);
        string icoPath = Path.Combine(_dir, AppIconFiles.IcoName);
        Assert.Contains(icoPath, written);
        byte[] ico = File.ReadAllBytes(icoPath);

        Assert.Equal([0, 1], [BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var found = new List<int>();
        // The images start after the 6-byte header and 16 bytes per entry, so at 54 for three
        // entries. From there each must begin where the last one ended, without gaps.
        int end = 6 + count * 16;
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> entry = ico.AsSpan(6 + i * 16, 16);
            // The width is a single byte, so 256 does not fit and is stored as 0.
            int named = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset);
            Assert.Equal((named, named), PngSize(ico.AsSpan(offset, length).ToArray()));
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            found.Add(named);
            end += length;
        }
        Assert.Equal(ico.Length, end);
        Assert.Equal(AppIconArt.Sizes.Where(s => s <= 256), found);
    }

    private static (int Width, int Height) PngSize(byte[] png)
    {
        // After the 8-byte signature come a 4-byte chunk length and the name IHDR at 12, then
        // width at 16 and height at 20, both big-endian.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, png[..8]);
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
