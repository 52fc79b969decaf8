using Honeyloft.Platform.Services;

namespace Honeyloft.Platform.Hosting;

/// <summary>
/// One host frame, the same for the window, the program without a window, the tests and the screenshot
/// tour: the house adverts tick on real time, then, unless an advert covers the game or the host holds
/// it still, the input is handed over and the game runs the frames the real time owes. The first host
/// frame ends with the focus a phone reports when an app starts.
/// </summary>
public sealed class GameHost
{
    public GameHost(Engine engine, HouseAdvertising? adverts = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        Adverts = adverts is null ? null : new HouseAdvertisingHost(engine, adverts);
    }

    public Engine Engine { get; }

    /// <summary>The full-screen adverts around the game; none for a host that does not show them.</summary>
    public HouseAdvertisingHost? Adverts { get; }

    /// <summary>An advert covers the game: its frames stop and it takes no input.</summary>
    public bool Covered => Adverts?.Covered == true;

    /// <summary>
    /// While set the game stands still and an advert's countdown waits: nobody plays or watches in a
    /// minimised window.
    /// </summary>
    public bool Held { get; set; }

    /// <summary>Whether the first host frame ends with the start's focus (a window and the tour: yes).</summary>
    public bool FocusOnStart { get; init; }

    /// <summary>Real time passed, for a host on virtual time (tests move their fake clock with it).</summary>
    public Action<TimeSpan>? TimePassed { get; init; }

    /// <summary>Host frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Runs one host frame of <paramref name="realSeconds"/>. Without <paramref name="input"/> the game
    /// runs exactly one frame of that length; with it, the frames the input says the time owes, each a
    /// fixed step long.
    /// </summary>
    /// <returns>Whether the game ran (it was neither covered nor held).</returns>
    public bool RunFrame(float realSeconds, IHostInput? input = null)
    {
        Adverts?.Tick(Held ? 0f : realSeconds);
        bool runs = !Covered && !Held;
        if (runs)
        {
            if (input is null)
            {
                Engine.RunFrame(realSeconds);
            }
            else
            {
                int owed = input.Feed(Engine, realSeconds);
                for (int i = 0; i < owed; i++)
                {
                    Engine.RunFrame(Engine.FixedStep);
                }
            }
        }
        else
        {
            input?.Hold(Engine);
        }
        if (Frames++ == 0 && FocusOnStart)
        {
            // A phone's platform reports focus when the app starts, once the first screen's objects
            // exist to hear it; the autosave begins with it.
            Engine.SendFocus(true);
        }
        TimePassed?.Invoke(TimeSpan.FromSeconds(realSeconds));
        return runs;
    }

    /// <summary>
    /// Runs host frames of <paramref name="frameSeconds"/> until the condition holds. While a request
    /// is out on a real socket a frame waits for its answer up to the frame's own length, so a clock
    /// that is only virtual never runs ahead of the network (a slow answer is not cut off by a time
    /// limit that real time has not reached); otherwise no frame waits. False when the condition did
    /// not hold within the frame or real-time budget.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float frameSeconds, int maxFrames, TimeSpan realTimeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        long until = Environment.TickCount64 + (long)realTimeout.TotalMilliseconds;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunFrame(frameSeconds);
            if (Environment.TickCount64 > until)
            {
                return condition();
            }
            (Engine.Services.Http as HttpClientService)?.WaitForAnswer(TimeSpan.FromSeconds(frameSeconds));
        }
        return condition();
    }
}
