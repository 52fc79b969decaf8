using System.Text.Json.Serialization;

namespace Honeyloft.Game;

/// <summary>
/// Fixed settings of the build: the leaderboard service, the outside web pages and the advert units.
/// The desktop program reads them from a JSON file beside itself; tests set them directly.
/// </summary>
public sealed class GameSettings
{
    /// <summary>
    /// Scheme and host of the leaderboard service, without a trailing "/". Empty stands for the data
    /// folder's own board, which the desktop program starts and then names here.
    /// </summary>
    public string LeaderboardUrl { get; set; } = string.Empty;

    /// <summary>The key the leaderboard service expects; never logged or shown.</summary>
    public string LeaderboardKey { get; set; } = string.Empty;

    /// <summary>Where <see cref="LeaderboardKey"/> came from, named in the log when a board refuses the key.</summary>
    [JsonIgnore]
    public string LeaderboardKeySetting { get; set; } = "the LeaderboardKey setting";

    /// <summary>The HTTP client's own time limit for one request, in seconds.</summary>
    public double HttpTimeoutSeconds { get; set; } = 100;

    public string MoreGamesUrl { get; set; } = "https://honeyloft.org/games";

    public string SiteUrl { get; set; } = "https://honeyloft.org/leaderboard";

    public string TwitterUrl { get; set; } = "https://social.honeyloft.org/@honeyloft";

    public string DiscordUrl { get; set; } = "https://chat.honeyloft.org/invite";

    public string PolicyUrl { get; set; } = "https://honeyloft.org/privacy";

    public string FullScreenAdvertID { get; set; } = "house-interstitial";

    public string RewardBasedVideoID { get; set; } = "house-rewarded";

    public string TestFullScreenAdvertID { get; set; } = "house-test-interstitial";

    public string TestRewardBasedVideoID { get; set; } = "house-test-rewarded";
}
