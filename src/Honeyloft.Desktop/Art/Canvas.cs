/*
 * Rasterises shapes into premultiplied floats and turns the result into bytes. Fill converts a
 * Shape's signed distances into coverage, FillAll covers the whole canvas, and both hand single
 * pixels to Put, which applies the blend. Push sets the offset and scale that those fills read;
 * the remaining operations work in plain pixels. AddOutline and AddShadow build a mask from the
 * alpha present at the time of the call, so they come after the drawing they are to follow.
 * ToImage and ToRgba divide the alpha out again through CopyRgba.
 */
using System.Numerics;
using Raylib_cs;

namespace Honeyloft.Desktop.Art;

/// <summary>
/// A CPU picture in premultiplied float colour. Drawing units are pixels unless a scope from
/// <see cref="Push"/> moves or scales them, which lets one drawing be reused at other sizes.
/// </summary>
internal sealed class Canvas
{
    /// <summary>
    /// Four floats per pixel (red, green, blue, alpha), row by row from the top: on a canvas 10
    /// wide, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92.
    /// </summary>
    private readonly float[] _px;
    /// <summary>
    /// A drawing unit u lands on pixel position _ox + u * _scale, and likewise for y. The fills
    /// divide by _scale, so it must stay above zero.
    /// </summary>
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
        // The offset is counted in the outer units, so _scale has to change last: Push(10, 0, 2)
        // and then Push(5, 0, 3) give an offset of 10 + 5 * 2 = 20 and a scale of 6.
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

        /// <summary>
        /// Puts the saved values back rather than undoing the sums, so nested scopes must end in
        /// reverse order.
        /// </summary>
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
        {
            for (int x = 0; x < Width; x++)
            {
                // The 0.5 samples the pixel's centre; the rest undoes offset and scale to get
                // drawing units.
                Rgba c = paint((x + 0.5f - _ox) / _scale, (y + 0.5f - _oy) / _scale);
                Put(x, y, c, 1, Blend.Over);
            }
        }
    }

    public void FillAll(Rgba colour) => FillAll((_, _) => colour);

    private void Fill(Shape shape, Func<float, float, Rgba>? paint, Rgba colour, float soft, Blend blend)
    {
        // Width in pixels of the band where coverage falls from 1 to 0. The minimum of one pixel
        // smooths the edge even when soft is 0.
        float edge = MathF.Max(1f, soft * _scale);
        Box b = shape.Bounds;
        // The box is widened to take in the soft band, then clipped to the canvas. Put does no
        // range check, so the clipping keeps its index valid; a shape wholly outside leaves
        // nothing to loop over.
        int x0 = Math.Max(0, (int)MathF.Floor(_ox + b.X0 * _scale - edge - 1));
        int y0 = Math.Max(0, (int)MathF.Floor(_oy + b.Y0 * _scale - edge - 1));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(_ox + b.X1 * _scale + edge + 1));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(_oy + b.Y1 * _scale + edge + 1));
        // Work in 8 × 8 blocks and skip a block whose centre is far outside the shape; distances
        // grow no faster than the distance travelled, so nothing in that block can be covered.
        const int block = 8;
        // Half a block's diagonal is about 5.66 pixels; the factor 1.5 adds a margin, and edge
        // allows for the soft band.
        float reach = block * 0.7072f * 1.5f + edge;
        for (int by = y0; by <= y1; by += block)
        {
            for (int bx = x0; bx <= x1; bx += block)
            {
                int ex = Math.Min(bx + block - 1, x1), ey = Math.Min(by + block - 1, y1);
                float cx = ((bx + ex) / 2f + 0.5f - _ox) / _scale, cy = ((by + ey) / 2f + 0.5f - _oy) / _scale;
                if (shape.Distance(new Vector2(cx, cy)) * _scale > reach)
                {
                    continue;
                }

                for (int y = by; y <= ey; y++)
                {
                    float uy = (y + 0.5f - _oy) / _scale;
                    for (int x = bx; x <= ex; x++)
                    {
                        float ux = (x + 0.5f - _ox) / _scale;
                        float d = shape.Distance(new Vector2(ux, uy)) * _scale;
                        // The band is centred on the outline, and d is negative inside: coverage
                        // is 0.5 at d = 0, full from edge / 2 inside and zero from edge / 2
                        // outside. With an edge of 8, a pixel 2 outside gets 0.25.
                        float t = Math.Clamp(0.5f - d / edge, 0, 1);
                        if (t <= 0)
                        {
                            continue;
                        }

                        // Soft fills use a smoothstep, which eases both ends of the ramp: 0.25
                        // becomes 0.0625 * 2.5 = 0.156.
                        float cover = soft > 0 ? t * t * (3 - 2 * t) : t;
                        Put(x, y, paint is null ? colour : paint(ux, uy), cover, blend);
                    }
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
            // Paints only where something already is: the new colour is weighted by the alpha
            // below, which itself stays unchanged.
            case Blend.Atop:
                _px[i] = c.R * a * da + _px[i] * (1 - a);
                _px[i + 1] = c.G * a * da + _px[i + 1] * (1 - a);
                _px[i + 2] = c.B * a * da + _px[i + 2] * (1 - a);
                break;
            // Scales all four channels alike, which keeps the pixel premultiplied. Only the alpha
            // of the given colour counts.
            case Blend.Erase:
                _px[i] *= 1 - a;
                _px[i + 1] *= 1 - a;
                _px[i + 2] *= 1 - a;
                _px[i + 3] *= 1 - a;
                break;
            // Fills the share that is still transparent: over an alpha of 0.75, an opaque colour
            // adds 0.25 of itself.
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
        if (top.Width != Width || top.Height != Height)
        {
            throw new ArgumentException("Canvas sizes differ.", nameof(top));
        }

        for (int i = 0; i < _px.Length; i += 4)
        {
            // The top's channels already contain their alpha, so they are scaled by opacity alone.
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
        // Kept apart from the picture, so that rim painted for one pixel is not taken for
        // silhouette by the next.
        float[] mask = new float[Width * Height];
        int r = (int)MathF.Ceiling(radius);
        var kernel = new List<(int Dx, int Dy, float Reach)>();
        for (int dy = -r; dy <= r; dy++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                // Weight of a neighbour by its distance, with a soft end one pixel wide. A radius
                // of 1.4 gives 1 at the centre, 0.9 beside it, 0.49 on the diagonal and 0 at
                // distance 2, so 9 offsets are kept.
                float reach = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                if (reach > 0)
                {
                    kernel.Add((dx, dy, reach));
                }
            }
        }

        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Fully covered pixels cannot show anything painted behind them.
                if (_px[(y * Width + x) * 4 + 3] >= 1)
                {
                    continue;
                }

                float best = 0;
                foreach ((int dx, int dy, float reach) in kernel)
                {
                    int xx = x + dx, yy = y + dy;
                    if (xx < 0 || yy < 0 || xx >= Width || yy >= Height)
                    {
                        continue;
                    }

                    float a = _px[(yy * Width + xx) * 4 + 3] * reach;
                    // Keeps the strongest neighbour instead of a sum. The condition also stores
                    // the new maximum, and the search ends once that is full coverage.
                    if (a > best && (best = a) >= 1)
                    {
                        break;
                    }
                }
                mask[y * Width + x] = best;
            }
        }

        PaintBehind(mask, colour);
    }

    /// <summary>A blurred copy of the silhouette, moved by (dx, dy) pixels, painted underneath.</summary>
    public void AddShadow(int dx, int dy, int blur, Rgba colour)
    {
        float[] mask = new float[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int sx = x - dx, sy = y - dy;
                if (sx >= 0 && sy >= 0 && sx < Width && sy < Height)
                {
                    mask[y * Width + x] = _px[(sy * Width + sx) * 4 + 3];
                }
            }
        }

        // Repeating the box average turns its flat profile into a tent-shaped falloff that reaches
        // 2 * blur pixels each way.
        for (int pass = 0; pass < 2; pass++)
        {
            BoxBlur(mask, blur, horizontal: true);
            BoxBlur(mask, blur, horizontal: false);
        }
        PaintBehind(mask, colour);
    }

    private void BoxBlur(float[] m, int r, bool horizontal)
    {
        if (r <= 0)
        {
            return;
        }

        int lines = horizontal ? Height : Width, len = horizontal ? Width : Height;
        float[] line = new float[len];
        for (int l = 0; l < lines; l++)
        {
            for (int k = 0; k < len; k++)
            {
                // Copied first, because the window still needs old values after m has been
                // overwritten.
                line[k] = m[horizontal ? l * Width + k : k * Width + l];
            }

            float sum = 0;
            for (int k = -r; k <= r; k++)
            {
                sum += line[Math.Clamp(k, 0, len - 1)] * (k >= 0 && k < len ? 1 : 0);
            }

            for (int k = 0; k < len; k++)
            {
                m[horizontal ? l * Width + k : k * Width + l] = sum / (2 * r + 1);
                int add = k + r + 1, drop = k - r;
                if (add < len)
                {
                    sum += line[add];
                }

                if (drop >= 0)
                {
                    sum -= line[drop];
                }
            }
        }
    }

    /// <summary>
    /// Does what Blend.Behind does, for the whole canvas at once and with the mask as coverage.
    /// </summary>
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
        Image image = Raylib.GenImageColor(Width, Height, new Color(0, 0, 0, 0));
        CopyRgba(new Span<byte>((byte*)image.Data, Width * Height * 4));
        return image;
    }

    /// <summary>The picture as straight (not premultiplied) RGBA bytes, top row first.</summary>
    public byte[] ToRgba()
    {
        byte[] rgba = new byte[Width * Height * 4];
        CopyRgba(rgba);
        return rgba;
    }

    private void CopyRgba(Span<byte> dst)
    {
        for (int p = 0, i = 0; p < Width * Height; p++, i += 4)
        {
            float a = Math.Clamp(_px[i + 3], 0, 1);
            if (a <= 0)
            {
                // With no alpha to divide by, the colour cannot be recovered, so the pixel becomes
                // transparent black.
                dst[i] = dst[i + 1] = dst[i + 2] = dst[i + 3] = 0;
                continue;
            }
            dst[i] = ToByte(_px[i] / a);
            dst[i + 1] = ToByte(_px[i + 1] / a);
            dst[i + 2] = ToByte(_px[i + 2] / a);
            dst[i + 3] = ToByte(a);
        }
    }

    /// <summary>
    /// Halves round to the even neighbour: 0.5 gives 127.5 and so 128. Values outside 0 to 1 are
    /// clamped, not wrapped.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
