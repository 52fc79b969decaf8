namespace Honeyloft.Desktop.Pictures;

/// <summary>
/// Reads a picture file as a regular file only, without waiting and up to a cap: a FIFO's open would
/// wait for a writer, a link to a device would read for ever, and .NET reports both as files of length
/// 0. A picture file is never empty, so anything of length 0 (every special file) is refused before it
/// is opened, and the open itself asks for no waiting.
/// </summary>
internal static class CappedFile
{
    /// <exception cref="FileNotFoundException">Nothing stands there.</exception>
    /// <exception cref="IOException">Not a regular file with content, longer than the cap, or unreadable.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw Directory.Exists(path) ? new IOException($"{path} is a folder.") : new FileNotFoundException("No such file.", path);
        }
        long length = info.Length;
        if (length <= 0)
        {
            throw new IOException($"{path} is empty or not a regular file.");
        }
        if (length > maxBytes)
        {
            throw new IOException($"{path} is {length} bytes long, more than the {maxBytes} a picture file may be.");
        }
        using var stream = new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.Read, Options = FileOptions.SequentialScan });
        // What was measured and one byte more: a file that grew since is refused too.
        byte[] buffer = new byte[length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                throw new IOException($"{path} became shorter while it was read.");
            }
            read += n;
        }
        if (stream.ReadByte() >= 0)
        {
            throw new IOException($"{path} grew while it was read.");
        }
        return buffer;
    }
}
