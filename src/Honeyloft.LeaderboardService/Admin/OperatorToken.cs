using System.Security.Cryptography;
using System.Text;

namespace Honeyloft.LeaderboardService.Admin;

/// <summary>
/// The operator's sign-in secret when the settings give none: made once, kept in a file only its
/// owner can read, and named (never shown) when the service starts.
/// </summary>
internal static class OperatorToken
{
    public const string FileName = "operator.token";
    public const int MinLength = 16;
    public const int MaxLength = 128;
    public const int GeneratedLength = 32;
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>The token kept in <paramref name="path"/>, made and written there first if the file holds none.</summary>
    public static string ReadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            var existing = File.ReadAllText(path).Trim();
            if (existing.Length >= MinLength && existing.Length <= MaxLength && !existing.Any(char.IsWhiteSpace) && !existing.Any(char.IsControl))
            {
                return existing;
            }
        }
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        var token = RandomNumberGenerator.GetString(Alphabet, GeneratedLength);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var writer = new StreamWriter(path, Encoding.ASCII, options))
        {
            writer.Write(token);
        }
        if (!OperatingSystem.IsWindows())
        {
            // A file that was there before keeps its mode when rewritten; make sure it is ours alone.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        return token;
    }
}
