using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Points, length units, accuracy and the perfect share, all in 32-bit floats and truncated
/// (never rounded to the nearest), as the result screen and the score line show them.
/// </summary>
public static class ScoreRules
{
    /// <summary>Bonus b of a judgement in the game's table: PERFECT streak + 2, GOOD 2, COOL 1, BAD 0.</summary>
    public static int TouchedBonus(HitRating rating, int perfectStreak) => TouchedBonus(GradeTable.Default[rating], perfectStreak);

    /// <summary>Bonus b of a grade: its own bonus, plus the perfect streak for a streak grade.</summary>
    public static int TouchedBonus(Grade grade, int perfectStreak) =>
        grade.streak ? perfectStreak + grade.bonus : grade.bonus;

    /// <summary>Short note: (b + k + 1) × the boost speed rate, truncated towards zero.</summary>
    public static int ShortNoteScore(int bonus, int difficulty, float boostSpeedRate) =>
        (int)(boostSpeedRate * (bonus + difficulty + 1));

    /// <summary>Long note: ceil(hold length / box size) + b + k.</summary>
    public static int LongNoteScore(float holdLength, float boxSize, int bonus, int difficulty) =>
        (int)MathF.Ceiling(holdLength / boxSize) + bonus + difficulty;

    /// <summary>Length units of a distance: ceil(x / boxSize × 0.5) within [1, maxUnits].</summary>
    public static int LengthUnits(float length, float boxSize, int maxUnits)
    {
        int n = (int)MathF.Ceiling(length / boxSize * 0.5f);
        if (n > maxUnits) n = maxUnits;
        if (n < 1) n = 1;
        return n;
    }

    /// <summary>The accuracy of counts in the game's table (weights 1, 0.75, 0.5, 0.25, 0 for PERFECT, GOOD, COOL, BAD, miss).</summary>
    public static float Accuracy(int perfect, int good, int cool, int bad, int miss)
    {
        Span<int> counts = stackalloc int[] { perfect, good, cool, bad, miss };
        return Accuracy(GradeTable.Default, counts);
    }

    /// <summary>
    /// Weighted share of judged notes, each grade counting its accuracy weight, in percent cut to two
    /// decimals; 100 when nothing was judged. <paramref name="countsByRating"/> is indexed by rating; the
    /// sum runs in the table's order.
    /// </summary>
    public static float Accuracy(GradeTable grades, ReadOnlySpan<int> countsByRating)
    {
        int n = 0;
        float v = 0f;
        foreach (var g in grades.Rows)
        {
            int c = (int)g.rating < countsByRating.Length ? countsByRating[(int)g.rating] : 0;
            n += c;
            v += c * g.accuracyWeight;
        }
        if (n == 0) return 100f;
        float scaled = v / n * 10000f;
        return MathF.Truncate(scaled) / 100f;
    }

    /// <summary>PERFECT judgements per player box passed, in percent cut to two decimals; 0 when none passed.</summary>
    public static float PerfectPercent(int perfect, int playerBoxesPassed)
    {
        if (playerBoxesPassed == 0) return 0f;
        float scaled = (float)perfect / playerBoxesPassed * 10000f;
        return MathF.Truncate(scaled) / 100f;
    }
}
