namespace Honeyloft.Desktop.Rendering;

/// <summary>A rectangle of whole canvas pixels, [X, X + Width) × [Y, Y + Height).</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The smallest whole-pixel rectangle that holds the given one, a margin added, inside the canvas.</summary>
    public static PixelRect Around(float x, float y, float width, float height, float margin)
    {
        int x0 = (int)MathF.Floor(x - margin);
        int y0 = (int)MathF.Floor(y - margin);
        int x1 = (int)MathF.Ceiling(x + width + margin);
        int y1 = (int)MathF.Ceiling(y + height + margin);
        return FromEdges(x0, y0, x1, y1);
    }

    public static PixelRect FromEdges(int x0, int y0, int x1, int y1)
    {
        x0 = Math.Clamp(x0, 0, SceneRenderer.CanvasWidth);
        y0 = Math.Clamp(y0, 0, SceneRenderer.CanvasHeight);
        x1 = Math.Clamp(x1, 0, SceneRenderer.CanvasWidth);
        y1 = Math.Clamp(y1, 0, SceneRenderer.CanvasHeight);
        return x1 <= x0 || y1 <= y0 ? default : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public bool Intersects(PixelRect other) =>
        !IsEmpty && !other.IsEmpty && X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;

    public PixelRect Union(PixelRect other) =>
        IsEmpty ? other : other.IsEmpty ? this
        : FromEdges(Math.Min(X, other.X), Math.Min(Y, other.Y), Math.Max(Right, other.Right), Math.Max(Bottom, other.Bottom));
}

/// <summary>
/// The parts of the canvas to draw again this frame: a few rectangles. Rectangles that overlap, or
/// whose union costs little more than the two apart, become one, so no pixel is drawn twice and the
/// redraw passes stay few.
/// </summary>
internal sealed class DirtyRegion
{
    /// <summary>More rectangles than this become their bounding box.</summary>
    private const int MaxRects = 12;

    /// <summary>Covering more of the canvas than this, the whole canvas is drawn: one pass is cheaper.</summary>
    private const double WholeShare = 0.6;

    private readonly List<PixelRect> _rects = new(MaxRects + 1);

    public IReadOnlyList<PixelRect> Rects => _rects;

    public bool IsEmpty => _rects.Count == 0;

    /// <summary>Whether the region is the whole canvas.</summary>
    public bool CoversWhole => _rects.Count == 1 && _rects[0] == new PixelRect(0, 0, SceneRenderer.CanvasWidth, SceneRenderer.CanvasHeight);

    public void Clear() => _rects.Clear();

    public void AddWhole()
    {
        _rects.Clear();
        _rects.Add(new PixelRect(0, 0, SceneRenderer.CanvasWidth, SceneRenderer.CanvasHeight));
    }

    public void Add(PixelRect rect)
    {
        if (rect.IsEmpty)
        {
            return;
        }
        _rects.Add(rect);
        Merge();
        if (_rects.Count > MaxRects)
        {
            PixelRect all = default;
            foreach (PixelRect r in _rects)
            {
                all = all.Union(r);
            }
            _rects.Clear();
            _rects.Add(all);
        }
        long area = 0;
        foreach (PixelRect r in _rects)
        {
            area += r.Area;
        }
        if (area > WholeShare * SceneRenderer.CanvasWidth * SceneRenderer.CanvasHeight)
        {
            AddWhole();
        }
    }

    private void Merge()
    {
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < _rects.Count && !merged; i++)
            {
                for (int j = i + 1; j < _rects.Count; j++)
                {
                    PixelRect a = _rects[i], b = _rects[j];
                    PixelRect u = a.Union(b);
                    // Overlapping rectangles always merge: a pixel in two passes would cost twice.
                    if (a.Intersects(b) || u.Area <= (a.Area + b.Area) * 5 / 4)
                    {
                        _rects[i] = u;
                        _rects.RemoveAt(j);
                        merged = true;
                        break;
                    }
                }
            }
        }
    }
}
