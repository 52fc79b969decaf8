using System.Globalization;

namespace Honeyloft.LeaderboardService.Protocol;

/// <summary>
/// What a leaderboard name may be. Names travel on the board as space-separated tokens and
/// are shown on the game's labels, so they are short runs of ASCII letters and digits; keeping
/// them ASCII also makes upper-casing (and so the unique index) agree in every database.
/// </summary>
internal static class PlayerNames
{
    public const int MaxLength = 16;

    /// <summary>Prefix of the name the game generates for a new identifier.</summary>
    public const string GeneratedPrefix = "PLAYER";

    public const string Empty = "NAME IS EMPTY";
    public const string TooLong = "NAME IS TOO LONG";
    public const string BadCharacters = "LETTERS AND DIGITS ONLY";

    /// <summary>Why a name cannot be held, in the words the player reads; null when it can.</summary>
    public static string? Refusal(string name)
    {
        if (name.Length == 0)
        {
            return Empty;
        }
        if (name.Length > MaxLength)
        {
            return TooLong;
        }
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return BadCharacters;
            }
        }
        return null;
    }

    public static string Generated(int playerId) => GeneratedPrefix + playerId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether the name has the form of a generated name ("PLAYER" and an identifier written
    /// without leading zeros), in any case, and for which identifier. Such names stay reserved
    /// for their identifier, so that a player whose registration arrives late still gets the
    /// name the game has already shown them.
    /// </summary>
    public static bool IsGeneratedForm(string name, out int playerId)
    {
        playerId = 0;
        if (!name.StartsWith(GeneratedPrefix, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        ReadOnlySpan<char> digits = name.AsSpan(GeneratedPrefix.Length);
        if (digits.IsEmpty || (digits[0] == '0' && digits.Length > 1))
        {
            return false;
        }
        foreach (char c in digits)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out playerId);
    }
}
