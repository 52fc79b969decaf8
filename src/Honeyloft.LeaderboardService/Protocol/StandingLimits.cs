using System.Globalization;

namespace Honeyloft.LeaderboardService.Protocol;

/// <summary>
/// The standings a score post may store. The game never sends a negative count, and the key
/// ships with every copy of it, so anything below zero or above these caps is somebody's
/// hand-made request. The game itself sets no upper bound (failed days are replayed, days can
/// be bought), which is why the caps are settings with room to spare.
/// </summary>
internal sealed record StandingLimits(int MaxDay, int MaxCakes, int MaxCoins)
{
    /// <summary>Why the standing cannot be stored, in the words of a refusal; null when it can.</summary>
    public string? Refusal(int day, int cakes, int coins) =>
        Check("level", day, MaxDay) ?? Check("targetshit", cakes, MaxCakes) ?? Check("currency", coins, MaxCoins);

    private static string? Check(string key, int value, int max) =>
        value >= 0 && value <= max
            ? null
            : $"{key} must be a whole number from 0 to {max.ToString(CultureInfo.InvariantCulture)}";
}
