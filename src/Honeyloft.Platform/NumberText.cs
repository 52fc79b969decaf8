using System.Globalization;

namespace Honeyloft.Platform;

/// <summary>How numbers are written into labels and requests, the same on every desktop's locale.</summary>
public static class NumberText
{
    /// <summary>General form with at most 7 significant digits: 150, 2.5, 4.511278, 1E+07.</summary>
    public static string Format(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>A whole number with at least two digits, as a clock field: 08, 10.</summary>
    public static string TwoDigits(float value) => value.ToString("00", CultureInfo.InvariantCulture);

    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);
}
