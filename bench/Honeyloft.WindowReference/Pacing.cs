using System.Diagnostics;

/// <summary>Sixty frames a second by sleeping, as the game paces itself.</summary>
internal sealed class Pacing
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _deadline;

    public void Wait()
    {
        _deadline += 1.0 / 60.0;
        double wait = _deadline - _clock.Elapsed.TotalSeconds;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        else if (wait < -1.0 / 60.0)
        {
            _deadline = _clock.Elapsed.TotalSeconds;
        }
    }
}
