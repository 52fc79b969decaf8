namespace Honeyloft.Desktop;

/// <summary>
/// How many game frames a window frame runs. The rules count frames (the belt moves a step a frame,
/// patience grows a step a frame), so the game runs 60 frames for every second of real time whether
/// the window draws 30, 60 or 144 frames a second: a slow window runs two or more game frames per
/// drawn frame, a fast one runs none in some.
/// </summary>
internal sealed class FrameSteps
{
    public const double Step = 1.0 / 60.0;

    /// <summary>
    /// A game frame may run this much before its time is fully owed, the time then owed back. A window
    /// paced at 60 frames a second, whose frames come a millisecond early or late, so runs one game
    /// frame each time instead of now none, now two; over many frames the count still follows the clock.
    /// </summary>
    private const double Slop = 0.002;

    /// <summary>
    /// The most game frames one window frame catches up (a tenth of a second). After a longer stall,
    /// such as the window being dragged, the game goes on from where it was rather than racing.
    /// </summary>
    public const int MostPerFrame = 6;

    private double _owed;

    /// <summary>The number of game frames to run for a window frame that lasted <paramref name="seconds"/>.</summary>
    public int Advance(double seconds)
    {
        if (!(seconds > 0))
        {
            return 0;
        }
        _owed += seconds;
        int steps = 0;
        while (_owed >= Step - Slop && steps < MostPerFrame)
        {
            _owed -= Step;
            steps++;
        }
        if (_owed >= Step - Slop)
        {
            _owed = 0;
        }
        return steps;
    }

    /// <summary>Forgets time owed while the game stood still (covered by an advert, minimised).</summary>
    public void Reset() => _owed = 0;
}
