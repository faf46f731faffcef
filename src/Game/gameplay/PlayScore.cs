using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The score of one play: the points, the judgement counters, the perfect streak and the misses, the
/// boxes seen and passed, and the health each judgement is worth. No scene objects: the controller
/// keeps one and shows what it holds.
/// </summary>
public sealed class PlayScore
{
    public int score;
    public int perfectCount;
    public int goodCount;
    public int coolCount;
    public int badCount;
    /// <summary>Misses and wrong taps.</summary>
    public int missCount;
    /// <summary>PERFECT judgements in a row; 0 after any other judgement and after every miss.</summary>
    public int perfectStreak;
    /// <summary>Boxes that have crossed the top marker.</summary>
    public int boxInScreenCount;
    /// <summary>Boxes that have passed the miss line and gone back to their pool.</summary>
    public int boxPassCount;
    public int playerBoxPassCount;

    // Points already handed on to the running score of the level, so a revival does not hand them over twice.
    int scoreReported;

    /// <summary>Zeroes the points, the counters and what was handed on.</summary>
    public void Reset()
    {
        score = 0;
        perfectCount = goodCount = coolCount = badCount = missCount = 0;
        perfectStreak = 0;
        boxInScreenCount = boxPassCount = playerBoxPassCount = 0;
        scoreReported = 0;
    }

    /// <summary>The points not yet handed on, marked as handed now.</summary>
    public int TakeScoreToReport()
    {
        int d = score - scoreReported;
        scoreReported = score;
        return d;
    }

    /// <summary>Counts a first touch's rating: a PERFECT grows the streak, anything else ends it.</summary>
    public void CountRating(HitRating rating)
    {
        if (rating == HitRating.PERFECT)
        {
            perfectStreak++;
            perfectCount++;
            return;
        }
        perfectStreak = 0;
        if (rating == HitRating.GOOD) goodCount++;
        else if (rating == HitRating.COOL) coolCount++;
        else badCount++;
    }

    /// <summary>A missed note or a wrong tap: one miss, and the streak ends.</summary>
    public void CountMiss()
    {
        missCount++;
        perfectStreak = 0;
    }

    public void CountBoxInScreen() => boxInScreenCount++;

    public void CountBoxPass(bool isPlayer)
    {
        boxPassCount++;
        if (isPlayer) playerBoxPassCount++;
    }

    /// <summary>Every note the player was judged on, misses included.</summary>
    public int JudgedCount => perfectCount + goodCount + coolCount + badCount + missCount;

    public float Accuracy => ScoreRules.Accuracy(perfectCount, goodCount, coolCount, badCount, missCount);

    public float PerfectPercent => ScoreRules.PerfectPercent(perfectCount, playerBoxPassCount);

    /// <summary>The bonus a rating earns at the current streak.</summary>
    public int TouchedBonus(HitRating rating) => ScoreRules.TouchedBonus(rating, perfectStreak);

    // ---- the health rule ---------------------------------------------------------------------

    /// <summary>
    /// The health change of a first touch: a player's note gives 1 (times the bar's increase rate); an
    /// opponent's note takes the stage's enemy damage when it has one; nothing otherwise.
    /// </summary>
    public static float TouchHealth(bool isOpponent, float enemyDamage) =>
        !isOpponent ? 1f : enemyDamage > 0f ? -enemyDamage : 0f;

    /// <summary>Health after a gain of <paramref name="amount"/> × <paramref name="rate"/>, kept within [0, max].</summary>
    public static int HealthAfterGain(int health, int maxHealth, int amount, int rate) =>
        ClampHealth(health + amount * rate, maxHealth);

    /// <summary>Health after a loss of trunc(<paramref name="rate"/> × <paramref name="amount"/>) (a negative amount heals), kept within [0, max].</summary>
    public static int HealthAfterLoss(int health, int maxHealth, float amount, int rate) =>
        ClampHealth(health - (int)(rate * amount), maxHealth);

    /// <summary>At most the maximum, then at least 0 (so a maximum below 0 gives 0).</summary>
    public static int ClampHealth(int health, int maxHealth)
    {
        if (health > maxHealth) health = maxHealth;
        if (health < 0) health = 0;
        return health;
    }
}
