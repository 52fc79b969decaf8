namespace Honeyloft.Game.Elements;

/// <summary>
/// The text a label shows for one or two numbers, built again only when a number differs from the one
/// it was built for: a label refreshed every frame then makes no new string while its value stands.
/// </summary>
public struct ShownText
{
    private float _a;
    private float _b;
    private string? _text;

    /// <summary>The text for <paramref name="a"/> and <paramref name="b"/>; <paramref name="make"/> runs only for new values.</summary>
    public string For(float a, float b, Func<float, float, string> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        // Compared bit for bit: NaN equals itself, and -0 is not 0 (they are written differently).
        if (_text is null || BitConverter.SingleToInt32Bits(a) != BitConverter.SingleToInt32Bits(_a)
            || BitConverter.SingleToInt32Bits(b) != BitConverter.SingleToInt32Bits(_b))
        {
            _a = a;
            _b = b;
            _text = make(a, b);
        }
        return _text;
    }

    public string For(float a, Func<float, float, string> make) => For(a, 0f, make);
}
