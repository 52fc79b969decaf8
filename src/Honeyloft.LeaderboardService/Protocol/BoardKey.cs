using System.Security.Cryptography;
using System.Text;

namespace Honeyloft.LeaderboardService.Protocol;

/// <summary>
/// The board's shared key. Only its digest is kept, and a candidate is compared digest to
/// digest in constant time, so neither the content nor the length of the key shows in how
/// long a refusal takes.
/// </summary>
internal sealed class BoardKey
{
    private readonly byte[] _digest;

    public BoardKey(string key) => _digest = Digest(key);

    public bool Matches(string? candidate) =>
        candidate is not null && CryptographicOperations.FixedTimeEquals(_digest, Digest(candidate));

    private static byte[] Digest(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
