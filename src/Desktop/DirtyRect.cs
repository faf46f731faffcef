using System.Numerics;
using System.Runtime.InteropServices;

namespace BeatDuel.Desktop;

/// <summary>A rectangle of whole screen pixels, y down from the top-left corner (raylib's scissor space).</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public bool IsEmpty => W <= 0 || H <= 0;
    public long Area => IsEmpty ? 0 : (long)W * H;
}

/// <summary>How much of the screen a new frame must paint over the one shown.</summary>
public enum FrameChange { None, Part, Whole }

/// <summary>
/// The part of the screen where a new frame's pixels can differ from the frame shown, from their two lists of
/// quads. Quads are compared place by place: a pixel outside every quad that differs is covered by the same
/// quads, drawn in the same order from the same textures, so it keeps its colour. Where the lists do not line
/// up (a quad added or removed, another kind of step, another clear colour) the whole frame is drawn.
/// </summary>
public static class DirtyRect
{
    /// <summary>Pixels around each quad's bounds: filtering may reach the pixel beside a quad's edge.</summary>
    public const int Margin = 1;

    /// <summary>Above this share of the screen the part is not worth clipping to: the whole frame is drawn.</summary>
    public const double WholeAbove = 0.6;

    /// <summary>
    /// Compares <paramref name="next"/> with <paramref name="shown"/> on a <paramref name="screenW"/> x
    /// <paramref name="screenH"/> screen. <see cref="FrameChange.Part"/> gives in <paramref name="rect"/> the
    /// pixels to paint again (the union of the old and new bounds of the quads that differ, rounded out, with
    /// <see cref="Margin"/>, on the screen); <see cref="FrameChange.None"/> when nothing on the screen changes.
    /// </summary>
    public static FrameChange Find(DrawRecording shown, DrawRecording next, int screenW, int screenH, out PixelRect rect)
    {
        rect = default;
        var a = shown.Items;
        var b = next.Items;
        if (a.Length != b.Length || screenW <= 0 || screenH <= 0) return FrameChange.Whole;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        bool any = false;
        for (int i = 0; i < a.Length; i++)
        {
            if (Same(in a[i], in b[i])) continue;
            if (a[i].kind != b[i].kind) return FrameChange.Whole;
            switch (a[i].kind)
            {
                case DrawRecording.Kind.Texture:
                case DrawRecording.Kind.Quad:
                case DrawRecording.Kind.Scissor:
                    // A scissor moved changes the pixels of the quads under it only where one of the two rectangles reaches.
                    if (!Bounds(in a[i], ref x0, ref y0, ref x1, ref y1) || !Bounds(in b[i], ref x0, ref y0, ref x1, ref y1))
                        return FrameChange.Whole;
                    any = true;
                    break;
                default:
                    return FrameChange.Whole;
            }
        }
        if (!any) return FrameChange.None;
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - Margin), iy0 = Math.Max(0, (int)MathF.Floor(y0) - Margin);
        int ix1 = Math.Min(screenW, (int)MathF.Ceiling(x1) + Margin), iy1 = Math.Min(screenH, (int)MathF.Ceiling(y1) + Margin);
        if (ix1 <= ix0 || iy1 <= iy0) return FrameChange.None;
        rect = new PixelRect(ix0, iy0, ix1 - ix0, iy1 - iy0);
        if (rect.Area > WholeAbove * screenW * (double)screenH) { rect = default; return FrameChange.Whole; }
        return FrameChange.Part;
    }

    static bool Same(in DrawRecording.Item a, in DrawRecording.Item b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<DrawRecording.Item>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<DrawRecording.Item>(in b)));

    /// <summary>Widens the box by an item's screen bounds; false when they are not finite numbers.</summary>
    static bool Bounds(in DrawRecording.Item it, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        switch (it.kind)
        {
            case DrawRecording.Kind.Quad:
                Add(it.p0, ref x0, ref y0, ref x1, ref y1);
                Add(it.p1, ref x0, ref y0, ref x1, ref y1);
                Add(it.p2, ref x0, ref y0, ref x1, ref y1);
                Add(it.p3, ref x0, ref y0, ref x1, ref y1);
                break;
            case DrawRecording.Kind.Scissor:
                Add(new Vector2(it.x, it.y), ref x0, ref y0, ref x1, ref y1);
                Add(new Vector2(it.x + it.w, it.y + it.h), ref x0, ref y0, ref x1, ref y1);
                break;
            default:
                // raylib's DrawTexturePro: the destination rectangle moved by -origin, turned about (dst.X, dst.Y).
                float w = MathF.Abs(it.dst.Width), h = MathF.Abs(it.dst.Height);
                float ox = -it.origin.X, oy = -it.origin.Y;
                if (it.rotation == 0f)
                {
                    Add(new Vector2(it.dst.X + ox, it.dst.Y + oy), ref x0, ref y0, ref x1, ref y1);
                    Add(new Vector2(it.dst.X + ox + w, it.dst.Y + oy + h), ref x0, ref y0, ref x1, ref y1);
                }
                else
                {
                    float r = it.rotation * (MathF.PI / 180f), c = MathF.Cos(r), s = MathF.Sin(r);
                    for (int k = 0; k < 4; k++)
                    {
                        float dx = ox + ((k & 1) != 0 ? w : 0), dy = oy + ((k & 2) != 0 ? h : 0);
                        Add(new Vector2(it.dst.X + dx * c - dy * s, it.dst.Y + dx * s + dy * c), ref x0, ref y0, ref x1, ref y1);
                    }
                }
                break;
        }
        return float.IsFinite(x0) && float.IsFinite(y0) && float.IsFinite(x1) && float.IsFinite(y1);
    }

    static void Add(Vector2 p, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) { x0 = float.NaN; return; }
        x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
        x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
    }
}
