using System.Numerics;
using System.Text;
using Honeyloft.Desktop.Text;
using Honeyloft.Platform.Components;
using Raylib_cs;

namespace Honeyloft.Desktop.Rendering;

/// <summary>
/// Draws labels into their boxes: lines break at "\n" and between words, and the text shrinks until it
/// fits the box. A one-line label shrinks a little and is then cut short with an ellipsis.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    private const float Spacing = 1f;
    private const float LineGap = 1.15f;

    /// <summary>A one-line label shrinks to this share of its wanted size, no further.</summary>
    private const float OneLineMinScale = 0.7f;

    /// <summary>No row of the canvas holds more characters than this, so none is measured.</summary>
    private const int OneLineMaxChars = 256;

    private readonly List<string> _lines = new();
    private readonly StringBuilder _line = new();
    private string _ellipsis = "...";
    private readonly TextLayout _scratch = new();
    private readonly Action<string> _log;
    private readonly string? _configuredFont;
    private bool _finished;
    private Font _font;
    private bool _ownsFont;

    /// <param name="configuredFont">The font setting; the system's font, or raylib's own, when none.</param>
    /// <param name="log">Where a missing font is reported.</param>
    public TextRenderer(string? configuredFont, Action<string> log)
    {
        _log = log;
        _configuredFont = configuredFont;
    }

    /// <summary>
    /// The label font. The first text drawn takes the atlas the program started making
    /// (<see cref="FontAtlas.Prepare"/>), waiting for it if it is not made yet, or makes it then.
    /// </summary>
    public Font Font
    {
        get
        {
            if (!_finished)
            {
                Finish();
            }
            return _font;
        }
    }

    /// <summary>The texture of the font the game loaded (none while the first text is not drawn, or with raylib's own).</summary>
    public Texture2D LoadedFontTexture => _ownsFont ? _font.Texture : default;

    private void Finish()
    {
        _finished = true;
        FontAtlas? made = FontAtlas.Take(_configuredFont).GetAwaiter().GetResult();
        if (made is null)
        {
            _log("No TrueType font found; using the built-in font.");
            _font = Raylib.GetFontDefault();
            return;
        }
        bool hasMipmaps = made.HasMipmaps;
        _font = made.Upload();
        _ownsFont = true;
        if (!hasMipmaps)
        {
            Raylib.GenTextureMipmaps(ref _font.Texture);
        }
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        // A font without the ellipsis draws a question mark in its place; three dots read the same.
        _ellipsis = Raylib.GetGlyphInfo(_font, FontAtlas.EllipsisCodepoint).Value == FontAtlas.EllipsisCodepoint ? "\u2026" : "...";
    }

    /// <summary>Draws text in a box centred at a point of the render target (pixels, y down).</summary>
    public void Draw(string text, Vector2 centre, Vector2 box, float wantedSize, TextAlign align, Color color, bool outline, bool oneLine = false)
    {
        if (text.Length == 0 || box.X <= 1 || box.Y <= 1)
        {
            return;
        }
        Layout(_scratch, text, wantedSize, box, oneLine);
        Draw(_scratch, centre, box, align, color, outline);
    }

    /// <summary>
    /// Breaks the text into lines and shrinks it until it fits the box. The result is kept by the caller
    /// and drawn as often as needed: a label is laid out again only when its text, size or box changes.
    /// </summary>
    public void Layout(TextLayout into, string text, float wantedSize, Vector2 box, bool oneLine = false)
    {
        // The font decides the measures and the ellipsis; the first layout waits for it.
        _ = Font;
        float size = wantedSize;
        if (oneLine)
        {
            string flat = OneLineText(text);
            size = MathF.Min(wantedSize, box.Y / LineGap);
            float smallest = size * OneLineMinScale;
            while (size * 0.9f >= smallest && Measure(flat, size) > box.X)
            {
                size *= 0.9f;
            }
            _lines.Clear();
            _lines.Add(Shorten(flat, box.X, t => Measure(t, size), _ellipsis));
        }
        else
        {
            for (int attempt = 0; attempt < 24; attempt++)
            {
                Wrap(text, size, box.X);
                if (_lines.Count * size * LineGap <= box.Y * 1.02f && Widest(size) <= box.X * 1.02f)
                {
                    break;
                }
                size *= 0.9f;
            }
        }
        into.Size = size;
        into.Lines.Clear();
        into.Widths.Clear();
        foreach (string line in _lines)
        {
            into.Lines.Add(line);
            into.Widths.Add(Raylib.MeasureTextEx(Font, line, size, Spacing).X);
        }
    }

    public void Draw(TextLayout layout, Vector2 centre, Vector2 box, TextAlign align, Color color, bool outline)
    {
        float size = layout.Size;
        float y = Top(layout, centre);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            string line = layout.Lines[i];
            float x = Left(layout.Widths[i], centre, box, align);
            if (outline)
            {
                var shade = new Color((byte)50, (byte)30, (byte)20, (byte)(color.A * 0.8f));
                float o = OutlineOffset(size);
                for (int dx = -1; dx <= 1; dx++)
                {
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        if (dx != 0 || dy != 0)
                        {
                            Raylib.DrawTextEx(Font, line, new Vector2(x + dx * o, y + dy * o), size, Spacing, shade);
                        }
                    }
                }
            }
            Raylib.DrawTextEx(Font, line, new Vector2(x, y), size, Spacing, color);
            y += size * LineGap;
        }
    }

    /// <summary>
    /// Every pixel the laid-out text can touch: the lines' boxes, widened by the outline and by the
    /// glyphs' padding and overhang, which reach a little past each line's measured box.
    /// </summary>
    public PixelRect Bounds(TextLayout layout, Vector2 centre, Vector2 box, TextAlign align, bool outline)
    {
        if (layout.Lines.Count == 0)
        {
            return default;
        }
        float size = layout.Size;
        float top = Top(layout, centre);
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float x = Left(layout.Widths[i], centre, box, align);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + layout.Widths[i]);
        }
        float height = layout.Lines.Count * size * LineGap;
        float margin = (outline ? OutlineOffset(size) : 0f) + size * 0.25f + 2f;
        return PixelRect.Around(left, top, right - left, height, margin);
    }

    private static float OutlineOffset(float size) => MathF.Max(1.5f, size / 18f);

    private static float Top(TextLayout layout, Vector2 centre)
    {
        float total = layout.Lines.Count * layout.Size * LineGap - (layout.Size * (LineGap - 1f));
        return centre.Y - total / 2f;
    }

    private static float Left(float width, Vector2 centre, Vector2 box, TextAlign align) => align switch
    {
        TextAlign.Left => centre.X - box.X / 2f,
        TextAlign.Right => centre.X + box.X / 2f - width,
        _ => centre.X - width / 2f,
    };

    public float Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing).X;

    /// <summary>
    /// The longest start of <paramref name="text"/> that fits <paramref name="width"/> with
    /// <paramref name="ellipsis"/> after it, or the text itself when it fits whole.
    /// </summary>
    internal static string Shorten(string text, float width, Func<string, float> measure, string ellipsis)
    {
        if (measure(text) <= width)
        {
            return text;
        }
        int lo = 0;
        int hi = text.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(string.Concat(text.AsSpan(0, mid), ellipsis)) <= width)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        if (lo > 0 && char.IsHighSurrogate(text[lo - 1]))
        {
            lo--;
        }
        if (lo == 0 && measure(ellipsis) > width)
        {
            return string.Empty;
        }
        return text[..lo].TrimEnd() + ellipsis;
    }

    /// <summary>The text as one line, no longer than any row can show.</summary>
    private static string OneLineText(string text)
    {
        if (text.Length > OneLineMaxChars)
        {
            int cut = char.IsHighSurrogate(text[OneLineMaxChars - 1]) ? OneLineMaxChars - 1 : OneLineMaxChars;
            text = text[..cut];
        }
        return text.ReplaceLineEndings(" ");
    }

    private float Widest(float size)
    {
        float w = 0;
        foreach (string l in _lines)
        {
            w = MathF.Max(w, Raylib.MeasureTextEx(Font, l, size, Spacing).X);
        }
        return w;
    }

    private void Wrap(string text, float size, float width)
    {
        _lines.Clear();
        foreach (string paragraph in text.Split('\n'))
        {
            _line.Clear();
            foreach (string word in paragraph.Split(' '))
            {
                string candidate = _line.Length == 0 ? word : _line + " " + word;
                if (_line.Length > 0 && Raylib.MeasureTextEx(Font, candidate, size, Spacing).X > width)
                {
                    _lines.Add(_line.ToString());
                    _line.Clear();
                    _line.Append(word);
                }
                else
                {
                    _line.Clear();
                    _line.Append(candidate);
                }
            }
            _lines.Add(_line.ToString());
        }
    }

    public void Dispose()
    {
        if (_ownsFont)
        {
            Raylib.UnloadFont(_font);
        }
    }
}

/// <summary>A label's text broken into lines at the size that fits its box.</summary>
internal sealed class TextLayout
{
    public float Size { get; set; }

    public List<string> Lines { get; } = new();

    public List<float> Widths { get; } = new();
}
