using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The score of one play: the points, a counter per grade of its <see cref="GradeTable"/>, the perfect
/// streak and the boxes seen and passed. No scene objects: the controller keeps one and shows what it holds.
/// </summary>
public sealed class PlayScore
{
    public int score;

    /// <summary>The grades this play is judged by: the game's own unless a test or a mode hands in others.</summary>
    public GradeTable grades = GradeTable.Default;

    // Judgements per grade, index = rating.
    int[] counts = new int[GradeTable.Default.RatingSlots];

    /// <summary>The judgements of <paramref name="rating"/> so far.</summary>
    public int CountOf(HitRating rating) => (uint)rating < (uint)counts.Length ? counts[(int)rating] : 0;

    /// <summary>The counters, index = rating.</summary>
    public ReadOnlySpan<int> Counts => counts;

    ref int Slot(HitRating rating)
    {
        if ((int)rating >= counts.Length) Array.Resize(ref counts, (int)rating + 1);
        return ref counts[(int)rating];
    }

    public int perfectCount { get => CountOf(HitRating.PERFECT); set => Slot(HitRating.PERFECT) = value; }
    public int goodCount { get => CountOf(HitRating.GOOD); set => Slot(HitRating.GOOD) = value; }
    public int coolCount { get => CountOf(HitRating.COOL); set => Slot(HitRating.COOL) = value; }
    public int badCount { get => CountOf(HitRating.BAD); set => Slot(HitRating.BAD) = value; }
    /// <summary>Misses and wrong taps.</summary>
    public int missCount { get => CountOf(grades.Miss.rating); set => Slot(grades.Miss.rating) = value; }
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
        if (counts.Length < grades.RatingSlots) counts = new int[grades.RatingSlots];
        else Array.Clear(counts);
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

    /// <summary>Counts a first touch's rating: a streak grade (PERFECT) grows the streak, anything else ends it.</summary>
    public void CountRating(HitRating rating)
    {
        var g = grades[rating];
        Slot(g.rating)++;
        perfectStreak = g.streak ? perfectStreak + 1 : 0;
    }

    /// <summary>A missed note or a wrong tap: one miss, and the streak ends.</summary>
    public void CountMiss() => CountRating(grades.Miss.rating);

    public void CountBoxInScreen() => boxInScreenCount++;

    public void CountBoxPass(bool isPlayer)
    {
        boxPassCount++;
        if (isPlayer) playerBoxPassCount++;
    }

    /// <summary>Every note the player was judged on, misses included.</summary>
    public int JudgedCount
    {
        get
        {
            int n = 0;
            foreach (var g in grades.Rows) n += CountOf(g.rating);
            return n;
        }
    }

    public float Accuracy => ScoreRules.Accuracy(grades, counts);

    public float PerfectPercent => ScoreRules.PerfectPercent(perfectCount, playerBoxPassCount);

    /// <summary>The bonus a rating earns at the current streak.</summary>
    public int TouchedBonus(HitRating rating) => ScoreRules.TouchedBonus(grades[rating], perfectStreak);
}
