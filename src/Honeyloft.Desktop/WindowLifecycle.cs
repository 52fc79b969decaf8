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
    /// <summary>
    /// A switch to or from full screen can take the focus for a moment while the window is made again;
    /// a focus lost this soon after one is not the player leaving, and opens no pause panel.
    /// </summary>
    public const double FullScreenGraceSeconds = 1.5;

    private double _fullScreenSwitchedAt = double.NegativeInfinity;

    /// <summary>The player is elsewhere: the window has no focus or is minimised.</summary>
    public bool Away { get; private set; }

    /// <summary>The player left the window (not for a full-screen switch): a shift or run is to pause. The window input takes it.</summary>
    public bool PauseOwed { get; set; }

    /// <summary>F11 switched full screen at <paramref name="now"/> (seconds on the window's clock).</summary>
    public void FullScreenSwitched(double now) => _fullScreenSwitchedAt = now;

    /// <summary>Follows the window's state of this frame; true when the game was told of a change.</summary>
    public bool Follow(Engine engine, bool focused, bool minimised, double now = double.PositiveInfinity)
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
            PauseOwed = minimised || now - _fullScreenSwitchedAt > FullScreenGraceSeconds;
        }
        else
        {
            engine.SendSwitchedBack();
        }
        return true;
    }
}
