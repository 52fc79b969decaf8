using Honeyloft.Platform;

namespace Honeyloft.Desktop;

/// <summary>
/// The window's focus and minimise state, delivered to the game as a phone delivers switching apps:
/// going away (focus lost, minimised, or both) brings focus lost and then pause, coming back brings
/// resume and then focus. Each focus event starts one more autosave routine and each pause or resume
/// stops them all, so in these pairs at most one routine ever runs, however often the player
/// switches windows. While away the game stands still, as a phone's game does in the background.
/// </summary>
internal sealed class WindowLifecycle
{
    /// <summary>The player is elsewhere: the window has no focus or is minimised.</summary>
    public bool Away { get; private set; }

    /// <summary>Follows the window's state of this frame; true when the game was told of a change.</summary>
    public bool Follow(Engine engine, bool focused, bool minimised)
    {
        bool away = !focused || minimised;
        if (away == Away)
        {
            return false;
        }
        Away = away;
        if (away)
        {
            engine.SendSwitchedAway();
        }
        else
        {
            engine.SendSwitchedBack();
        }
        return true;
    }
}
