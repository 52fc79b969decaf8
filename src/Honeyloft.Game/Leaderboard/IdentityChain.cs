using Honeyloft.Platform;

namespace Honeyloft.Game.Leaderboard;

/// <summary>
/// Carries the timed routines of the identity chain (first post, identifier request, registration) beside
/// the leaderboard client, so that stopping the client's other exchanges leaves a player's identity whole.
/// The exchanges themselves are the client's.
/// </summary>
public sealed class IdentityChain : Behaviour
{
}
