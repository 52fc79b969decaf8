using System.Security.Cryptography;
using System.Text;

namespace Honeyloft.LeaderboardService;

/// <summary>
/// How a game tells its own board from any other service on the machine without giving its key away:
/// it sends a fresh random challenge, and only a board that holds the key can answer with the keyed
/// digest of it. The digest is bound to this use by a fixed prefix, so an answer is good for nothing else.
/// </summary>
public static class BoardProof
{
    /// <summary>The path the board answers on, with the challenge in the query key "nonce".</summary>
    public const string Path = "/board-proof";

    /// <summary>The length of a challenge: 32 hexadecimal digits.</summary>
    public const int NonceLength = 32;

    private const string Purpose = "honeyloft board proof\n";

    public static string NewNonce() => Convert.ToHexString(RandomNumberGenerator.GetBytes(NonceLength / 2));

    public static bool IsNonce(string? text) => text is { Length: NonceLength } && text.All(char.IsAsciiHexDigit);

    /// <summary>The answer a board holding <paramref name="key"/> gives to <paramref name="nonce"/>.</summary>
    public static string Answer(string key, string nonce) =>
        Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(Purpose + nonce)));

    /// <summary>Whether <paramref name="answer"/> proves that its sender holds <paramref name="key"/>.</summary>
    public static bool Verify(string key, string nonce, string? answer) =>
        answer is not null && CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Answer(key, nonce)), Encoding.ASCII.GetBytes(answer.Trim().ToUpperInvariant()));
}
