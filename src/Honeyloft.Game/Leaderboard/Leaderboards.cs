using Honeyloft.Platform;

namespace Honeyloft.Game.Leaderboard;

/// <summary>The leaderboard client on the persistent object.</summary>
public sealed partial class Leaderboards : Behaviour
{
    /// <summary>Starts the first score post of a new player under a placeholder name.</summary>
    public void FirstPost()
    {
    }

    /// <summary>Submits the typed name as the player's new name.</summary>
    public void NameCheck()
    {
    }

    /// <summary>Sends a score post with the record's name, day, total cakes and coins.</summary>
    public void UpdateLB()
    {
    }
}
