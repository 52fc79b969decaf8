namespace Honeyloft.LeaderboardService;

/// <summary>
/// A secret (the board's key, an operator's token) kept in a file of its own. Such a file must
/// be readable by its owner only: a key that any user of the machine can read is no key.
/// </summary>
public static class SecretFile
{
    private const UnixFileMode OthersMayUse =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;

    /// <summary>Reads the secret, without surrounding white space.</summary>
    /// <exception cref="SecretFileException">Other users may read or change the file, or it is not a plain file.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        CheckPrivate(path);
        return File.ReadAllText(path).Trim();
    }

    /// <summary>
    /// Throws, with the command that mends it, when users other than the owner may use the
    /// file. A mode is never changed behind the owner's back: they may have meant it.
    /// </summary>
    public static void CheckPrivate(string path)
    {
        if (Directory.Exists(path))
        {
            throw new SecretFileException($"{path} is a folder, not a file holding a secret.");
        }
        // The mode is that of the file a link leads to, which is the one that holds the secret.
        if (!OperatingSystem.IsWindows() && File.Exists(path) && (File.GetUnixFileMode(path) & OthersMayUse) != 0)
        {
            throw new SecretFileException(
                $"The file {path} can be read by other users of this computer, so its secret is not kept. Make it private with: chmod 600 {path}");
        }
    }

    /// <summary>Writes the secret into a new file only the owner can read; an existing file is replaced whole.</summary>
    public static void Write(string path, string secret)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string temporary = Path.Combine(directory, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(secret));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }
}

/// <summary>A file holding a secret is not kept private; the message says how to mend it.</summary>
public sealed class SecretFileException(string message) : IOException(message);
