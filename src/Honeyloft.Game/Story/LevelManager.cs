using Honeyloft.Platform;

namespace Honeyloft.Game.Story;

/// <summary>The shift controller of the "Level" scene.</summary>
public sealed partial class LevelManager : Behaviour
{
}
