/*
 * Holds a picture as floats while it is drawn and turns it into bytes at the end. Fill and Glow
 * ask a Shape for its signed distance at each pixel centre (negative inside), turn that into
 * coverage and pass it to Blend, which mixes the colour over what is there. The indexer, Clear,
 * Map and CopyFrom replace pixels instead of mixing. Since drawing only builds up in the float
 * buffer, the order of calls decides what lies on top, and rounding to 8 bits happens once, in
 * ToRgba8.
 */
namespace BeatDuel.ContentGen;

/// <summary>
/// RGBA float raster with source-over blending. Shapes are filled through their distance
/// field, so edges get about one pixel of anti-aliasing without supersampling.
/// </summary>
public sealed class Canvas
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four floats a pixel (R, G, B, A), row after row. Colours are stored unmultiplied by alpha; a
    /// new canvas is all zero and so transparent.
    /// </summary>
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    /// <summary>
    /// Coordinates must lie inside the canvas: the index is plain arithmetic, so x equal to Width
    /// would land on the first pixel of the next row.
    /// </summary>
    public Rgba this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return new Rgba(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
        }
        set
        {
            int i = (y * Width + x) * 4;
            _px[i] = value.R; _px[i + 1] = value.G; _px[i + 2] = value.B; _px[i + 3] = value.A;
        }
    }

    public void Clear(Rgba c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                this[x, y] = c;
    }

    public void Blend(int x, int y, Rgba c, float coverage)
    {
        float sa = c.A * coverage;
        if (sa <= 0) return;
        int i = (y * Width + x) * 4;
        float da = _px[i + 3];
        float oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        // Dividing by the resulting alpha keeps the stored colour unmultiplied. Half-covered white
        // over opaque black: sa 0.5, oa 1, both weights 0.5, giving mid grey. Over an empty pixel
        // kd is 0 and ks is 1, so the colour arrives unchanged and only alpha is partial.
        float kd = da * (1 - sa) / oa, ks = sa / oa;
        _px[i] = c.R * ks + _px[i] * kd;
        _px[i + 1] = c.G * ks + _px[i + 1] * kd;
        _px[i + 2] = c.B * ks + _px[i + 2] * kd;
        _px[i + 3] = oa;
    }

    public void Fill(Shape s, Rgba c, float soft = 1f) => Fill(s, (_, _) => c, soft);

    /// <summary>Fills a shape with a per-pixel paint (gradients, shading).</summary>
    public void Fill(Shape s, Func<float, float, Rgba> paint, float soft = 1f)
    {
        // Coverage reaches soft / 2 beyond the outline, so the scanned box must be larger than the
        // shape or its soft edge would be cut off. Clamping to the canvas lets shapes hang over
        // the border.
        var b = s.Bounds.Inflate(soft + 1);
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0)), y0 = Math.Max(0, (int)MathF.Floor(b.Y0));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(b.X1)), y1 = Math.Min(Height, (int)MathF.Ceiling(b.Y1));
        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f;
                // With soft 1, a distance of -0.5 gives 1, 0 gives 0.5 and 0.5 gives 0. A larger
                // soft stretches that ramp: 2 spreads it from -1 to 1.
                float cov = Math.Clamp(0.5f - s.Sdf(px, py) / soft, 0f, 1f);
                if (cov > 0) Blend(x, y, paint(px, py), cov);
            }
        }
    }

    /// <summary>A halo fading out over <paramref name="radius"/> pixels outside the shape.</summary>
    public void Glow(Shape s, Rgba c, float radius)
    {
        var b = s.Bounds.Inflate(radius + 1);
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0)), y0 = Math.Max(0, (int)MathF.Floor(b.Y0));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(b.X1)), y1 = Math.Min(Height, (int)MathF.Ceiling(b.Y1));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float d = s.Sdf(x + 0.5f, y + 0.5f);
                // Inside the shape d is negative and t clamps to 1, so the shape itself is painted
                // too. Squaring makes the halo drop quickly: half-way out it has a quarter of the
                // strength.
                float t = Math.Clamp(1f - d / radius, 0f, 1f);
                if (t > 0) Blend(x, y, c, t * t);
            }
    }

    /// <summary>Paints every pixel (backgrounds, gradients).</summary>
    public void Paint(Func<int, int, Rgba> paint)
    {
        // Goes through Blend, so a translucent paint lets the earlier picture show; Clear is the
        // one that replaces it.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Blend(x, y, paint(x, y), 1f);
    }

    /// <summary>
    /// Replaces each visible pixel by f of it. Empty pixels are skipped, so a tint cannot give
    /// colour to the background.
    /// </summary>
    public void Map(Func<Rgba, Rgba> f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = this[x, y];
                if (p.A > 0) this[x, y] = f(p);
            }
    }

    /// <summary>Copies pixels unblended; used when packing frames into a sheet.</summary>
    public void CopyFrom(Canvas src, int dx, int dy)
    {
        // Copies whole rows, so the source must fit at (dx, dy): a row too wide would run on into
        // the next one.
        for (int y = 0; y < src.Height; y++)
            Array.Copy(src._px, y * src.Width * 4, _px, ((dy + y) * Width + dx) * 4, src.Width * 4);
    }

    /// <summary>8-bit RGBA; fully transparent pixels get zero colour so they compress and compare cleanly.</summary>
    public byte[] ToRgba8()
    {
        var o = new byte[Width * Height * 4];
        for (int i = 0; i < o.Length; i += 4)
        {
            byte a = Q(_px[i + 3]);
            // The array starts zeroed, so skipping leaves all four bytes 0.
            if (a == 0) continue;
            o[i] = Q(_px[i]); o[i + 1] = Q(_px[i + 1]); o[i + 2] = Q(_px[i + 2]); o[i + 3] = a;
        }
        return o;
    }

    /// <summary>
    /// Rounds to nearest, then clamps: 0.5 becomes 128, and values pushed above 1 by tinting become
    /// 255.
    /// </summary>
    private static byte Q(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
