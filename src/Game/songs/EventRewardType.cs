namespace BeatDuel.Game.Songs;

/// <summary>
/// What a live-event reward unlocks. Stored as an int in the event data; a value outside 1 to 3
/// counts as <see cref="MyCharacter"/> (its key prefix and its label).
/// </summary>
public enum EventRewardType
{
    MyCharacter = 0,
    Sidekick = 1,
    OpponentCharacter = 2,
    ArrowTheme = 3,
}
