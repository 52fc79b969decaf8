namespace Honeyloft.Desktop.Rendering;

/// <summary>
/// What each of the last few presents changed in the window, so that a back buffer the driver says
/// was shown some presents ago needs only the areas changed since then: the union of this frame's
/// changes and those of the presents after it.
/// </summary>
internal sealed class PresentHistory
{
    /// <summary>Presents remembered; a buffer older than this is filled whole.</summary>
    public const int Kept = 5;

    private readonly PixelRect[][] _rects = new PixelRect[Kept][];
    private readonly int[] _counts = new int[Kept];
    private readonly bool[] _whole = new bool[Kept];
    private readonly DirtyRegion _union = new();
    private int _next;
    private int _recorded;

    public PresentHistory()
    {
        for (int i = 0; i < Kept; i++)
        {
            _rects[i] = new PixelRect[16];
        }
    }

    /// <summary>Remembers what a present changed: these rectangles, or the whole window.</summary>
    public void Record(IReadOnlyList<PixelRect> changed, bool whole)
    {
        int slot = _next;
        _next = (_next + 1) % Kept;
        _recorded = Math.Min(_recorded + 1, Kept);
        _whole[slot] = whole || changed.Count > _rects[slot].Length;
        _counts[slot] = 0;
        if (!_whole[slot])
        {
            for (int i = 0; i < changed.Count; i++)
            {
                _rects[slot][_counts[slot]++] = changed[i];
            }
        }
    }

    /// <summary>Forgets every present: the next buffer is filled whole whatever its age.</summary>
    public void Clear() => _recorded = 0;

    /// <summary>
    /// The areas to copy into a back buffer of the given age for it to show the canvas with
    /// <paramref name="changed"/> drawn; null when the whole canvas must be copied (age 0 or unknown,
    /// older than what is remembered, or a whole present in between).
    /// </summary>
    public IReadOnlyList<PixelRect>? AreasFor(int age, IReadOnlyList<PixelRect> changed)
    {
        // Age 1 is the buffer shown by the last present: only what changed since is missing.
        if (age < 1 || age - 1 > _recorded)
        {
            return null;
        }
        _union.Clear();
        for (int i = 0; i < changed.Count; i++)
        {
            _union.Add(changed[i]);
        }
        for (int back = 1; back < age; back++)
        {
            int slot = ((_next - back) % Kept + Kept) % Kept;
            if (_whole[slot])
            {
                return null;
            }
            for (int i = 0; i < _counts[slot]; i++)
            {
                _union.Add(_rects[slot][i]);
            }
        }
        return _union.CoversWhole ? null : _union.Rects;
    }
}
