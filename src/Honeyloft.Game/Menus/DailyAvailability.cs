using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Menus;

/// <summary>
/// Whether today's daily run is still open: it closes for the rest of the local calendar day on which a
/// run was completed. Only the date counts, so a run finished at 23:59 opens the next one a minute later.
/// </summary>
public static class DailyAvailability
{
    /// <summary>Open when the date of <paramref name="lastCompleted"/> is not the date of <paramref name="now"/>.</summary>
    public static bool IsOpen(DateTime lastCompleted, DateTime now) =>
        lastCompleted.Year != now.Year || lastCompleted.Month != now.Month || lastCompleted.Day != now.Day;

    /// <summary>The player record's last completed run against the engine's clock.</summary>
    public static bool IsOpen(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return IsOpen(SaveFiles.sf.LastCompleted, engine.Services.Clock.LocalNow());
    }
}
