using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Desktop;

/// <summary>
/// Which texels of a picture are not fully transparent (one bit each, rows from the top), and from
/// that the part of a sprite's rectangle that can change a pixel when drawn with bilinear filtering
/// and alpha blending: outside it every sample is fully clear and leaves the screen as it was.
/// </summary>
public sealed class TexelCoverage
{
    readonly ulong[] bits;

    public int Width { get; }
    public int Height { get; }

    TexelCoverage(ulong[] bits, int width, int height)
    {
        this.bits = bits;
        Width = width;
        Height = height;
    }

    /// <summary>The coverage of RGBA8 pixels (rows from the top); null when every texel shows (nothing to leave out).</summary>
    public static TexelCoverage? FromRgba(ReadOnlySpan<byte> rgba, int width, int height) => FromRgba(rgba, width, height, out _);

    /// <summary>As <see cref="FromRgba(ReadOnlySpan{byte}, int, int)"/>; <paramref name="opaque"/> tells whether every texel is fully opaque.</summary>
    public static TexelCoverage? FromRgba(ReadOnlySpan<byte> rgba, int width, int height, out bool opaque)
    {
        opaque = false;
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4) return null;
        int n = width * height;
        var bits = new ulong[(n + 63) / 64];
        bool anyClear = false, allOpaque = true;
        // A texel at a time as one RGBA word (alpha the top byte on a little-endian machine, the low one otherwise).
        var texels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba[..(n * 4)]);
        int shift = BitConverter.IsLittleEndian ? 24 : 0;
        for (int word = 0; word < bits.Length; word++)
        {
            ulong w = 0;
            int start = word << 6, end = Math.Min(n, start + 64);
            for (int i = start; i < end; i++)
            {
                uint a = (texels[i] >> shift) & 0xFF;
                if (a != 0) w |= 1UL << (i - start);
                if (a != 255) allOpaque = false;
            }
            if (w != (end - start == 64 ? ulong.MaxValue : (1UL << (end - start)) - 1)) anyClear = true;
            bits[word] = w;
        }
        opaque = allOpaque;
        return anyClear ? new TexelCoverage(bits, width, height) : null;
    }

    public bool Shows(int x, int y)
    {
        int i = y * Width + x;
        return (bits[i >> 6] & (1UL << (i & 63))) != 0;
    }

    bool AnyShown(int x0, int x1, int y0, int y1)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Shows(x, y)) return true;
        return false;
    }

    /// <summary>
    /// The smallest part of <paramref name="rect"/> (texture pixels, origin lower left, as a sprite's)
    /// outside which a drawn pixel would be fully clear: the texels that show, one more all round for
    /// the filter's reach. The filter also reads the texels just outside the rectangle, and, as
    /// textures repeat, the far edge of the picture at its edges: those count too. False when nothing
    /// shows. A rectangle off whole texels or outside the picture is kept whole.
    /// </summary>
    public bool FindShownPart(Rect rect, out Rect shown)
    {
        shown = rect;
        int w = Width, h = Height;
        if (!IsWhole(rect.x) || !IsWhole(rect.y) || !IsWhole(rect.width) || !IsWhole(rect.height)) return true;
        int rx0 = (int)rect.x, rx1 = (int)rect.xMax;
        // Rows from the top of the picture.
        int ry0 = h - (int)rect.yMax, ry1 = h - (int)rect.y;
        if (rx0 < 0 || ry0 < 0 || rx1 > w || ry1 > h || rx1 <= rx0 || ry1 <= ry0) return true;
        int sx0 = Math.Max(0, rx0 - 1), sx1 = Math.Min(w, rx1 + 1);
        int sy0 = Math.Max(0, ry0 - 1), sy1 = Math.Min(h, ry1 + 1);
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        void Take(int x0, int x1, int y0, int y1)
        {
            minX = Math.Min(minX, x0); maxX = Math.Max(maxX, x1);
            minY = Math.Min(minY, y0); maxY = Math.Max(maxY, y1);
        }
        for (int y = sy0; y < sy1; y++)
            for (int x = sx0; x < sx1; x++)
                if (Shows(x, y)) Take(x, x, y, y);
        // Which rows of the far edge show is not looked into: the whole side is kept.
        if (rx0 == 0 && AnyShown(w - 1, w, sy0, sy1)) Take(-1, -1, sy0, sy1 - 1);
        if (rx1 == w && AnyShown(0, 1, sy0, sy1)) Take(w, w, sy0, sy1 - 1);
        if (ry0 == 0 && AnyShown(sx0, sx1, h - 1, h)) Take(sx0, sx1 - 1, -1, -1);
        if (ry1 == h && AnyShown(sx0, sx1, 0, 1)) Take(sx0, sx1 - 1, h, h);
        if (maxX < minX) return false;
        int x0 = Math.Max(rx0, minX - 1), x1 = Math.Min(rx1, maxX + 2);
        int y0 = Math.Max(ry0, minY - 1), y1 = Math.Min(ry1, maxY + 2);
        if (x1 <= x0 || y1 <= y0) return false;
        // Back to y up.
        shown = new Rect(x0, h - y1, x1 - x0, y1 - y0);
        return true;
    }

    static bool IsWhole(float v) => float.IsFinite(v) && v == MathF.Floor(v);
}

/// <summary>The placement arithmetic of a sprite's quad, in raylib's terms (y down, a quad turned about its pivot).</summary>
public static class SpriteQuad
{
    /// <summary>
    /// Narrows a quad drawing <paramref name="rect"/> (<paramref name="width"/> x <paramref name="height"/>
    /// pixels, its top left <paramref name="origin"/> before the pivot, mirrored by the flips) to one
    /// drawing only <paramref name="part"/> of it, each texel staying where it was on the screen.
    /// </summary>
    public static void Narrow(Rect rect, Rect part, bool flipX, bool flipY, ref Vector2 origin, ref float width, ref float height)
    {
        float kx = width / rect.width, ky = height / rect.height;
        float left = (flipX ? rect.xMax - part.xMax : part.x - rect.x) * kx;
        float top = (flipY ? part.y - rect.y : rect.yMax - part.yMax) * ky;
        origin -= new Vector2(left, top);
        width = part.width * kx;
        height = part.height * ky;
    }

    /// <summary>
    /// Whether the quad (top left at the pivot <paramref name="px"/>,<paramref name="py"/> less
    /// <paramref name="origin"/>, turned <paramref name="angle"/> degrees about the pivot) covers no
    /// pixel of a <paramref name="screenW"/> x <paramref name="screenH"/> screen.
    /// </summary>
    public static bool OffScreen(float px, float py, Vector2 origin, float width, float height, float angle, int screenW, int screenH)
    {
        float x0, y0, x1, y1;
        if (angle == 0f)
        {
            x0 = px - origin.X; y0 = py - origin.Y;
            x1 = x0 + width; y1 = y0 + height;
        }
        else
        {
            // Turned: the circle about the pivot through the farthest corner holds it.
            float fx = MathF.Max(MathF.Abs(origin.X), MathF.Abs(width - origin.X));
            float fy = MathF.Max(MathF.Abs(origin.Y), MathF.Abs(height - origin.Y));
            float r = MathF.Sqrt(fx * fx + fy * fy);
            x0 = px - r; y0 = py - r; x1 = px + r; y1 = py + r;
        }
        return !(x1 > 0 && y1 > 0 && x0 < screenW && y0 < screenH);
    }

    /// <summary>Whether the quad (placed as for <see cref="OffScreen"/>) is upright and covers every pixel of the screen.</summary>
    public static bool CoversScreen(float px, float py, Vector2 origin, float width, float height, float angle, int screenW, int screenH)
    {
        if (angle != 0f) return false;
        float x0 = px - origin.X, y0 = py - origin.Y;
        return x0 <= 0 && y0 <= 0 && x0 + width >= screenW && y0 + height >= screenH;
    }
}
