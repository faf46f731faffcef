using System.Numerics;
using BeatDuel.Desktop;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Desktop;

/// <summary>
/// Sprites are drawn by the part of their rectangle that shows and not at all off the screen: the
/// part must hold every texel the bilinear filter can bring onto the screen, and the narrowed quad
/// must put each texel where the whole one did.
/// </summary>
public sealed class SpriteQuadTests
{
    /// <summary>A w x h picture whose listed texels (column, row from the top) are opaque, the rest clear.</summary>
    static byte[] Picture(int w, int h, params (int X, int Row)[] opaque)
    {
        var px = new byte[w * h * 4];
        foreach (var (x, row) in opaque) px[(row * w + x) * 4 + 3] = 255;
        return px;
    }

    public static TheoryData<string, float[], (int, int)[], bool, float[]> Parts => new()
    {
        // case, sprite rectangle (x, y up, w, h) in a 16x16 picture, opaque texels, whether any shows, the part
        { "one texel inside: it and one more all round", new float[] { 4, 4, 8, 8 }, new[] { (7, 7) }, true, new float[] { 6, 7, 3, 3 } },
        { "at the rectangle's corner: cut at the rectangle", new float[] { 4, 4, 8, 8 }, new[] { (4, 4) }, true, new float[] { 4, 10, 2, 2 } },
        { "two apart: the box around both", new float[] { 4, 4, 8, 8 }, new[] { (5, 5), (10, 9) }, true, new float[] { 4, 5, 8, 7 } },
        { "nothing shows", new float[] { 4, 4, 8, 8 }, new[] { (0, 0), (15, 15) }, false, new float[] { 0, 0, 0, 0 } },
        { "a neighbour's texel next to the edge bleeds in", new float[] { 4, 4, 8, 8 }, new[] { (3, 7) }, true, new float[] { 4, 7, 1, 3 } },
        { "a neighbour two texels away does not", new float[] { 4, 4, 8, 8 }, new[] { (2, 7) }, false, new float[] { 0, 0, 0, 0 } },
        { "at the picture's edge the far edge wraps round", new float[] { 0, 0, 8, 8 }, new[] { (15, 10) }, true, new float[] { 0, 0, 1, 8 } },
        { "off whole texels: kept whole", new float[] { 4.5f, 4, 8, 8 }, new[] { (7, 7) }, true, new float[] { 4.5f, 4, 8, 8 } },
        { "outside the picture: kept whole", new float[] { 12, 4, 8, 8 }, new[] { (13, 7) }, true, new float[] { 12, 4, 8, 8 } },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void The_part_that_shows(string name, float[] r, (int, int)[] opaque, bool shows, float[] part)
    {
        var cov = TexelCoverage.FromRgba(Picture(16, 16, opaque), 16, 16)!;
        Assert.Equal(shows, cov.FindShownPart(new Rect(r[0], r[1], r[2], r[3]), out var found));
        if (shows) Assert.True(new Rect(part[0], part[1], part[2], part[3]) == found, name + ": " + found);
    }

    [Theory]
    [InlineData(255, false, true)]  // all opaque: nothing to leave out, and it hides what is under it
    [InlineData(254, false, false)] // all shows, but blends with what is under it
    [InlineData(1, false, false)]
    [InlineData(255, true, false)]  // one clear texel: coverage kept, not opaque
    public void Coverage_and_opacity_of_a_picture(byte alpha, bool oneClear, bool opaque)
    {
        var px = new byte[4 * 4 * 4];
        for (int i = 3; i < px.Length; i += 4) px[i] = alpha;
        if (oneClear) px[3] = 0;
        var cov = TexelCoverage.FromRgba(px, 4, 4, out bool isOpaque);
        Assert.Equal(oneClear, cov is not null);
        Assert.Equal(opaque, isOpaque);
    }

    [Theory]
    [InlineData(0, 0, 1280, 720, 0, true)]      // exactly the screen
    [InlineData(-20, -10, 1330, 760, 0, true)]  // overhanging every side
    [InlineData(1, 0, 1280, 720, 0, false)]     // a column left uncovered
    [InlineData(0, 0, 1280, 719, 0, false)]     // a row left uncovered
    [InlineData(-200, -200, 1700, 1200, 5, false)] // turned: not taken as covering
    public void A_backdrop_covers_the_screen(float x, float y, float w, float h, float angle, bool covers)
    {
        // Pivot at the quad's centre.
        var origin = new Vector2(w / 2, h / 2);
        Assert.Equal(covers, SpriteQuad.CoversScreen(x + w / 2, y + h / 2, origin, w, h, angle, 1280, 720));
    }

    /// <summary>
    /// Bilinear filtering as the rasteriser does it, on a repeating texture: at any point of the
    /// rectangle outside the part, all four texels it reads are clear, so drawing there changes no pixel.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 12, 12)]
    [InlineData(2, 3, 5, 9, 7)]
    [InlineData(3, 13, 13, 11, 11)]
    [InlineData(4, 0, 15, 24, 9)]
    public void Outside_the_part_the_filter_reads_only_clear_texels(int seed, int x, int y, int w, int h)
    {
        const int size = 24;
        var rng = new Random(seed);
        var opaque = Enumerable.Range(0, 6).Select(_ => (rng.Next(size), rng.Next(size))).ToArray();
        var cov = TexelCoverage.FromRgba(Picture(size, size, opaque), size, size)!;
        var rect = new Rect(x, y, w, h);
        bool any = cov.FindShownPart(rect, out var part);
        bool Clear(int tx, int row) => !cov.Shows(((tx % size) + size) % size, ((row % size) + size) % size);
        for (float u = rect.x; u <= rect.xMax; u += 0.125f)
            for (float v = rect.y; v <= rect.yMax; v += 0.125f)
            {
                if (any && u >= part.x && u <= part.xMax && v >= part.y && v <= part.yMax) continue;
                // y up to rows from the top; the filter reads the texels either side of the point's centre.
                float row = size - v;
                int tx = (int)MathF.Floor(u - 0.5f), ty = (int)MathF.Floor(row - 0.5f);
                Assert.True(Clear(tx, ty) && Clear(tx + 1, ty) && Clear(tx, ty + 1) && Clear(tx + 1, ty + 1),
                    "seed " + seed + ": a shown texel reaches (" + u + ", " + v + ") outside " + (any ? part.ToString() : "nothing"));
            }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_narrowed_quad_puts_every_texel_where_the_whole_one_did(bool flipX, bool flipY)
    {
        var rect = new Rect(10, 20, 96, 96);
        var part = new Rect(18, 25, 70, 80);
        float w = 103.68f, h = 64.8f;
        var origin = new Vector2(flipX ? 0.3f * w : 0.7f * w, flipY ? 0.6f * h : 0.4f * h);
        var pivot = new Vector2(500, 300);
        // Where a texel point lands: from the quad's top left, x across (mirrored by a flip), y down.
        Vector2 Place(Rect r, Vector2 o, float qw, float qh, Vector2 t) => pivot - o + new Vector2(
            (flipX ? r.xMax - t.X : t.X - r.x) * qw / r.width,
            (flipY ? t.Y - r.y : r.yMax - t.Y) * qh / r.height);

        var o2 = origin;
        float w2 = w, h2 = h;
        SpriteQuad.Narrow(rect, part, flipX, flipY, ref o2, ref w2, ref h2);
        foreach (var t in new[] { new Vector2(part.x, part.y), new Vector2(part.xMax, part.yMax), new Vector2(part.x, part.yMax), new Vector2(40, 60) })
        {
            var a = Place(rect, origin, w, h, t);
            var b = Place(part, o2, w2, h2, t);
            Assert.True(Vector2.Distance(a, b) < 1e-3f, "texel " + t + ": " + a + " then " + b);
        }
        Assert.Equal(70 * w / 96, w2, 3);
        Assert.Equal(80 * h / 96, h2, 3);
    }

    [Theory]
    [InlineData(100, 100, 0, false)]   // on the screen
    [InlineData(-60, 100, 0, true)]    // wholly left of it
    [InlineData(-50, 100, 0, true)]    // its right edge on the screen's left edge: no pixel
    [InlineData(-49, 100, 0, false)]   // one pixel in
    [InlineData(1330, 100, 0, true)]   // wholly right of it
    [InlineData(100, 770, 0, true)]    // below
    [InlineData(100, -51, 0, true)]    // above
    [InlineData(-60, 100, 45, false)]  // turned: its corner may reach in
    [InlineData(-90, 100, 45, true)]   // turned, but too far
    public void Off_the_screen(float px, float py, float angle, bool off)
    {
        // A 50 x 50 quad whose pivot is its centre, on a 1280 x 720 screen.
        Assert.Equal(off, SpriteQuad.OffScreen(px + 25, py + 25, new Vector2(25, 25), 50, 50, angle, 1280, 720));
    }
}
