using System.Security.Cryptography;
using System.Text;

namespace Honeyloft.LeaderboardService.Protocol;

/// <summary>
/// The board's shared keys. Only its digest is kept, and a candidate is compared digest to
/// digest in constant time, so neither the content nor the length of the key shows in how
/// long a refusal takes.
/// </summary>
internal sealed class BoardKey
{
    private readonly byte[][] _digests;

    public BoardKey(string key) : this([key])
    {
    }

    /// <param name="keys">Every key accepted: a new one and the old one while the games change over.</param>
    public BoardKey(IEnumerable<string> keys) => _digests = [.. keys.Select(Digest)];

    public bool Matches(string? candidate)
    {
        if (candidate is null)
        {
            return false;
        }
        byte[] digest = Digest(candidate);
        bool matches = false;
        // Every key is compared, so which of them matched does not show in the time taken either.
        foreach (byte[] key in _digests)
        {
            matches |= CryptographicOperations.FixedTimeEquals(key, digest);
        }
        return matches;
    }

    private static byte[] Digest(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
