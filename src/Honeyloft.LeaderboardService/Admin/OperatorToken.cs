using System.Security.Cryptography;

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

    /// <summary>
    /// The token kept in <paramref name="path"/>, made and written there first when there is no
    /// such file. A file that is there is read as it is (and must be private); one the operator
    /// wrote by hand is never replaced.
    /// </summary>
    public static string ReadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            return SecretFile.Read(path);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string token = RandomNumberGenerator.GetString(Alphabet, GeneratedLength);
        SecretFile.Write(path, token);
        return token;
    }
}
