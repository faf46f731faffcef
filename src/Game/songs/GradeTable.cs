using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The grades of a play, one <see cref="Grade"/> row each, in judgement order: the banded rows from the
/// narrowest, then the touch without a band (every touch the bands missed), then the miss. Immutable, so
/// one table serves every play; a play reads its own through its configuration.
/// </summary>
public sealed class GradeTable
{
    public const float PerfectBand = 0.5f;
    public const float GoodBand = 0.75f;
    public const float CoolBand = 0.9f;

    public static readonly Color PerfectColour = new(1f, 0.84f, 0.2f, 1f);
    public static readonly Color GoodColour = new(0.45f, 0.9f, 0.45f, 1f);
    public static readonly Color CoolColour = new(0.35f, 0.75f, 1f, 1f);
    public static readonly Color BadColour = new(0.85f, 0.35f, 0.35f, 1f);

    /// <summary>The game's grades: PERFECT, GOOD, COOL, BAD and the miss.</summary>
    public static readonly GradeTable Default = new(
    [
        new Grade(HitRating.PERFECT, PerfectBand, 2, true, 1f, 1, "PERFECT", PerfectColour, "Perfect", "#43FFED", "perfect"),
        new Grade(HitRating.GOOD, GoodBand, 2, false, 0.75f, 1, "GOOD", GoodColour, "Good", "#44FF46", "good"),
        new Grade(HitRating.COOL, CoolBand, 1, false, 0.5f, 1, "COOL", CoolColour, "Cool", null, "cool"),
        new Grade(HitRating.BAD, null, 0, false, 0.25f, 1, "BAD", BadColour, "Bad", "#B3B3B3", "bad"),
        new Grade(HitRating.MISS, null, 0, false, 0f, -1, null, Color.white, "Misses", "#FF5F5F", "miss", isMiss: true),
    ]);

    readonly Grade[] rows;
    // Row by rating value; null where the table has no such rating.
    readonly Grade?[] byRating;

    /// <summary>
    /// A table of <paramref name="rows"/> in judgement order. It needs exactly one miss row, at least one
    /// touch row without a band (after the banded ones) and no rating twice.
    /// </summary>
    public GradeTable(IReadOnlyList<Grade> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        this.rows = rows.ToArray();
        int top = 0;
        foreach (var g in this.rows)
        {
            if ((int)g.rating < 0) throw new ArgumentException("A grade's rating is below 0: " + g.rating);
            top = Math.Max(top, (int)g.rating);
        }
        byRating = new Grade?[top + 1];
        Grade? miss = null, fallback = null;
        foreach (var g in this.rows)
        {
            if (byRating[(int)g.rating] != null) throw new ArgumentException("The grade " + g.rating + " has two rows");
            byRating[(int)g.rating] = g;
            if (g.isMiss)
            {
                if (miss != null) throw new ArgumentException("A grade table has one miss row, not two");
                miss = g;
            }
            else if (g.band is null) fallback ??= g;
            else if (fallback != null) throw new ArgumentException("The banded grade " + g.rating + " comes after the grade without a band");
        }
        Miss = miss ?? throw new ArgumentException("A grade table needs a miss row");
        Fallback = fallback ?? throw new ArgumentException("A grade table needs a touch grade without a band");
        OnTheLine = this.rows[0].isMiss ? Fallback : this.rows[0];
    }

    /// <summary>The rows in judgement order.</summary>
    public ReadOnlySpan<Grade> Rows => rows;

    public int Count => rows.Length;

    /// <summary>One more than the highest rating of the table: the size of an array indexed by rating.</summary>
    public int RatingSlots => byRating.Length;

    /// <summary>The row of a missed note or a wrong tap.</summary>
    public Grade Miss { get; }

    /// <summary>A touch that no band held (BAD in the game's table).</summary>
    public Grade Fallback { get; }

    /// <summary>The grade of a touch right on the line: the narrowest band.</summary>
    public Grade OnTheLine { get; }

    /// <summary>Whether the table has a row for <paramref name="rating"/>.</summary>
    public bool Has(HitRating rating) => (uint)rating < (uint)byRating.Length && byRating[(int)rating] != null;

    /// <summary>The row of <paramref name="rating"/>; the fallback touch grade for a rating the table lacks.</summary>
    public Grade this[HitRating rating] => Has(rating) ? byRating[(int)rating]! : Fallback;

    /// <summary>
    /// The grade of a box at world y <paramref name="boxY"/> against the line at <paramref name="lineY"/>
    /// with hit window <paramref name="w"/>: the first banded row whose band holds it, else the fallback.
    /// </summary>
    public HitRating Rate(float boxY, float lineY, float w)
    {
        foreach (var g in rows)
        {
            if (g.band is not float f) continue;
            float half = f * w;
            if (boxY >= lineY - half && boxY <= lineY + half) return g.rating;
        }
        return Fallback.rating;
    }
}
