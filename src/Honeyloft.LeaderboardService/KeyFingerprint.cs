using System.Security.Cryptography;
using System.Text;

namespace Honeyloft.LeaderboardService;

/// <summary>
/// Names a key in the log without showing it: eight hexadecimal digits of a digest, enough to tell
/// the old key from the new one, far too few to find the key again.
/// </summary>
public static class KeyFingerprint
{
    public static string Of(string key)
    {
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes("honeyloft key fingerprint\n" + key));
        return Convert.ToHexStringLower(digest, 0, 4);
    }
}
