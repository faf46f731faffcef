namespace BeatDuel.Game.Songs;

/// <summary>How well a touch met its note, by the note's distance to the hit line.</summary>
public enum HitRating
{
    PERFECT = 0,
    GOOD = 1,
    COOL = 2,
    BAD = 3,
}
