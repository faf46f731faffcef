using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>
/// Where a dialogue box goes so it never covers the lanes (the hit arrows and the notes coming down to
/// them) while the song is held: in the largest clear strip of the screen, left of the lanes, right of
/// them, below them across the whole width, or above the highest note on screen across the whole width
/// (a tall window shows room there). All in screen pixels, y up. The box fills its strip up to its
/// largest size, centred across it, at the strip's bottom (so above the notes it sits just over them, away
/// from the health bar at the top).
/// </summary>
public static class DialogPlacement
{
    /// <summary>The box's largest size and the gap it keeps from the lanes and the screen's edges, at the 1280x720 reference.</summary>
    public const float MaxWidth = 1100f, MaxHeight = 220f, Margin = 12f;
    /// <summary>Below this size a strip is only taken when no strip is as large.</summary>
    public const float MinWidth = 320f, MinHeight = 130f;

    /// <summary>How much larger than the reference screen this one is (the geometric mean of the two sides' ratios).</summary>
    public static float Scale(float screenW, float screenH) => MathF.Sqrt(screenW / 1280f * (screenH / 720f));

    /// <param name="screenW">The screen's width.</param>
    /// <param name="screenH">The screen's height.</param>
    /// <param name="lanes">The lanes' columns, from below the hit arrows to the top of the screen.</param>
    /// <param name="notesTop">The top of the highest arrow or note in the lanes.</param>
    /// <param name="floor">The top of what covers the screen's bottom (the banner); the box stays above it.</param>
    /// <param name="keepClear">What else must stay in sight (the score line, the health bar): no strip covers them.</param>
    public static Rect Place(float screenW, float screenH, Rect lanes, float notesTop, float floor = 0f, IReadOnlyList<Rect>? keepClear = null)
    {
        float s = Scale(screenW, screenH);
        float m = Margin * s;
        float b = MathF.Max(0f, floor) + m;
        float maxW = MaxWidth * s, maxH = MaxHeight * s;
        var strips = new List<Rect>
        {
            Rect.MinMax(m, b, lanes.xMin - m, screenH - m),
            Rect.MinMax(lanes.xMax + m, b, screenW - m, screenH - m),
            Rect.MinMax(m, b, screenW - m, lanes.yMin - m),
            Rect.MinMax(m, MathF.Max(notesTop + m, b), screenW - m, screenH - m),
        };
        if (keepClear is { Count: > 0 }) strips = Clear(strips, keepClear, m);
        Rect best = default;
        float bestScore = float.NegativeInfinity;
        foreach (var strip in strips)
        {
            float w = MathF.Min(strip.width, maxW), h = MathF.Min(strip.height, maxH);
            if (w <= 0 || h <= 0) continue;
            // A strip that holds the box at a readable size wins over a larger one that does not.
            bool readable = w >= MinWidth * s && h >= MinHeight * s;
            float score = w * h + (readable ? 1e9f : 0f);
            if (score <= bestScore) continue;
            bestScore = score;
            best = new Rect(strip.x + (strip.width - w) / 2f, strip.y, w, h);
        }
        // Lanes (and what must stay in sight) over the whole screen leave no strip: the box goes across the bottom as it was made.
        if (float.IsNegativeInfinity(bestScore))
        {
            float w = MathF.Min(screenW - 2 * m, maxW), h = MathF.Min(screenH / 3f, maxH);
            return new Rect((screenW - w) / 2f, b, w, h);
        }
        return best;
    }

    /// <summary>
    /// The strips cut so none covers a rectangle to keep clear: a strip that does is replaced by its parts
    /// above, below, left and right of that rectangle (a gap of <paramref name="m"/> from it), again for
    /// the next rectangle; empty parts go.
    /// </summary>
    static List<Rect> Clear(List<Rect> strips, IReadOnlyList<Rect> keepClear, float m)
    {
        var current = strips;
        foreach (var k in keepClear)
        {
            if (k.width <= 0 || k.height <= 0) continue;
            var next = new List<Rect>(current.Count * 2);
            foreach (var r in current)
            {
                if (r.width <= 0 || r.height <= 0) continue;
                bool crosses = r.xMin < k.xMax && r.xMax > k.xMin && r.yMin < k.yMax && r.yMax > k.yMin;
                if (!crosses) { next.Add(r); continue; }
                Add(next, Rect.MinMax(r.xMin, MathF.Max(r.yMin, k.yMax + m), r.xMax, r.yMax));
                Add(next, Rect.MinMax(r.xMin, r.yMin, r.xMax, MathF.Min(r.yMax, k.yMin - m)));
                Add(next, Rect.MinMax(r.xMin, r.yMin, MathF.Min(r.xMax, k.xMin - m), r.yMax));
                Add(next, Rect.MinMax(MathF.Max(r.xMin, k.xMax + m), r.yMin, r.xMax, r.yMax));
            }
            current = next;
        }
        return current;
    }

    static void Add(List<Rect> list, Rect r)
    {
        if (r.width > 0 && r.height > 0) list.Add(r);
    }
}
