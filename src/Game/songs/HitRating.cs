namespace BeatDuel.Game.Songs;

/// <summary>
/// How well a touch met its note, by the note's distance to the hit line; <see cref="MISS"/> is the
/// note that passed untouched (and the wrong tap). What each one is worth is its row of <see cref="GradeTable"/>.
/// </summary>
public enum HitRating
{
    PERFECT = 0,
    GOOD = 1,
    COOL = 2,
    BAD = 3,
    MISS = 4,
}
