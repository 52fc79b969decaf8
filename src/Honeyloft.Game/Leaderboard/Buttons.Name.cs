using Honeyloft.Game.Leaderboard;
using Honeyloft.Game.State;

namespace Honeyloft.Game.Elements;

/// <summary>The update-name button of the name panel.</summary>
public sealed partial class Buttons
{
    // The client reads the typed name itself and shows the service's answer on the panel when it comes.
    private partial void SubmitName()
    {
        Engine.Find(PersistentObject.Name)?.Get<Leaderboards>()?.NameCheck();
    }
}
