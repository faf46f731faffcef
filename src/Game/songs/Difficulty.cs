namespace BeatDuel.Game.Songs;

/// <summary>The chosen difficulty; stored as an int and also added to each note's score.</summary>
public enum Difficulty
{
    easy = 0,
    normal = 1,
    hard = 2,
}
