using System.Numerics;
using Raylib_cs;

namespace Honeyloft.Desktop.Art;

/// <summary>A colour with straight (not premultiplied) alpha, every channel 0 to 1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    public static Rgba Grey(float v, float a = 1f) => new(v, v, v, a);

    public Rgba WithAlpha(float a) => this with { A = a };

    public Rgba Mix(Rgba other, float t) =>
        new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);

    /// <summary>Towards white, keeping the opacity.</summary>
    public Rgba Lighter(float t) => new(R + (1 - R) * t, G + (1 - G) * t, B + (1 - B) * t, A);

    /// <summary>Towards black, keeping the opacity.</summary>
    public Rgba Darker(float t) => new(R * (1 - t), G * (1 - t), B * (1 - t), A);

    public Rgba Times(Rgba o) => new(R * o.R, G * o.G, B * o.B, A * o.A);

    public float Luma => 0.299f * R + 0.587f * G + 0.114f * B;
}

/// <summary>How a fill meets what is already drawn.</summary>
internal enum Blend
{
    /// <summary>Ordinary painting on top.</summary>
    Over,
    /// <summary>Paints only where something is drawn already, keeping its outline (shading, patterns).</summary>
    Atop,
    /// <summary>Cuts the shape out of what is drawn.</summary>
    Erase,
    /// <summary>Paints underneath what is drawn (outlines and shadows added afterwards).</summary>
    Behind,
}

/// <summary>An axis-aligned box in drawing units.</summary>
internal readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public Box Union(Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public Box Intersect(Box o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
    public Box Grow(float r) => new(X0 - r, Y0 - r, X1 + r, Y1 + r);
}

/// <summary>
/// A shape given by its signed distance (negative inside, in drawing units). Distances give
/// anti-aliased edges for free and make outlines, rounding and boolean combinations one-liners.
/// </summary>
internal abstract class Shape
{
    public abstract Box Bounds { get; }
    public abstract float Distance(Vector2 p);

    public static Shape operator |(Shape a, Shape b) => new UnionShape([a, b]);
    public static Shape operator &(Shape a, Shape b) => new IntersectShape(a, b);
    public static Shape operator -(Shape a, Shape b) => new SubtractShape(a, b);

    /// <summary>A band of the given full width centred on the edge.</summary>
    public Shape Outline(float width) => new OutlineShape(this, width / 2);

    /// <summary>Grows (positive) or shrinks (negative) the shape, rounding its corners.</summary>
    public Shape Inflate(float r) => new InflateShape(this, r);

    public Shape Move(float dx, float dy) => new TransformShape(this, Matrix3x2.CreateTranslation(dx, dy));

    /// <summary>Rotates by degrees around a point.</summary>
    public Shape Rotate(float degrees, float cx, float cy) =>
        new TransformShape(this, Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, new Vector2(cx, cy)));

    public Shape MirrorX(float axisX) =>
        new TransformShape(this, Matrix3x2.CreateScale(-1, 1, new Vector2(axisX, 0)));
}

internal sealed class CircleShape(Vector2 c, float r) : Shape
{
    public override Box Bounds => new(c.X - r, c.Y - r, c.X + r, c.Y + r);
    public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
}

internal sealed class EllipseShape(Vector2 c, float rx, float ry) : Shape
{
    public override Box Bounds => new(c.X - rx, c.Y - ry, c.X + rx, c.Y + ry);

    public override float Distance(Vector2 p)
    {
        // A close approximation that stays good near the edge, where it matters for anti-aliasing.
        var q = p - c;
        float k0 = new Vector2(q.X / rx, q.Y / ry).Length();
        if (k0 < 1e-6f) return -MathF.Min(rx, ry);
        float k1 = new Vector2(q.X / (rx * rx), q.Y / (ry * ry)).Length();
        return k0 * (k0 - 1f) / k1;
    }
}

internal sealed class RoundRectShape(float x, float y, float w, float h, float r) : Shape
{
    public override Box Bounds => new(x, y, x + w, y + h);

    public override float Distance(Vector2 p)
    {
        float rr = MathF.Min(r, MathF.Min(w, h) / 2);
        var c = new Vector2(x + w / 2, y + h / 2);
        var q = Vector2.Abs(p - c) - new Vector2(w / 2 - rr, h / 2 - rr);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - rr;
    }
}

/// <summary>A polyline swept by a circle whose radius runs from r0 at the start to r1 at the end.</summary>
internal sealed class PathShape : Shape
{
    private readonly Vector2[] _pts;
    private readonly float[] _radius;
    private readonly Box _bounds;

    public PathShape(Vector2[] pts, float r0, float r1)
    {
        _pts = pts;
        _radius = new float[pts.Length];
        float total = 0;
        var along = new float[pts.Length];
        for (int i = 1; i < pts.Length; i++) along[i] = total += Vector2.Distance(pts[i - 1], pts[i]);
        for (int i = 0; i < pts.Length; i++) _radius[i] = total <= 0 ? r0 : r0 + (r1 - r0) * along[i] / total;
        var b = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        float rm = MathF.Max(r0, r1);
        foreach (var p in pts) b = b.Union(new Box(p.X - rm, p.Y - rm, p.X + rm, p.Y + rm));
        _bounds = b;
    }

    public override Box Bounds => _bounds;

    public override float Distance(Vector2 p)
    {
        if (_pts.Length == 1) return Vector2.Distance(p, _pts[0]) - _radius[0];
        float best = float.MaxValue;
        for (int i = 0; i + 1 < _pts.Length; i++)
        {
            var a = _pts[i];
            var ab = _pts[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            float d = Vector2.Distance(p, a + ab * t) - (_radius[i] + (_radius[i + 1] - _radius[i]) * t);
            if (d < best) best = d;
        }
        return best;
    }
}

internal sealed class PolygonShape : Shape
{
    private readonly Vector2[] _v;
    private readonly Box _bounds;

    public PolygonShape(Vector2[] v)
    {
        _v = v;
        var b = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var p in v) b = b.Union(new Box(p.X, p.Y, p.X, p.Y));
        _bounds = b;
    }

    public override Box Bounds => _bounds;

    public override float Distance(Vector2 p)
    {
        float d = Vector2.DistanceSquared(p, _v[0]);
        float s = 1;
        for (int i = 0, j = _v.Length - 1; i < _v.Length; j = i, i++)
        {
            var e = _v[j] - _v[i];
            var w = p - _v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= _v[i].Y, c2 = p.Y < _v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
}

internal sealed class UnionShape(Shape[] parts) : Shape
{
    public override Box Bounds
    {
        get
        {
            var b = parts[0].Bounds;
            for (int i = 1; i < parts.Length; i++) b = b.Union(parts[i].Bounds);
            return b;
        }
    }

    public override float Distance(Vector2 p)
    {
        float d = float.MaxValue;
        foreach (var s in parts) d = MathF.Min(d, s.Distance(p));
        return d;
    }
}

internal sealed class IntersectShape(Shape a, Shape b) : Shape
{
    public override Box Bounds => a.Bounds.Intersect(b.Bounds);
    public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), b.Distance(p));
}

internal sealed class SubtractShape(Shape a, Shape b) : Shape
{
    public override Box Bounds => a.Bounds;
    public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), -b.Distance(p));
}

internal sealed class OutlineShape(Shape s, float half) : Shape
{
    public override Box Bounds => s.Bounds.Grow(half);
    public override float Distance(Vector2 p) => MathF.Abs(s.Distance(p)) - half;
}

internal sealed class InflateShape(Shape s, float r) : Shape
{
    public override Box Bounds => s.Bounds.Grow(MathF.Max(r, 0));
    public override float Distance(Vector2 p) => s.Distance(p) - r;
}

/// <summary>A rigid motion (or mirror) of a shape; distances are unchanged by it.</summary>
internal sealed class TransformShape : Shape
{
    private readonly Shape _s;
    private readonly Matrix3x2 _inverse;
    private readonly Box _bounds;

    public TransformShape(Shape s, Matrix3x2 m)
    {
        _s = s;
        Matrix3x2.Invert(m, out _inverse);
        var b = s.Bounds;
        var pts = new[] { new Vector2(b.X0, b.Y0), new Vector2(b.X1, b.Y0), new Vector2(b.X0, b.Y1), new Vector2(b.X1, b.Y1) };
        var nb = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var p in pts)
        {
            var q = Vector2.Transform(p, m);
            nb = nb.Union(new Box(q.X, q.Y, q.X, q.Y));
        }
        _bounds = nb;
    }

    public override Box Bounds => _bounds;
    public override float Distance(Vector2 p) => _s.Distance(Vector2.Transform(p, _inverse));
}

/// <summary>Short constructors so that pictures read like drawing instructions.</summary>
internal static class S
{
    public static Shape Circle(float x, float y, float r) => new CircleShape(new Vector2(x, y), r);
    public static Shape Ellipse(float x, float y, float rx, float ry) => new EllipseShape(new Vector2(x, y), rx, ry);
    public static Shape Rect(float x, float y, float w, float h, float r = 0) => new RoundRectShape(x, y, w, h, r);

    /// <summary>A stroke of full width w between two points, round-ended.</summary>
    public static Shape Line(float x0, float y0, float x1, float y1, float w) =>
        new PathShape([new(x0, y0), new(x1, y1)], w / 2, w / 2);

    /// <summary>A round-ended stroke through points given as x, y pairs.</summary>
    public static Shape Path(float w, params float[] xy) => new PathShape(Points(xy), w / 2, w / 2);

    /// <summary>A stroke that tapers from width w0 to w1.</summary>
    public static Shape Taper(float w0, float w1, params float[] xy) => new PathShape(Points(xy), w0 / 2, w1 / 2);

    public static Shape Poly(params float[] xy) => new PolygonShape(Points(xy));

    /// <summary>A circular arc stroke from a0 to a1 degrees (0 = right, 90 = down).</summary>
    public static Shape Arc(float cx, float cy, float r, float a0, float a1, float w)
    {
        int n = Math.Max(4, (int)(MathF.Abs(a1 - a0) / 6));
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return new PathShape(pts, w / 2, w / 2);
    }

    /// <summary>A cubic curve stroke, tapering from w0 to w1.</summary>
    public static Shape Curve(float w0, float w1, float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        const int n = 16;
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            pts[i] = new Vector2(
                u * u * u * x0 + 3 * u * u * t * x1 + 3 * u * t * t * x2 + t * t * t * x3,
                u * u * u * y0 + 3 * u * u * t * y1 + 3 * u * t * t * y2 + t * t * t * y3);
        }
        return new PathShape(pts, w0 / 2, w1 / 2);
    }

    /// <summary>A regular polygon, first corner at the given angle in degrees.</summary>
    public static Shape Regular(float cx, float cy, float r, int sides, float startDegrees = -90)
    {
        var xy = new float[sides * 2];
        for (int i = 0; i < sides; i++)
        {
            float a = (startDegrees + 360f * i / sides) * MathF.PI / 180f;
            xy[2 * i] = cx + r * MathF.Cos(a);
            xy[2 * i + 1] = cy + r * MathF.Sin(a);
        }
        return Poly(xy);
    }

    /// <summary>A star with the given number of points.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float startDegrees = -90)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (startDegrees + 180f * i / points) * MathF.PI / 180f;
            xy[2 * i] = cx + r * MathF.Cos(a);
            xy[2 * i + 1] = cy + r * MathF.Sin(a);
        }
        return Poly(xy);
    }

    /// <summary>A heart whose lobes have radius r, centred on (cx, cy).</summary>
    public static Shape Heart(float cx, float cy, float r) =>
        Circle(cx - r * 0.75f, cy - r * 0.4f, r) | Circle(cx + r * 0.75f, cy - r * 0.4f, r)
        | Poly(cx - r * 1.68f, cy, cx + r * 1.68f, cy, cx, cy + r * 2f).Inflate(r * 0.08f);

    public static Shape Union(params Shape[] parts) => new UnionShape(parts);

    private static Vector2[] Points(float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }
}

/// <summary>
/// A CPU picture in premultiplied float colour. Drawing units are pixels unless a scope from
/// <see cref="Push"/> moves or scales them, which lets one drawing be reused at other sizes.
/// </summary>
internal sealed class Canvas
{
    private readonly float[] _px;
    private float _ox, _oy, _scale = 1;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Until disposed, units are offset by (dx, dy) and multiplied by scale (relative to the current units).</summary>
    public Scope Push(float dx, float dy, float scale = 1)
    {
        var saved = new Scope(this, _ox, _oy, _scale);
        _ox += dx * _scale;
        _oy += dy * _scale;
        _scale *= scale;
        return saved;
    }

    public readonly struct Scope : IDisposable
    {
        private readonly Canvas _c;
        private readonly float _ox, _oy, _scale;

        internal Scope(Canvas c, float ox, float oy, float scale) => (_c, _ox, _oy, _scale) = (c, ox, oy, scale);

        public void Dispose() => (_c._ox, _c._oy, _c._scale) = (_ox, _oy, _scale);
    }

    public void Fill(Shape shape, Rgba colour, float soft = 0, Blend blend = Blend.Over) =>
        Fill(shape, null, colour, soft, blend);

    /// <summary>Fills with a colour that depends on the position (gradients, textures), in drawing units.</summary>
    public void Fill(Shape shape, Func<float, float, Rgba> paint, float soft = 0, Blend blend = Blend.Over) =>
        Fill(shape, paint, default, soft, blend);

    /// <summary>Paints every pixel.</summary>
    public void FillAll(Func<float, float, Rgba> paint)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = paint((x + 0.5f - _ox) / _scale, (y + 0.5f - _oy) / _scale);
                Put(x, y, c, 1, Blend.Over);
            }
    }

    public void FillAll(Rgba colour) => FillAll((_, _) => colour);

    private void Fill(Shape shape, Func<float, float, Rgba>? paint, Rgba colour, float soft, Blend blend)
    {
        float edge = MathF.Max(1f, soft * _scale);
        var b = shape.Bounds;
        int x0 = Math.Max(0, (int)MathF.Floor(_ox + b.X0 * _scale - edge - 1));
        int y0 = Math.Max(0, (int)MathF.Floor(_oy + b.Y0 * _scale - edge - 1));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(_ox + b.X1 * _scale + edge + 1));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(_oy + b.Y1 * _scale + edge + 1));
        // Work in 8 × 8 blocks and skip a block whose centre is far outside the shape; distances
        // grow no faster than the distance travelled, so nothing in that block can be covered.
        const int block = 8;
        float reach = block * 0.7072f * 1.5f + edge;
        for (int by = y0; by <= y1; by += block)
            for (int bx = x0; bx <= x1; bx += block)
            {
                int ex = Math.Min(bx + block - 1, x1), ey = Math.Min(by + block - 1, y1);
                float cx = ((bx + ex) / 2f + 0.5f - _ox) / _scale, cy = ((by + ey) / 2f + 0.5f - _oy) / _scale;
                if (shape.Distance(new Vector2(cx, cy)) * _scale > reach) continue;
                for (int y = by; y <= ey; y++)
                {
                    float uy = (y + 0.5f - _oy) / _scale;
                    for (int x = bx; x <= ex; x++)
                    {
                        float ux = (x + 0.5f - _ox) / _scale;
                        float d = shape.Distance(new Vector2(ux, uy)) * _scale;
                        float t = Math.Clamp(0.5f - d / edge, 0, 1);
                        if (t <= 0) continue;
                        float cover = soft > 0 ? t * t * (3 - 2 * t) : t;
                        Put(x, y, paint is null ? colour : paint(ux, uy), cover, blend);
                    }
                }
            }
    }

    private void Put(int x, int y, Rgba c, float cover, Blend blend)
    {
        int i = (y * Width + x) * 4;
        float a = Math.Clamp(c.A * cover, 0, 1);
        float da = _px[i + 3];
        switch (blend)
        {
            case Blend.Over:
                _px[i] = c.R * a + _px[i] * (1 - a);
                _px[i + 1] = c.G * a + _px[i + 1] * (1 - a);
                _px[i + 2] = c.B * a + _px[i + 2] * (1 - a);
                _px[i + 3] = a + da * (1 - a);
                break;
            case Blend.Atop:
                _px[i] = c.R * a * da + _px[i] * (1 - a);
                _px[i + 1] = c.G * a * da + _px[i + 1] * (1 - a);
                _px[i + 2] = c.B * a * da + _px[i + 2] * (1 - a);
                break;
            case Blend.Erase:
                _px[i] *= 1 - a;
                _px[i + 1] *= 1 - a;
                _px[i + 2] *= 1 - a;
                _px[i + 3] *= 1 - a;
                break;
            case Blend.Behind:
                float k = a * (1 - da);
                _px[i] += c.R * k;
                _px[i + 1] += c.G * k;
                _px[i + 2] += c.B * k;
                _px[i + 3] = da + k;
                break;
        }
    }

    /// <summary>Multiplies every pixel by a colour, the way the game tints a picture.</summary>
    public void Tint(Rgba t)
    {
        for (int i = 0; i < _px.Length; i += 4)
        {
            _px[i] *= t.R;
            _px[i + 1] *= t.G;
            _px[i + 2] *= t.B;
            _px[i + 3] *= t.A;
        }
    }

    /// <summary>Lays another canvas of the same size over this one.</summary>
    public void Draw(Canvas top, float opacity = 1)
    {
        if (top.Width != Width || top.Height != Height) throw new ArgumentException("Canvas sizes differ.", nameof(top));
        for (int i = 0; i < _px.Length; i += 4)
        {
            float a = top._px[i + 3] * opacity;
            _px[i] = top._px[i] * opacity + _px[i] * (1 - a);
            _px[i + 1] = top._px[i + 1] * opacity + _px[i + 1] * (1 - a);
            _px[i + 2] = top._px[i + 2] * opacity + _px[i + 2] * (1 - a);
            _px[i + 3] = a + _px[i + 3] * (1 - a);
        }
    }

    /// <summary>
    /// Paints a rim of the given width in pixels under the whole picture, following its silhouette,
    /// so that a figure reads clearly on any background.
    /// </summary>
    public void AddOutline(float radius, Rgba colour)
    {
        var mask = new float[Width * Height];
        int r = (int)MathF.Ceiling(radius);
        var kernel = new List<(int Dx, int Dy, float Reach)>();
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                float reach = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                if (reach > 0) kernel.Add((dx, dy, reach));
            }
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Fully covered pixels cannot show anything painted behind them.
                if (_px[(y * Width + x) * 4 + 3] >= 1) continue;
                float best = 0;
                foreach (var (dx, dy, reach) in kernel)
                {
                    int xx = x + dx, yy = y + dy;
                    if (xx < 0 || yy < 0 || xx >= Width || yy >= Height) continue;
                    float a = _px[(yy * Width + xx) * 4 + 3] * reach;
                    if (a > best && (best = a) >= 1) break;
                }
                mask[y * Width + x] = best;
            }
        PaintBehind(mask, colour);
    }

    /// <summary>A blurred copy of the silhouette, moved by (dx, dy) pixels, painted underneath.</summary>
    public void AddShadow(int dx, int dy, int blur, Rgba colour)
    {
        var mask = new float[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int sx = x - dx, sy = y - dy;
                if (sx >= 0 && sy >= 0 && sx < Width && sy < Height) mask[y * Width + x] = _px[(sy * Width + sx) * 4 + 3];
            }
        for (int pass = 0; pass < 2; pass++)
        {
            BoxBlur(mask, blur, horizontal: true);
            BoxBlur(mask, blur, horizontal: false);
        }
        PaintBehind(mask, colour);
    }

    private void BoxBlur(float[] m, int r, bool horizontal)
    {
        if (r <= 0) return;
        int lines = horizontal ? Height : Width, len = horizontal ? Width : Height;
        var line = new float[len];
        for (int l = 0; l < lines; l++)
        {
            for (int k = 0; k < len; k++) line[k] = m[horizontal ? l * Width + k : k * Width + l];
            float sum = 0;
            for (int k = -r; k <= r; k++) sum += line[Math.Clamp(k, 0, len - 1)] * (k >= 0 && k < len ? 1 : 0);
            for (int k = 0; k < len; k++)
            {
                m[horizontal ? l * Width + k : k * Width + l] = sum / (2 * r + 1);
                int add = k + r + 1, drop = k - r;
                if (add < len) sum += line[add];
                if (drop >= 0) sum -= line[drop];
            }
        }
    }

    private void PaintBehind(float[] mask, Rgba colour)
    {
        for (int p = 0; p < mask.Length; p++)
        {
            int i = p * 4;
            float k = Math.Clamp(mask[p] * colour.A, 0, 1) * (1 - _px[i + 3]);
            _px[i] += colour.R * k;
            _px[i + 1] += colour.G * k;
            _px[i + 2] += colour.B * k;
            _px[i + 3] += k;
        }
    }

    /// <summary>The pixel's straight-alpha colour.</summary>
    public Rgba Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0 ? Rgba.Clear : new Rgba(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>A new RGBA8 image allocated by raylib, so that UnloadImage frees it.</summary>
    public unsafe Image ToImage()
    {
        var image = Raylib.GenImageColor(Width, Height, new Color(0, 0, 0, 0));
        var dst = (byte*)image.Data;
        for (int p = 0, i = 0; p < Width * Height; p++, i += 4)
        {
            float a = Math.Clamp(_px[i + 3], 0, 1);
            if (a <= 0)
            {
                dst[i] = dst[i + 1] = dst[i + 2] = dst[i + 3] = 0;
                continue;
            }
            dst[i] = ToByte(_px[i] / a);
            dst[i + 1] = ToByte(_px[i + 1] / a);
            dst[i + 2] = ToByte(_px[i + 2] / a);
            dst[i + 3] = ToByte(a);
        }
        return image;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Deterministic value noise for wood grain, speckles and the like.</summary>
internal static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth noise in 0..1 with features about one unit apart.</summary>
    public static float Value(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed);
        float c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Three octaves of value noise, 0..1.</summary>
    public static float Fractal(float x, float y, int seed) =>
        (Value(x, y, seed) * 4 + Value(x * 2, y * 2, seed + 1) * 2 + Value(x * 4, y * 4, seed + 2)) / 7f;
}
