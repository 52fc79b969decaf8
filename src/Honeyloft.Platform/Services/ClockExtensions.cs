namespace Honeyloft.Platform.Services;

public static class ClockExtensions
{
    /// <summary>The local date and time, as the calendar rules and the save file read it.</summary>
    public static DateTime LocalNow(this TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        // Marked local so that a date written to the save file reads back as the same moment.
        return DateTime.SpecifyKind(clock.GetLocalNow().DateTime, DateTimeKind.Local);
    }
}
