using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Honeyloft.Desktop.Pictures;

/// <summary>
/// The PNG files the game keeps its drawn pictures in: 8-bit RGBA, one text note naming what the file
/// holds. Writing is deterministic (the same pixels and note make the same bytes, so a package built
/// twice from one commit is the same); reading checks every chunk's CRC and zlib's own checksum, so a
/// damaged file is refused rather than shown.
/// </summary>
internal static class PngFile
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private const string NoteKeyword = "Honeyloft";
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>How much is inflated at a time, in whole rows: below the large-object heap's threshold.</summary>
    private const int InflateBlockBytes = 64 * 1024;

    /// <summary>
    /// A decoded picture: its size, its RGBA bytes (top row first; the array may be longer than the
    /// picture, when it is a reused buffer) and its note.
    /// </summary>
    public sealed record Decoded(int Width, int Height, byte[] Rgba, string Note)
    {
        public ReadOnlySpan<byte> Pixels => Rgba.AsSpan(0, Width * Height * 4);
    }

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, string note)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(note);
        int stride = width * 4;
        if (rgba.Length != stride * height)
        {
            throw new ArgumentException($"{rgba.Length} bytes for a {width} × {height} picture.", nameof(rgba));
        }

        using var file = new MemoryStream();
        file.Write(Signature);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "tEXt", Encoding.Latin1.GetBytes(NoteKeyword + "\0" + note));

        using var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            byte[] row = new byte[stride + 1];
            byte[] best = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                ReadOnlySpan<byte> line = rgba.Slice(y * stride, stride);
                ReadOnlySpan<byte> above = y > 0 ? rgba.Slice((y - 1) * stride, stride) : default;
                // Each row takes the filter whose bytes stray least from zero, the usual rule of thumb
                // for what compresses best. Of the five, only none, left and above are tried: with these
                // pictures the other two make the files no smaller, and undoing them is the slow part of
                // reading a picture at the start.
                long bestCost = long.MaxValue;
                for (byte filter = 0; filter <= 2; filter++)
                {
                    row[0] = filter;
                    long cost = Filter(filter, line, above, row.AsSpan(1));
                    if (cost < bestCost)
                    {
                        bestCost = cost;
                        row.CopyTo(best, 0);
                    }
                }
                zlib.Write(best);
            }
        }
        WriteChunk(file, "IDAT", packed.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>Where the pixels of a picture of that size go: exactly width × height × 4 bytes.</summary>
    public delegate Span<byte> PixelsFor(int width, int height);

    /// <summary>Reads a file this class wrote (no interlacing; the row filters none, left and above).</summary>
    /// <param name="scratch">Where the pixels go if it is large enough; else a new buffer, kept there.</param>
    /// <exception cref="InvalidDataException">It is not such a file, or it is damaged.</exception>
    public static Decoded Decode(byte[] bytes, ref byte[]? scratch)
    {
        byte[]? buffer = scratch;
        (int width, int height, string note) = Decode(bytes, (w, h) =>
        {
            if (buffer is null || buffer.Length < w * h * 4)
            {
                buffer = new byte[w * h * 4];
            }
            return buffer.AsSpan(0, w * h * 4);
        });
        scratch = buffer;
        return new Decoded(width, height, buffer!, note);
    }

    /// <summary>Reads a file this class wrote into the place <paramref name="pixels"/> gives once the size is known.</summary>
    /// <exception cref="InvalidDataException">It is not such a file, or it is damaged.</exception>
    public static (int Width, int Height, string Note) Decode(byte[] bytes, PixelsFor pixels)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(pixels);
        ReadOnlySpan<byte> file = bytes;
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }
        int at = Signature.Length;
        int width = 0, height = 0;
        string? note = null;
        var packed = new List<(int At, int Length)>();
        bool ended = false;
        while (!ended)
        {
            if (file.Length - at < 12)
            {
                throw new InvalidDataException("The PNG file ends inside a chunk.");
            }
            int length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            if (length < 0 || length > file.Length - at - 12)
            {
                throw new InvalidDataException("A PNG chunk runs past the end of the file.");
            }
            ReadOnlySpan<byte> typeAndData = file.Slice(at + 4, 4 + length);
            if (Crc(typeAndData) != BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8 + length)..]))
            {
                throw new InvalidDataException("A PNG chunk is damaged (its CRC does not match).");
            }
            string type = Encoding.ASCII.GetString(typeAndData[..4]);
            ReadOnlySpan<byte> data = typeAndData[4..];
            at += 12 + length;
            switch (type)
            {
                case "IHDR":
                    if (data.Length != 13 || data[8] != 8 || data[9] != 6 || data[10] != 0 || data[11] != 0 || data[12] != 0)
                    {
                        throw new InvalidDataException("Only 8-bit RGBA PNG files without interlacing are read here.");
                    }
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    // The largest picture of the game is a whole canvas; anything far larger is not ours.
                    if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
                    {
                        throw new InvalidDataException($"A {width} × {height} picture is not one of the game's.");
                    }
                    break;
                case "tEXt":
                    string text = Encoding.Latin1.GetString(data);
                    if (text.StartsWith(NoteKeyword + "\0", StringComparison.Ordinal))
                    {
                        note = text[(NoteKeyword.Length + 1)..];
                    }
                    break;
                case "IDAT":
                    packed.Add((at - length - 4, length));
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
        }
        if (width == 0 || note is null)
        {
            throw new InvalidDataException("The PNG file has no header or no note of what it holds.");
        }

        int stride = width * 4;
        Span<byte> rgba = pixels(width, height);
        if (rgba.Length != stride * height)
        {
            throw new ArgumentException($"{rgba.Length} bytes for a {width} × {height} picture.", nameof(pixels));
        }
        // Rows are inflated many at a time: zlib's stream costs as much for a row as for a block of them.
        int rowsAtOnce = Math.Clamp(InflateBlockBytes / (stride + 1), 1, height);
        // Pooled: a fresh block for every picture would be most of what a start allocates.
        byte[] filtered = System.Buffers.ArrayPool<byte>.Shared.Rent(rowsAtOnce * (stride + 1));
        try
        {
            Inflate(bytes, packed, width, height, rgba, filtered, rowsAtOnce);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(filtered);
        }
        return (width, height, note);
    }

    private static void Inflate(byte[] bytes, List<(int At, int Length)> packed, int width, int height, Span<byte> rgba, byte[] filtered, int rowsAtOnce)
    {
        int stride = width * 4;
        // The pixels are read where they lie when they are one chunk, as this class writes them.
        Stream source = packed.Count == 1 ? new MemoryStream(bytes, packed[0].At, packed[0].Length, writable: false) : Joined(bytes, packed);
        using var zlib = new ZLibStream(source, CompressionMode.Decompress);
        for (int first = 0; first < height; first += rowsAtOnce)
        {
            int rows = Math.Min(rowsAtOnce, height - first);
            try
            {
                zlib.ReadExactly(filtered, 0, rows * (stride + 1));
            }
            catch (EndOfStreamException e)
            {
                throw new InvalidDataException("The PNG file's pixels end early.", e);
            }
            for (int r = 0; r < rows; r++)
            {
                int y = first + r;
                Span<byte> line = rgba.Slice(y * stride, stride);
                ReadOnlySpan<byte> above = y > 0 ? rgba.Slice((y - 1) * stride, stride) : default;
                Unfilter(filtered[r * (stride + 1)], filtered.AsSpan(r * (stride + 1) + 1, stride), above, line);
            }
        }
        // Reading past the pixels makes zlib check its checksum, and finds anything left over.
        if (zlib.Read(filtered, 0, 1) != 0)
        {
            throw new InvalidDataException("The PNG file has more pixels than its size.");
        }
    }

    private static MemoryStream Joined(byte[] bytes, List<(int At, int Length)> chunks)
    {
        var joined = new MemoryStream();
        foreach ((int at, int length) in chunks)
        {
            joined.Write(bytes, at, length);
        }
        joined.Position = 0;
        return joined;
    }

    /// <summary>Writes a filtered row; returns the sum of the bytes' distances from zero.</summary>
    private static long Filter(byte filter, ReadOnlySpan<byte> line, ReadOnlySpan<byte> above, Span<byte> to)
    {
        long cost = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int predicted = filter switch
            {
                1 => i >= 4 ? line[i - 4] : 0,
                2 => above.IsEmpty ? 0 : above[i],
                _ => 0,
            };
            byte v = (byte)(line[i] - predicted);
            to[i] = v;
            int signed = (sbyte)v;
            cost += signed < 0 ? -signed : signed;
        }
        return cost;
    }

    // Hot loops over every byte of every picture at each start: compiled optimised at once, not first
    // in the just-in-time compiler's quick tier.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Unfilter(byte filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> line)
    {
        switch (filter)
        {
            case 0:
                row.CopyTo(line);
                break;
            case 1:
                // Each pixel adds the one to its left, byte by byte: four bytes at a time, without
                // carries between them.
                uint left = 0;
                for (int i = 0; i + 4 <= line.Length; i += 4)
                {
                    uint d = BinaryPrimitives.ReadUInt32LittleEndian(row[i..]);
                    left = ((d & 0x7F7F7F7F) + (left & 0x7F7F7F7F)) ^ ((d ^ left) & 0x80808080);
                    BinaryPrimitives.WriteUInt32LittleEndian(line[i..], left);
                }
                break;
            case 2:
                if (above.IsEmpty)
                {
                    row.CopyTo(line);
                    break;
                }
                int done = 0;
                for (; done + Vector<byte>.Count <= line.Length; done += Vector<byte>.Count)
                {
                    (new Vector<byte>(row[done..]) + new Vector<byte>(above[done..])).CopyTo(line[done..]);
                }
                for (int i = done; i < line.Length; i++)
                {
                    line[i] = (byte)(row[i] + above[i]);
                }
                break;
            default:
                throw new InvalidDataException($"PNG row filter {filter} is not one this game writes.");
        }
    }

    private static void WriteChunk(Stream to, string type, ReadOnlySpan<byte> data)
    {
        byte[] typeAndData = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData.AsSpan(4));
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        to.Write(number);
        to.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(typeAndData));
        to.Write(number);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        uint[] table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
