namespace BeatDuel.Game.Gameplay;

/// <summary>What the hit tests read of a box: its place in the lanes, its height, its length and its state.</summary>
/// <param name="LocalX">The box's x in the lanes (its lane anchor's local x).</param>
/// <param name="LocalY">Its height in the note container, which orders the boxes found.</param>
/// <param name="Y">Its world height, compared against the tap line.</param>
/// <param name="SizeY">Its length (a held note reaches this far below its head).</param>
/// <param name="IsOpponent">Whether it is one of the opponent's notes.</param>
/// <param name="IsTouched">Whether a press already took it.</param>
public readonly record struct LaneBox(float LocalX, float LocalY, float Y, float SizeY, bool IsOpponent, bool IsTouched);

/// <summary>
/// Which boxes a finger at some x reaches on the tap line. Strict reach: within the lane's half-width,
/// at most half a box above the line and at most max(half a box, its length) below it. A tap that
/// reaches nothing strictly tries the loose reach: wider, and the configured reach times the hit window.
/// No scene objects: the pools are read through a reader that says what a pool item is as a box.
/// </summary>
public static class LaneHitTest
{
    /// <summary>Reads a pool item as a box; false for an item that is no box now (gone, hidden).</summary>
    public delegate bool Reader<in TItem, TBox>(TItem item, out TBox found, out LaneBox box);

    /// <summary>Half the width of a lane a finger hits (a box's half-width).</summary>
    public const float HalfWidth = BoxBase.SIZE_X;
    /// <summary>What the loose reach and the passed-note test add to either side.</summary>
    public const float LooseExtra = BoxBase.EXTRA_X;

    public static bool InStrictRange(float x, float line, in LaneBox b, bool fromLongPool, bool holding, float boxSize)
    {
        if (x < b.LocalX - HalfWidth || x > b.LocalX + HalfWidth) return false;
        float half = boxSize * 0.5f;
        if (line < b.Y - half || line > b.Y + MathF.Max(half, b.SizeY)) return false;
        if (b.IsOpponent) return false;
        return (fromLongPool && holding) || !b.IsTouched;
    }

    public static bool InLooseRange(float x, float line, in LaneBox b, float reach)
    {
        float wide = HalfWidth + LooseExtra;
        if (x < b.LocalX - wide || x > b.LocalX + wide) return false;
        if (line < b.Y - reach || line > b.Y + MathF.Max(reach, b.SizeY)) return false;
        return !b.IsOpponent && !b.IsTouched;
    }

    /// <summary>An untouched player box in the wide column at x whose tail is already below the line (it will count as a miss).</summary>
    public static bool PastLine(float x, float line, in LaneBox b, float boxSize)
    {
        float wide = HalfWidth + LooseExtra;
        if (x < b.LocalX - wide || x > b.LocalX + wide) return false;
        if (!(line > b.Y + MathF.Max(boxSize * 0.5f, b.SizeY))) return false;
        return !b.IsOpponent && !b.IsTouched;
    }

    /// <summary>The lane whose x is nearest to <paramref name="x"/> (the lowest on ties); lanes without an x (NaN) are skipped; −1 when none has one.</summary>
    public static int NearestLane(float x, ReadOnlySpan<float> laneX)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < laneX.Length; i++)
        {
            if (float.IsNaN(laneX[i])) continue;
            float d = MathF.Abs(laneX[i] - x);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The boxes at x the finger reaches, lowest first, into <paramref name="into"/> (cleared first): the
    /// short pools (unless only long notes are wanted) and the long pool strictly, the long pool's boxes
    /// marked as held-note candidates; when that finds nothing and the finger is not holding, the same
    /// pools loosely. Ties keep pool order.
    /// </summary>
    public static void Collect<TItem, TBox>(IReadOnlyList<IReadOnlyList<TItem>> shortPools, IReadOnlyList<TItem> longPool, Reader<TItem, TBox> read,
        float x, float line, bool longPoolOnly, bool holding, float boxSize, float looseReach, List<TBox> into, List<float> heights)
    {
        into.Clear();
        heights.Clear();
        if (!longPoolOnly)
            for (int p = 0; p < shortPools.Count; p++) CollectStrict(shortPools[p], read, x, line, false, holding, boxSize, into, heights);
        CollectStrict(longPool, read, x, line, true, holding, boxSize, into, heights);
        if (!holding && into.Count == 0)
        {
            if (!longPoolOnly)
                for (int p = 0; p < shortPools.Count; p++) CollectLoose(shortPools[p], read, x, line, looseReach, into, heights);
            CollectLoose(longPool, read, x, line, looseReach, into, heights);
        }
        SortByHeight(into, heights);
    }

    /// <summary>The first untouched player box past the line at x, short pools first, then the long pool.</summary>
    public static bool FirstPastLine<TItem, TBox>(IReadOnlyList<IReadOnlyList<TItem>> shortPools, IReadOnlyList<TItem> longPool, Reader<TItem, TBox> read,
        float x, float line, float boxSize, out TBox found)
    {
        for (int p = 0; p < shortPools.Count; p++)
            if (FirstPastLine(shortPools[p], read, x, line, boxSize, out found)) return true;
        return FirstPastLine(longPool, read, x, line, boxSize, out found);
    }

    static bool FirstPastLine<TItem, TBox>(IReadOnlyList<TItem> pool, Reader<TItem, TBox> read, float x, float line, float boxSize, out TBox found)
    {
        for (int i = 0; i < pool.Count; i++)
            if (read(pool[i], out found, out var b) && PastLine(x, line, b, boxSize)) return true;
        found = default!;
        return false;
    }

    static void CollectStrict<TItem, TBox>(IReadOnlyList<TItem> pool, Reader<TItem, TBox> read, float x, float line, bool fromLong, bool holding,
        float boxSize, List<TBox> into, List<float> heights)
    {
        for (int i = 0; i < pool.Count; i++)
            if (read(pool[i], out var found, out var b) && InStrictRange(x, line, b, fromLong, holding, boxSize))
            {
                into.Add(found);
                heights.Add(b.LocalY);
            }
    }

    static void CollectLoose<TItem, TBox>(IReadOnlyList<TItem> pool, Reader<TItem, TBox> read, float x, float line, float reach,
        List<TBox> into, List<float> heights)
    {
        for (int i = 0; i < pool.Count; i++)
            if (read(pool[i], out var found, out var b) && InLooseRange(x, line, b, reach))
            {
                into.Add(found);
                heights.Add(b.LocalY);
            }
    }

    /// <summary>Sorts the boxes by their heights (lowest first), the two lists in step. Insertion sort: a handful of boxes, no allocation, ties keep their order.</summary>
    public static void SortByHeight<TBox>(List<TBox> boxes, List<float> heights)
    {
        for (int i = 1; i < boxes.Count; i++)
        {
            var item = boxes[i];
            float y = heights[i];
            int j = i - 1;
            while (j >= 0 && heights[j] > y)
            {
                boxes[j + 1] = boxes[j];
                heights[j + 1] = heights[j];
                j--;
            }
            boxes[j + 1] = item;
            heights[j + 1] = y;
        }
    }
}
