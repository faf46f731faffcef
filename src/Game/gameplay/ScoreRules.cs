using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Points, length units, accuracy and the perfect share, all in 32-bit floats and truncated
/// (never rounded to the nearest), as the result screen and the score line show them.
/// </summary>
public static class ScoreRules
{
    /// <summary>Bonus b of a judgement: PERFECT streak + 2, GOOD 2, COOL 1, BAD 0.</summary>
    public static int TouchedBonus(HitRating rating, int perfectStreak) => rating switch
    {
        HitRating.PERFECT => perfectStreak + 2,
        HitRating.GOOD => 2,
        HitRating.COOL => 1,
        _ => 0,
    };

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

    /// <summary>Weighted share of judged notes (1, 0.75, 0.5, 0.25, 0 for PERFECT, GOOD, COOL, BAD, miss), in percent cut to two decimals; 100 when nothing was judged.</summary>
    public static float Accuracy(int perfect, int good, int cool, int bad, int miss)
    {
        int n = perfect + good + cool + bad + miss;
        if (n == 0) return 100f;
        float v = good * 0.75f + perfect;
        v += cool * 0.5f;
        v += bad * 0.25f;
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
