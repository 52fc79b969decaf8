using Honeyloft.Platform.Services;

namespace Honeyloft.Platform;

/// <summary>
/// A timed routine: an iterator whose yielded values say what to wait for. null waits one frame,
/// <see cref="WaitSeconds"/> waits game time, an <see cref="HttpRequest"/> waits for its completion.
/// </summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<object?> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Behaviour Owner { get; }

    internal IEnumerator<object?> Steps { get; }

    public bool IsRunning { get; internal set; } = true;

    internal object? Waiting;

    internal double WakeTime;

    internal long StartedFrame;
}

/// <summary>A wait of seconds of game time; it stands still while the time scale is 0.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
